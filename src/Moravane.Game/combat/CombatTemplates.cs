// The combat templates: one projectile per gun, the rocket and its blast, the thrown grenade, impacts and bullet holes.
using System.Collections.Concurrent;
using System.Numerics;

namespace Moravane.Game.Combat;

public static class CombatTemplates
{
    // Made once per process and shared by every game: recipes and shapes, which no game changes. Several games
    // (tests) may ask at once, so each is published once, whole.
    static readonly ConcurrentDictionary<string, Template> bullets = new();
    static Template? rocket, rocketBlast, grenadeThrown, enemyBullet, grenadeBurst, rocketBurst, hole;
    static ImpactEvent? concrete, body;
    static readonly ConcurrentDictionary<string, Lazy<Mesh>> meshes = new();
    static T Once<T>(ref T? cache, Func<T> make) where T : class => LazyInitializer.EnsureInitialized(ref cache, make);

    /// <summary>
    /// One mesh per name for every copy of a template: a new impact or projectile copy must not rebuild and re-upload
    /// the same shape (copies change their scale and material, never their mesh).
    /// </summary>
    static Mesh Shared(string name, Func<Mesh> build)
    {
        return meshes.GetOrAdd(name, static (_, make) => new Lazy<Mesh>(make), build).Value;
    }

    /// <summary>
    /// What the pool prepares when it first runs: the copies a fight takes from its first seconds (impacts, holes up
    /// to the decal limit, soldiers' bullets), so the first fight does not grow the pool one copy at a time.
    /// </summary>
    public static IEnumerable<ZR_PreloadPrefab> Preloads()
    {
        yield return new ZR_PreloadPrefab(BulletHole, KitSurfaceManager.MaxDecals);
        yield return new ZR_PreloadPrefab(EnemyTemplates.EnemyBulletTemplate, 24);
    }

    /// <summary>Impacts on hard surfaces: a bullet hole and a ricochet sound (the burst is the scene's effects, per surface).</summary>
    public static ImpactEvent Concrete
    {
        get => Once(ref concrete, () =>
        {
            var e = new ImpactEvent("Concrete");
            e.decals.Add(BulletHole);
            e.sounds.Add(GameClips.Get("impact_wall"));
            e.onBodies = Body;
            return e;
        });
    }

    /// <summary>Impacts on bodies: a thud (the blood is the scene's effects), no hole.</summary>
    public static ImpactEvent Body
    {
        get => Once(ref body, () =>
        {
            var e = new ImpactEvent("Body");
            e.sounds.Add(GameClips.Get("impact_flesh"));
            return e;
        });
    }

    /// <summary>A bullet hole: the kit places and recycles it, the scene's batched marks draw it.</summary>
    public static Template BulletHole => Once(ref hole, () => BulletHoleMark.Template("BulletHole"));

    /// <summary>The projectile of a gun of the table: a pooled bullet with the gun's damage and range, or the rocket.</summary>
    public static Template BulletFor(GunSpec g)
    {
        if (g.Rocket) return Rocket;
        return bullets.GetOrAdd(g.KitName, static (_, g) => new Template("Bullet_" + g.Gun, () =>
        {
            var go = new GameObject("Bullet_" + g.Gun);
            var b = go.AddComponent<PlayerBullet>();
            b.damage = g.Damage;
            b.maxLifeTime = g.ProjectileLife;
            b.headShotTest = true; // a head hit on a soldier or a zombie is a head shot, as on a ragdoll's head
            b.ImpactEvent = Concrete;
            return go;
        }), g);
    }

    /// <summary>An enemy's bullet (turrets and soldiers), 20 damage.</summary>
    public static Template EnemyBulletTemplate => Once(ref enemyBullet, () => new Template("EnemyBullet", () =>
    {
        var go = new GameObject("EnemyBullet");
        go.AddComponent<EnemyBullet>().ImpactEvent = Concrete;
        return go;
    }));

    public static Template Rocket => Once(ref rocket, () => new Template("Rocket", () =>
    {
        var go = new GameObject("Rocket");
        var b = go.AddComponent<PlayerBullet>();
        b.CurrentBulletType = BulletType.Missal;
        b.speed = CombatTable.RocketSpeed;
        b.maxLifeTime = 4f;
        b.explosionObj = RocketBlast;
        var body = new GameObject("RocketBody");
        body.transform.SetParent(go.transform, false);
        MeshRenderer.Attach(body, Shared("RocketBody", () => Mesh.Combine(new[]
        {
            (Mesh.Cylinder(0.045f, 0.4f, 12), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.6f), Color.FromHex(0x4f5b38)),
            (Mesh.Sphere(0.05f, 10, 6), Matrix4x4.CreateTranslation(0, 0, 0.4f), Color.FromHex(0x3a3a3a)),
        }, "RocketBody")), Color.white);
        var flame = new GameObject("Flame");
        flame.transform.SetParent(go.transform, false);
        var fr = MeshRenderer.Attach(flame, Shared("Flame", () => Mesh.Combine(new[]
        {
            (Mesh.Sphere(0.08f, 10, 6), Matrix4x4.CreateScale(1, 1, 3) * Matrix4x4.CreateTranslation(0, 0, 0.95f), Color.FromHex(0xffb347)),
        }, "Flame")), Color.white);
        fr.material!.unlit = true; fr.material.transparent = true; fr.material.color = new Color(1, 1, 1, 0.8f); fr.material.emission = new Color(1f, 0.6f, 0.2f);
        go.AddComponent<RocketTrail>();
        return go;
    }));

    /// <summary>What a blast shows: fire, smoke, chunks, a scorch and a flash of light (the scene's effects).</summary>
    public static Template GrenadeBurst => Once(ref grenadeBurst, () => ExplosionFX.Template("GrenadeBurst", 1f));
    public static Template RocketBurst => Once(ref rocketBurst, () => ExplosionFX.Template("RocketBurst", 1.25f));

    static GameObject Blast(string name, float radius, float damage, float force, bool grenade)
    {
        var go = new GameObject(name);
        var e = go.AddComponent<ZR_Explosion>();
        e.radius = radius; e.damage = damage; e.force = force;
        e.damageLayer = Physics.WalkThroughIgnoringLayers;
        e.explosionSound = GameClips.Get(grenade ? "grenade_explosion" : "explosion");
        e.FXPrefabs.Add(grenade ? GrenadeBurst : RocketBurst);
        return go;
    }

    /// <summary>The holder a rocket spawns where it strikes; its child goes off at once.</summary>
    public static Template RocketBlast => Once(ref rocketBlast, () => new Template("RocketExplosion", () =>
    {
        var holder = new GameObject("RocketExplosion");
        var blast = Blast("Blast", CombatTable.RocketRadius, CombatTable.RocketDamage, CombatTable.RocketForce, false);
        blast.transform.SetParent(holder.transform, false);
        return holder;
    }));

    /// <summary>The thrown grenade: bounces about and goes off after its fuse.</summary>
    public static Template GrenadeThrown => Once(ref grenadeThrown, () => new Template("GrenadeThrown", () =>
    {
        var go = new GameObject("GrenadeThrown") { layer = Layers.IgnoreBullets };
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 0.4f; rb.angularDrag = 1.5f; rb.drag = 0.1f;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var col = go.AddComponent<SphereCollider>();
        col.radius = 0.07f;
        col.sharedMaterial = new PhysicMaterial("Grenade") { bounciness = 0.45f, dynamicFriction = 0.5f, staticFriction = 0.5f };
        var g = go.AddComponent<ZR_GrenadeThrow>();
        g.throwPower = CombatTable.GrenadeThrowPower;
        g.explosionTime = CombatTable.GrenadeFuse;
        g.bounceSound = GameClips.Get("grenade_bounce");
        var model = new GameObject("grenadeAlone") { layer = Layers.IgnoreBullets };
        model.transform.SetParent(go.transform, false);
        MeshRenderer.Attach(model, Shared("Grenade", () => Mesh.Combine(new[]
        {
            (Mesh.Sphere(0.07f, 12, 8), Matrix4x4.Identity, Color.FromHex(0x4f5b38)),
            (Mesh.Box(new Vector3(0.02f, 0.08f, 0.03f)), Matrix4x4.CreateTranslation(0.05f, 0.04f, 0), Color.FromHex(0x777b80)),
        }, "Grenade")), Color.white);
        g.grenadeAlone = model;
        var fx = Blast("explosionFX", CombatTable.GrenadeRadius, CombatTable.GrenadeDamage, CombatTable.GrenadeForce, true);
        fx.transform.SetParent(go.transform, false);
        fx.SetActive(false);
        g.explosionFX = fx;
        return go;
    }));
}
