// The combat templates: one projectile per gun, the rocket and its blast, the thrown grenade, impacts and bullet holes.
using System.Collections.Concurrent;
using System.Numerics;

namespace Moravane.Game.Combat;

/// <summary>A visual that grows and fades over its life, then goes back to the pool.</summary>
public class ZR_FadeAway : Behaviour
{
    public float life = 0.4f;
    public float startScale = 1f, endScale = 2f;
    public float startAlpha = 1f;
    /// <summary>Metres per second along the object's forward (sparks fly off the surface).</summary>
    public float drift;
    [NonCopied] float age;
    [NonCopied] MeshRenderer[]? renderers;
    [NonCopied] Color[]? baseColors;

    protected override void Awake()
    {
        renderers = GetComponentsInChildren<MeshRenderer>(true);
        baseColors = new Color[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i].material = (renderers[i].material ?? Material.Default).Clone();
            baseColors[i] = renderers[i].material!.color;
        }
    }

    protected override void OnEnable() { age = 0f; Apply(0f); }

    protected override void Update()
    {
        age += Time.deltaTime;
        float t = Math.Clamp(age / MathF.Max(0.01f, life), 0f, 1f);
        if (drift != 0f) transform.position += transform.forward * drift * Time.deltaTime * (1f - t);
        Apply(t);
        if (age >= life) ZR_Utility.Destroy(gameObject);
    }

    void Apply(float t)
    {
        transform.localScale = new Vector3(Mathf.Lerp(startScale, endScale, t));
        if (renderers == null || baseColors == null) return;
        for (int i = 0; i < renderers.Length; i++)
        {
            var c = baseColors[i];
            var m = renderers[i].material!;
            m.color = new Color(c.r, c.g, c.b, startAlpha * (1f - t) * (1f - t));
            m.emission = new Color(c.r, c.g, c.b) * (startAlpha * (1f - t));
        }
    }
}

public static class CombatTemplates
{
    // Made once per process and shared by every game: recipes and shapes, which no game changes. Several games
    // (tests) may ask at once, so each is published once, whole.
    static readonly ConcurrentDictionary<string, Template> bullets = new();
    static Template? rocket, rocketBlast, grenadeThrown, fireball, sparks, hole, enemyBullet, flesh;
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
        yield return new ZR_PreloadPrefab(Sparks, 8);
        yield return new ZR_PreloadPrefab(BulletHole, KitSurfaceManager.MaxDecals);
        yield return new ZR_PreloadPrefab(Body.effects[0], 8);
        yield return new ZR_PreloadPrefab(EnemyTemplates.EnemyBulletTemplate, 24);
    }

    /// <summary>Impacts on hard surfaces: sparks, a bullet hole and a ricochet sound.</summary>
    public static ImpactEvent Concrete
    {
        get => Once(ref concrete, () =>
        {
            var e = new ImpactEvent("Concrete");
            e.effects.Add(Sparks);
            e.decals.Add(BulletHole);
            e.sounds.Add(GameClips.Get("impact_wall"));
            e.onBodies = Body;
            return e;
        });
    }

    /// <summary>Impacts on bodies: a red puff and a thud, no hole.</summary>
    public static ImpactEvent Body
    {
        get => Once(ref body, () =>
        {
            var e = new ImpactEvent("Body");
            e.effects.Add(Once(ref flesh, () => Puff("FleshPuff", Color.FromHex(0xa01818), 0.12f, 0.25f)));
            e.sounds.Add(GameClips.Get("impact_flesh"));
            return e;
        });
    }

    static Template Puff(string name, Color color, float size, float life) => new(name, () =>
    {
        var go = new GameObject(name);
        var mesh = Shared(name, () => Mesh.Combine(new[]
        {
            (Mesh.Box(new Vector3(size, size, size * 0.3f)), Matrix4x4.Identity, Color.white),
            (Mesh.Box(new Vector3(size * 0.35f, size * 0.35f, size * 1.6f)), Matrix4x4.CreateTranslation(0, 0, -size * 0.6f), Color.white),
        }, name));
        var r = MeshRenderer.Attach(go, mesh, color);
        r.material!.unlit = true; r.material.transparent = true;
        var f = go.AddComponent<ZR_FadeAway>();
        f.life = life; f.startScale = 0.6f; f.endScale = 1.8f; f.startAlpha = 1f; f.drift = 0.8f;
        return go;
    });

    /// <summary>Bright sparks and dust where a shot strikes a hard surface (removed after their life, or 3 s at most).</summary>
    public static Template Sparks => Once(ref sparks, () => new Template("ImpactSparks", () =>
    {
        var go = new GameObject("ImpactSparks");
        var mesh = Shared("ImpactSparks", () =>
        {
            var parts = new List<(Mesh, Matrix4x4, Color)>();
            var rnd = new Random(3);
            for (int i = 0; i < 7; i++)
            {
                var dir = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, -0.9f));
                parts.Add((Mesh.Box(new Vector3(0.012f, 0.012f, 0.12f)), Matrix4x4.CreateFromQuaternion(Rotation.LookRotation(dir)) * Matrix4x4.CreateTranslation(dir * 0.08f), Color.FromHex(0xffd27a)));
            }
            parts.Add((Mesh.Box(new Vector3(0.1f, 0.1f, 0.02f)), Matrix4x4.Identity, Color.FromHex(0xfff0c0)));
            return Mesh.Combine(parts, "ImpactSparks");
        });
        var r = MeshRenderer.Attach(go, mesh, Color.white);
        r.material!.unlit = true; r.material.transparent = true; r.material.ignoreFog = true;
        var f = go.AddComponent<ZR_FadeAway>();
        f.life = 0.18f; f.startScale = 0.7f; f.endScale = 1.9f;
        go.AddComponent<ZR_SurfaceFXDestroy>();
        return go;
    }));

    /// <summary>A dark bullet hole with a lighter rim, kept until recycled.</summary>
    public static Template BulletHole => Once(ref hole, () => new Template("BulletHole", () =>
    {
        var go = new GameObject("BulletHole") { layer = Layers.Debris };
        var mesh = Shared("BulletHole", () => Mesh.Combine(new[]
        {
            (Mesh.Box(new Vector3(0.07f, 0.07f, 0.004f)), Matrix4x4.Identity, Color.FromHex(0x6b6257)),
            (Mesh.Box(new Vector3(0.045f, 0.045f, 0.006f)), Matrix4x4.Identity, Color.FromHex(0x141210)),
        }, "BulletHole"));
        MeshRenderer.Attach(go, mesh, Color.white).material!.unlit = true;
        return go;
    }));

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
        return go;
    }));

    /// <summary>A fireball that swells and fades.</summary>
    public static Template Fireball => Once(ref fireball, () => new Template("Fireball", () =>
    {
        var go = new GameObject("Fireball");
        var mesh = Shared("Fireball", () => Mesh.Combine(new[]
        {
            (Mesh.Sphere(1f, 16, 10), Matrix4x4.Identity, Color.FromHex(0xffa540)),
            (Mesh.Sphere(0.6f, 12, 8), Matrix4x4.CreateTranslation(0.3f, 0.4f, 0.1f), Color.FromHex(0xfff1a0)),
            (Mesh.Sphere(0.7f, 12, 8), Matrix4x4.CreateTranslation(-0.4f, 0.2f, -0.2f), Color.FromHex(0xe0502a)),
        }, "Fireball"));
        var r = MeshRenderer.Attach(go, mesh, Color.white);
        r.material!.unlit = true; r.material.transparent = true; r.material.ignoreFog = true;
        var f = go.AddComponent<ZR_FadeAway>();
        f.life = 0.55f; f.startScale = 0.4f; f.endScale = 3.2f;
        return go;
    }));

    static GameObject Blast(string name, float radius, float damage, float force, bool grenade)
    {
        var go = new GameObject(name);
        var e = go.AddComponent<ZR_Explosion>();
        e.radius = radius; e.damage = damage; e.force = force;
        e.damageLayer = Physics.WalkThroughIgnoringLayers;
        e.explosionSound = GameClips.Get(grenade ? "grenade_explosion" : "explosion");
        e.FXPrefabs.Add(Fireball);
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
