// The firing range: lanes of targets with head and body hit-boxes, ammunition crates, a thin wall, and the player
// holding every gun with a minimal read-out.
using System.Numerics;

namespace Moravane.Game.Scenes;

/// <summary>
/// Builds the range in a fixed order: light and ground, then targets and crates, then the
/// controller and the player. During play, RangeTarget and the crates work on their own, and
/// targets reach the read-out through FiringRangeController.Instance. The controller also owns the
/// loan of guns and grenades, which it takes back in OnDestroy.
/// </summary>
public sealed class FiringRangeScene : ISceneBuilder
{
    public const string SceneName = "FiringRange";
    public string Name => SceneName;

    /// <summary>Target distances down the lanes (metres from the firing line).</summary>
    public static readonly float[] TargetDistances = { 8f, 15f, 25f, 40f, 60f };

    /// <summary>
    /// An iterator: each stage runs only when the caller asks for the next value, and the values
    /// rise from 0.1 to 1 as the stages finish. Nothing is built until the caller starts to
    /// enumerate.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.55f, 0.56f, 0.6f);
        RenderSettings.skyTopColor = Color.FromHex(0x5d8ac0);
        RenderSettings.skyHorizonColor = Color.FromHex(0xd8dde2);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Exponential;
        RenderSettings.fogColor = Color.FromHex(0xc9d2da);
        RenderSettings.fogDensity = 0.006f;
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.9f); light.intensity = 1.05f;
        sun.transform.rotation = Rotation.Euler(-55, 35, 0);
        yield return 0.1f;

        BuildGrounds();
        yield return 0.4f;

        // Lanes run toward negative Z from the firing line at z = 6, 4.5 m apart in X. Target1 is
        // 8 m away, so it stands at (-9, 0, -2); Target5 is 60 m away, at (9, 0, -54). A new
        // distance also needs room between the side walls and before the berm.
        for (int i = 0; i < TargetDistances.Length; i++)
            RangeTarget.Build("Target" + (i + 1), new Vector3(-9f + i * 4.5f, 0, 6f - TargetDistances[i]), 0);
        // Stands 3 m behind the ThinWall of BuildGrounds, which is centred on the same x = 9 at z
        // = -11. Move the two together or the wall no longer covers this target.
        RangeTarget.Build("TargetBehindWall", new Vector3(9f, 0, -14f), 0);
        RangeTarget.Build("TargetLeft", new Vector3(-15f, 0, -6f), 30);
        for (int i = 0; i < 3; i++) AmmoCrate.Build("AmmoCrate" + (i + 1), new Vector3(-4f + i * 4f, 0, -3f));
        yield return 0.7f;

        // The controller first: guns report to it as they are wielded.
        var ctrlGo = new GameObject("FiringRange");
        var ctrl = ctrlGo.AddComponent<FiringRangeController>();
        // Runs before the player is built, so the profile already holds every gun and the raised
        // counts while the player is put together.
        ctrl.GiveEveryGun();
        var player = ZR_PlayerBuilder.Build(new Vector3(0, 0.05f, 8f), 0);
        // Comes last because Attach looks up the handlers, cameras and input on the finished
        // player.
        ctrl.Attach(player);
        yield return 1f;
    }

    /// <summary>
    /// Draws the whole ground as one combined mesh, while each solid piece gets its own child
    /// object with a box collider. Pieces added straight to the parts list, such as the stripe and
    /// the lane markers, are only painted and block nothing.
    /// </summary>
    static void BuildGrounds()
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        var ground = new GameObject("Ground") { tag = "Ground", isStatic = true };
        // The position is the middle of the piece's base, so the centre is raised by half the
        // height. The floor, 1 m thick at y = -1, gets its centre at -0.5 and its top at exactly
        // 0, where everything else stands.
        void Solid(string name, Vector3 size, Vector3 at, Color c, float yaw = 0)
        {
            // Row-vector matrices apply from left to right: the piece turns about its own centre
            // and then moves. Swapped, a turned piece such as Cover1 would swing around the world
            // origin and leave its collider behind.
            var m = Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(at + new Vector3(0, size.Y / 2, 0));
            parts.Add((Mesh.Box(size), m, c));
            var go = new GameObject(name) { isStatic = true };
            go.transform.SetParent(ground.transform, false);
            // Position and rotation repeat what the matrix does to the mesh, so the collider lies
            // exactly over the drawn box. Change both together.
            go.transform.position = at + new Vector3(0, size.Y / 2, 0);
            go.transform.rotation = Rotation.Euler(0, yaw, 0);
            go.AddComponent<BoxCollider>().size = size;
        }
        var sand = Color.FromHex(0x9c8c6a); var concrete = Color.FromHex(0x9a9a94); var wood = Color.FromHex(0x5e4328);
        var dark = Color.FromHex(0x6c6c66); var stripe = Color.FromHex(0xd8c23a);
        Solid("Floor", new Vector3(90, 1, 120), new Vector3(0, -1, -30), sand);
        // The firing line: a low bench and a painted stripe.
        Solid("Bench", new Vector3(14, 0.8f, 0.5f), new Vector3(0, 0, 5.9f), wood);
        // Centred at 0.006 with a height of 0.01, the stripe's underside is 1 mm above the floor,
        // so the two surfaces do not flicker against each other. The lane markers use the same
        // height.
        parts.Add((Mesh.Box(new Vector3(30, 0.01f, 0.25f)), Matrix4x4.CreateTranslation(0, 0.006f, 5.6f), stripe));
        // The berm behind the targets and the side walls.
        Solid("Berm", new Vector3(90, 8, 3), new Vector3(0, 0, -72), Color.FromHex(0x8c7a5a));
        Solid("WallLeft", new Vector3(1, 4, 90), new Vector3(-24, 0, -28), concrete);
        Solid("WallRight", new Vector3(1, 4, 90), new Vector3(24, 0, -28), concrete);
        Solid("WallBack", new Vector3(48, 4, 1), new Vector3(0, 0, 17), concrete);
        // The thin wall that stops bullets (and shields from blasts) in front of one target.
        Solid("ThinWall", new Vector3(4, 3, 0.1f), new Vector3(9, 0, -11f), dark);
        // Cover pieces along the side to throw grenades over.
        Solid("Cover1", new Vector3(3, 1.1f, 1), new Vector3(-15, 0, -2), concrete, 10);
        Solid("Cover2", new Vector3(1, 1.1f, 3), new Vector3(16, 0, -30), concrete);
        Solid("Ramp", new Vector3(3, 0.6f, 3), new Vector3(-16, 0, 4), wood);
        // Lane markers every 10 m.
        for (int z = 0; z > -70; z -= 10)
            parts.Add((Mesh.Box(new Vector3(22, 0.01f, 0.12f)), Matrix4x4.CreateTranslation(0, 0.006f, z), Color.FromHex(0xe8e0cc)));
        MeshRenderer.Attach(ground, Mesh.Combine(parts, "FiringRangeGround"), Color.white);
    }
}

/// <summary>A range target: a post with a body and a head hit-box; it reels when hit, falls when killed and stands up again.</summary>
public sealed class RangeTarget : Behaviour
{
    public MeshRenderer? bodyRenderer, headRenderer;
    /// <summary>
    /// Both run from 0 to 1: flash fades from the hit colour back to normal, and fall is the
    /// progress of toppling over.
    /// </summary>
    [NonCopied] float flash, fall;
    [NonCopied] bool down;
    /// <summary>
    /// The standing rotation, yaw included, that the fall is measured from and that OnEnable
    /// returns to.
    /// </summary>
    [NonCopied] Quaternion upright;
    static readonly Color BodyColor = Color.FromHex(0xd9d2c0), HeadColor = Color.FromHex(0xe3c5a4), HitColor = Color.FromHex(0xff4a3a);

    /// <summary>
    /// The counts live in the session's level state, not in a static field here, so all targets add
    /// to the same totals and a target that goes away takes none with it.
    /// </summary>
    public static int HitCount { get => GameSession.Current.Level.RangeHits; set => GameSession.Current.Level.RangeHits = value; }
    public static int KillCount { get => GameSession.Current.Level.RangeKills; set => GameSession.Current.Level.RangeKills = value; }

    public static GameObject Build(string name, Vector3 at, float yaw)
    {
        var root = new GameObject(name) { layer = Layers.Enemy };
        root.transform.position = at;
        // Set before the RangeTarget component is added, because its Awake stores this rotation as
        // the upright one.
        root.transform.rotation = Rotation.Euler(0, yaw, 0);
        var h = root.AddComponent<ZR_DamageHandler>();
        h.maxHealth = 100;
        // The delay of at least 1.4 s leaves time for the fall, which Update finishes in about a
        // third of a second, so the target lies on the ground for a while before it disappears.
        h.myDestroyMode = DestroyMode.DelayDestroy; h.minDestroyDelay = 1.4f; h.maxDestroyDelay = 1.6f;
        h.myRespawnMode = RespawnMode.SamePosition; h.minRespawnTime = 3f; h.maxRespawnTime = 3.5f;
        h.damageAudios = new[] { GameClips.Get("enemy_hurt") };
        h.deathAudios = new[] { GameClips.Get("enemy_death") };
        h.headShotAudios = new[] { GameClips.Get("headshot") };
        var t = root.AddComponent<RangeTarget>();

        // The post gets no collider, so only the body and the head can be struck.
        var post = new GameObject("Post") { layer = Layers.Enemy };
        post.transform.SetParent(root.transform, false);
        MeshRenderer.Attach(post, Mesh.Combine(new[]
        {
            (Mesh.Box(new Vector3(0.8f, 0.08f, 0.5f)), Matrix4x4.CreateTranslation(0, 0.04f, 0), Color.FromHex(0x4a4a48)),
            (Mesh.Box(new Vector3(0.08f, 0.5f, 0.08f)), Matrix4x4.CreateTranslation(0, 0.3f, 0), Color.FromHex(0x4a4a48)),
        }, "Post"), Color.white);

        var body = new GameObject("Body") { layer = Layers.Enemy };
        body.transform.SetParent(root.transform, false);
        body.transform.localPosition = new Vector3(0, 1.05f, 0);
        // The capsule has the same radius and height as the mesh below. Centred at 1.05 m it
        // reaches from 0.5 to 1.6 m, just under the head sphere, which starts at 1.64 m.
        var bc = body.AddComponent<CapsuleCollider>(); bc.radius = 0.26f; bc.height = 1.1f;
        body.AddComponent<ZR_DamageTransfer>().addDamage = CombatTable.BodyBonus;
        // The red and white plates sit on the +Z side, facing the firing line at yaw 0. The white
        // one is 0.01 further out so that it shows in front of the red. BodyColor is the
        // material's colour, which Update later blends toward the hit colour.
        t.bodyRenderer = MeshRenderer.Attach(body, Mesh.Combine(new[]
        {
            (Mesh.Capsule(0.26f, 1.1f, 14, 5), Matrix4x4.Identity, Color.white),
            (Mesh.Box(new Vector3(0.3f, 0.3f, 0.02f)), Matrix4x4.CreateTranslation(0, 0.1f, 0.255f), Color.FromHex(0xcc3030)),
            (Mesh.Box(new Vector3(0.12f, 0.12f, 0.02f)), Matrix4x4.CreateTranslation(0, 0.1f, 0.265f), Color.white),
        }, "TargetBody"), BodyColor);

        // The head is a separate object with its own tag, collider and damage transfer, so a hit
        // there can be told from a body hit.
        var head = new GameObject("Head") { layer = Layers.Enemy, tag = "Head" };
        head.transform.SetParent(root.transform, false);
        head.transform.localPosition = new Vector3(0, 1.8f, 0);
        head.AddComponent<SphereCollider>().radius = 0.16f;
        head.AddComponent<ZR_DamageTransfer>();
        t.headRenderer = MeshRenderer.Attach(head, Mesh.Sphere(0.16f, 14, 10), HeadColor);
        return root;
    }

    protected override void Awake() => upright = transform.rotation;

    /// <summary>
    /// Puts the target back in its standing state each time it is enabled; without this it would
    /// come back still tilted and red.
    /// </summary>
    protected override void OnEnable()
    {
        down = false; fall = 0; flash = 0;
        transform.rotation = upright;
    }

    /// <summary>
    /// A new hit sets flash back to full instead of adding to it, so quick hits keep the target
    /// red. With no controller present the hit still counts, only the marker is left out.
    /// </summary>
    public void DoDamageMessage() { flash = 1f; HitCount++; FiringRangeController.Instance?.HitMarker(false); }

    /// <summary>
    /// Adds a hit as well as a kill, and starts the fall that Update carries on.
    /// </summary>
    public void DoDieMessage()
    {
        down = true; flash = 1f; HitCount++; KillCount++;
        FiringRangeController.Instance?.HitMarker(true);
        // With the colliders off, the toppling target no longer stops shots or takes further hits.
        foreach (var c in GetComponentsInChildren<Collider>()) c.enabled = false;
    }

    protected override void Update()
    {
        // Fades at 5 per second, so a full flash lasts 0.2 s; the floor at 0 keeps the colour
        // blend in range.
        if (flash > 0f) flash = MathF.Max(0f, flash - Time.deltaTime * 5f);
        if (bodyRenderer?.material != null) bodyRenderer.material.color = Color.Lerp(BodyColor, HitColor, flash);
        if (headRenderer?.material != null) headRenderer.material.color = Color.Lerp(HeadColor, HitColor, flash);
        if (down && fall < 1f)
        {
            fall = MathF.Min(1f, fall + Time.deltaTime * 3f);
            // The tilt grows with the square of fall, slow at first and then faster: at 0.5 it is
            // 22 degrees, at 1 it is 88. Multiplying on the right tilts about the target's own X
            // axis, so turned targets also fall backwards from their front.
            transform.rotation = upright * Rotation.Euler(-88f * fall * fall, 0, 0);
        }
    }
}

/// <summary>A wooden crate of cartridges: shows them when hit, gives some when shot to pieces, comes back later.</summary>
public static class AmmoCrate
{
    /// <summary>A crate standing on <paramref name="at"/>; when shot to pieces it comes back after the given seconds.</summary>
    public static GameObject Build(string name, Vector3 at, float minRespawn = 6f, float maxRespawn = 8f)
    {
        var root = new GameObject(name) { layer = Layers.Default };
        // The given point is on the ground; 0.35 is half the crate's height, so its base rests
        // there.
        root.transform.position = at + new Vector3(0, 0.35f, 0);
        root.AddComponent<BoxCollider>().size = new Vector3(0.9f, 0.7f, 0.6f);
        MeshRenderer.Attach(root, Mesh.Combine(new[]
        {
            (Mesh.Box(new Vector3(0.9f, 0.7f, 0.6f)), Matrix4x4.Identity, Color.FromHex(0x6e5a2e)),
            (Mesh.Box(new Vector3(0.92f, 0.08f, 0.62f)), Matrix4x4.CreateTranslation(0, 0.2f, 0), Color.FromHex(0x4d3f20)),
            (Mesh.Box(new Vector3(0.3f, 0.16f, 0.01f)), Matrix4x4.CreateTranslation(0, -0.05f, 0.305f), Color.FromHex(0xd8c23a)),
        }, "AmmoCrate"), Color.white);
        var h = root.AddComponent<ZR_DamageHandler>();
        h.maxHealth = 60;
        h.myDestroyMode = DestroyMode.DestroyNow;
        h.myRespawnMode = RespawnMode.SamePosition; h.minRespawnTime = minRespawn; h.maxRespawnTime = maxRespawn;
        h.deathAudios = new[] { GameClips.Get("impact_wall") };
        var sprite = new GameObject("BulletSprite");
        sprite.transform.SetParent(root.transform, false);
        // The crate's lid is 0.35 above its centre, so cartridges 0.14 tall and centred at 0.45
        // float 0.03 clear of it.
        sprite.transform.localPosition = new Vector3(0, 0.45f, 0);
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        // Five cartridges in a row from x = -0.12 to 0.12. With a radius of 0.02 and a step of
        // 0.06 they keep a gap of 0.02.
        for (int i = 0; i < 5; i++)
            parts.Add((Mesh.Cylinder(0.02f, 0.14f, 8), Matrix4x4.CreateTranslation(-0.12f + i * 0.06f, 0, 0), Color.FromHex(0xd8a23a)));
        MeshRenderer.Attach(sprite, Mesh.Combine(parts, "Cartridges"), Color.white).material!.emission = new Color(0.3f, 0.2f, 0.05f);
        // Starts hidden; ZR_CrateGetBullet is handed the object below.
        sprite.SetActive(false);
        var crate = root.AddComponent<ZR_CrateGetBullet>();
        crate.BulletSprite = sprite;
        return root;
    }
}

/// <summary>
/// The range's level controller: the read-out (health, magazine and reserve, weapon, grenades, crosshair), the
/// AWP scope, the grenade hand-over, the silencer key, number keys for the guns and the pause.
/// </summary>
public sealed class FiringRangeController : Behaviour, IZR_GameUI
{
    /// <summary>
    /// Held in the session's level state. It is null before Awake and after OnDestroy, which is why
    /// the targets call it with a null check.
    /// </summary>
    public static FiringRangeController? Instance { get => GameSession.Current.Level.Range; private set => GameSession.Current.Level.Range = value; }

    public KitPlayerEventHandler? myPlayerEvent { get; private set; }
    /// <summary>
    /// Set at each AWP shot to whether the player was zoomed at that moment, and cleared when the
    /// player works the zoom by hand.
    /// </summary>
    public bool afterShootReturnToZoomView { get; private set; }
    public bool afterReloadReturnToZoomView { get; private set; }
    /// <summary>
    /// True from a successful switch to the grenade until a switch away from it. It blocks a second
    /// grenade request and makes the next-weapon key return to lastWeaponIndex.
    /// </summary>
    public bool currentWeaponIsGrenade;
    public int lastWeaponIndex;
    /// <summary>
    /// False for the second in which RemovingGrenade waits to take the old grenade away.
    /// </summary>
    public bool canClickGrenadeBtn = true;
    /// <summary>
    /// Gates only the AWP scope in OnZoomRequested; the other guns zoom whatever its value.
    /// </summary>
    public bool zoomBtnShown = true;
    /// <summary>The scope's zoom slider value (0..1).</summary>
    public float zoomValue = 0.8f;
    public int headShots;

    [NonCopied] public GameObject? player;
    [NonCopied] public KitWeaponHandler? handler;
    [NonCopied] public ZR_PlayerInventory? arsenal;
    [NonCopied] public KitFpCamera? fpCamera;
    [NonCopied] public Camera? myMainCamera, myWeaponCamera;
    [NonCopied] public Text? healthText, ammoText, weaponText, grenadeText, hintText, centerText, messageText;
    [NonCopied] public GameObject? zoomUI, gameUI, pausePanel, crosshairObj, hitMarker;
    [NonCopied] public KitCrosshair? crosshair;
    [NonCopied] float hitMarkerTime, messageTime;
    /// <summary>
    /// One entry per gun, in the order of CombatTable.Guns. Null means that nothing is on loan.
    /// </summary>
    [NonCopied] (int owned, int cartridges)[]? snapshot;
    [NonCopied] int grenadeSnapshot;
    /// <summary>
    /// True during the 0.2 s between the start of the AWP zoom and the scope picture, so that a
    /// second request cannot start another timer.
    /// </summary>
    [NonCopied] bool enteringZoom;

    /// <summary>
    /// Registers the controller in both places where others look for it, then makes the HUD. Attach
    /// can link the crosshair only once BuildHud has created it.
    /// </summary>
    protected override void Awake()
    {
        Instance = this;
        ZR_GameUILink.Current = this;
        BuildHud();
    }

    protected override void OnDestroy()
    {
        // Both links are cleared only if they still point here, so a controller that has since
        // taken over keeps its place.
        if (Instance == this) Instance = null;
        if (ReferenceEquals(ZR_GameUILink.Current, this)) ZR_GameUILink.Current = null;
        RestoreArsenal();
        // Pause and cursor lock reach beyond this object, so both are released here; otherwise
        // leaving the range while paused would leave the next scene paused.
        if (KitPause.Paused) KitPause.Paused = false;
        Input.CursorLocked = false;
    }

    /// <summary>Every gun owned with plenty of cartridges, ten grenades — in memory only; leaving the range puts the holders back.</summary>
    public void GiveEveryGun()
    {
        var profile = GameSession.Current.Profile;
        // Must run before the loop below raises the counts. Select is lazy, and ToArray makes it
        // read the holders now. Call the method once per visit: a second call would record the
        // raised counts as the ones to restore.
        snapshot = CombatTable.Guns.Select(g => (g.Owned(), g.Cartridges())).ToArray();
        grenadeSnapshot = ZR_Data.has_Grenade_Count;
        foreach (var g in CombatTable.Guns)
        {
            var gun = profile.Gun(g.Entry);
            gun.Owned.Value = 1;
            // Raises but never lowers. With a magazine of 30 the floor is 240, so 100 cartridges
            // become 240 and 300 stay 300. Grenades follow the same rule with a floor of 10.
            gun.Cartridges.Value = Math.Max(g.Cartridges(), g.Magazine * 8);
        }
        ZR_Data.has_Grenade_Count = Math.Max(ZR_Data.has_Grenade_Count, 10);
    }

    void RestoreArsenal()
    {
        // Does nothing if no loan was made. Clearing the field first means a second call cannot
        // write old counts over newer ones.
        if (snapshot == null) return;
        var s = snapshot;
        snapshot = null;
        var profile = GameSession.Current.Profile;
        // Pairs snapshot and gun by position, so the order and length of CombatTable.Guns must not
        // change during a visit.
        for (int i = 0; i < CombatTable.Guns.Length; i++)
        {
            var gun = profile.Gun(CombatTable.Guns[i].Entry);
            gun.Owned.Value = s[i].owned;
            gun.Cartridges.Value = s[i].cartridges;
        }
        // Throws in the range wrote the grenade count: the stored count goes back too.
        profile.Grenade.Owned.Set(grenadeSnapshot);
    }

    /// <summary>
    /// Connects the controller to a finished player. Most lookups may come back null, and the later
    /// code checks for that; without a KitPlayerEventHandler, Update handles nothing but the pause.
    /// </summary>
    public void Attach(GameObject p)
    {
        player = p;
        myPlayerEvent = p.GetComponent<KitPlayerEventHandler>();
        handler = p.GetComponent<KitWeaponHandler>();
        arsenal = p.GetComponent<ZR_PlayerInventory>();
        fpCamera = p.GetComponentInChildren<KitFpCamera>(true);
        myMainCamera = fpCamera?.Camera;
        myWeaponCamera = p.transform.Find("FPSCamera/WeaponCamera")?.GetComponent<Camera>();
        if (crosshair != null) { crosshair.handler = handler; crosshair.view = fpCamera; }
        var input = p.GetComponent<KitFpInput>();
        if (input != null)
        {
            input.PauseRequested += TogglePause;
            input.GrenadeRequested += OnClickGameUIGrenadeBtn;
            input.NextWeaponRequested += OnClickGameUINextWeaponBtn;
            input.ZoomRequested += OnZoomRequested;
        }
        if (myPlayerEvent != null)
        {
            myPlayerEvent.Reload.Started += () =>
            {
                // Read before OnQuitZoom, which clears both zoom flags. Either flag counts, so a
                // reload in the short wait before the scope appears is remembered too.
                afterReloadReturnToZoomView = ZR_Data.isInZoomUI || ZR_Data.isInZoomCamera;
                if (afterReloadReturnToZoomView) OnQuitZoom();
            };
        }
        // Only the AWP has the scope, so only its shooter is watched.
        var awp = handler?.GetWeapon("10AWP")?.GetComponent<KitShooter>();
        if (awp != null) awp.Fired += _ => afterShootReturnToZoomView = ZR_Data.isInZoomUI || ZR_Data.isInZoomCamera;
        KitPlayerDamageHandler.PlayerDied += OnPlayerDied;
    }

    /// <summary>
    /// The text goes after 3 s, but Update accepts Enter for as long as the player is dead.
    /// </summary>
    void OnPlayerDied() => Message("YOU DIED — press Enter to stand up", 3f);

    // ---- HUD ----
    void BuildHud()
    {
        var hud = UiBuild.Canvas("HUD");
        // gameUI and zoomUI are siblings under the canvas so that zooming can swap one for the
        // other. The click prompt and the pause panel hang on the canvas itself and can show over
        // either.
        gameUI = UiBuild.Stretch(hud, "gameUI");
        var outline = new Color(0, 0, 0, 0.7f);
        healthText = UiBuild.Label(gameUI, "health", "100%", UiAnchor.BottomLeft, new Vector2(260, 50), new Vector2(24, 18), 36, bold: true,
            alignment: TextAnchor.MiddleLeft, outline: outline).GetComponent<Text>();
        grenadeText = UiBuild.Label(gameUI, "grenades", "", UiAnchor.BottomLeft, new Vector2(260, 30), new Vector2(24, 66), 22,
            alignment: TextAnchor.MiddleLeft, outline: outline).GetComponent<Text>();
        ammoText = UiBuild.Label(gameUI, "ammo", "0/0", UiAnchor.BottomRight, new Vector2(300, 50), new Vector2(-24, 18), 36, bold: true,
            alignment: TextAnchor.MiddleRight, outline: outline).GetComponent<Text>();
        weaponText = UiBuild.Label(gameUI, "weapon", "", UiAnchor.BottomRight, new Vector2(300, 30), new Vector2(-24, 66), 22,
            alignment: TextAnchor.MiddleRight, outline: outline).GetComponent<Text>();
        hintText = UiBuild.Label(gameUI, "help", "WASD move  Space jump  C crouch  LMB fire  R reload  RMB zoom  G grenade  Q/wheel next  1-0,- gun  X silencer  Esc pause",
            UiAnchor.Top, new Vector2(950, 26), new Vector2(0, -8), 13, outline: outline).GetComponent<Text>();
        messageText = UiBuild.Label(gameUI, "message", "", UiAnchor.Center, new Vector2(700, 40), new Vector2(0, 90), 28, bold: true,
            color: new Color(1f, 0.85f, 0.3f), outline: outline).GetComponent<Text>();
        crosshairObj = UiBuild.Node(gameUI, "crosshair", UiAnchor.Center, new Vector2(4, 4));
        crosshair = crosshairObj.AddComponent<KitCrosshair>();
        hitMarker = UiBuild.Node(gameUI, "hitMarker", UiAnchor.Center, new Vector2(4, 4));
        // Four short bars 10 units out on the diagonals, each turned along its own diagonal, so
        // together they form an X with an open middle.
        foreach (var (x, y, r) in new[] { (1, 1, 45f), (-1, 1, -45f), (1, -1, -45f), (-1, -1, 45f) })
        {
            var bar = UiBuild.Panel(hitMarker, "tick", UiAnchor.Center, new Vector2(10, 2), new Vector2(x * 10, y * 10), new Color(1, 1, 1, 0.95f));
            bar.transform.localRotation = Rotation.Euler(0, 0, r);
            bar.GetComponent<Image>()!.raycastTarget = false;
        }
        hitMarker.SetActive(false);

        zoomUI = UiBuild.Stretch(hud, "zoomUI");
        var scope = UiBuild.RawImage(zoomUI, "scope", ScopeTexture(), UiAnchor.Center, new Vector2(640, 640));
        scope.GetComponent<RawImage>()!.raycastTarget = false;
        // The scope picture is 640 wide, so its edges are at 320 from the centre. The black panels
        // begin at 318 and overlap it by 2 units, leaving no bright seam. The pivot on the inner
        // edge makes them grow outwards.
        UiBuild.Panel(zoomUI, "left", UiAnchor.Center, new Vector2(2400, 700), new Vector2(-318, 0), Color.black, pivot: new Vector2(1, 0.5f));
        UiBuild.Panel(zoomUI, "right", UiAnchor.Center, new Vector2(2400, 700), new Vector2(318, 0), Color.black, pivot: new Vector2(0, 0.5f));
        foreach (var img in zoomUI.GetComponentsInChildren<Image>(true)) img.raycastTarget = false;
        zoomUI.SetActive(false);

        centerText = UiBuild.Label(hud, "clickToPlay", "Click to play", UiAnchor.Center, new Vector2(600, 60), new Vector2(0, -60), 30, bold: true,
            outline: outline).GetComponent<Text>();
        centerText!.raycastTarget = false;
        // The panel lets the pointer through; the click that resumes is read from the mouse button
        // in Update.
        pausePanel = UiBuild.Backdrop(hud, "settingUI", new Color(0, 0, 0, 0.55f), blocksPointer: false);
        UiBuild.Label(pausePanel, "title", "PAUSED", UiAnchor.Center, new Vector2(600, 80), new Vector2(0, 40), 56, bold: true, outline: outline);
        UiBuild.Label(pausePanel, "resume", "Click or Esc to resume", UiAnchor.Center, new Vector2(600, 40), new Vector2(0, -20), 26, outline: outline);
        pausePanel.SetActive(false);
    }

    /// <summary>
    /// Draws a square picture with black in every pixel and only the opacity varying: a clear disc,
    /// a soft rim, solid corners and a cross.
    /// </summary>
    static Texture2D ScopeTexture()
    {
        const int n = 256;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Maps pixel centres to -1..1, with 0 in the middle: x = 0 gives about -0.996 and x =
            // 255 about 0.996.
            float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Clear up to a radius of 0.95, solid beyond 0.985, and a straight ramp between. At
            // 0.9675 the opacity is half, stored as 127.
            float a = r > 0.985f ? 1f : r > 0.95f ? (r - 0.95f) / 0.035f : 0f;
            // Pixel centres lie about 0.0039 either side of the middle and then 0.0117, so the
            // limit of 0.006 gives a line two pixels wide. The thick bars reach six pixels and
            // start 0.45 out from the centre.
            bool line = (MathF.Abs(dx) < 0.006f || MathF.Abs(dy) < 0.006f) && r < 0.95f;
            bool thick = (MathF.Abs(dx) < 0.02f && MathF.Abs(dy) > 0.45f || MathF.Abs(dy) < 0.02f && MathF.Abs(dx) > 0.45f) && r < 0.95f;
            if (line || thick) a = 1f;
            // Four bytes per pixel, row by row, with opacity last: pixel (1, 1) starts at byte
            // 1028.
            int i = (y * n + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 0; px[i + 3] = (byte)(a * 255);
        }
        return new Texture2D(n, n, px) { name = "Scope" };
    }

    /// <summary>
    /// Shows the marker and restarts its time, which Update counts down. The latest call wins, so a
    /// plain hit right after a kill turns the marker white. BuildHud must have run first.
    /// </summary>
    public void HitMarker(bool kill)
    {
        hitMarkerTime = kill ? 0.25f : 0.12f;
        ZR_Utility.Activate(hitMarker, true);
        foreach (var img in hitMarker!.GetComponentsInChildren<Image>(true)) img.color = kill ? new Color(1f, 0.3f, 0.25f, 1f) : new Color(1, 1, 1, 0.95f);
    }

    /// <summary>
    /// A new message replaces the one on show together with its remaining time; nothing is queued.
    /// </summary>
    void Message(string text, float seconds)
    {
        if (messageText == null) return;
        messageText.text = text;
        messageTime = seconds;
    }

    /// <summary>
    /// Drops a two-character prefix when the name starts with a digit: "10AWP" becomes "AWP" and
    /// "11Grenade" becomes "Grenade". Names of two characters or fewer are kept whole.
    /// </summary>
    static string Pretty(string kitName) => kitName.Length > 2 && char.IsDigit(kitName[0]) ? kitName[2..] : kitName;

    // ---- level controller operations ----
    public void OnHeadShot() { headShots++; Message("HEADSHOT", 1.2f); }
    public void OnShowGrenadeFireBtn() { }
    public void OnShowFireBtn() { }
    /// <summary>
    /// Starting values that no real reading matches, so the first Update fills in the texts.
    /// </summary>
    int shownHealth = int.MinValue, shownGrenades = int.MinValue;
    (int, int) shownAmmo = (int.MinValue, 0);
    (string?, bool, bool) shownWeapon = (null, false, false);

    public void UpdateGrenadeCount() { if (grenadeText != null) grenadeText.text = $"Grenades {ZR_Data.has_Grenade_Count}"; }
    public void OnEnableZoomBtn() => zoomBtnShown = true;
    public void OnDisableZoomBtn() => zoomBtnShown = false;

    /// <summary>
    /// Zooms in two steps: the camera zoom at once, then after 0.2 s the scope picture in place of
    /// the HUD. If the player's Zoom activity refuses to start, nothing is changed.
    /// </summary>
    public void OnEnterZoom()
    {
        if (myPlayerEvent == null || enteringZoom || ZR_Data.isInZoomUI) return;
        if (!myPlayerEvent.Zoom.Active && !myPlayerEvent.Zoom.TryStart()) return;
        enteringZoom = true;
        if (myWeaponCamera != null) myWeaponCamera.enabled = true;
        ZR_Data.isInZoomCamera = true;
        KitTimer.In(0.2f, () =>
        {
            enteringZoom = false;
            // The player may have left the zoom during the wait, by a reload or a weapon change
            // for instance. OnQuitZoom clears these flags, and the scope then must not appear.
            if (!ZR_Data.isInZoomCamera || myPlayerEvent == null || !myPlayerEvent.Zoom.Active) return;
            // The gun's own camera goes off so that the weapon is not drawn behind the scope
            // picture.
            if (myWeaponCamera != null) myWeaponCamera.enabled = false;
            ZR_Utility.Activate(zoomUI, true);
            ZR_Utility.Activate(gameUI, false);
            ZR_Data.isInZoomUI = true;
            OnUpdateZoomView();
        }, this);
    }

    public void OnUpdateZoomView()
    {
        // The slider is cut to whole hundredths. At 0.8 the field of view is 60 - 40 * 0.8 = 28
        // degrees and the look sensitivity 0.24; over the full range they go from 60 to 20 and
        // from 1 to 0.05.
        if (myMainCamera != null) myMainCamera.fieldOfView = 60f - 40f * ((int)(zoomValue * 100) / 100f);
        if (fpCamera != null) fpCamera.lookSensitivity = 1f - 0.95f * zoomValue;
    }

    /// <summary>
    /// Undoes both zoom steps, so it can be called from either one. Clearing isInZoomCamera also
    /// makes a timer still waiting in OnEnterZoom end without effect.
    /// </summary>
    public void OnQuitZoom()
    {
        ZR_Utility.Activate(zoomUI, false);
        ZR_Utility.Activate(gameUI, true);
        if (myMainCamera != null) myMainCamera.fieldOfView = 60f;
        if (myWeaponCamera != null) myWeaponCamera.enabled = true;
        ZR_Data.isInZoomUI = false;
        if (fpCamera != null) fpCamera.lookSensitivity = 1f;
        myPlayerEvent?.Zoom.TryStop();
        ZR_Data.isInZoomCamera = false;
        enteringZoom = false;
    }

    /// <summary>
    /// Switches the zoom on or off according to its present state. The AWP goes through the scope;
    /// other guns only start or stop the Zoom activity.
    /// </summary>
    void OnZoomRequested(bool want)
    {
        if (myPlayerEvent == null) return;
        bool scoped = myPlayerEvent.CurrentWeaponName.Get() == "10AWP";
        if (scoped)
        {
            if (!zoomBtnShown) return;
            SoundManager.Instance?.Play2DSound(GameClips.Get("zoom"), SoundManager.soundVolume, 0f);
            if (ZR_Data.isInZoomUI || ZR_Data.isInZoomCamera) OnQuitZoom(); else OnEnterZoom();
            // The player has now chosen the zoom by hand, so the choice remembered from the last
            // shot no longer holds.
            afterShootReturnToZoomView = false;
        }
        else if (myPlayerEvent.Zoom.Active) myPlayerEvent.Zoom.TryStop();
        else myPlayerEvent.Zoom.TryStart();
    }

    /// <summary>
    /// Refuses with no grenades left, with one already in hand, or while the last one is still
    /// being taken away.
    /// </summary>
    public void OnClickGameUIGrenadeBtn()
    {
        if (!canClickGrenadeBtn || myPlayerEvent == null) return;
        if (ZR_Data.has_Grenade_Count <= 0 || currentWeaponIsGrenade) return;
        if (ZR_Data.isInZoomUI || ZR_Data.isInZoomCamera) OnQuitZoom();
        // Saved before the switch, since afterwards the current index would be the grenade's.
        // AddGrenade must also come before the switch by name, so that there is a grenade to
        // switch to.
        lastWeaponIndex = myPlayerEvent.CurrentWeaponIndex.Get();
        arsenal?.AddGrenade();
        if (myPlayerEvent.TrySetWeaponByName("11Grenade")) currentWeaponIsGrenade = true;
    }

    /// <summary>
    /// With a gun in hand it moves to the next one; with a grenade it goes back to the gun held
    /// before. Update also calls it once the last grenade is gone and the throw animation has
    /// stopped.
    /// </summary>
    public void OnClickGameUINextWeaponBtn()
    {
        if (myPlayerEvent == null) return;
        if (ZR_Data.isInZoomUI || ZR_Data.isInZoomCamera) OnQuitZoom();
        if (!currentWeaponIsGrenade) { myPlayerEvent.TrySetNextWeapon(); return; }
        myPlayerEvent.TrySetWeapon(lastWeaponIndex);
        currentWeaponIsGrenade = false;
        RemovingGrenade();
    }

    void WieldByName(string name)
    {
        if (myPlayerEvent == null) return;
        if (ZR_Data.isInZoomUI || ZR_Data.isInZoomCamera) OnQuitZoom();
        // Noted before the switch, and the grenade is given up only if the switch succeeds; a
        // refused one leaves the grenade state as it was.
        bool wasGrenade = currentWeaponIsGrenade;
        if (myPlayerEvent.TrySetWeaponByName(name) && wasGrenade)
        {
            currentWeaponIsGrenade = false;
            RemovingGrenade();
        }
    }

    void RemovingGrenade()
    {
        // Grenade requests are blocked until the timer fires. Otherwise a grenade added within
        // that second would be taken away by the removal meant for the old one.
        canClickGrenadeBtn = false;
        KitTimer.In(1f, () => { arsenal?.RemoveGrenade(); canClickGrenadeBtn = true; }, this);
    }

    /// <summary>
    /// Keeps the pause, its panel and the cursor lock in step: paused always goes with a free
    /// cursor, resumed with a locked one.
    /// </summary>
    public void TogglePause()
    {
        if (KitPause.Paused)
        {
            KitPause.Paused = false;
            ZR_Utility.Activate(pausePanel, false);
            Input.CursorLocked = true;
        }
        else
        {
            KitPause.Paused = true;
            ZR_Utility.Activate(pausePanel, true);
            Input.CursorLocked = false;
        }
    }

    /// <summary>
    /// The position is the index into CombatTable.Guns: key 1 picks entry 0, key 0 entry 9 and
    /// minus entry 10. The table needs at least eleven entries, or a key press would index past its
    /// end.
    /// </summary>
    static readonly KeyCode[] gunKeys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6,
        KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0, KeyCode.Minus };

    protected override void Update()
    {
        // Returning here leaves the gun keys dead and the marker and message times standing still
        // during a pause.
        if (KitPause.Paused)
        {
            if (Input.GetMouseButtonDown(0)) TogglePause();
            return;
        }
        if (myPlayerEvent == null) return;
        for (int i = 0; i < gunKeys.Length; i++)
            if (Input.GetKeyDown(gunKeys[i])) WieldByName(CombatTable.Guns[i].KitName);
        if (Input.GetKeyDown(KeyCode.X) && ZR_Data.currentGunIsM4A1)
            handler?.CurrentWeapon?.GetComponent<ZR_M4A1Set>()?.OnClickM4A1SliBtn();
        if (Input.GetKeyDown(KeyCode.Return) && myPlayerEvent.Dead.Active)
        {
            // The player is revived first; then the weapon list is refreshed and the inventory
            // told of the rebirth.
            player?.GetComponent<KitPlayerDamageHandler>()?.Revive();
            arsenal?.OnUpdateWeaponList();
            arsenal?.OnPlayerReborn();
        }
        // The last grenade thrown: back to the gun held before.
        if (currentWeaponIsGrenade && ZR_Data.has_Grenade_Count <= 0 && handler?.CurrentWeapon?.animation is { isPlaying: false })
            OnClickGameUINextWeaponBtn();

        // The read-out is rebuilt only when what it shows changes.
        int health = myPlayerEvent.Dead.Active ? 0 : (int)MathF.Round(myPlayerEvent.Health.Get());
        // The number is rounded to a whole one before comparing, so small changes do not rebuild
        // the text. A dead player always reads 0%.
        if (healthText != null && health != shownHealth) { shownHealth = health; healthText.text = health + "%"; }
        int weaponIndex = myPlayerEvent.CurrentWeaponIndex.Get();
        // For a weapon index of 0 or less the read-out is 0/0, whatever the counts hold.
        int mag = weaponIndex <= 0 ? 0 : myPlayerEvent.MagazineCount.Get(), reserve = weaponIndex <= 0 ? 0 : myPlayerEvent.ReserveCount.Get();
        if (ammoText != null && (mag, reserve) != shownAmmo) { shownAmmo = (mag, reserve); ammoText.text = $"{mag}/{reserve}"; }
        if (weaponText != null)
        {
            var name = myPlayerEvent.CurrentWeaponName.Get();
            // Name, silencer and reload state together decide the label, so a change in any one of
            // them rebuilds it.
            var state = (name, ZR_Data.hasSliencer_b, myPlayerEvent.Reload.Active);
            if (state != shownWeapon)
            {
                shownWeapon = state;
                string w = Pretty(name);
                if (w == "M4A1" && ZR_Data.hasSliencer_b) w += " (silenced)";
                if (myPlayerEvent.Reload.Active) w += "  reloading";
                weaponText.text = w;
            }
        }
        if (ZR_Data.has_Grenade_Count != shownGrenades) { shownGrenades = ZR_Data.has_Grenade_Count; UpdateGrenadeCount(); }
        if (centerText != null) centerText.gameObject.SetActive(!Input.CursorLocked);
        // The time is reduced inside the condition, so the marker is hidden once, in the frame
        // that reaches zero. At 0.05 s a frame, 0.12 goes to 0.07, 0.02 and then below zero. The
        // message line works alike.
        if (hitMarkerTime > 0f && (hitMarkerTime -= Time.deltaTime) <= 0f) ZR_Utility.Activate(hitMarker, false);
        if (messageTime > 0f && (messageTime -= Time.deltaTime) <= 0f && messageText != null) messageText.text = "";
    }
}
