// The "TurnBox" scene: the 6 x 9 field of ground cubes, the exit, the box, the camera above, and the portrait screens.
using System.Numerics;

namespace Moravane.Game.Scenes;

/// <summary>
/// Sets up the rolling-box puzzle: the fixed parts of the field are made here, while the walls of a
/// level come from a template given to SetLevels. Build works from the outside in: camera and
/// light, ground cubes and rim, then exit and player, and only then the loader, because it needs
/// references to all of those. BuildScreens makes the interface and the GameControl that holds its
/// buttons and panels, and the last link gives GameControl the loader. Build is an iterator, so the
/// work advances only as the caller asks for values, which rise to 1.
/// </summary>
public sealed class TurnBoxScene : ISceneBuilder
{
    public string Name => ConstData.TurnBox;
    /// <summary>
    /// Null means the shipped text is read when Build reaches the loader, not when the scene object
    /// is constructed.
    /// </summary>
    readonly string? levelsText;

    /// <param name="levelsText">The level text; by default the shipped assets/turnbox/levels.txt.</param>
    public TurnBoxScene(string? levelsText = null) { this.levelsText = levelsText; }

    public static string ShippedLevelsPath => Path.Combine(AppContext.BaseDirectory, "assets", "turnbox", "levels.txt");

    /// <summary>
    /// A missing or unreadable file is logged and gives empty text instead of an exception, so
    /// Build can go on to finish the scene.
    /// </summary>
    public static string ReadShippedLevels()
    {
        try { return File.ReadAllText(ShippedLevelsPath); }
        catch (Exception e) { Debug.LogError($"Level text unavailable: {e.Message}"); return ""; }
    }

    /// <summary>Where the camera stands for a level whose walls leave every edge line open.</summary>
    public static readonly Vector3 CameraHome = new(0, 15.5f, -6.5f);

    static readonly Color GroundA = Color.FromHex(0xF4EEE4), GroundB = Color.FromHex(0xE6DDCF);
    static readonly Color WallColor = Color.FromHex(0x5C6472), Backdrop = Color.FromHex(0xB9D4DB);
    static readonly Color Ink = Color.FromHex(0x3E4A59), ButtonBlue = Color.FromHex(0x5B8FA8);

    public IEnumerable<float> Build(Scene scene)
    {
        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(0.42f, 0.44f, 0.48f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Backdrop;
        camera.fieldOfView = 52f;
        cam.transform.position = CameraHome;
        // The aim point lies 15.5 below the camera and 5.9 ahead of it, so the view tilts about 69
        // degrees down: steep enough to read the grid, while the sides of the box still show.
        cam.transform.LookAt(new Vector3(0, 0, -0.6f));

        var sun = new GameObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.intensity = 0.6f;
        light.color = new Color(1f, 0.97f, 0.92f);
        sun.transform.rotation = Rotation.Euler(-58, -30, 0);

        // One mesh is made before the loop and shared by all the ground cubes; only the colour
        // differs from cube to cube.
        var cubeMesh = Mesh.Box(0.94f, 1f, 0.94f);
        var field = new GameObject("SetLevels");
        // Cube numbers start at 1 and include CubeCount, and TurnBoxGrid turns a number into a
        // position, column and row. The cubes are created in number order under the field object,
        // so keep the order if anything finds them by child index.
        for (int n = 1; n <= TurnBoxGrid.CubeCount; n++)
        {
            var cube = GameObject.Create("Cube", field.transform, TurnBoxGrid.Position(n));
            cube.tag = "Ground";
            cube.layer = Layers.Ground;
            cube.AddComponent<BoxCollider>();
            // Neighbours differ by one in column or row, so the sum alternates between even and
            // odd: column 2, row 3 gives 5 and takes GroundB, and the cell beside it takes
            // GroundA.
            var colour = (TurnBoxGrid.Column(n) + TurnBoxGrid.Row(n)) % 2 == 0 ? GroundA : GroundB;
            MeshRenderer.Attach(cube, cubeMesh, colour);
            cube.AddComponent<CubeSet>();
        }
        yield return 0.3f;

        // An unseen rim of wall blocks keeps the box on the field.
        var border = new GameObject("Border");
        // Both loops run one cell past the field on each side, and the cells inside are skipped.
        // For 6 by 9 cells that is 8 x 11 = 88 positions less 54, leaving 34 rim blocks, corners
        // included.
        for (int c = -1; c <= TurnBoxGrid.Columns; c++)
            for (int r = -1; r <= TurnBoxGrid.Rows; r++)
            {
                if (TurnBoxGrid.Inside(c, r)) continue;
                // Raised by 1 from the cell position, so the rim stands above the ground layer,
                // where the box rolls. It gets a collider but no renderer, which is what keeps it
                // unseen.
                var b = GameObject.Create("Rim", border.transform, TurnBoxGrid.CellPosition(c, r) + new Vector3(0, 1, 0));
                b.layer = Layers.Wall;
                b.AddComponent<BoxCollider>();
            }

        var wallRoot = new GameObject("WallRoot");
        var exit = BuildExit();

        var player = new GameObject("Player");
        MeshRenderer.Attach(player, Mesh.Box(0.98f, 1.98f, 0.98f), Color.white);
        var body = player.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the body is not pushed or pulled by the physics
        // simulation, so its movement has to come from code.
        body.isKinematic = true; body.useGravity = false;
        // The collider is 0.08 smaller than the mesh in each dimension, which leaves 0.04 of slack
        // per side when the box lies close to its neighbours.
        player.AddComponent<BoxCollider>().size = new Vector3(0.9f, 1.9f, 0.9f);
        var control = player.AddComponent<PlayerControl>();
        yield return 0.5f;

        // The loader sits on the object that parents the ground cubes. Its references are set
        // before the next yield, so the caller does not get control back with a half-filled
        // loader.
        var loader = field.AddComponent<SetLevels>();
        loader.PassLevelTrigger = exit;
        loader.WallRoot = wallRoot.transform;
        loader.Player = control;
        loader.MainCamera = cam.transform;
        // Only null falls back to the shipped file; a text passed to the constructor is used as
        // given, even when it is empty.
        loader.ClassicLevelsText = levelsText ?? ReadShippedLevels();
        var wallMesh = Mesh.Box(0.96f, 1f, 0.96f);
        // The delegate builds one wall with its layer, collider and colour. The mesh is made
        // outside it, so repeated calls share one mesh instead of building a new one per wall.
        loader.Wall = new Template("Wall", () =>
        {
            var w = new GameObject("Wall") { layer = Layers.Wall };
            w.AddComponent<BoxCollider>();
            MeshRenderer.Attach(w, wallMesh, WallColor);
            return w;
        });

        BuildScreens(out var gc);
        gc.levels = loader;
        yield return 1f;
    }

    /// <summary>The exit: a trigger over the hole and a frame around it in the box colour.</summary>
    static GameObject BuildExit()
    {
        var exit = new GameObject("PassLevel");
        var trigger = exit.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // With the centre below, the trigger reaches 0.3 to each side and from 0 to 1 in height,
        // well inside the 1-unit frame, so touching the edge of the cell is not enough to enter
        // it.
        trigger.size = new Vector3(0.6f, 1f, 0.6f);
        trigger.center = new Vector3(0, 0.5f, 0);
        var frame = new List<(Mesh, Matrix4x4, Color)>();
        // A ground cube is 1 high, so its top is 0.5 above its middle. Adding half the bar height
        // puts the bars at 0.53, resting on that level and ending at 0.56. Moving each bar in by t
        // / 2 keeps its outer edge at 0.5.
        const float t = 0.1f, h = 0.06f, y = 0.5f + h / 2;
        foreach (var (size, at) in new[]
        {
            (new Vector3(1f, h, t), new Vector3(0, y, 0.5f - t / 2)), (new Vector3(1f, h, t), new Vector3(0, y, -0.5f + t / 2)),
            (new Vector3(t, h, 1f), new Vector3(0.5f - t / 2, y, 0)), (new Vector3(t, h, 1f), new Vector3(-0.5f + t / 2, y, 0)),
        })
            frame.Add((Mesh.Box(size), Matrix4x4.CreateTranslation(at), Color.white));
        var marker = GameObject.Create("Frame", exit.transform, Vector3.Zero);
        var r = MeshRenderer.Attach(marker, Mesh.Combine(frame, "ExitFrame"), Color.white);
        r.material!.unlit = true;
        // The trigger component gets the very material the frame is drawn with, so a colour it
        // sets there shows on the frame.
        exit.AddComponent<SetPassLevelTrigger>().material = r.material;
        // The dark inside of the hole: the falling box sinks into it.
        var hole = GameObject.Create("Hole", exit.transform, new Vector3(0, -0.3f, 0));
        MeshRenderer.Attach(hole, Mesh.Box(0.94f, 0.02f, 0.94f), Color.FromHex(0x1E2630)).material!.unlit = true;
        return exit;
    }

    // The screens are laid out for the portrait canvas: 640 units tall, 360 wide.
    static void BuildScreens(out GameControl gc)
    {
        var ui = MiniUi.Canvas("UI", 10).transform;
        ui.gameObject.AddComponent<AutoLocalize>(); // every label follows the chosen language
        var c = MiniUi.Center;
        var level = MiniUi.Label("LevelCount", ui, "Level 1", 34, new Vector2(0.5f, 1), new Vector2(200, 50), new Vector2(0, -40), Ink);
        level.bold = true;
        var home = MiniUi.Button("HomeBtn", ui, "Home", new Vector2(0, 1), new Vector2(76, 44), new Vector2(48, -36), ButtonBlue, 18);
        var sound = MiniUi.Button("SoundBtn", ui, "Sound", new Vector2(1, 1), new Vector2(76, 44), new Vector2(-48, -36), ButtonBlue, 18);
        var soundLock = LockMark(sound.transform);
        var shake = MiniUi.Button("ShakeBtn", ui, "Vibrate", new Vector2(1, 1), new Vector2(76, 44), new Vector2(-48, -88), ButtonBlue, 16);
        var shakeLock = LockMark(shake.transform);

        // the corner buttons sit above the banner strip along the bottom (56 units tall, wider than the column)
        var corner = new Vector2(1, 0);
        var above = new Vector2(-58, 100);
        var rateCorner = MiniUi.Button("HomeUIRateBtn", ui, "Rate", corner, new Vector2(90, 48), above, Color.FromHex(0xE79F4E), 20);
        var shareCorner = MiniUi.Button("HomeUIShareBtn", ui, "Share", corner, new Vector2(90, 48), above, Color.FromHex(0x3B7DD8), 20);
        var skipCorner = MiniUi.Button("HomeUISkipBtn", ui, "Skip", corner, new Vector2(90, 48), above, Color.FromHex(0x4CAF50), 20);
        // The three buttons share one spot and start hidden. Show one at a time, since two
        // together would cover each other.
        rateCorner.gameObject.SetActive(false); shareCorner.gameObject.SetActive(false); skipCorner.gameObject.SetActive(false);

        var tips = MiniUi.Box("TipsUI", ui, new Color(1, 1, 1, 0.85f), new Vector2(0.5f, 0), new Vector2(320, 78), new Vector2(0, 110), 14);
        MiniUi.Label("Text", tips.transform, "Swipe or use the arrow keys to roll.\nStand the box up on the hole!", 18,
            c, new Vector2(300, 70), Vector2.Zero, Ink).rectTransform.Fill();

        var pass = MiniUi.Panel("PassLevelUI", ui, new Color(0.05f, 0.08f, 0.12f, 0.55f));
        var passCard = MiniUi.Box("Card", pass.transform, Color.FromHex(0xFFFDF8), c, new Vector2(300, 250), new Vector2(0, 20), 22);
        MiniUi.Label("title", passCard.transform, "LEVEL CLEAR!", 34, c, new Vector2(280, 50), new Vector2(0, 70), Color.FromHex(0xE79F4E)).bold = true;
        MiniUi.Label("sub", passCard.transform, "Nicely rolled.", 20, c, new Vector2(280, 30), new Vector2(0, 25), Ink);
        var next = MiniUi.Button("NextLevelBtn", passCard.transform, "NEXT", c, new Vector2(190, 64), new Vector2(0, -55), Color.FromHex(0x4CAF50), 30);
        pass.SetActive(false);

        var rate = MiniUi.Panel("RateUI", ui, new Color(0.05f, 0.08f, 0.12f, 0.6f));
        var rateCard = MiniUi.Box("Card", rate.transform, Color.FromHex(0xFFFDF8), c, new Vector2(310, 280), Vector2.Zero, 22);
        MiniUi.Label("title", rateCard.transform, "Enjoying the puzzles?", 24, c, new Vector2(290, 40), new Vector2(0, 95), Ink).bold = true;
        MiniUi.Label("stars", rateCard.transform, "* * * * *", 34, c, new Vector2(290, 44), new Vector2(0, 45), Color.FromHex(0xF2B233)).bold = true;
        var rateBtn = MiniUi.Button("RateBtn", rateCard.transform, "RATE US", c, new Vector2(200, 58), new Vector2(0, -25), Color.FromHex(0xE79F4E), 24);
        var close = MiniUi.Button("CloseRateBtn", rateCard.transform, "Later", c, new Vector2(130, 44), new Vector2(0, -95), Color.FromHex(0x8A94A3), 18);
        rate.SetActive(false);

        var black = MiniUi.Panel("BlackScreen", ui, Color.black);
        // The black panel takes no pointer input, so while it is shown it does not swallow presses
        // meant for what lies beneath.
        black.GetComponent<Image>()!.raycastTarget = false;
        black.SetActive(false);

        var go = new GameObject("GameControl");
        // GameControl is created last because the assignments below need the finished widgets. A
        // new button or panel has to be assigned here too, or its field stays unset.
        gc = go.AddComponent<GameControl>();
        gc.TipsUI = tips.gameObject; gc.PassLevelUI = pass; gc.RateUI = rate; gc.BlackScreen = black; gc.LevelCount = level;
        gc.HomeUIRateBtn = rateCorner; gc.HomeUIShareBtn = shareCorner; gc.HomeUISkipBtn = skipCorner;
        gc.SoundBtn = sound; gc.ShakeBtn = shake; gc.HomeBtn = home; gc.NextLevelBtn = next; gc.RateBtn = rateBtn; gc.CloseRateBtn = close;
        gc.SoundLockObj = soundLock; gc.ShakeLockObj = shakeLock;
    }

    /// <summary>The "off" mark over a setting button: a red slash.</summary>
    static GameObject LockMark(Transform button)
    {
        var mark = MiniUi.Box("Lock", button, new Color(0.85f, 0.15f, 0.15f, 0.9f), MiniUi.Center, new Vector2(70, 6), Vector2.Zero, 3);
        mark.raycastTarget = false;
        // Tilted by 25 degrees, the 70 x 6 bar covers about 66 x 35 units, so it stays within the
        // 76 x 44 button.
        mark.transform.localRotation = Rotation.Euler(0, 0, 25);
        mark.gameObject.SetActive(false);
        return mark.gameObject;
    }
}
