// The enemy templates of both sides with their authoring values: police and terrorist soldiers in three outfits,
// the assault enemy with the one-hand gun or the AK47, the zombie, the turret, and their bullet and flash.
using System.Numerics;

namespace Moravane.Game.Enemies;

/// <summary>
/// Builds the enemies, their bullet and their muzzle flash entirely in code. Each Template pairs a
/// name with a builder method that makes the root object, adds its components, fills in their
/// values and returns the root. The soldier, the turret and the assault guns all fire
/// EnemyBulletTemplate. Hit boxes get their damage bonus from Bonus by object name, so names such
/// as "HitChest" or "Pelvis" are part of the behaviour and not mere labels. FlashAt, FindMuzzle and
/// MakeGunBody are the shared steps for fitting out a gun.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>Hit-box bonuses added to body hits: chest +10, pelvis +5, limbs -5 (the head always takes 1000).</summary>
    public static readonly IReadOnlyDictionary<string, int> HitBoxBonus = new Dictionary<string, int>
    {
        ["HitHead"] = 0, ["HitChest"] = 10, ["HitPelvis"] = 5,
        ["Chest"] = 10, ["Pelvis"] = 5, ["Head"] = 0,
    };
    /// <summary>
    /// Bonus falls back to this for a name missing from the table, so a renamed chest box would
    /// quietly count as a limb.
    /// </summary>
    const int LimbBonus = -5;
    /// <summary>What the ragdoll's head adds to a bullet: the head-shot amount of the plain hit-boxes.</summary>
    public const int RagdollHeadBonus = 1000;

    /// <summary>
    /// Two naming schemes meet here: the models' box colliders start with "Hit", while the puppet's
    /// muscles have bare names. "HitChest" and "Chest" both give 10, and any unlisted name gives
    /// -5. The lookup is case-sensitive.
    /// </summary>
    static int Bonus(string name) => HitBoxBonus.TryGetValue(name, out var b) ? b : LimbBonus;

    // every copy shares its template's mesh: a new copy does not rebuild or re-upload the shape
    static readonly Lazy<Mesh> bulletMesh = new(() => Mesh.Box(new Vector3(0.03f, 0.03f, 0.5f)));
    /// <summary>
    /// Lazy runs its factory at the first read of Value, so loading this class builds no mesh.
    /// </summary>
    static readonly Lazy<Mesh> flashMesh = new(() => FlashShapes.Star(0.3f, "EnemyMuzzleFlash"));

    public static readonly Template EnemyBulletTemplate = new("EnemyBullet", () =>
    {
        var go = new GameObject("EnemyBullet") { layer = Layers.IgnoreBullets };
        var b = go.AddComponent<EnemyBullet>();
        b.damage = 8f;
        b.speed = 120f;
        var r = MeshRenderer.Attach(go, bulletMesh.Value, new Color(1f, 0.85f, 0.4f));
        // Unlit keeps the bullet at its full colour whatever the light around it.
        r.material!.unlit = true;
        r.castsShadows = false;
        return go;
    });

    public static readonly Template MuzzleFlashTemplate = new("EnemyMuzzleFlash", BuildFlash);

    /// <summary>
    /// Used in two ways: the shooters of the soldier and the turret get it through
    /// MuzzleFlashTemplate, while FlashAt calls it directly to fix one flash to each gun of the
    /// assault enemy.
    /// </summary>
    static GameObject BuildFlash()
    {
        var go = new GameObject("EnemyMuzzleFlash") { layer = Layers.IgnoreBullets };
        var r = MeshRenderer.Attach(go, flashMesh.Value, new Color(1f, 0.8f, 0.3f));
        r.castsShadows = false;
        r.material!.unlit = true; r.material.ignoreFog = true;
        go.AddComponent<ZR_MuzzleFlash>().myRenderer = r;
        go.AddComponent<EnemyMuzzleFlash>();
        return go;
    }

    public static readonly Template PoliceSoldierTemplate = new("PoliceSoldier", () => Soldier(true));
    public static readonly Template TerroristSoldierTemplate = new("TerroristSoldier", () => Soldier(false));
    /// <summary>
    /// Both assault templates build the same body with both guns; the weapon passed here only sets
    /// currentWeapon, from which NewEnemy.OnEnable decides which gun to show.
    /// </summary>
    public static readonly Template AssaultOneHandTemplate = new("AssaultEnemyOneHand", () => Assault(NewEnemy.Weapons.OneHand));
    public static readonly Template AssaultAK47Template = new("AssaultEnemyAK47", () => Assault(NewEnemy.Weapons.AK47));
    public static readonly Template ZombieTemplate = new("Zombie", () => Zombie(0));
    public static readonly Template TurretTemplate = new("Turret", Turret);

    /// <summary>The templates of the police side and of the terrorist side, as the level controller picks from them.</summary>
    public static Template[] polices => new[] { PoliceSoldierTemplate, AssaultOneHandTemplate };
    /// <summary>
    /// Like the police list, this makes a new array on each read: changing the result does not
    /// affect the next read, but reading it in a loop allocates each time.
    /// </summary>
    public static Template[] terrorists => new[] { TerroristSoldierTemplate, AssaultAK47Template };

    /// <summary>
    /// Names that GameClips does not have are dropped, so the array may be shorter than the
    /// argument list or empty. Code that picks from it must check the length first, as NewEnemy
    /// does.
    /// </summary>
    static AudioClip[] Clips(params string[] names) => names.Where(GameClips.Has).Select(GameClips.Get).ToArray();
    /// <summary>
    /// Gives null for a missing clip, so a sound that is not there does not stop the enemy from
    /// being built.
    /// </summary>
    static AudioClip? Clip(string name) => GameClips.Has(name) ? GameClips.Get(name) : null;

    /// <summary>
    /// A soldier: agent, damage handler, shooter and AI on the root; three outfit models (one shown by
    /// <see cref="ZR_RadomEnemy"/>), each with its hit boxes and relays. Police shots use the "TryFire" events on the
    /// soldier, terrorist shots the "StandFire"/"CrouchFire" events on the model.
    /// </summary>
    public static GameObject Soldier(bool police)
    {
        var root = new GameObject(police ? "PoliceSoldier" : "TerroristSoldier") { layer = Layers.Enemy };
        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.3f; agent.speed = 4f; agent.angularSpeed = 540f; agent.acceleration = 16f;
        var dh = root.AddComponent<ZR_DamageHandler>();
        dh.maxHealth = dh.currentHealth = 100;
        dh.myDestroyMode = DestroyMode.DelayDestroy; dh.minDestroyDelay = 6f; dh.maxDestroyDelay = 7f;
        dh.deathAudios = Clips("enemy_death"); dh.damageAudios = Clips("enemy_hurt");
        dh.headShotAudios = Clips("enemy_death"); dh.headShotVoice = Clip("headshot_voice"); dh.enemyDownAudio = Clip("enemy_down");
        var shooter = root.AddComponent<ZR_AIShooter>();
        shooter.ProjectilePrefab = EnemyBulletTemplate;
        shooter.MuzzleFlashPrefab = MuzzleFlashTemplate;
        shooter.ProjectileFiringRate = 0.3f;
        shooter.ProjectileSpread = 3f;
        shooter.FireAudio = Clip("02AK47");
        var outfits = root.AddComponent<ZR_RadomEnemy>();
        var events = police ? HumanoidControllers.ShotEvents.TryFire : HumanoidControllers.ShotEvents.StandCrouchFire;
        var models = new GameObject[3];
        // The index ties three places together: the model built, its name, and the outfit field
        // set after the loop. 0 is guerilla, 1 is arctic and 2 is terror, so reordering one means
        // reordering the others.
        for (int i = 0; i < 3; i++)
        {
            var m = police ? EnemyModels.PoliceSoldier(i, i, events) : EnemyModels.TerroristSoldier(i, i + 1, events);
            m.name = new[] { "guerilla", "arctic", "terror" }[i];
            m.transform.SetParent(root.transform, false);
            PrepareOutfit(m, root, shooter, police);
            models[i] = m;
        }
        outfits.guerilla = models[0]; outfits.arctic = models[1]; outfits.terror = models[2];
        root.AddComponent<ZR_Footsteps>();
        var enemy = root.AddComponent<Enemy>();
        enemy.MMIcon = police ? new Color(0.3f, 0.5f, 1f) : new Color(1f, 0.3f, 0.25f);
        // PrepareOutfit adds ZR_FireForAni before the Enemy component exists, so the link back is
        // filled in here in a second pass. Police models carry no such component, hence the null
        // check.
        foreach (var m in models) { var f = m.GetComponent<ZR_FireForAni>(); if (f != null) f.myEnemy = enemy; }
        return root;
    }

    /// <summary>
    /// Finishes one outfit model: routes its shot events, turns its hit boxes into damage relays,
    /// gives the gun a body and hands over the parts to tint. The model must carry a HumanoidRig
    /// and an Animator, since both are used without a null check.
    /// </summary>
    static void PrepareOutfit(GameObject model, GameObject root, ZR_AIShooter shooter, bool police)
    {
        var rig = model.GetComponent<HumanoidRig>()!;
        var anim = model.GetComponent<Animator>()!;
        // Police animation events go to the root, where the shooter sits; a terrorist model gets
        // its own ZR_FireForAni, which is pointed at that same shooter.
        if (police) anim.eventReceiver = root;
        else model.AddComponent<ZR_FireForAni>().myZR_AIShooter = shooter;
        // The true argument includes inactive objects, so boxes on an outfit that is not being
        // shown are fitted too.
        foreach (var t in model.GetComponentsInChildren<BoxCollider>(true))
        {
            // Only boxes whose name starts with "Hit" take damage; other colliders on the model
            // are left as they are.
            if (!t.gameObject.name.StartsWith("Hit")) continue;
            t.gameObject.AddComponent<ZR_DamageTransfer>().addDamage = Bonus(t.gameObject.name);
        }
        if (rig.gun != null)
        {
            // the gun hangs from its own point, so that a dropped gun can be put back at zero
            var point = new GameObject("AK47Point");
            point.transform.SetParent(rig.gun.transform.parent, false);
            // The gun's local pose is copied before the gun moves under the point and is set to
            // zero. In the other order the point would copy zeros and the gun would jump out of
            // the hand.
            point.transform.localPosition = rig.gun.transform.localPosition;
            point.transform.localRotation = rig.gun.transform.localRotation;
            rig.gun.transform.SetParent(point.transform, false);
            rig.gun.transform.localPosition = Vector3.Zero;
            rig.gun.transform.localRotation = Quaternion.Identity;
            MakeGunBody(rig.gun, new Vector3(0.06f, 0.14f, 0.75f));
        }
        var skin = model.AddComponent<ZR_RadomMaterials>();
        skin.radomTints.AddRange(new[] { Color.white, new Color(0.88f, 0.88f, 0.88f), new Color(1.08f, 1.04f, 0.96f) });
        // Only renderers on objects named exactly "Torso" or "Pelvis" are handed over, so the rest
        // of the body keeps its own colours.
        skin.renderers.AddRange(model.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.gameObject.name is "Torso" or "Pelvis"));
    }

    /// <summary>
    /// Makes a gun ready to be dropped: weapon tag, box collider and rigid body.
    /// </summary>
    static void MakeGunBody(GameObject gun, Vector3 size)
    {
        gun.tag = "Weapon";
        gun.layer = Layers.IgnoreBullets;
        var box = gun.AddComponent<BoxCollider>();
        box.size = size;
        // Shifts the box towards the barrel, which points along -Z. A rifle 0.75 long gets its
        // centre at -0.225, so the box runs from 0.15 behind the grip point to 0.6 in front of it.
        box.center = new Vector3(0, 0, -size.Z * 0.3f);
        var rb = gun.AddComponent<Rigidbody>();
        rb.mass = 3f;
        // Kinematic keeps physics from pulling the gun out of the hand; NewEnemy.DropGun turns
        // this off on death.
        rb.isKinematic = true;
    }

    /// <summary>
    /// Searches depth first, starting with the given object itself, and returns the first whose
    /// name contains "Muzzle" in any letter case. Null means none was found, and the callers then
    /// use the gun's own transform.
    /// </summary>
    static Transform? FindMuzzle(Transform t)
    {
        if (t.gameObject.name.Contains("Muzzle", StringComparison.OrdinalIgnoreCase)) return t;
        foreach (var c in t.children) { var m = FindMuzzle(c); if (m != null) return m; }
        return null;
    }

    /// <summary>
    /// The assault enemy: a root "AssaultEnemy" holding the animated soldier "Enemy" (agent, AI, both guns) and its
    /// "Puppet" (the active ragdoll whose parts are the hit boxes, each relaying shots to the soldier).
    /// </summary>
    public static GameObject Assault(NewEnemy.Weapons weapon)
    {
        var root = new GameObject("AssaultEnemy") { layer = Layers.Enemy };
        var model = EnemyModels.AssaultSoldier(2);
        model.name = "Enemy";
        model.transform.SetParent(root.transform, false);
        model.layer = Layers.Enemy;
        // The model's own hit boxes go, because the puppet's parts take the hits for this enemy.
        // The list is copied with ToArray first, since the loop destroys objects in the hierarchy
        // it was read from.
        foreach (var c in model.GetComponentsInChildren<BoxCollider>(true).ToArray())
            if (c.gameObject.name.StartsWith("Hit")) Component.DestroyImmediate(c.gameObject);
        var rig = model.GetComponent<HumanoidRig>()!;
        var agent = model.AddComponent<NavMeshAgent>();
        agent.radius = 0.3f; agent.speed = 4f; agent.angularSpeed = 540f; agent.acceleration = 16f;

        var guns = rig.gunPoint.children.ToArray();
        // The rig names only one gun; the pistol is the first other child of the gun point. It is
        // null when there is no other child, and the pistol block below is then skipped.
        GameObject? rifle = rig.gun, pistol = guns.Select(t => t.gameObject).FirstOrDefault(g => g != rig.gun);
        // The flashes are attached before the muzzle searches below, and "EnemyMuzzleFlash" itself
        // contains "Muzzle". A real muzzle point is still found first, as the flash hangs under
        // it; on a gun without one the search finds the flash, which sits at zero on the gun.
        var flashR = FlashAt(rifle); var flashP = FlashAt(pistol);
        if (rifle != null)
        {
            var w = rifle.AddComponent<WeaponItem>();
            w.ProjectilePrefab = EnemyBulletTemplate; w.ProjectileTransform = FindMuzzle(rifle.transform) ?? rifle.transform;
            w.ProjectileFiringRate = 0.15f; w.ProjectileSpread = 3f; w.ClipBulletCount = 30; w.fireSound = Clip("02AK47");
            w.MuzzleFlash = flashR;
            MakeGunBody(rifle, new Vector3(0.06f, 0.14f, 0.75f));
        }
        if (pistol != null)
        {
            var w = pistol.AddComponent<WeaponItem>();
            w.ProjectilePrefab = EnemyBulletTemplate; w.ProjectileTransform = FindMuzzle(pistol.transform) ?? pistol.transform;
            // The rate is a wait in seconds, not shots per second: the pistol at 0.45 fires more
            // slowly than the rifle at 0.15.
            w.ProjectileFiringRate = 0.45f; w.ProjectileSpread = 4f; w.ClipBulletCount = 7; w.fireSound = Clip("01Deagle");
            w.MuzzleFlash = flashP;
            MakeGunBody(pistol, new Vector3(0.05f, 0.12f, 0.25f));
        }

        var puppetGo = new GameObject("Puppet") { layer = Layers.Ragdoll };
        puppetGo.transform.SetParent(root.transform, false);
        // The puppet sits beside the model under the root, not inside it, so removing the whole
        // enemy means removing the root.
        var puppet = ActiveRagdoll.Build(rig, puppetGo);
        foreach (var m in puppet.muscles)
        {
            var relay = m.rigidbody.gameObject.AddComponent<NewDamageTransfer>();
            // Hits land on the puppet's parts, but health lives in NewEnemy on the model, so each
            // relay has to point there.
            relay.TargetObject = model;
            // a shot in the ragdoll's head kills as a head shot does on the other enemies (1000)
            relay.addDamage = m.name == "Head" ? RagdollHeadBonus : Bonus(m.name);
            relay.isHeadShot = m.name == "Head";
            if (m.name == "Head") m.rigidbody.gameObject.tag = "Head";
        }

        model.AddComponent<ZR_Footsteps>();
        var e = model.AddComponent<NewEnemy>();
        // NewEnemy.OnEnable reads these fields to choose the gun and revive the puppet, so they
        // must be set before the enemy starts acting.
        e.currentWeapon = weapon;
        e.OneHandWeapon = pistol; e.AK47Weapon = rifle;
        // The eyes are the start of the sight line in NewEnemy.FindPlayer.
        e.myHeadTransform = rig.eyes;
        // The puppet must have a muscle named "Pelvis"; without one this line throws. Explosions
        // push the body at this part.
        e.enemyBipTransform = puppet.FindMuscle("Pelvis")!.rigidbody.transform;
        e.ragdollController = puppet;
        e.deathSounds = Clips("enemy_death"); e.damageSounds = Clips("enemy_hurt");
        e.headshotSounds = Clips("enemy_death"); e.headshotVoiceSounds = Clips("headshot_voice");
        return root;
    }

    /// <summary>
    /// Fixes a flash to the gun's muzzle, or to the gun itself if it has none, and returns the
    /// component that NewEnemy.Fire shows on each shot. A missing gun gives null.
    /// </summary>
    static ZR_MuzzleFlash? FlashAt(GameObject? gun)
    {
        if (gun == null) return null;
        var at = FindMuzzle(gun.transform) ?? gun.transform;
        var f = BuildFlash();
        f.transform.SetParent(at, false);
        f.transform.localPosition = Vector3.Zero;
        return f.GetComponent<ZR_MuzzleFlash>();
    }

    /// <summary>A zombie: agent, damage handler (the AI removes the body itself), the zombie AI and relayed hit boxes.</summary>
    public static GameObject Zombie(int variant)
    {
        // The model is itself the root here, so agent, health and AI sit on the same object as the
        // body.
        var go = EnemyModels.Zombie(variant);
        go.layer = Layers.Enemy;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.radius = 0.3f; agent.speed = 1.5f; agent.angularSpeed = 360f;
        var dh = go.AddComponent<ZR_DamageHandler>();
        dh.maxHealth = dh.currentHealth = 100;
        dh.myDestroyMode = DestroyMode.DestroyWhenGameOver;
        dh.enemyDownAudio = Clip("enemy_down");
        foreach (var c in go.GetComponentsInChildren<BoxCollider>(true))
            if (c.gameObject.name.StartsWith("Hit")) c.gameObject.AddComponent<ZR_DamageTransfer>().addDamage = Bonus(c.gameObject.name);
        var steps = go.AddComponent<ZR_Footsteps>();
        steps.stride = 1.1f; steps.volume = 0.35f; steps.minSpeed = 0.4f; // a slow, dragging shuffle
        var z = go.AddComponent<SkullAI>();
        z.DieAudio = Clip("enemy_death");
        z.DamagedAudio = Clip("zombie_growl");
        z.searchDelay = 2f;
        return go;
    }

    /// <summary>A turret: a base on the ground and a turning head with the shooter and the muzzle.</summary>
    public static GameObject Turret()
    {
        var root = new GameObject("Turret");
        var baseGo = new GameObject("Base");
        baseGo.transform.SetParent(root.transform, false);
        // The base is 0.8 high with its centre at 0.4, so it stands on the root's ground level.
        // The head, 0.4 high and centred at 1.1, spans 0.9 to 1.3.
        baseGo.transform.localPosition = new Vector3(0, 0.4f, 0);
        MeshRenderer.Attach(baseGo, Mesh.Box(new Vector3(0.8f, 0.8f, 0.8f)), new Color(0.35f, 0.37f, 0.4f));
        baseGo.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
        var head = new GameObject("Head") { layer = Layers.Enemy };
        head.transform.SetParent(root.transform, false);
        head.transform.localPosition = new Vector3(0, 1.1f, 0);
        MeshRenderer.Attach(head, Mesh.Box(new Vector3(0.5f, 0.4f, 0.6f)), new Color(0.5f, 0.2f, 0.18f));
        var barrel = new GameObject("Barrel") { layer = Layers.Enemy };
        barrel.transform.SetParent(head.transform, false);
        // The head's front face is at -0.3 and the barrel is 0.5 long, so a centre at -0.55 makes
        // it run from that face to -0.8. The muzzle at -0.9 lies 0.1 beyond the tip. Change these
        // numbers together.
        barrel.transform.localPosition = new Vector3(0, 0, -0.55f);
        MeshRenderer.Attach(barrel, Mesh.Box(new Vector3(0.08f, 0.08f, 0.5f)), new Color(0.15f, 0.15f, 0.15f));
        var muzzle = new GameObject("Muzzle");
        // Barrel and muzzle hang from the head so that they turn with it and shots leave in the
        // direction it faces.
        muzzle.transform.SetParent(head.transform, false);
        muzzle.transform.localPosition = new Vector3(0, 0, -0.9f);
        var s = head.AddComponent<ZR_AIShooter>();
        s.ProjectilePrefab = EnemyBulletTemplate; s.ProjectileTransform = muzzle.transform;
        s.MuzzleFlashPrefab = MuzzleFlashTemplate; s.MuzzleTransform = muzzle.transform;
        s.ProjectileFiringRate = 0.5f; s.ProjectileSpread = 2f; s.FireAudio = Clip("turret_shot");
        head.AddComponent<ZR_SimpleAITurret>();
        return root;
    }
}
