// A low-poly humanoid built from primitives, with its joints as child transforms, and the standard
// animation controllers for soldiers and zombies.
using System.Numerics;

namespace Moravane.Platform.Animating;

public enum HumanoidHeadgear { None, Helmet, Cap, Balaclava, Beret }

/// <summary>How a built humanoid looks: colours per body part, headgear, build.</summary>
public sealed class HumanoidLook
{
    public Color skin = Color.FromHex(0xC8946Cu);
    public Color shirt = Color.FromHex(0x2B3A55u);
    public Color trousers = Color.FromHex(0x222B3Au);
    public Color boots = Color.FromHex(0x1A1A1Au);
    public Color vest = Color.FromHex(0x1F2733u);
    public Color headgearColor = Color.FromHex(0x1E2A40u);
    public Color gloves = Color.FromHex(0x202020u);
    public HumanoidHeadgear headgear = HumanoidHeadgear.Helmet;
    /// <summary>A vest over the shirt.</summary>
    public bool hasVest = true;
    /// <summary>Ragged clothes and bare forearms (zombies).</summary>
    public bool torn;
    /// <summary>Holds a gun: "rifle", "pistol" or "" for empty hands.</summary>
    public string gun = "rifle";
    public Color gunColor = Color.FromHex(0x2A2A2Au);
    public Color gunWoodColor = Color.FromHex(0x6B4423u);
    /// <summary>Overall scale (1 = about 1.8 m tall).</summary>
    public float scale = 1f;
}

/// <summary>
/// The joints of a built humanoid. Joint rotations are local; the rest pose (all identity) stands upright
/// with arms hanging, facing -Z, feet at the root. Limb axes hang along -Y, so a positive X rotation swings a
/// limb forward; a negative X rotation of the spine leans forward.
/// </summary>
public sealed class HumanoidRig : Behaviour
{
    public Transform hips = null!, spine = null!, head = null!;
    public Transform leftUpperArm = null!, leftLowerArm = null!, rightUpperArm = null!, rightLowerArm = null!;
    public Transform leftUpperLeg = null!, leftLowerLeg = null!, rightUpperLeg = null!, rightLowerLeg = null!;
    /// <summary>Where the held gun sits (child of the chest); the gun object is its child.</summary>
    public Transform gunPoint = null!;
    public GameObject? gun;
    /// <summary>Muzzle of the held gun (shots start here), or the gun point without a gun.</summary>
    public Transform muzzle = null!;
    /// <summary>Eye point inside the head (sight origin).</summary>
    public Transform eyes = null!;
    /// <summary>The object holding all meshes (the animated model).</summary>
    public Transform model = null!;
    public float hipHeight = 0.95f, thighLength = 0.45f, shinLength = 0.45f, footHeight = 0.05f;
    public HumanoidLook look = new();

    public IEnumerable<Transform> Joints => new[] { hips, spine, head, leftUpperArm, leftLowerArm, rightUpperArm, rightLowerArm, leftUpperLeg, leftLowerLeg, rightUpperLeg, rightLowerLeg };

    /// <summary>
    /// Builds a humanoid under a new object named <paramref name="name"/>: Model/Hips/Spine/Head, arms and legs
    /// as joints, a gun under Spine/GunPoint. Adds a <see cref="HumanoidRig"/> to the root. No colliders.
    /// </summary>
    public static GameObject Build(string name, HumanoidLook? look = null)
    {
        look ??= new HumanoidLook();
        var root = new GameObject(name);
        var rig = root.AddComponent<HumanoidRig>();
        rig.look = look;
        var model = Child("Model", root.transform, Vector3.Zero);
        model.localScale = new Vector3(look.scale);
        rig.model = model;

        var box = Mesh.Box(Vector3.One);
        Transform Part(string n, Transform parent, Vector3 pos, Vector3 size, Color c, Mesh? mesh = null)
        {
            var t = Child(n, parent, pos);
            t.localScale = size;
            MeshRenderer.Attach(t.gameObject, mesh ?? box, c);
            return t;
        }

        rig.hips = Child("Hips", model, new Vector3(0, rig.hipHeight, 0));
        Part("Pelvis", rig.hips, new Vector3(0, 0.02f, 0), new Vector3(0.34f, 0.2f, 0.2f), look.trousers);
        Part("Belt", rig.hips, new Vector3(0, 0.11f, 0), new Vector3(0.35f, 0.05f, 0.21f), look.torn ? look.trousers * 0.8f : Color.FromHex(0x2A2418u));

        rig.spine = Child("Spine", rig.hips, new Vector3(0, 0.12f, 0));
        Part("Torso", rig.spine, new Vector3(0, 0.24f, 0), new Vector3(0.38f, 0.48f, 0.22f), look.shirt);
        if (look.hasVest)
        {
            Part("Vest", rig.spine, new Vector3(0, 0.26f, 0), new Vector3(0.4f, 0.36f, 0.25f), look.vest);
            Part("Pouch", rig.spine, new Vector3(-0.08f, 0.16f, -0.14f), new Vector3(0.1f, 0.1f, 0.05f), look.vest * 0.8f);
            Part("Pouch2", rig.spine, new Vector3(0.08f, 0.16f, -0.14f), new Vector3(0.1f, 0.1f, 0.05f), look.vest * 0.8f);
        }
        if (look.torn)
        {
            Part("Rag", rig.spine, new Vector3(0.1f, 0.0f, -0.1f), new Vector3(0.16f, 0.12f, 0.03f), look.shirt * 0.7f);
            Part("Wound", rig.spine, new Vector3(-0.08f, 0.3f, -0.112f), new Vector3(0.12f, 0.1f, 0.01f), Color.FromHex(0x5A1010u));
            Part("Rib", rig.spine, new Vector3(0.12f, 0.22f, -0.112f), new Vector3(0.07f, 0.14f, 0.01f), look.skin);
        }
        Part("Neck", rig.spine, new Vector3(0, 0.52f, 0), new Vector3(0.11f, 0.08f, 0.11f), look.skin);

        rig.head = Child("Head", rig.spine, new Vector3(0, 0.56f, 0));
        Part("Skull", rig.head, new Vector3(0, 0.12f, 0), new Vector3(0.22f, 0.25f, 0.24f), look.skin);
        Part("Nose", rig.head, new Vector3(0, 0.1f, -0.125f), new Vector3(0.04f, 0.06f, 0.03f), look.skin * 0.92f);
        var eyeColor = look.torn ? Color.FromHex(0xE8E040u) : Color.FromHex(0x141414u);
        var eyeL = Part("EyeL", rig.head, new Vector3(-0.05f, 0.15f, -0.121f), new Vector3(0.035f, 0.025f, 0.01f), eyeColor);
        var eyeR = Part("EyeR", rig.head, new Vector3(0.05f, 0.15f, -0.121f), new Vector3(0.035f, 0.025f, 0.01f), eyeColor);
        if (look.torn) { eyeL.GetComponent<MeshRenderer>()!.material!.emission = new Color(0.4f, 0.4f, 0.05f); eyeR.GetComponent<MeshRenderer>()!.material!.emission = new Color(0.4f, 0.4f, 0.05f); }
        Part("Mouth", rig.head, new Vector3(0, 0.05f, -0.121f), new Vector3(0.08f, 0.015f, 0.01f), look.torn ? Color.FromHex(0x3A0A0Au) : look.skin * 0.7f);
        switch (look.headgear)
        {
            case HumanoidHeadgear.Helmet:
                Part("Helmet", rig.head, new Vector3(0, 0.23f, 0.005f), new Vector3(0.27f, 0.12f, 0.29f), look.headgearColor);
                Part("HelmetRim", rig.head, new Vector3(0, 0.175f, 0.005f), new Vector3(0.29f, 0.03f, 0.31f), look.headgearColor * 0.85f);
                break;
            case HumanoidHeadgear.Cap:
                Part("Cap", rig.head, new Vector3(0, 0.245f, 0.005f), new Vector3(0.24f, 0.07f, 0.26f), look.headgearColor);
                Part("Peak", rig.head, new Vector3(0, 0.22f, -0.15f), new Vector3(0.2f, 0.02f, 0.1f), look.headgearColor * 0.8f);
                break;
            case HumanoidHeadgear.Beret:
                Part("Beret", rig.head, new Vector3(0.02f, 0.25f, 0.01f), new Vector3(0.26f, 0.05f, 0.27f), look.headgearColor);
                break;
            case HumanoidHeadgear.Balaclava:
                Part("Balaclava", rig.head, new Vector3(0, 0.13f, 0.003f), new Vector3(0.235f, 0.27f, 0.25f), look.headgearColor);
                Part("EyeSlit", rig.head, new Vector3(0, 0.15f, -0.124f), new Vector3(0.16f, 0.05f, 0.01f), look.skin);
                Part("EyeL2", rig.head, new Vector3(-0.05f, 0.15f, -0.13f), new Vector3(0.035f, 0.025f, 0.01f), eyeColor);
                Part("EyeR2", rig.head, new Vector3(0.05f, 0.15f, -0.13f), new Vector3(0.035f, 0.025f, 0.01f), eyeColor);
                break;
        }
        rig.eyes = Child("Eyes", rig.head, new Vector3(0, 0.15f, -0.08f));

        // Arms: shoulder joints at the top corners of the torso.
        var sleeve = look.torn ? look.skin : look.shirt;
        (Transform upper, Transform lower) Arm(string side, float x)
        {
            var up = Child(side + "UpperArm", rig.spine, new Vector3(x, 0.45f, 0));
            Part(side + "Shoulder", up, new Vector3(0, -0.02f, 0), new Vector3(0.14f, 0.1f, 0.15f), look.hasVest ? look.vest : look.shirt);
            Part(side + "Bicep", up, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.28f, 0.11f), look.shirt);
            var lo = Child(side + "LowerArm", up, new Vector3(0, -0.28f, 0));
            Part(side + "Forearm", lo, new Vector3(0, -0.12f, 0), new Vector3(0.09f, 0.26f, 0.09f), sleeve);
            Part(side + "Hand", lo, new Vector3(0, -0.28f, 0), new Vector3(0.08f, 0.09f, 0.09f), look.torn ? look.skin : look.gloves);
            return (up, lo);
        }
        (rig.leftUpperArm, rig.leftLowerArm) = Arm("Left", -0.25f);
        (rig.rightUpperArm, rig.rightLowerArm) = Arm("Right", 0.25f);

        (Transform upper, Transform lower) Leg(string side, float x)
        {
            var up = Child(side + "UpperLeg", rig.hips, new Vector3(x, -0.02f, 0));
            Part(side + "Thigh", up, new Vector3(0, -rig.thighLength / 2, 0), new Vector3(0.15f, rig.thighLength, 0.16f), look.trousers);
            var lo = Child(side + "LowerLeg", up, new Vector3(0, -rig.thighLength, 0));
            Part(side + "Shin", lo, new Vector3(0, -rig.shinLength / 2, 0), new Vector3(0.12f, rig.shinLength, 0.13f), look.torn ? look.trousers * 0.9f : look.trousers);
            Part(side + "Boot", lo, new Vector3(0, -rig.shinLength - 0.015f, -0.05f), new Vector3(0.13f, 0.09f, 0.26f), look.torn ? look.skin * 0.8f : look.boots);
            return (up, lo);
        }
        (rig.leftUpperLeg, rig.leftLowerLeg) = Leg("Left", -0.1f);
        (rig.rightUpperLeg, rig.rightLowerLeg) = Leg("Right", 0.1f);

        rig.gunPoint = Child("GunPoint", rig.spine, new Vector3(0.12f, 0.28f, -0.3f));
        rig.muzzle = rig.gunPoint;
        if (look.gun == "rifle" || look.gun == "pistol")
        {
            var gun = new GameObject(look.gun == "rifle" ? "Rifle" : "Pistol") { tag = "Weapon" };
            gun.transform.SetParent(rig.gunPoint, false);
            if (look.gun == "rifle")
            {
                Part("Receiver", gun.transform, new Vector3(0, 0, 0), new Vector3(0.06f, 0.09f, 0.36f), look.gunColor);
                Part("Barrel", gun.transform, new Vector3(0, 0.015f, -0.36f), new Vector3(0.025f, 0.025f, 0.38f), look.gunColor * 0.8f);
                Part("Handguard", gun.transform, new Vector3(0, 0.0f, -0.26f), new Vector3(0.055f, 0.06f, 0.2f), look.gunWoodColor);
                Part("Stock", gun.transform, new Vector3(0, -0.02f, 0.28f), new Vector3(0.05f, 0.1f, 0.22f), look.gunWoodColor);
                Part("Magazine", gun.transform, new Vector3(0, -0.11f, -0.06f), new Vector3(0.04f, 0.15f, 0.07f), look.gunColor * 0.7f, null).localRotation = Rotation.Euler(15, 0, 0);
                Part("Grip", gun.transform, new Vector3(0, -0.08f, 0.08f), new Vector3(0.04f, 0.1f, 0.05f), look.gunColor * 0.9f);
                var muzzle = Child("Muzzle", gun.transform, new Vector3(0, 0.015f, -0.56f));
                rig.muzzle = muzzle;
            }
            else
            {
                Part("Slide", gun.transform, new Vector3(0, 0.02f, -0.05f), new Vector3(0.035f, 0.04f, 0.18f), look.gunColor);
                Part("Grip", gun.transform, new Vector3(0, -0.05f, 0.01f), new Vector3(0.03f, 0.1f, 0.05f), look.gunColor * 0.8f).localRotation = Rotation.Euler(-12, 0, 0);
                rig.muzzle = Child("Muzzle", gun.transform, new Vector3(0, 0.02f, -0.15f));
            }
            rig.gun = gun;
        }
        return root;
    }

    static Transform Child(string name, Transform parent, Vector3 localPos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        return go.transform;
    }

    /// <summary>Sets every joint back to the rest pose.</summary>
    public void ResetPose()
    {
        foreach (var j in Joints) j.localRotation = Quaternion.Identity;
        hips.localPosition = new Vector3(0, hipHeight, 0);
    }
}

/// <summary>The standard controllers the humanoid poser understands (states named as the poser expects).</summary>
public static class HumanoidControllers
{
    /// <summary>Which animation events the soldier's shot clips carry.</summary>
    public enum ShotEvents
    {
        /// <summary>"TryFire" in the standing shot, "TryFireOnRunning" in the running shot.</summary>
        TryFire,
        /// <summary>"StandFire" and "CrouchFire" in the shot clip (the receiver picks by its pose).</summary>
        StandCrouchFire,
        /// <summary>No events: the shot is fired by code.</summary>
        None,
    }

    /// <summary>Seconds into the shot clip at which the shot's events fire.</summary>
    public const float ShotEventTime = 0.05f;

    /// <summary>
    /// Soldier: floats "Forwards", "RandomStandCrouch" (1), "RandomStandRunPose"; triggers "Shoot", "Reload",
    /// "Damage", "CombatIdle", "Die"; bool "Dead". States "Locomotion" (default), "Shoot", "RunShoot",
    /// "Reload" (2 s, event "ReloadDone" at the end), "Damage", "Death".
    /// </summary>
    public static AnimatorController Soldier(ShotEvents events = ShotEvents.TryFire)
    {
        var c = new AnimatorController("Soldier")
            .AddParameter("Forwards", AnimatorControllerParameterType.Float)
            .AddParameter("RandomStandCrouch", AnimatorControllerParameterType.Float, 1)
            .AddParameter("RandomStandRunPose", AnimatorControllerParameterType.Float)
            .AddParameter("Shoot", AnimatorControllerParameterType.Trigger)
            .AddParameter("Reload", AnimatorControllerParameterType.Trigger)
            .AddParameter("Damage", AnimatorControllerParameterType.Trigger)
            .AddParameter("CombatIdle", AnimatorControllerParameterType.Trigger)
            .AddParameter("Die", AnimatorControllerParameterType.Trigger)
            .AddParameter("Dead", AnimatorControllerParameterType.Bool);
        var loco = c.AddState("Locomotion", new AnimationClip("Locomotion", 1f, loop: true));
        var shootClip = new AnimationClip("Shoot", 0.3f);
        var runShootClip = new AnimationClip("RunShoot", 0.3f);
        if (events == ShotEvents.TryFire) { shootClip.AddEvent(ShotEventTime, "TryFire"); runShootClip.AddEvent(ShotEventTime, "TryFireOnRunning"); }
        else if (events == ShotEvents.StandCrouchFire)
            foreach (var clip in new[] { shootClip, runShootClip }) { clip.AddEvent(ShotEventTime, "StandFire"); clip.AddEvent(ShotEventTime, "CrouchFire"); }
        var shoot = c.AddState("Shoot", shootClip);
        var runShoot = c.AddState("RunShoot", runShootClip);
        var reload = c.AddState("Reload", new AnimationClip("Reload", 2f).AddEvent(2f, "ReloadDone"));
        var damage = c.AddState("Damage", new AnimationClip("Damage", 0.45f));
        var death = c.AddState("Death", new AnimationClip("Death", 1.2f));

        c.AddAnyStateTransition(death).If("Die").Fade(0.1f);
        c.AddAnyStateTransition(death).If("Dead").Fade(0.1f);
        foreach (var s in new[] { loco, shoot, runShoot })
        {
            s.AddTransition(reload).If("Reload").Fade(0.15f);
            s.AddTransition(damage).If("Damage").Fade(0.05f);
        }
        loco.AddTransition(shoot).If("Shoot").When(AnimatorConditionMode.Less, "Forwards", 0.5f).Fade(0.05f);
        loco.AddTransition(runShoot).If("Shoot").When(AnimatorConditionMode.Greater, "Forwards", 0.4999f).Fade(0.05f);
        // A shot during a shot restarts it.
        shoot.AddTransition(shoot).If("Shoot").AtExit(0.5f).Fade(0.02f);
        runShoot.AddTransition(runShoot).If("Shoot").AtExit(0.5f).Fade(0.02f);
        foreach (var s in new[] { shoot, runShoot, reload, damage })
        {
            s.AddTransition(loco).If("CombatIdle").Fade(0.15f);
            s.AddTransition(loco).AtExit(1f).Fade(0.15f);
        }
        reload.AddTransition(damage).If("Damage").Fade(0.05f);
        return c;
    }

    /// <summary>
    /// Assault enemy: float "Forwards", bools "Moving", "Crouching", int "WeaponID", trigger "Fire", bool "Dead".
    /// States "Locomotion" (default), "Shoot" (short recoil), "Death".
    /// </summary>
    public static AnimatorController Assault()
    {
        var c = new AnimatorController("Assault")
            .AddParameter("Forwards", AnimatorControllerParameterType.Float)
            .AddParameter("Moving", AnimatorControllerParameterType.Bool)
            .AddParameter("Crouching", AnimatorControllerParameterType.Bool)
            .AddParameter("WeaponID", AnimatorControllerParameterType.Int)
            .AddParameter("Fire", AnimatorControllerParameterType.Trigger)
            .AddParameter("Dead", AnimatorControllerParameterType.Bool);
        var loco = c.AddState("Locomotion", new AnimationClip("Locomotion", 1f, loop: true));
        var shoot = c.AddState("Shoot", new AnimationClip("Shoot", 0.25f));
        var death = c.AddState("Death", new AnimationClip("Death", 1.2f));
        c.AddAnyStateTransition(death).If("Dead").Fade(0.1f);
        loco.AddTransition(shoot).If("Fire").Fade(0.03f);
        shoot.AddTransition(shoot).If("Fire").AtExit(0.3f).Fade(0.02f);
        shoot.AddTransition(loco).AtExit(1f).Fade(0.1f);
        return c;
    }

    /// <summary>Seconds into the zombie's attack clip at which "ZombieAttackHit" is sent (the blow lands).</summary>
    public const float ZombieHitTime = 0.55f;

    /// <summary>
    /// Zombie: bools "isIdle", "isWalk", "isRun", "isAttack", "isWaitAttack"; triggers "isGetHit", "isDead",
    /// "isDance". States "Idle" (default), "Walk", "Run", "Attack" (1.1 s loop, event "ZombieAttackHit"),
    /// "GetHit", "Dead", "Dance".
    /// </summary>
    public static AnimatorController Zombie()
    {
        var c = new AnimatorController("Zombie");
        foreach (var b in new[] { "isIdle", "isWalk", "isRun", "isAttack", "isWaitAttack" }) c.AddParameter(b, AnimatorControllerParameterType.Bool);
        foreach (var t in new[] { "isGetHit", "isDead", "isDance" }) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", new AnimationClip("Idle", 2f, loop: true));
        var walk = c.AddState("Walk", new AnimationClip("Walk", 1.2f, loop: true));
        var run = c.AddState("Run", new AnimationClip("Run", 0.7f, loop: true));
        var attack = c.AddState("Attack", new AnimationClip("Attack", 1.1f, loop: true).AddEvent(ZombieHitTime, "ZombieAttackHit"));
        var hit = c.AddState("GetHit", new AnimationClip("GetHit", 0.5f));
        var dead = c.AddState("Dead", new AnimationClip("Dead", 1.3f));
        var dance = c.AddState("Dance", new AnimationClip("Dance", 1f, loop: true));
        c.AddAnyStateTransition(dead).If("isDead").Fade(0.1f);
        c.AddAnyStateTransition(dance).If("isDance").Fade(0.2f);
        foreach (var s in new[] { idle, walk, run, attack })
            s.AddTransition(hit).If("isGetHit").Fade(0.05f);
        var loco = new[] { idle, walk, run, attack };
        foreach (var s in loco.Append(hit))
        {
            bool fromHit = s == hit;
            AnimatorTransition To(AnimatorState d) { var t = s.AddTransition(d); if (fromHit) t.AtExit(1f); return t.Fade(0.2f); }
            if (s != attack) To(attack).If("isAttack");
            if (s != run) To(run).If("isRun").IfNot("isAttack");
            if (s != walk) To(walk).If("isWalk").IfNot("isRun").IfNot("isAttack");
            if (s != idle) To(idle).IfNot("isWalk").IfNot("isRun").IfNot("isAttack");
        }
        return c;
    }
}
