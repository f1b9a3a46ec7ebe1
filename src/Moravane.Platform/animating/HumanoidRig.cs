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
    public Color hair = Color.FromHex(0x2A1E16u);
    /// <summary>Face hair over the jaw and lip.</summary>
    public bool beard;
    /// <summary>Magazine pouches across the chest on shoulder straps.</summary>
    public bool chestRig;
    /// <summary>A cloth over the mouth and nose and round the neck.</summary>
    public bool scarf;
    public Color scarfColor = Color.FromHex(0xB8A882u);
    /// <summary>A bright band across the vest, front and back, in <see cref="markingColor"/> (which also colours the shoulder patches).</summary>
    public bool vestMarking;
    public bool shoulderPatch;
    public Color markingColor = Color.FromHex(0xE8E4D8u);
    /// <summary>A metal badge on the chest (and on a cap).</summary>
    public bool badge;
    /// <summary>A radio on the vest.</summary>
    public bool radio;
    public bool kneePads;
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
        var shapes = new Dictionary<(Vector3, float), Mesh>();
        // A part with rounded edges (radius in metres; 0: a plain box), its mesh made at its size so the rounding stays round.
        Transform Part(string n, Transform parent, Vector3 pos, Vector3 size, Color c, float round = 0f)
        {
            var t = Child(n, parent, pos);
            if (round <= 0f || MathF.Min(size.X, MathF.Min(size.Y, size.Z)) < 0.012f)
            {
                t.localScale = size;
                MeshRenderer.Attach(t.gameObject, box, c);
                return t;
            }
            // the head's round shapes get two steps per edge, the rest one: a soldier stays a few thousand triangles
            int steps = n is "Skull" or "Helmet" or "Balaclava" or "Hair" or "Jaw" ? 2 : 1;
            if (!shapes.TryGetValue((size, round * steps), out var mesh)) shapes[(size, round * steps)] = mesh = MeshShapes.RoundedBox(size, round, steps);
            MeshRenderer.Attach(t.gameObject, mesh, c);
            return t;
        }
        var strap = look.torn ? look.trousers * 0.8f : Color.FromHex(0x2A2418u);

        rig.hips = Child("Hips", model, new Vector3(0, rig.hipHeight, 0));
        Part("Pelvis", rig.hips, new Vector3(0, 0.02f, 0), new Vector3(0.34f, 0.2f, 0.2f), look.trousers, 0.05f);
        Part("Belt", rig.hips, new Vector3(0, 0.11f, 0), new Vector3(0.35f, 0.05f, 0.21f), strap, 0.015f);
        if (!look.torn) Part("Buckle", rig.hips, new Vector3(0, 0.11f, -0.107f), new Vector3(0.05f, 0.035f, 0.01f), Color.FromHex(0x8A8270u), 0.004f);
        if (look.chestRig) Part("HipPouch", rig.hips, new Vector3(0.15f, 0.04f, 0.02f), new Vector3(0.06f, 0.1f, 0.12f), look.vest * 0.85f, 0.015f);

        rig.spine = Child("Spine", rig.hips, new Vector3(0, 0.12f, 0));
        Part("Torso", rig.spine, new Vector3(0, 0.24f, 0), new Vector3(0.38f, 0.48f, 0.22f), look.shirt, 0.07f);
        if (look.hasVest)
        {
            Part("Vest", rig.spine, new Vector3(0, 0.26f, 0), new Vector3(0.4f, 0.36f, 0.25f), look.vest, 0.045f);
            Part("Collar", rig.spine, new Vector3(0, 0.455f, 0.01f), new Vector3(0.24f, 0.05f, 0.2f), look.vest * 0.9f, 0.02f);
            if (look.vestMarking)
            {
                Part("VestBand", rig.spine, new Vector3(0, 0.33f, -0.128f), new Vector3(0.3f, 0.055f, 0.01f), look.markingColor, 0.005f);
                Part("VestBandBack", rig.spine, new Vector3(0, 0.33f, 0.128f), new Vector3(0.34f, 0.07f, 0.01f), look.markingColor, 0.005f);
            }
            else
            {
                Part("Pouch", rig.spine, new Vector3(-0.08f, 0.16f, -0.14f), new Vector3(0.1f, 0.1f, 0.05f), look.vest * 0.8f, 0.015f);
                Part("Pouch2", rig.spine, new Vector3(0.08f, 0.16f, -0.14f), new Vector3(0.1f, 0.1f, 0.05f), look.vest * 0.8f, 0.015f);
            }
            if (look.badge) Part("Badge", rig.spine, new Vector3(-0.1f, 0.4f, -0.128f), new Vector3(0.045f, 0.05f, 0.012f), Color.FromHex(0xD8B040u), 0.008f);
            if (look.radio)
            {
                Part("Radio", rig.spine, new Vector3(0.11f, 0.4f, -0.135f), new Vector3(0.05f, 0.08f, 0.03f), Color.FromHex(0x151515u), 0.008f);
                Part("Aerial", rig.spine, new Vector3(0.125f, 0.47f, -0.135f), new Vector3(0.008f, 0.08f, 0.008f), Color.FromHex(0x151515u));
            }
        }
        if (look.chestRig)
        {
            // a rig of rifle magazine pouches across the chest, hung from straps over the shoulders
            Part("RigPanel", rig.spine, new Vector3(0, 0.2f, -0.122f), new Vector3(0.34f, 0.13f, 0.03f), look.vest, 0.012f);
            for (int i = 0; i < 3; i++)
                Part("MagPouch" + i, rig.spine, new Vector3((i - 1) * 0.1f, 0.215f, -0.145f), new Vector3(0.085f, 0.12f, 0.04f), look.vest * 0.85f, 0.012f);
            foreach (var (sn, x) in new[] { ("RigStrapL", -0.11f), ("RigStrapR", 0.11f) })
            {
                Part(sn, rig.spine, new Vector3(x, 0.37f, -0.115f), new Vector3(0.05f, 0.22f, 0.012f), look.vest * 0.9f);
                Part(sn + "Back", rig.spine, new Vector3(x, 0.33f, 0.115f), new Vector3(0.05f, 0.28f, 0.012f), look.vest * 0.9f);
            }
        }
        if (look.torn)
        {
            Part("Rag", rig.spine, new Vector3(0.1f, 0.0f, -0.1f), new Vector3(0.16f, 0.12f, 0.03f), look.shirt * 0.7f);
            Part("Wound", rig.spine, new Vector3(-0.08f, 0.3f, -0.112f), new Vector3(0.12f, 0.1f, 0.01f), Color.FromHex(0x5A1010u));
            Part("Rib", rig.spine, new Vector3(0.12f, 0.22f, -0.112f), new Vector3(0.07f, 0.14f, 0.01f), look.skin);
        }
        Part("Neck", rig.spine, new Vector3(0, 0.52f, 0), new Vector3(0.11f, 0.08f, 0.11f), look.skin, 0.03f);

        rig.head = Child("Head", rig.spine, new Vector3(0, 0.56f, 0));
        Part("Skull", rig.head, new Vector3(0, 0.12f, 0), new Vector3(0.22f, 0.25f, 0.24f), look.skin, 0.075f);
        Part("Jaw", rig.head, new Vector3(0, 0.035f, -0.025f), new Vector3(0.17f, 0.07f, 0.17f), look.skin, 0.035f);
        Part("EarL", rig.head, new Vector3(-0.112f, 0.13f, 0.01f), new Vector3(0.025f, 0.06f, 0.045f), look.skin * 0.94f, 0.01f);
        Part("EarR", rig.head, new Vector3(0.112f, 0.13f, 0.01f), new Vector3(0.025f, 0.06f, 0.045f), look.skin * 0.94f, 0.01f);
        Part("Nose", rig.head, new Vector3(0, 0.11f, -0.125f), new Vector3(0.04f, 0.06f, 0.035f), look.skin * 0.92f, 0.012f);
        var eyeColor = look.torn ? Color.FromHex(0xE8E040u) : Color.FromHex(0xEDEAE2u);
        var eyeL = Part("EyeL", rig.head, new Vector3(-0.05f, 0.15f, -0.119f), new Vector3(0.045f, 0.028f, 0.01f), eyeColor, 0.004f);
        var eyeR = Part("EyeR", rig.head, new Vector3(0.05f, 0.15f, -0.119f), new Vector3(0.045f, 0.028f, 0.01f), eyeColor, 0.004f);
        if (look.torn) { eyeL.GetComponent<MeshRenderer>()!.material!.emission = new Color(0.4f, 0.4f, 0.05f); eyeR.GetComponent<MeshRenderer>()!.material!.emission = new Color(0.4f, 0.4f, 0.05f); }
        else
        {
            Part("PupilL", rig.head, new Vector3(-0.048f, 0.149f, -0.125f), new Vector3(0.018f, 0.02f, 0.006f), Color.FromHex(0x2A1E14u));
            Part("PupilR", rig.head, new Vector3(0.052f, 0.149f, -0.125f), new Vector3(0.018f, 0.02f, 0.006f), Color.FromHex(0x2A1E14u));
        }
        Part("BrowL", rig.head, new Vector3(-0.05f, 0.177f, -0.122f), new Vector3(0.055f, 0.013f, 0.014f), look.torn ? look.skin * 0.6f : look.hair, 0.004f)
            .localRotation = Rotation.Euler(0, 0, look.torn ? -14 : -6);
        Part("BrowR", rig.head, new Vector3(0.05f, 0.177f, -0.122f), new Vector3(0.055f, 0.013f, 0.014f), look.torn ? look.skin * 0.6f : look.hair, 0.004f)
            .localRotation = Rotation.Euler(0, 0, look.torn ? 14 : 6);
        Part("Mouth", rig.head, new Vector3(0, 0.055f, -0.112f), new Vector3(0.07f, 0.014f, 0.01f), look.torn ? Color.FromHex(0x3A0A0Au) : look.skin * 0.62f, 0.004f);
        if (look.beard && !look.scarf)
        {
            Part("Beard", rig.head, new Vector3(0, 0.035f, -0.03f), new Vector3(0.18f, 0.075f, 0.175f), look.hair, 0.035f);
            Part("Moustache", rig.head, new Vector3(0, 0.072f, -0.113f), new Vector3(0.075f, 0.018f, 0.014f), look.hair, 0.005f);
        }
        bool hair = look.headgear is HumanoidHeadgear.None or HumanoidHeadgear.Cap or HumanoidHeadgear.Beret;
        if (look.beard && look.scarf) Part("BeardTip", rig.head, new Vector3(0, -0.012f, -0.1f), new Vector3(0.1f, 0.04f, 0.05f), look.hair, 0.018f);
        if (hair && !look.torn) Part("Hair", rig.head, new Vector3(0, 0.2f, 0.012f), new Vector3(0.232f, 0.12f, 0.25f), look.hair, 0.05f);
        switch (look.headgear)
        {
            case HumanoidHeadgear.Helmet:
                Part("Helmet", rig.head, new Vector3(0, 0.225f, 0.005f), new Vector3(0.27f, 0.14f, 0.29f), look.headgearColor, 0.06f);
                Part("HelmetRim", rig.head, new Vector3(0, 0.172f, 0.005f), new Vector3(0.29f, 0.03f, 0.31f), look.headgearColor * 0.85f, 0.012f);
                Part("ChinStrapL", rig.head, new Vector3(-0.113f, 0.1f, -0.03f), new Vector3(0.01f, 0.13f, 0.02f), strap);
                Part("ChinStrapR", rig.head, new Vector3(0.113f, 0.1f, -0.03f), new Vector3(0.01f, 0.13f, 0.02f), strap);
                break;
            case HumanoidHeadgear.Cap:
                Part("Cap", rig.head, new Vector3(0, 0.245f, 0.005f), new Vector3(0.24f, 0.08f, 0.26f), look.headgearColor, 0.03f);
                Part("Peak", rig.head, new Vector3(0, 0.215f, -0.155f), new Vector3(0.2f, 0.02f, 0.1f), look.headgearColor * 0.8f, 0.008f);
                if (look.badge) Part("CapBadge", rig.head, new Vector3(0, 0.25f, -0.126f), new Vector3(0.04f, 0.035f, 0.01f), Color.FromHex(0xD8B040u), 0.006f);
                break;
            case HumanoidHeadgear.Beret:
                Part("Beret", rig.head, new Vector3(0.02f, 0.255f, 0.01f), new Vector3(0.26f, 0.055f, 0.27f), look.headgearColor, 0.025f);
                break;
            case HumanoidHeadgear.Balaclava:
                Part("Balaclava", rig.head, new Vector3(0, 0.125f, 0.003f), new Vector3(0.235f, 0.275f, 0.25f), look.headgearColor, 0.075f);
                Part("EyeSlit", rig.head, new Vector3(0, 0.15f, -0.124f), new Vector3(0.16f, 0.05f, 0.01f), look.skin, 0.01f);
                Part("EyeL2", rig.head, new Vector3(-0.05f, 0.15f, -0.13f), new Vector3(0.04f, 0.026f, 0.01f), eyeColor, 0.004f);
                Part("EyeR2", rig.head, new Vector3(0.05f, 0.15f, -0.13f), new Vector3(0.04f, 0.026f, 0.01f), eyeColor, 0.004f);
                Part("PupilL2", rig.head, new Vector3(-0.048f, 0.149f, -0.136f), new Vector3(0.018f, 0.02f, 0.006f), Color.FromHex(0x2A1E14u));
                Part("PupilR2", rig.head, new Vector3(0.052f, 0.149f, -0.136f), new Vector3(0.018f, 0.02f, 0.006f), Color.FromHex(0x2A1E14u));
                break;
        }
        if (look.scarf)
        {
            // a cloth wrapped over the mouth and nose and round the neck
            Part("Scarf", rig.head, new Vector3(0, 0.058f, -0.01f), new Vector3(0.236f, 0.135f, 0.258f), look.scarfColor, 0.05f);
            Part("ScarfKnot", rig.head, new Vector3(0, 0.02f, 0.12f), new Vector3(0.08f, 0.06f, 0.05f), look.scarfColor * 0.85f, 0.02f);
            Part("ScarfNeck", rig.spine, new Vector3(0, 0.5f, 0), new Vector3(0.17f, 0.09f, 0.17f), look.scarfColor * 0.92f, 0.04f);
        }
        rig.eyes = Child("Eyes", rig.head, new Vector3(0, 0.15f, -0.08f));

        // Arms: shoulder joints at the top corners of the torso.
        var sleeve = look.torn ? look.skin : look.shirt;
        (Transform upper, Transform lower) Arm(string side, float x)
        {
            var up = Child(side + "UpperArm", rig.spine, new Vector3(x, 0.45f, 0));
            Part(side + "Shoulder", up, new Vector3(0, -0.02f, 0), new Vector3(0.14f, 0.1f, 0.15f), look.hasVest ? look.vest : look.shirt, 0.04f);
            Part(side + "Bicep", up, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.28f, 0.11f), look.shirt, 0.045f);
            if (look.shoulderPatch) Part(side + "Patch", up, new Vector3(Math.Sign(x) * 0.056f, -0.1f, 0), new Vector3(0.01f, 0.07f, 0.06f), look.markingColor, 0.004f);
            var lo = Child(side + "LowerArm", up, new Vector3(0, -0.28f, 0));
            Part(side + "Forearm", lo, new Vector3(0, -0.12f, 0), new Vector3(0.09f, 0.26f, 0.09f), sleeve, 0.038f);
            if (!look.torn) Part(side + "Cuff", lo, new Vector3(0, -0.22f, 0), new Vector3(0.095f, 0.04f, 0.095f), look.gloves, 0.015f);
            Part(side + "Hand", lo, new Vector3(0, -0.28f, 0), new Vector3(0.08f, 0.09f, 0.09f), look.torn ? look.skin : look.gloves, 0.03f);
            return (up, lo);
        }
        (rig.leftUpperArm, rig.leftLowerArm) = Arm("Left", -0.25f);
        (rig.rightUpperArm, rig.rightLowerArm) = Arm("Right", 0.25f);

        (Transform upper, Transform lower) Leg(string side, float x)
        {
            var up = Child(side + "UpperLeg", rig.hips, new Vector3(x, -0.02f, 0));
            Part(side + "Thigh", up, new Vector3(0, -rig.thighLength / 2, 0), new Vector3(0.15f, rig.thighLength, 0.16f), look.trousers, 0.055f);
            if (!look.torn) Part(side + "Pocket", up, new Vector3(Math.Sign(x) * 0.078f, -0.24f, 0), new Vector3(0.02f, 0.12f, 0.1f), look.trousers * 0.88f, 0.01f);
            var lo = Child(side + "LowerLeg", up, new Vector3(0, -rig.thighLength, 0));
            Part(side + "Shin", lo, new Vector3(0, -rig.shinLength / 2, 0), new Vector3(0.12f, rig.shinLength, 0.13f), look.torn ? look.trousers * 0.9f : look.trousers, 0.045f);
            if (look.kneePads) Part(side + "KneePad", lo, new Vector3(0, -0.04f, -0.066f), new Vector3(0.11f, 0.1f, 0.03f), look.vest * 0.9f, 0.015f);
            Part(side + "Boot", lo, new Vector3(0, -rig.shinLength - 0.015f, -0.05f), new Vector3(0.13f, 0.09f, 0.26f), look.torn ? look.skin * 0.8f : look.boots, 0.03f);
            if (!look.torn) Part(side + "Sole", lo, new Vector3(0, -rig.shinLength - 0.055f, -0.05f), new Vector3(0.135f, 0.02f, 0.265f), look.boots * 0.5f, 0.006f);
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
                Part("Receiver", gun.transform, new Vector3(0, 0, 0), new Vector3(0.06f, 0.09f, 0.36f), look.gunColor, 0.012f);
                Part("DustCover", gun.transform, new Vector3(0, 0.05f, 0.02f), new Vector3(0.05f, 0.02f, 0.26f), look.gunColor * 1.15f, 0.008f);
                Part("Barrel", gun.transform, new Vector3(0, 0.015f, -0.36f), new Vector3(0.025f, 0.025f, 0.38f), look.gunColor * 0.8f, 0.008f);
                Part("GasTube", gun.transform, new Vector3(0, 0.045f, -0.3f), new Vector3(0.02f, 0.02f, 0.2f), look.gunColor * 0.9f, 0.006f);
                Part("FrontSight", gun.transform, new Vector3(0, 0.055f, -0.5f), new Vector3(0.012f, 0.05f, 0.015f), look.gunColor * 0.8f);
                Part("Brake", gun.transform, new Vector3(0, 0.015f, -0.54f), new Vector3(0.035f, 0.035f, 0.05f), look.gunColor * 0.7f, 0.008f);
                Part("Handguard", gun.transform, new Vector3(0, 0.0f, -0.26f), new Vector3(0.055f, 0.06f, 0.2f), look.gunWoodColor, 0.015f);
                Part("Stock", gun.transform, new Vector3(0, -0.02f, 0.28f), new Vector3(0.05f, 0.1f, 0.22f), look.gunWoodColor, 0.015f);
                Part("Magazine", gun.transform, new Vector3(0, -0.1f, -0.06f), new Vector3(0.04f, 0.12f, 0.07f), look.gunColor * 0.7f, 0.01f).localRotation = Rotation.Euler(10, 0, 0);
                Part("MagazineTip", gun.transform, new Vector3(0, -0.19f, -0.035f), new Vector3(0.038f, 0.08f, 0.065f), look.gunColor * 0.7f, 0.01f).localRotation = Rotation.Euler(28, 0, 0);
                Part("Grip", gun.transform, new Vector3(0, -0.08f, 0.08f), new Vector3(0.04f, 0.1f, 0.05f), look.gunColor * 0.9f, 0.01f).localRotation = Rotation.Euler(-12, 0, 0);
                var muzzle = Child("Muzzle", gun.transform, new Vector3(0, 0.015f, -0.56f));
                rig.muzzle = muzzle;
            }
            else
            {
                Part("Slide", gun.transform, new Vector3(0, 0.02f, -0.05f), new Vector3(0.035f, 0.04f, 0.18f), look.gunColor, 0.008f);
                Part("Grip", gun.transform, new Vector3(0, -0.05f, 0.01f), new Vector3(0.03f, 0.1f, 0.05f), look.gunColor * 0.8f, 0.008f).localRotation = Rotation.Euler(-12, 0, 0);
                rig.muzzle = Child("Muzzle", gun.transform, new Vector3(0, 0.02f, -0.15f));
            }
            rig.gun = gun;
        }
        MergeParts(rig);
        return root;
    }

    /// <summary>
    /// Joins the plain parts hung on each joint (and on the gun) into one mesh per joint, so a soldier is a dozen draws
    /// instead of sixty; each part keeps its named object. The torso and pelvis stay apart (outfits tint them), as does
    /// anything that glows.
    /// </summary>
    static void MergeParts(HumanoidRig rig)
    {
        var holders = rig.Joints.ToList();
        if (rig.gun != null) holders.Add(rig.gun.transform);
        foreach (var joint in holders)
        {
            var parts = new List<MeshRenderer>();
            foreach (var child in joint.children)
            {
                var r = child.gameObject.GetComponent<MeshRenderer>();
                if (r?.mesh == null || child.childCount > 0 || child.gameObject.name is "Torso" or "Pelvis") continue;
                var m = r.sharedMaterial;
                if (m.emission != Color.black || m.unlit || m.transparent || m.texture != null) continue;
                parts.Add(r);
            }
            if (parts.Count < 2) continue;
            var mesh = Mesh.Combine(parts.Select(r => (r.mesh!, Matrix4x4.CreateScale(r.transform.localScale)
                * Matrix4x4.CreateFromQuaternion(r.transform.localRotation) * Matrix4x4.CreateTranslation(r.transform.localPosition), r.sharedMaterial.color)),
                joint.gameObject.name + "Parts");
            // the parts stay as named places on the joint; only their own drawing goes
            foreach (var r in parts) { r.enabled = false; Component.Destroy(r); }
            var merged = Child(joint.gameObject.name + "Parts", joint, Vector3.Zero);
            MeshRenderer.Attach(merged.gameObject, mesh, Color.white);
        }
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
