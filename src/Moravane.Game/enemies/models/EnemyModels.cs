// Builders of the enemies' visible bodies: police and terrorist soldiers in three outfits each, the assault
// soldier and the zombie, each a posed humanoid with its animator and hit boxes.
using System.Numerics;

namespace Moravane.Game.Enemies.Models;

public static class EnemyModels
{
    /// <summary>Number of outfits per side.</summary>
    public const int OutfitCount = 3;

    static readonly uint[] SkinTones = { 0xC8946Cu, 0xA8774Fu, 0xE0B48Cu, 0x7A5236u };

    static readonly uint[] HairTones = { 0x2A1E16u, 0x1A1412u, 0x5A3A22u, 0x121010u };

    static HumanoidLook Base(int skin)
    {
        int k = Math.Abs(skin);
        return new HumanoidLook { skin = Color.FromHex(SkinTones[k % SkinTones.Length]), hair = Color.FromHex(HairTones[k % HairTones.Length]) };
    }

    /// <summary>
    /// Police look by outfit: 0 navy patrol with a cap, 1 SWAT black with a helmet and knee pads, 2 light blue shirt
    /// with a cap. Every one wears a dark vest with a light band across it, a badge and shoulder patches.
    /// </summary>
    public static HumanoidLook PoliceLook(int outfit, int skin = 0)
    {
        var l = Base(skin);
        l.vestMarking = true; l.shoulderPatch = true; l.badge = true;
        l.markingColor = Color.FromHex(0xD9DEE8u);
        switch (((outfit % OutfitCount) + OutfitCount) % OutfitCount)
        {
            case 0:
                l.shirt = Color.FromHex(0x1F2F5Au); l.trousers = Color.FromHex(0x1A2238u); l.vest = Color.FromHex(0x17203Au);
                l.headgear = HumanoidHeadgear.Cap; l.headgearColor = Color.FromHex(0x15203Au); l.radio = true;
                break;
            case 1:
                l.shirt = Color.FromHex(0x1C1F26u); l.trousers = Color.FromHex(0x1A1C22u); l.vest = Color.FromHex(0x101216u);
                l.headgear = HumanoidHeadgear.Helmet; l.headgearColor = Color.FromHex(0x15171Cu); l.gloves = Color.FromHex(0x0A0A0Au);
                l.kneePads = true; l.markingColor = Color.FromHex(0xB8C2D2u);
                break;
            default:
                l.shirt = Color.FromHex(0x86AEDCu); l.trousers = Color.FromHex(0x22304Au); l.vest = Color.FromHex(0x1E2A44u);
                l.headgear = HumanoidHeadgear.Cap; l.headgearColor = Color.FromHex(0x1B2744u); l.radio = true;
                break;
        }
        return l;
    }

    /// <summary>
    /// Terrorist look by outfit: 0 desert khaki with a beret and a sand scarf, 1 olive with a green scarf, 2 black with
    /// a balaclava. Every one wears a chest rig of magazine pouches instead of a vest; the bare faces are bearded.
    /// </summary>
    public static HumanoidLook TerroristLook(int outfit, int skin = 0)
    {
        var l = Base(skin);
        l.hasVest = false; l.chestRig = true;
        switch (((outfit % OutfitCount) + OutfitCount) % OutfitCount)
        {
            case 0:
                l.shirt = Color.FromHex(0xB89F6Eu); l.trousers = Color.FromHex(0x8A7550u); l.vest = Color.FromHex(0x6B5A3Au);
                l.headgear = HumanoidHeadgear.Beret; l.headgearColor = Color.FromHex(0x4A3A26u); l.boots = Color.FromHex(0x4A3A28u);
                l.scarf = true; l.scarfColor = Color.FromHex(0xD2C29Au); l.beard = true;
                break;
            case 1:
                l.shirt = Color.FromHex(0x5B6236u); l.trousers = Color.FromHex(0x474C2Au); l.vest = Color.FromHex(0x3C4024u);
                l.headgear = HumanoidHeadgear.None; l.scarf = true; l.scarfColor = Color.FromHex(0x6E7448u); l.beard = true;
                l.kneePads = true;
                break;
            default:
                l.shirt = Color.FromHex(0x2B2B2Bu); l.trousers = Color.FromHex(0x303030u); l.vest = Color.FromHex(0x3A3226u);
                l.headgear = HumanoidHeadgear.Balaclava; l.headgearColor = Color.FromHex(0x121212u);
                break;
        }
        return l;
    }

    /// <summary>A police soldier (rifle, soldier controller, hit boxes).</summary>
    public static GameObject PoliceSoldier(int outfit, int skin = 0, HumanoidControllers.ShotEvents events = HumanoidControllers.ShotEvents.TryFire)
        => Soldier("PoliceSoldier", PoliceLook(outfit, skin), HumanoidControllers.Soldier(events));

    /// <summary>A terrorist soldier (rifle, soldier controller, hit boxes).</summary>
    public static GameObject TerroristSoldier(int outfit, int skin = 0, HumanoidControllers.ShotEvents events = HumanoidControllers.ShotEvents.TryFire)
        => Soldier("TerroristSoldier", TerroristLook(outfit, skin), HumanoidControllers.Soldier(events));

    /// <summary>
    /// The assault soldier: grey-green kit and helmet, holding both guns under Spine/GunPoint: "Rifle" (the AK47)
    /// and "Pistol" (the one-hand gun, inactive until shown). Uses the assault controller.
    /// </summary>
    public static GameObject AssaultSoldier(int skin = 0)
    {
        var l = new HumanoidLook
        {
            skin = Color.FromHex(SkinTones[Math.Abs(skin) % SkinTones.Length]),
            shirt = Color.FromHex(0x55604Eu), trousers = Color.FromHex(0x3E4639u), vest = Color.FromHex(0x2F352Au),
            headgear = HumanoidHeadgear.Helmet, headgearColor = Color.FromHex(0x3B4434u),
        };
        var go = Soldier("AssaultSoldier", l, HumanoidControllers.Assault());
        var rig = go.GetComponent<HumanoidRig>()!;
        var pistolLook = new HumanoidLook { gun = "pistol" };
        var tmp = HumanoidRig.Build("tmp", pistolLook);
        var pistol = tmp.GetComponent<HumanoidRig>()!.gun!;
        pistol.transform.SetParent(rig.gunPoint, false);
        pistol.transform.localPosition = new Vector3(-0.02f, 0.04f, -0.05f);
        pistol.SetActive(false);
        Component.DestroyImmediate(tmp);
        return go;
    }

    /// <summary>A zombie: green skin, torn clothes, empty hands, zombie controller and poser, hit boxes.</summary>
    public static GameObject Zombie(int variant = 0)
    {
        var shirts = new[] { 0x5A4A3Au, 0x3F4A5Cu, 0x6A5A4Au };
        var l = new HumanoidLook
        {
            skin = Color.FromHex(variant % 2 == 0 ? 0x7FA35Au : 0x8FAF6Au),
            shirt = Color.FromHex(shirts[Math.Abs(variant) % shirts.Length]), trousers = Color.FromHex(0x37384Au),
            hasVest = false, torn = true, headgear = HumanoidHeadgear.None, gun = "",
        };
        var go = HumanoidRig.Build("Zombie", l);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = HumanoidControllers.Zombie();
        var poser = go.AddComponent<HumanoidPoser>();
        poser.zombie = true;
        AddHitBoxes(go.GetComponent<HumanoidRig>()!);
        return go;
    }

    static GameObject Soldier(string name, HumanoidLook look, AnimatorController controller)
    {
        var go = HumanoidRig.Build(name, look);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        go.AddComponent<HumanoidPoser>();
        AddHitBoxes(go.GetComponent<HumanoidRig>()!);
        return go;
    }

    /// <summary>
    /// Adds the hit boxes on layer 25 "Enemy", each a child of the joint it follows: "HitHead" (tagged "Head"),
    /// "HitChest", "HitPelvis", and one per upper and lower arm and leg.
    /// </summary>
    public static void AddHitBoxes(HumanoidRig rig)
    {
        void Box(string n, Transform parent, Vector3 centre, Vector3 size, string tag = "Untagged")
        {
            var go = new GameObject(n) { layer = Layers.Enemy, tag = tag };
            go.transform.SetParent(parent, false);
            go.transform.localPosition = centre;
            go.AddComponent<BoxCollider>().size = size;
        }
        Box("HitHead", rig.head, new Vector3(0, 0.13f, 0), new Vector3(0.26f, 0.3f, 0.28f), "Head");
        Box("HitChest", rig.spine, new Vector3(0, 0.25f, 0), new Vector3(0.42f, 0.5f, 0.28f));
        Box("HitPelvis", rig.hips, new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.24f, 0.24f));
        Box("HitLeftUpperArm", rig.leftUpperArm, new Vector3(0, -0.14f, 0), new Vector3(0.13f, 0.3f, 0.13f));
        Box("HitRightUpperArm", rig.rightUpperArm, new Vector3(0, -0.14f, 0), new Vector3(0.13f, 0.3f, 0.13f));
        Box("HitLeftLowerArm", rig.leftLowerArm, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.3f, 0.11f));
        Box("HitRightLowerArm", rig.rightLowerArm, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.3f, 0.11f));
        Box("HitLeftUpperLeg", rig.leftUpperLeg, new Vector3(0, -rig.thighLength / 2, 0), new Vector3(0.17f, rig.thighLength, 0.18f));
        Box("HitRightUpperLeg", rig.rightUpperLeg, new Vector3(0, -rig.thighLength / 2, 0), new Vector3(0.17f, rig.thighLength, 0.18f));
        Box("HitLeftLowerLeg", rig.leftLowerLeg, new Vector3(0, -rig.shinLength / 2, 0), new Vector3(0.14f, rig.shinLength, 0.15f));
        Box("HitRightLowerLeg", rig.rightLowerLeg, new Vector3(0, -rig.shinLength / 2, 0), new Vector3(0.14f, rig.shinLength, 0.15f));
    }
}
