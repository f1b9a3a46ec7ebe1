// First-person models of the eleven guns and the grenade, built from primitives, with their draw, idle, fire and reload clips.
using System.Numerics;

namespace Moravane.Game.Combat.Models;

/// <summary>Collects primitive parts into one mesh for a model piece.</summary>
sealed class ShapeKit
{
    /// <summary>
    /// Parts gathered so far, each with its own transform and colour. Make does not empty the list,
    /// so a second Make on the same kit would build the same parts again; the code here starts a
    /// new kit for each piece.
    /// </summary>
    readonly List<(Mesh, Matrix4x4, Color)> parts = new();
    /// <summary>
    /// System.Numerics multiplies row vectors, so the left matrix acts first: the part turns about
    /// its own centre and is then moved to its place. In the reverse order the offset itself would
    /// be rotated and tilted parts would swing away from where they are listed.
    /// </summary>
    static Matrix4x4 M(Vector3 at, Vector3 euler) =>
        Matrix4x4.CreateFromQuaternion(Rotation.Euler(euler)) * Matrix4x4.CreateTranslation(at);

    /// <summary>
    /// The adding methods return the kit itself, which is what lets a whole piece be written as one
    /// chain ending in Make. Sizes are full edge lengths and the position is the box's centre, in
    /// the coordinates of the piece.
    /// </summary>
    public ShapeKit Box(float x, float y, float z, Vector3 at, Color c, Vector3 euler = default)
    { parts.Add((Mesh.Box(new Vector3(x, y, z)), M(at, euler), c)); return this; }
    /// <summary>A cylinder along Z (barrels, tubes).</summary>
    public ShapeKit Tube(float radius, float length, Vector3 at, Color c, Vector3 euler = default)
    { parts.Add((Mesh.Cylinder(radius, length, 14), M(at, euler + new Vector3(90, 0, 0)), c)); return this; }
    /// <summary>A box with rounded edges (receivers, grips, stocks).</summary>
    public ShapeKit RBox(float x, float y, float z, Vector3 at, Color c, Vector3 euler = default, float round = 0.006f)
    { parts.Add((MeshShapes.RoundedBox(new Vector3(x, y, z), round), M(at, euler), c)); return this; }
    /// <summary>
    /// Takes no rotation, since turning a ball about its centre does not change its shape.
    /// </summary>
    public ShapeKit Ball(float radius, Vector3 at, Color c)
    { parts.Add((Mesh.Sphere(radius, 12, 8), M(at, default), c)); return this; }

    /// <summary>
    /// Merges the gathered parts into one mesh on a new child object. Part positions are relative
    /// to that object, so localPos moves the whole piece and is also the pivot about which a clip
    /// turns it.
    /// </summary>
    public GameObject Make(string name, Transform parent, Vector3 localPos = default)
    {
        // The object is put on the weapon layer like the other objects of the model; a piece left
        // on another layer would not be treated with the rest of the gun.
        var go = new GameObject(name) { layer = KitLayers.Weapon };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        // The part colours travel into Combine with the parts, so the renderer itself gets plain
        // white. A kit without parts yields an object with no renderer.
        if (parts.Count > 0) MeshRenderer.Attach(go, Mesh.Combine(parts, name), Color.white);
        return go;
    }
}

/// <summary>What a built gun model offers to the player builder.</summary>
public sealed class GunModel
{
    /// <summary>
    /// Carries the KitAnimation and the ZR_WeaponSound; the pieces, arms and points hang below it,
    /// so a pose of the whole model moves them together.
    /// </summary>
    public GameObject root = null!;
    public KitAnimation animation = null!;
    /// <summary>
    /// Set by every case of Build, because the flash is attached to it and the default shell point
    /// is measured from it.
    /// </summary>
    public Transform muzzle = null!;
    /// <summary>
    /// A case may place this itself, as the double pistol does; otherwise Build derives it from the
    /// muzzle.
    /// </summary>
    public Transform shell = null!;
    /// <summary>
    /// A child of muzzle, so it follows the barrel through the recoil.
    /// </summary>
    public GameObject flash = null!;
    /// <summary>
    /// Every gun supplies these three, since Build registers them without a null check. For the
    /// M4A1 they are the set without silencer, for the grenade shoot is the throw.
    /// </summary>
    public KitClip draw = null!, shoot = null!, reload = null!;
    /// <summary>Extra clips by name (the M4A1's silenced set, the DoubleDeagle's hands, the grenade throw).</summary>
    public readonly Dictionary<string, KitClip> extra = new();
    /// <summary>
    /// Set for the M4A1 alone; null for the other models.
    /// </summary>
    public GameObject? silencer;
    /// <summary>
    /// Set for the double pistol alone, where each gun has its own muzzle and shell point; null
    /// elsewhere.
    /// </summary>
    public Transform? muzzleLeft, muzzleRight, shellLeft, shellRight;
    /// <summary>
    /// Set for the grenade alone: the visible grenade in the hand, and a point 0.2 ahead of the
    /// model's origin.
    /// </summary>
    public Transform? grenadeInHand, grenadePoint;
}

/// <summary>
/// Builds a model in fixed steps: pieces and arms first, then the points and clips of the chosen
/// gun, then the parts common to all models. The muzzle points along negative Z, Y is up and the
/// right hand is at positive X. Pieces that a clip moves ("mag", "pump", "bolt", "LeftGun",
/// "RightGun") are separate objects, and their names must equal the strings given to Part. Key
/// times are fractions of a clip's length, while event times given to On are seconds.
/// </summary>
public static class GunModels
{
    /// <summary>
    /// Shared palette. Shades are made where needed by multiplying, for example Steel * 0.8f for a
    /// darker cover or Black * 1.2f for a lighter receiver, so changing a colour here shifts its
    /// shades on every gun using it.
    /// </summary>
    static readonly Color Metal = Color.FromHex(0x2a2c30), Steel = Color.FromHex(0x55595f), Wood = Color.FromHex(0x7a4a25),
        Poly = Color.FromHex(0x33362f), Tan = Color.FromHex(0xa89268), Olive = Color.FromHex(0x4f5b38), Sleeve = Color.FromHex(0x3d4a5c),
        Glove = Color.FromHex(0x2b2b2b), Skin = Color.FromHex(0xc98f6b), Lens = Color.FromHex(0x6fb3d9), Chrome = Color.FromHex(0x9aa1a8),
        Bakelite = Color.FromHex(0x5a2812), Black = Color.FromHex(0x1c1d20), Gunmetal = Color.FromHex(0x6a6f76), Brass = Color.FromHex(0xb8913a),
        Sand = Color.FromHex(0x8c7a58), Red = Color.FromHex(0xa33a2a);

    /// <summary>
    /// Shorthand for a pose: offset first, then pitch, yaw and roll in degrees, with omitted angles
    /// at 0. P(0, -0.35f, 0.05f, -20) is 0.35 down, 0.05 back and pitched by -20.
    /// </summary>
    static KitPose P(float x, float y, float z, float pitch = 0, float yaw = 0, float roll = 0) => new(new Vector3(x, y, z), new Vector3(pitch, yaw, roll));

    /// <summary>The flash: a star of crossed blades and a core, unlit, drawn over the world with the gun.</summary>
    public static GameObject Flash(Transform muzzle, float size)
    {
        // Every measure is a multiple of size, so one number scales the whole star. The long core
        // reaches forward out of the barrel: at size 0.15 it is 0.18 long with its centre at
        // -0.075, so it runs from 0.015 behind the muzzle to 0.165 ahead of it.
        var k = new ShapeKit()
            .Box(size * 0.9f, size * 0.14f, size * 0.02f, Vector3.Zero, Color.white)
            .Box(size * 0.14f, size * 0.9f, size * 0.02f, Vector3.Zero, Color.white)
            .Box(size * 0.6f, size * 0.1f, size * 0.02f, Vector3.Zero, Color.white, new Vector3(0, 0, 45))
            .Box(size * 0.6f, size * 0.1f, size * 0.02f, Vector3.Zero, Color.white, new Vector3(0, 0, -45))
            .Box(size * 0.16f, size * 0.16f, size * 1.2f, new Vector3(0, 0, -size * 0.5f), Color.white)
            .Ball(size * 0.2f, Vector3.Zero, Color.white);
        var go = k.Make("MuzzleFlash", muzzle);
        // The renderer exists because the kit above has parts; Make attaches none to an empty kit.
        var r = go.GetComponent<MeshRenderer>()!;
        // The material starts with alpha 0, so a newly built gun does not show a standing flash.
        // It has to be transparent for that alpha to count.
        r.material = new Material(new Color(1f, 0.7f, 0.32f, 0f), unlit: true, transparent: true) { ignoreFog = true };
        go.AddComponent<KitHideOnZoomExempt>();
        go.AddComponent<ZR_MuzzleFlash>();
        return go;
    }

    /// <summary>
    /// An empty marker without a mesh. It is a child, so its world position follows the animated
    /// gun; the offset is in the parent's own coordinates, which matters for points placed under
    /// LeftGun or RightGun.
    /// </summary>
    static Transform Point(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name) { layer = KitLayers.Weapon };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go.transform;
    }

    // ---- arms ----
    static void RightArm(Transform parent, Vector3 grip)
    {
        // The glove sits at the grip and the sleeve runs back, down and to the right from it,
        // towards the player. For the AK47's grip (0, -0.03, 0) the sleeve's centre lands at
        // (0.06, -0.1, 0.24). Moving the grip moves both together.
        new ShapeKit()
            .Box(0.05f, 0.06f, 0.07f, grip + new Vector3(0.012f, -0.01f, 0.01f), Glove)
            .Box(0.075f, 0.075f, 0.42f, grip + new Vector3(0.06f, -0.07f, 0.24f), Sleeve, new Vector3(14, -12, 0))
            .Make("RightArm", parent);
    }
    /// <summary>
    /// The supporting arm, reaching in from the left, hence the negative X offsets and the wider
    /// yaw of 28. It hangs from the model and not from the magazine, so it stays on the gun while a
    /// reload moves "mag".
    /// </summary>
    static void LeftArm(Transform parent, Vector3 hand)
    {
        new ShapeKit()
            .Box(0.055f, 0.05f, 0.08f, hand + new Vector3(-0.01f, -0.02f, 0), Glove)
            .Box(0.075f, 0.075f, 0.45f, hand + new Vector3(-0.12f, -0.09f, 0.2f), Sleeve, new Vector3(12, 28, 0))
            .Make("LeftArm", parent);
    }

    // ---- clips ----
    static KitClip Draw(string name, float len) => new(name, len, KitClip.Keys((0, P(0, -0.22f, 0.05f, -35, 0, 10)), (1, KitPose.Rest)));
    /// <summary>
    /// A slow sway. The phase runs from 0 to 1 over 3.2 s and each wave completes whole turns in it
    /// (one for height and yaw, two for pitch), so the end meets the start and the loop has no
    /// jump. A factor that is not a whole number would make it jerk once per round.
    /// </summary>
    static KitClip Idle() => new("idle", 3.2f, t => P(0, MathF.Sin(t * MathF.Tau) * 0.003f, 0, MathF.Sin(t * MathF.Tau * 2) * 0.3f, MathF.Cos(t * MathF.Tau) * 0.25f), loop: true);
    /// <summary>
    /// The recoil peaks at 12% of the clip and eases back to rest over the remainder. Kick scales
    /// lift, pitch and roll, while back is used as given. For the Deagle (0.24 s, kick 2.2, back
    /// 0.05) the peak comes at about 0.029 s with a lift of 0.0132, a pitch of 11 and a roll of
    /// 1.76.
    /// </summary>
    static KitClip Shoot(string name, float len, float kick, float back) => new(name, len, KitClip.Keys(
        (0, KitPose.Rest), (0.12f, P(0, 0.006f * kick, back, 5f * kick, 0, 0.8f * kick)), (1, KitPose.Rest)));
    /// <summary>
    /// The common magazine change: the gun tilts until 14%, is held until 86% and returns, while
    /// "mag" drops out between 20% and 32% and is back in by 62%. In a 2 s reload that is out from
    /// 0.4 to 0.64 s and in by 1.24 s. These keys stretch with the length, but the noises that
    /// callers add stay at fixed seconds, so a changed reload time calls for a look at both.
    /// </summary>
    static KitClip Reload(string name, float len, float roll = 28) => new KitClip(name, len, KitClip.Keys(
            (0, KitPose.Rest), (0.14f, P(0.02f, -0.05f, 0.02f, 8, -6, roll)), (0.86f, P(0.02f, -0.05f, 0.02f, 8, -6, roll)), (1, KitPose.Rest)))
        .Part("mag", KitClip.Keys((0, KitPose.Rest), (0.2f, KitPose.Rest), (0.32f, P(0, -0.35f, 0.05f, -20)), (0.48f, P(0, -0.35f, 0.05f, -20)),
            (0.62f, KitPose.Rest)));

    /// <summary>Builds the model of a gun of the table ("02AK47") or the grenade ("11Grenade") under <paramref name="parent"/>.</summary>
    public static GunModel Build(string kitName, Transform parent)
    {
        var m = new GunModel();
        // The root is made and parented first, because every piece below is placed in its local
        // coordinates.
        var root = new GameObject("model") { layer = KitLayers.Weapon };
        root.transform.SetParent(parent, false);
        m.root = root;
        var t = root.transform;
        // The name must be one the table knows: the result is used on the next line without a null
        // check.
        var spec = CombatTable.ByKitName(kitName)!;
        // Taking the reload clip's length from the table keeps the visible reload as long as the
        // rule says.
        float rl = spec.ReloadSeconds;
        // There is no default branch. A new gun needs a case that sets at least muzzle, draw,
        // shoot and reload, since the shared steps after the switch use them.
        switch (kitName)
        {
            case "01Deagle":
                Pistol(t, "gun", Vector3.Zero, Gunmetal, Black);
                RightArm(t, new Vector3(0, -0.04f, 0.02f));
                m.muzzle = Point("Muzzle", t, new Vector3(0, 0.05f, -0.2f));
                m.draw = Draw("draw", 0.45f);
                m.shoot = Shoot("shoot", 0.24f, 2.2f, 0.05f);
                // The event strings are method names of ZR_WeaponSound and must match letter for
                // letter, including "Deagel".
                m.reload = Reload("reload", rl).On(0.35f, "Play_Deagle_clipout").On(1.05f, "Play_Deagel_clipin");
                break;
            case "01DoubleDeagle":
            {
                // Each gun gets a container of its own so that a shot can move one hand and leave
                // the other still. The containers' names are the targets of the Part calls below.
                var left = new GameObject("LeftGun") { layer = KitLayers.Weapon };
                left.transform.SetParent(t, false); left.transform.localPosition = new Vector3(-0.3f, 0, 0);
                var right = new GameObject("RightGun") { layer = KitLayers.Weapon };
                right.transform.SetParent(t, false);
                Pistol(left.transform, "gunL", Vector3.Zero, Chrome, Brass * 0.8f);
                Pistol(right.transform, "gunR", Vector3.Zero, Chrome, Brass * 0.8f);
                RightArm(right.transform, new Vector3(0, -0.04f, 0.02f));
                // The mirror image of what RightArm builds at the same grip: X offsets and yaw
                // change sign, the rest is equal. LeftArm would not do, as it makes a supporting
                // arm that reaches across.
                new ShapeKit().Box(0.05f, 0.06f, 0.07f, new Vector3(-0.012f, -0.05f, 0.03f), Glove)
                    .Box(0.075f, 0.075f, 0.42f, new Vector3(-0.06f, -0.11f, 0.26f), Sleeve, new Vector3(14, 12, 0)).Make("LeftArm", left.transform);
                m.muzzleLeft = Point("muzzleLeftPoint", left.transform, new Vector3(0, 0.05f, -0.2f));
                m.muzzleRight = Point("muzzleRightPoint", right.transform, new Vector3(0, 0.05f, -0.2f));
                m.shellLeft = Point("shellLeftPoint", left.transform, new Vector3(0.02f, 0.06f, -0.05f));
                m.shellRight = Point("shellRightPoint", right.transform, new Vector3(0.02f, 0.06f, -0.05f));
                // The general muzzle sits exactly on the left one, so the shared flash belongs to
                // the left gun at first.
                m.muzzle = Point("Muzzle", m.muzzleLeft, Vector3.Zero);
                // Setting this keeps the default below from applying. That default adds to the
                // muzzle's local position, which is zero here because it is relative to the left
                // muzzle point.
                m.shell = Point("Shell", m.shellLeft, Vector3.Zero);
                // One shot of one gun, 0.14 s long with its peak at 0.028 s. With last set, the
                // gun ends slightly lowered and pitched down and not at rest, which marks its
                // final round. The event at 0 s reports the shot as soon as the clip starts.
                KitClip Hand(string name, string gun, bool last) => new KitClip(name, 0.14f)
                    .Part(gun, KitClip.Keys((0, KitPose.Rest), (0.2f, P(0, 0.012f, 0.06f, 12, 0, gun == "LeftGun" ? -3 : 3)), (1, last ? P(0, -0.02f, 0, -6) : KitPose.Rest)))
                    .On(0f, "UpdateShootAni");
                // The second-last clips move exactly like the ordinary ones and differ by name
                // alone; the two last clips are the ones with the lowered end pose.
                foreach (var (n, g, l) in new[] { ("leftShoot", "LeftGun", false), ("rightShoot", "RightGun", false), ("leftSecondLastShoot", "LeftGun", false),
                             ("rightSecondLastShoot", "RightGun", false), ("leftLastShoot", "LeftGun", true), ("rightLastShoot", "RightGun", true) })
                    m.extra[n] = Hand(n, g, l);
                m.draw = Draw("draw", 0.5f);
                // The same clip object as the entry in extra, not a copy, so an event added to one
                // is on both.
                m.shoot = m.extra["leftShoot"];
                // The model dips as a whole and no "mag" part is moved, unlike in Reload. The
                // final event falls on the clip's very end, when both guns count as loaded.
                m.reload = new KitClip("reload", rl, KitClip.Keys((0, KitPose.Rest), (0.15f, P(0, -0.12f, 0.04f, 25)), (0.85f, P(0, -0.12f, 0.04f, 25)), (1, KitPose.Rest)))
                    .On(0.3f, "Play_Deagle_clipout").On(0.85f, "Play_Deagel_clipin").On(1.25f, "Play_Deagle_clipout").On(1.8f, "Play_Deagel_clipin")
                    .On(rl, "AfterReloadSetShootAni");
                // Centres the pair: with the left gun at -0.3, the guns end up at -0.16 and 0.14
                // from the parent.
                root.transform.localPosition = new Vector3(0.14f, 0, 0);
                break;
            }
            case "02AK47":
                // The body is one rigid mesh. The front tube is centred at -0.735 and 0.05 long,
                // so it ends at -0.76, which is where the muzzle point below is set; a changed
                // barrel needs both numbers changed.
                new ShapeKit()
                    .RBox(0.045f, 0.06f, 0.34f, new Vector3(0, 0.04f, -0.12f), Metal)
                    .RBox(0.04f, 0.02f, 0.3f, new Vector3(0, 0.077f, -0.1f), Steel * 0.8f, round: 0.008f)
                    .RBox(0.038f, 0.05f, 0.26f, new Vector3(0, 0.038f, 0.17f), Wood, new Vector3(-3, 0, 0), 0.01f)
                    .RBox(0.036f, 0.05f, 0.2f, new Vector3(0, 0.0f, 0.2f), Wood, new Vector3(-14, 0, 0), 0.01f)
                    .RBox(0.044f, 0.11f, 0.018f, new Vector3(0, 0.0f, 0.305f), Metal, new Vector3(-8, 0, 0), 0.004f)
                    .RBox(0.05f, 0.045f, 0.2f, new Vector3(0, 0.025f, -0.38f), Wood, round: 0.012f)
                    .RBox(0.04f, 0.026f, 0.15f, new Vector3(0, 0.072f, -0.36f), Wood, round: 0.01f)
                    .Tube(0.009f, 0.34f, new Vector3(0, 0.05f, -0.58f), Steel)
                    .Tube(0.007f, 0.22f, new Vector3(0, 0.075f, -0.42f), Steel)
                    .Tube(0.013f, 0.05f, new Vector3(0, 0.05f, -0.735f), Metal)
                    .Box(0.01f, 0.035f, 0.012f, new Vector3(0, 0.07f, -0.7f), Metal)
                    .Box(0.024f, 0.012f, 0.03f, new Vector3(0, 0.078f, -0.28f), Metal)
                    .Box(0.006f, 0.008f, 0.07f, new Vector3(0, -0.006f, -0.06f), Steel)
                    .RBox(0.03f, 0.085f, 0.042f, new Vector3(0, -0.02f, 0.0f), Wood, new Vector3(-18, 0, 0), 0.01f)
                    .Make("body", t);
                // The curve is made of three overlapping boxes, each lower, further forward and
                // tilted more than the one before (-8, -20, -32). Being its own piece named "mag"
                // lets Reload pull it out.
                new ShapeKit()
                    .RBox(0.034f, 0.075f, 0.06f, new Vector3(0, -0.032f, 0), Bakelite, new Vector3(-8, 0, 0))
                    .RBox(0.033f, 0.07f, 0.058f, new Vector3(0, -0.085f, -0.013f), Bakelite, new Vector3(-20, 0, 0))
                    .RBox(0.032f, 0.065f, 0.056f, new Vector3(0, -0.132f, -0.034f), Bakelite, new Vector3(-32, 0, 0))
                    .Make("mag", t, new Vector3(0, -0.01f, -0.14f));
                RightArm(t, new Vector3(0, -0.03f, 0.0f)); LeftArm(t, new Vector3(0, 0.0f, -0.4f));
                m.muzzle = Point("Muzzle", t, new Vector3(0, 0.05f, -0.76f));
                m.draw = Draw("draw", 0.5f).On(0.15f, "Play_AK47_boltpull");
                m.shoot = Shoot("shoot", 0.1f, 1f, 0.03f);
                m.reload = Reload("reload", rl).On(0.42f, "Play_AK47_clipout").On(1.35f, "Play_AK47_clipin").On(1.9f, "Play_AK47_boltpull");
                break;
            case "03M4A1":
                // The barrel tip is centred at -0.68 with length 0.04 and so ends at the muzzle
                // point's -0.7.
                new ShapeKit()
                    .RBox(0.042f, 0.055f, 0.3f, new Vector3(0, 0.045f, -0.1f), Black)
                    .RBox(0.04f, 0.05f, 0.17f, new Vector3(0, 0.0f, -0.09f), Black * 1.2f)
                    .Box(0.02f, 0.014f, 0.2f, new Vector3(0, 0.108f, -0.06f), Black)
                    .Box(0.014f, 0.032f, 0.02f, new Vector3(0, 0.088f, 0.02f), Black)
                    .Box(0.014f, 0.032f, 0.02f, new Vector3(0, 0.088f, -0.14f), Black)
                    .Box(0.022f, 0.018f, 0.02f, new Vector3(0, 0.12f, 0.03f), Black)
                    .Tube(0.027f, 0.24f, new Vector3(0, 0.04f, -0.37f), Poly)
                    .Tube(0.029f, 0.02f, new Vector3(0, 0.04f, -0.255f), Black)
                    .Tube(0.009f, 0.2f, new Vector3(0, 0.045f, -0.58f), Steel)
                    .Tube(0.012f, 0.04f, new Vector3(0, 0.045f, -0.68f), Black)
                    .Box(0.01f, 0.055f, 0.014f, new Vector3(0, 0.09f, -0.5f), Black)
                    .Box(0.02f, 0.014f, 0.03f, new Vector3(0, 0.07f, -0.5f), Black)
                    .Tube(0.014f, 0.16f, new Vector3(0, 0.05f, 0.11f), Black)
                    .RBox(0.036f, 0.08f, 0.15f, new Vector3(0, 0.028f, 0.22f), Poly, round: 0.012f)
                    .Box(0.006f, 0.008f, 0.07f, new Vector3(0, -0.03f, -0.06f), Black)
                    .RBox(0.03f, 0.085f, 0.04f, new Vector3(0, -0.04f, 0.01f), Poly, new Vector3(-18, 0, 0), 0.01f)
                    .Make("body", t);
                new ShapeKit()
                    .RBox(0.028f, 0.09f, 0.056f, new Vector3(0, -0.04f, 0), Metal, new Vector3(-4, 0, 0))
                    .RBox(0.027f, 0.07f, 0.054f, new Vector3(0, -0.115f, -0.01f), Metal, new Vector3(-12, 0, 0))
                    .Make("mag", t, new Vector3(0, -0.01f, -0.13f));
                // A separate object, so it can be switched on and off without rebuilding the gun.
                // It covers -0.675 to -0.845 and so overlaps the barrel tip a little, leaving no
                // gap. It is built switched on.
                m.silencer = new ShapeKit().Tube(0.018f, 0.17f, Vector3.Zero, Steel).Make("Silencer", t, new Vector3(0, 0.045f, -0.76f));
                RightArm(t, new Vector3(0, -0.03f, 0.0f)); LeftArm(t, new Vector3(0, 0.0f, -0.37f));
                m.muzzle = Point("Muzzle", t, new Vector3(0, 0.045f, -0.7f));
                m.draw = Draw("draw", 0.5f).On(0.1f, "Play_M4A1_deploy");
                m.shoot = Shoot("shoot_unsil", 0.1f, 0.9f, 0.028f);
                m.reload = Reload("reload_unsil", rl).On(0.4f, "Play_M4A1_clipout").On(1.3f, "Play_M4A1_clipin").On(1.85f, "Play_M4A1_boltpull");
                // The keys of extra are not the clips' own names: "draw_unsil" holds the clip
                // named "draw", and "draw" holds the one named "draw_sil". For shoot and reload,
                // key and clip name agree. Check which of the two a caller uses before renaming.
                m.extra["draw_unsil"] = m.draw;
                m.extra["draw"] = Draw("draw_sil", 0.5f).On(0.1f, "Play_M4A1_deploy");
                // The silenced shot has the same length as the plain one but a softer kick: 0.7
                // against 0.9, and 0.022 back against 0.028.
                m.extra["shoot"] = Shoot("shoot", 0.1f, 0.7f, 0.022f);
                m.extra["reload"] = Reload("reload", rl).On(0.4f, "Play_M4A1_clipout").On(1.3f, "Play_M4A1_clipin").On(1.85f, "Play_M4A1_boltpull");
                // The gun is held turned from 20% to 80%, which is 0.28 to 1.12 s. The noise at
                // 0.55 s and the model's appearance at 0.6 s both fall into that hold.
                m.extra["add_silencer"] = new KitClip("add_silencer", 1.4f, KitClip.Keys((0, KitPose.Rest), (0.2f, P(-0.06f, 0.02f, 0.05f, 10, 30, -20)), (0.8f, P(-0.06f, 0.02f, 0.05f, 10, 30, -20)), (1, KitPose.Rest)))
                    .On(0.55f, "Play_M4A1_silencer_on").On(0.6f, "ShowSilencerModel");
                // The same motion as for fitting; the noise and the closing event, which hides the
                // model, are what differ.
                m.extra["detach_silencer"] = new KitClip("detach_silencer", 1.4f, KitClip.Keys((0, KitPose.Rest), (0.2f, P(-0.06f, 0.02f, 0.05f, 10, 30, -20)), (0.8f, P(-0.06f, 0.02f, 0.05f, 10, 30, -20)), (1, KitPose.Rest)))
                    .On(0.55f, "Play_M4A1_silencer_off").On(0.6f, "HideSilencerModel");
                break;
            case "04MAC10":
                new ShapeKit()
                    .RBox(0.05f, 0.075f, 0.22f, new Vector3(0, 0.04f, -0.08f), Metal, round: 0.004f)
                    .Box(0.052f, 0.012f, 0.2f, new Vector3(0, 0.082f, -0.08f), Metal * 0.8f)
                    .Box(0.014f, 0.016f, 0.04f, new Vector3(0, 0.094f, -0.04f), Metal)
                    .Tube(0.008f, 0.07f, new Vector3(0, 0.05f, -0.22f), Steel)
                    .Tube(0.016f, 0.03f, new Vector3(0, 0.05f, -0.2f), Metal)
                    .Box(0.008f, 0.008f, 0.2f, new Vector3(0.022f, 0.02f, 0.12f), Steel)
                    .Box(0.008f, 0.008f, 0.2f, new Vector3(-0.022f, 0.02f, 0.12f), Steel)
                    .RBox(0.052f, 0.05f, 0.014f, new Vector3(0, 0.01f, 0.22f), Steel, round: 0.005f)
                    .Box(0.04f, 0.02f, 0.02f, new Vector3(0, 0.0f, 0.14f), Poly)
                    .Box(0.006f, 0.04f, 0.05f, new Vector3(0, -0.01f, -0.06f), Metal)
                    .Box(0.012f, 0.006f, 0.05f, new Vector3(0, 0.004f, -0.15f), Metal, new Vector3(-30, 0, 0))
                    .Make("body", t);
                // The magazine box doubles as the visible grip, which is why the right hand is
                // placed at the same Z of -0.02.
                new ShapeKit().RBox(0.034f, 0.16f, 0.045f, new Vector3(0, -0.08f, 0), Poly, round: 0.005f).Box(0.038f, 0.012f, 0.05f, new Vector3(0, -0.163f, 0), Black)
                    .Make("mag", t, new Vector3(0, 0.0f, -0.02f));
                RightArm(t, new Vector3(0, -0.04f, -0.02f)); LeftArm(t, new Vector3(0, 0.01f, -0.16f));
                m.muzzle = Point("Muzzle", t, new Vector3(0, 0.05f, -0.26f));
                m.draw = Draw("draw", 0.4f).On(0.12f, "Play_MAC10_boltpull");
                m.shoot = Shoot("shoot", 0.065f, 0.8f, 0.02f);
                m.reload = Reload("reload", rl).On(0.35f, "Play_MAC10_clipout").On(1.1f, "Play_MAC10_clipin").On(1.6f, "Play_MAC10_boltpull");
                break;
            case "05P90":
                new ShapeKit()
                    .RBox(0.06f, 0.085f, 0.42f, new Vector3(0, 0.03f, -0.08f), Poly, round: 0.025f)
                    .RBox(0.05f, 0.07f, 0.09f, new Vector3(0, -0.02f, 0.12f), Poly, round: 0.02f)
                    .RBox(0.03f, 0.05f, 0.07f, new Vector3(0, -0.04f, -0.1f), Poly * 0.8f, round: 0.012f)
                    .Tube(0.009f, 0.06f, new Vector3(0, 0.04f, -0.32f), Steel)
                    .RBox(0.024f, 0.034f, 0.07f, new Vector3(0, 0.115f, -0.08f), Metal, round: 0.006f)
                    .Tube(0.014f, 0.01f, new Vector3(0, 0.115f, -0.04f), Lens)
                    .Make("body", t);
                // The magazine lies flat along the top of the body, so it cannot leave downwards
                // as in the shared Reload.
                new ShapeKit().RBox(0.042f, 0.022f, 0.27f, Vector3.Zero, Tan, round: 0.008f).Make("mag", t, new Vector3(0, 0.085f, -0.1f));
                RightArm(t, new Vector3(0, -0.03f, 0.0f)); LeftArm(t, new Vector3(0, -0.01f, -0.24f));
                m.muzzle = Point("Muzzle", t, new Vector3(0, 0.04f, -0.36f));
                m.draw = Draw("draw", 0.45f).On(0.15f, "Play_P90_boltpull");
                m.shoot = Shoot("shoot", 0.06f, 0.7f, 0.018f);
                // Written out for that reason: "mag" lifts by 0.25 and tips by 30, stays off until
                // 50% and is back by 64%. The release noise comes first, before the clipout.
                m.reload = new KitClip("reload", rl, KitClip.Keys((0, KitPose.Rest), (0.15f, P(0.02f, -0.04f, 0.02f, 12, -10, 30)), (0.85f, P(0.02f, -0.04f, 0.02f, 12, -10, 30)), (1, KitPose.Rest)))
                    .Part("mag", KitClip.Keys((0, KitPose.Rest), (0.2f, KitPose.Rest), (0.32f, P(0, 0.25f, 0.1f, 30)), (0.5f, P(0, 0.25f, 0.1f, 30)), (0.64f, KitPose.Rest)))
                    .On(0.3f, "Play_P90_cliprelease").On(0.55f, "Play_P90_clipout").On(1.5f, "Play_P90_clipin").On(2.1f, "Play_P90_boltpull");
                break;
            case "06AUG":
                new ShapeKit()
                    .RBox(0.056f, 0.085f, 0.42f, new Vector3(0, 0.02f, 0.0f), Olive, round: 0.02f)
                    .RBox(0.05f, 0.05f, 0.14f, new Vector3(0, 0.015f, -0.27f), Olive, round: 0.015f)
                    .RBox(0.046f, 0.1f, 0.06f, new Vector3(0, 0.0f, 0.19f), Olive * 0.9f, round: 0.015f)
                    .Tube(0.022f, 0.2f, new Vector3(0, 0.12f, -0.12f), Poly)
                    .Tube(0.026f, 0.03f, new Vector3(0, 0.12f, -0.23f), Poly)
                    .Tube(0.024f, 0.02f, new Vector3(0, 0.12f, -0.02f), Lens)
                    .Box(0.012f, 0.05f, 0.03f, new Vector3(0, 0.085f, -0.08f), Poly)
                    .Box(0.012f, 0.05f, 0.03f, new Vector3(0, 0.085f, -0.17f), Poly)
                    .Tube(0.01f, 0.22f, new Vector3(0, 0.03f, -0.42f), Steel)
                    .Tube(0.014f, 0.04f, new Vector3(0, 0.03f, -0.52f), Metal)
                    .RBox(0.025f, 0.09f, 0.03f, new Vector3(0, -0.06f, -0.25f), Olive, new Vector3(15, 0, 0), 0.01f)
                    .RBox(0.018f, 0.012f, 0.2f, new Vector3(0, -0.072f, -0.13f), Olive * 0.85f, round: 0.005f)
                    .RBox(0.028f, 0.08f, 0.038f, new Vector3(0, -0.06f, -0.04f), Olive, new Vector3(-12, 0, 0), 0.01f)
                    .Make("body", t);
                // The magazine sits behind the grip, at Z 0.1 against -0.04, so the shared Reload
                // drops it from the rear of the gun.
                new ShapeKit().RBox(0.03f, 0.13f, 0.05f, new Vector3(0, -0.055f, 0), Color.FromHex(0x3a4a4e), new Vector3(-10, 0, 0)).Make("mag", t, new Vector3(0, -0.02f, 0.1f));
                RightArm(t, new Vector3(0, -0.03f, -0.04f)); LeftArm(t, new Vector3(0, -0.06f, -0.22f));
                m.muzzle = Point("Muzzle", t, new Vector3(0, 0.03f, -0.52f));
                m.draw = Draw("draw", 0.5f).On(0.1f, "Play_AUG_clipforearm").On(0.3f, "Play_AUG_boltpull");
                m.shoot = Shoot("shoot", 0.095f, 0.8f, 0.024f);
                // Four noises at fixed seconds; the reload time must stay above 2.05 s for the
                // last one to lie within the clip.
                m.reload = Reload("reload", rl).On(0.4f, "Play_AUG_clipout").On(1.3f, "Play_AUG_clipin").On(1.8f, "Play_AUG_boltpull").On(2.05f, "Play_AUG_boltslap");
                break;
            case "07Bazooka":
                new ShapeKit()
                    .Tube(0.065f, 1.1f, new Vector3(0, 0.09f, -0.18f), Olive)
                    .Tube(0.075f, 0.08f, new Vector3(0, 0.09f, -0.72f), Metal)
                    .Tube(0.075f, 0.1f, new Vector3(0, 0.09f, 0.36f), Metal)
                    .Box(0.03f, 0.1f, 0.04f, new Vector3(0, 0.0f, 0.0f), Metal, new Vector3(-15, 0, 0))
                    .Box(0.03f, 0.09f, 0.04f, new Vector3(0, 0.0f, -0.3f), Metal)
                    .Box(0.03f, 0.05f, 0.08f, new Vector3(-0.07f, 0.15f, -0.25f), Metal)
                    .Make("body", t);
                // Here "mag" is the rocket, whose head shows at the front opening of the tube.
                new ShapeKit().Ball(0.05f, new Vector3(0, 0, -0.02f), Olive).Tube(0.04f, 0.08f, new Vector3(0, 0, 0.04f), Olive)
                    .Make("mag", t, new Vector3(0, 0.09f, -0.74f));
                RightArm(t, new Vector3(0, -0.03f, 0.0f)); LeftArm(t, new Vector3(0, -0.02f, -0.3f));
                m.muzzle = Point("Muzzle", t, new Vector3(0, 0.09f, -0.8f));
                m.draw = Draw("draw", 0.6f);
                m.shoot = Shoot("shoot", 0.5f, 3f, 0.09f);
                // The rocket starts 0.5 ahead of the tube, waits there until 35% and slides in by
                // 60%. It starts displaced, because the tube is empty when a reload begins.
                m.reload = new KitClip("reload", rl, KitClip.Keys((0, KitPose.Rest), (0.15f, P(0, -0.1f, 0.05f, 20, 0, 12)), (0.85f, P(0, -0.1f, 0.05f, 20, 0, 12)), (1, KitPose.Rest)))
                    .Part("mag", KitClip.Keys((0, P(0, 0, -0.5f)), (0.35f, P(0, 0, -0.5f)), (0.6f, KitPose.Rest)))
                    .On(0.8f, "Play_Bazooka_boltpull").On(2.2f, "Play_Bazooka_boltdown");
                // Moves the big tube aside on the root, so hands, rocket and points shift with it
                // and their numbers above stay valid.
                root.transform.localPosition = new Vector3(0.04f, -0.06f, 0.1f);
                break;
            case "08M3":
                new ShapeKit()
                    .RBox(0.045f, 0.075f, 0.26f, new Vector3(0, 0.04f, -0.08f), Metal)
                    .Box(0.02f, 0.008f, 0.5f, new Vector3(0, 0.08f, -0.42f), Metal)
                    .Tube(0.013f, 0.5f, new Vector3(0, 0.065f, -0.44f), Steel)
                    .Tube(0.012f, 0.42f, new Vector3(0, 0.035f, -0.38f), Metal)
                    .Box(0.012f, 0.012f, 0.012f, new Vector3(0, 0.085f, -0.68f), Brass)
                    .RBox(0.04f, 0.06f, 0.18f, new Vector3(0, 0.028f, 0.12f), Poly, new Vector3(-6, 0, 0), 0.012f)
                    .RBox(0.04f, 0.09f, 0.16f, new Vector3(0, -0.005f, 0.24f), Poly, new Vector3(-10, 0, 0), 0.015f)
                    .RBox(0.044f, 0.12f, 0.02f, new Vector3(0, -0.0f, 0.325f), Black, new Vector3(-10, 0, 0), 0.005f)
                    .RBox(0.03f, 0.08f, 0.04f, new Vector3(0, -0.02f, 0.0f), Poly, new Vector3(-18, 0, 0), 0.01f)
                    .Box(0.006f, 0.008f, 0.06f, new Vector3(0, -0.005f, -0.06f), Steel)
                    .Make("body", t);
                // A piece of its own, because both the shot and the reload slide it; the left hand
                // is placed at the same Z but does not move with it.
                new ShapeKit().Tube(0.021f, 0.15f, Vector3.Zero, Poly).Tube(0.023f, 0.02f, new Vector3(0, 0, -0.05f), Black).Tube(0.023f, 0.02f, new Vector3(0, 0, 0.05f), Black)
                    .Make("pump", t, new Vector3(0, 0.035f, -0.36f));
                new ShapeKit().Tube(0.01f, 0.05f, Vector3.Zero, Color.FromHex(0xa33a2a)).Make("mag", t, new Vector3(0.05f, -0.05f, -0.05f));
                RightArm(t, new Vector3(0, -0.03f, 0.0f)); LeftArm(t, new Vector3(0, 0.01f, -0.36f));
                m.muzzle = Point("Muzzle", t, new Vector3(0, 0.065f, -0.7f));
                m.draw = Draw("draw", 0.5f).On(0.25f, "Play_M3_pump");
                // The kick peaks at 8% and is over by 35%; then the pump goes back between 40% and
                // 55% and forward by 75%. In 0.85 s that is 0.34, 0.47 and 0.64 s, so the noise at
                // 0.42 s falls into the backward pull.
                m.shoot = new KitClip("shoot", 0.85f, KitClip.Keys((0, KitPose.Rest), (0.08f, P(0, 0.02f, 0.09f, 12, 0, 2)), (0.35f, KitPose.Rest), (1, KitPose.Rest)))
                    .Part("pump", KitClip.Keys((0, KitPose.Rest), (0.4f, KitPose.Rest), (0.55f, P(0, 0, 0.1f)), (0.75f, KitPose.Rest)))
                    .On(0.42f, "Play_M3_pump");
                // A single shell piece plays three shells: it rises, is pushed in, and jumps back
                // down within 2% of the clip to serve as the next. The pushes end at 20%, 40% and
                // 60%; with a 2.5 s reload that is 0.5, 1.0 and 1.5 s, right on the insert noises.
                // The pump follows from 82% on.
                m.reload = new KitClip("reload", rl, KitClip.Keys((0, KitPose.Rest), (0.1f, P(0.03f, -0.03f, 0, 10, 0, -25)), (0.8f, P(0.03f, -0.03f, 0, 10, 0, -25)), (1, KitPose.Rest)))
                    .Part("mag", KitClip.Keys((0, P(0, -0.2f, 0.05f)), (0.12f, KitPose.Rest), (0.2f, P(-0.05f, 0.07f, -0.2f)), (0.22f, P(0, -0.2f, 0.05f)),
                        (0.32f, KitPose.Rest), (0.4f, P(-0.05f, 0.07f, -0.2f)), (0.42f, P(0, -0.2f, 0.05f)), (0.52f, KitPose.Rest), (0.6f, P(-0.05f, 0.07f, -0.2f)), (0.62f, P(0, -0.2f, 0.05f))))
                    .Part("pump", KitClip.Keys((0, KitPose.Rest), (0.82f, KitPose.Rest), (0.88f, P(0, 0, 0.1f)), (0.95f, KitPose.Rest)))
                    .On(0.5f, "Play_M3_insertshell").On(1.0f, "Play_M3_insertshell").On(1.5f, "Play_M3_insertshell").On(2.25f, "Play_M3_pump");
                break;
            case "09Famas":
                new ShapeKit()
                    .RBox(0.05f, 0.075f, 0.5f, new Vector3(0, 0.02f, -0.06f), Poly, round: 0.015f)
                    .RBox(0.046f, 0.05f, 0.16f, new Vector3(0, 0.01f, -0.36f), Poly * 1.15f, round: 0.014f)
                    .RBox(0.04f, 0.1f, 0.05f, new Vector3(0, 0.0f, 0.17f), Poly, round: 0.014f)
                    .Box(0.018f, 0.016f, 0.36f, new Vector3(0, 0.118f, -0.12f), Poly)
                    .Box(0.016f, 0.045f, 0.03f, new Vector3(0, 0.085f, 0.04f), Poly)
                    .Box(0.016f, 0.045f, 0.03f, new Vector3(0, 0.085f, -0.27f), Poly)
                    .Box(0.014f, 0.03f, 0.012f, new Vector3(0, 0.14f, -0.28f), Metal)
                    .Tube(0.009f, 0.16f, new Vector3(0, 0.03f, -0.48f), Steel)
                    .Tube(0.014f, 0.03f, new Vector3(0, 0.03f, -0.55f), Metal)
                    .Box(0.012f, 0.006f, 0.12f, new Vector3(0.0f, -0.035f, -0.2f), Metal)
                    .RBox(0.026f, 0.08f, 0.038f, new Vector3(0, -0.06f, -0.16f), Poly, new Vector3(-14, 0, 0), 0.01f)
                    .Box(0.01f, 0.05f, 0.01f, new Vector3(0.0f, -0.04f, -0.4f), Metal, new Vector3(20, 0, 0))
                    .Make("body", t);
                // Placed at Z 0.06, behind the grip at -0.16, and tilted slightly forward.
                new ShapeKit().RBox(0.028f, 0.11f, 0.05f, new Vector3(0, -0.05f, 0), Metal, new Vector3(-6, 0, 0)).Make("mag", t, new Vector3(0, -0.02f, 0.06f));
                RightArm(t, new Vector3(0, -0.03f, -0.08f)); LeftArm(t, new Vector3(0, -0.01f, -0.28f));
                m.muzzle = Point("Muzzle", t, new Vector3(0, 0.03f, -0.48f));
                m.draw = Draw("draw", 0.5f).On(0.15f, "Play_Famas_boltback").On(0.3f, "Play_Famas_boltforward");
                m.shoot = Shoot("shoot", 0.08f, 0.8f, 0.024f);
                // The bolt is heard twice after the magazine is in, back at 1.7 s and forward at
                // 1.95 s, in the same order as in the draw.
                m.reload = Reload("reload", rl).On(0.4f, "Play_Famas_clipout").On(1.3f, "Play_Famas_clipin").On(1.7f, "Play_Famas_boltback").On(1.95f, "Play_Famas_boltforward");
                break;
            case "10AWP":
                // One tube on top of the scope is given a pitch of -90, which cancels the 90 that
                // Tube adds, so it stands upright as a turret while the others lie along the
                // barrel.
                new ShapeKit()
                    .RBox(0.05f, 0.075f, 0.5f, new Vector3(0, 0.02f, -0.02f), Olive, round: 0.014f)
                    .RBox(0.045f, 0.1f, 0.26f, new Vector3(0, 0.0f, 0.3f), Olive, new Vector3(-4, 0, 0), 0.018f)
                    .RBox(0.047f, 0.04f, 0.12f, new Vector3(0, -0.065f, 0.34f), Olive, new Vector3(-4, 0, 0), 0.012f)
                    .RBox(0.048f, 0.13f, 0.02f, new Vector3(0, -0.01f, 0.44f), Black, new Vector3(-4, 0, 0), 0.006f)
                    .RBox(0.03f, 0.04f, 0.05f, new Vector3(0, 0.075f, 0.26f), Olive, round: 0.01f)
                    .Tube(0.011f, 0.55f, new Vector3(0, 0.05f, -0.55f), Metal)
                    .Tube(0.016f, 0.06f, new Vector3(0, 0.05f, -0.81f), Black)
                    .Tube(0.028f, 0.32f, new Vector3(0, 0.12f, -0.06f), Metal)
                    .Tube(0.034f, 0.06f, new Vector3(0, 0.12f, -0.22f), Metal)
                    .Tube(0.032f, 0.05f, new Vector3(0, 0.12f, 0.1f), Metal)
                    .Tube(0.03f, 0.01f, new Vector3(0, 0.12f, 0.126f), Lens)
                    .Tube(0.02f, 0.012f, new Vector3(0, 0.15f, -0.06f), Black, new Vector3(-90, 0, 0))
                    .Box(0.012f, 0.04f, 0.02f, new Vector3(0, 0.085f, -0.06f), Metal)
                    .Box(0.012f, 0.04f, 0.02f, new Vector3(0, 0.085f, 0.04f), Metal)
                    .RBox(0.03f, 0.075f, 0.04f, new Vector3(0, -0.045f, 0.12f), Olive, new Vector3(-20, 0, 0), 0.01f)
                    .Make("body", t);
                // The handle is built outwards from the piece's origin, so a roll lifts its knob
                // around the bolt's axis. The shot clip relies on it: roll up by 80, pull back
                // 0.08, push forward, roll down.
                new ShapeKit().Box(0.05f, 0.012f, 0.012f, new Vector3(0.03f, 0, 0), Steel).Ball(0.012f, new Vector3(0.06f, 0, 0), Steel).Make("bolt", t, new Vector3(0.02f, 0.05f, 0.1f));
                new ShapeKit().Box(0.03f, 0.06f, 0.06f, new Vector3(0, -0.03f, 0), Metal).Make("mag", t, new Vector3(0, -0.02f, -0.02f));
                RightArm(t, new Vector3(0, -0.03f, 0.12f)); LeftArm(t, new Vector3(0, -0.01f, -0.24f));
                m.muzzle = Point("Muzzle", t, new Vector3(0, 0.05f, -0.84f));
                m.draw = Draw("draw", 0.7f).On(0.1f, "Play_AWP_deploy");
                // The bolt action: leave the scope, work the bolt, go back in if the player was scoped.
                m.shoot = new KitClip("shoot", spec.FireRate, KitClip.Keys((0, KitPose.Rest), (0.06f, P(0, 0.02f, 0.1f, 10, 0, 2)), (0.3f, P(0.02f, -0.02f, 0.02f, 0, 0, 14)),
                        (0.8f, P(0.02f, -0.02f, 0.02f, 0, 0, 14)), (1, KitPose.Rest)))
                    .Part("bolt", KitClip.Keys((0, KitPose.Rest), (0.35f, KitPose.Rest), (0.45f, P(0, 0, 0, 0, 0, 80)), (0.58f, P(0, 0, 0.08f, 0, 0, 80)), (0.7f, P(0, 0, 0, 0, 0, 80)), (0.8f, KitPose.Rest)))
                    .On(0.05f, "OnShootQuitZoomView").On(0.55f, "Play_AWP_deploy").On(spec.FireRate - 0.05f, "AfterShootEnterZoomView");
                // Zoom is barred from the first moment and allowed again 0.05 s before the end.
                // The event that returns to the scope comes 0.01 s after CanZoom and has to stay
                // behind it, or it would ask for the scope while zoom is still barred.
                m.reload = Reload("reload", rl).On(0f, "CanNotZoom").On(0.5f, "Play_AWP_clipout").On(1.6f, "Play_AWP_clipin").On(2.3f, "Play_AWP_deploy")
                    .On(rl - 0.05f, "CanZoom").On(rl - 0.04f, "AfterReloadEnterZoomView");
                break;
            case "11Grenade":
            {
                // Kept apart from the arm so that the grenade can vanish from the hand after the
                // throw while the arm finishes its motion.
                var hand = new ShapeKit()
                    .Ball(0.04f, Vector3.Zero, Olive)
                    .Box(0.012f, 0.05f, 0.02f, new Vector3(0.03f, 0.03f, 0), Steel)
                    .Tube(0.01f, 0.02f, new Vector3(0, 0.045f, 0), Steel)
                    .Make("GrenadeInHand", t, new Vector3(0, 0.02f, -0.02f));
                m.grenadeInHand = hand.transform;
                RightArm(t, new Vector3(0, -0.03f, 0.02f));
                m.grenadePoint = Point("GrenadePoint", t, new Vector3(0, 0.05f, -0.2f));
                m.muzzle = Point("Muzzle", t, new Vector3(0, 0.05f, -0.1f));
                m.draw = Draw("draw", 0.4f);
                // Wind-up until 25%, thrust forward until 42%, then the hand sinks out of view and
                // returns. The release event at 0.38 s meets the end of the thrust (0.42 of 0.9 s
                // is 0.378 s); if the length changes, it must be moved too. The count is checked
                // at 0.85 s, just before the clip ends.
                m.shoot = new KitClip("throw", 0.9f, KitClip.Keys((0, KitPose.Rest), (0.25f, P(0.02f, 0.1f, 0.12f, 40, 0, -10)), (0.42f, P(0, -0.05f, -0.15f, -30)),
                        (0.6f, P(0, -0.25f, 0, -40)), (1, KitPose.Rest)))
                    .On(0.08f, "Play_Grenade_throw").On(0.38f, "OnThrowNow").On(0.85f, "OnCheckGrenadeCount");
                // A grenade has no reload motion; this short clip without keys keeps the field
                // filled for the registration below.
                m.reload = new KitClip("reload", 0.1f);
                break;
            }
        }
        // Must follow the switch, since it needs the muzzle. The point lies 0.5 behind it,
        // slightly up and to the right: the AK47's muzzle at (0, 0.05, -0.76) gives (0.02, 0.06,
        // -0.26).
        m.shell ??= Point("Shell", t, m.muzzle.localPosition + new Vector3(0.02f, 0.01f, 0.5f));
        // The flash size goes by weapon; names not listed, such as the rifles and the grenade, get
        // 0.15.
        m.flash = Flash(m.muzzle, kitName switch { "07Bazooka" => 0.28f, "08M3" => 0.2f, "10AWP" => 0.2f, "01Deagle" or "01DoubleDeagle" => 0.12f, "04MAC10" or "05P90" => 0.1f, _ => 0.15f });
        var anim = root.AddComponent<KitAnimation>();
        anim.AddClip(Idle());
        // Must equal the name that Idle gives its clip.
        anim.defaultClip = "idle";
        anim.AddClip(m.draw); anim.AddClip(m.shoot); anim.AddClip(m.reload);
        // Adds the special sets. A clip that is also in draw or shoot, as with the M4A1 and the
        // double pistol, is passed to AddClip a second time here.
        foreach (var c in m.extra.Values) anim.AddClip(c);
        m.animation = anim;
        // Supplies the Play_ methods named in the events. Other event names, such as
        // UpdateShootAni, ShowSilencerModel or OnThrowNow, are not methods of this component and
        // need a receiver elsewhere.
        root.AddComponent<ZR_WeaponSound>();
        return m;
    }

    /// <summary>
    /// Shared by the single and the double pistol. Without colours the slide is Metal and the grip
    /// Poly. The offset is added to each body part and to the magazine's position, so the pistol
    /// moves as a unit.
    /// </summary>
    static void Pistol(Transform t, string name, Vector3 at, Color? slide = null, Color? grip = null)
    {
        var top = slide ?? Metal;
        new ShapeKit()
            .RBox(0.036f, 0.044f, 0.22f, at + new Vector3(0, 0.05f, -0.08f), top, round: 0.005f)
            .Box(0.014f, 0.01f, 0.2f, at + new Vector3(0, 0.075f, -0.085f), top * 0.85f)
            .Box(0.038f, 0.006f, 0.05f, at + new Vector3(0, 0.058f, -0.01f), top * 0.7f)
            .RBox(0.032f, 0.026f, 0.17f, at + new Vector3(0, 0.018f, -0.07f), Metal, round: 0.004f)
            .RBox(0.03f, 0.11f, 0.048f, at + new Vector3(0, -0.035f, 0.02f), grip ?? Poly, new Vector3(-14, 0, 0), 0.008f)
            .Box(0.034f, 0.07f, 0.03f, at + new Vector3(0, -0.03f, 0.022f), (grip ?? Poly) * 0.75f, new Vector3(-14, 0, 0))
            .Box(0.006f, 0.03f, 0.05f, at + new Vector3(0, -0.005f, -0.035f), Metal)
            .Box(0.006f, 0.006f, 0.045f, at + new Vector3(0, -0.018f, -0.04f), Metal)
            .Tube(0.009f, 0.02f, at + new Vector3(0, 0.05f, -0.195f), Steel)
            .Box(0.008f, 0.012f, 0.01f, at + new Vector3(0, 0.083f, -0.18f), Metal)
            .Box(0.022f, 0.012f, 0.012f, at + new Vector3(0, 0.083f, 0.02f), Metal)
            .Box(0.012f, 0.02f, 0.014f, at + new Vector3(0, 0.07f, 0.035f), Metal, new Vector3(20, 0, 0))
            .Make(name, t);
        // Separate from the body so that the single pistol's Reload can drop it. Its parts leave
        // out the offset, which is already in the position given to Make; adding it here too would
        // count it twice.
        new ShapeKit().Box(0.024f, 0.09f, 0.03f, new Vector3(0, -0.045f, 0), Metal).Box(0.03f, 0.012f, 0.04f, new Vector3(0, -0.094f, 0.012f), Black)
            .Make("mag", t, at + new Vector3(0, -0.01f, 0.02f));
    }
}
