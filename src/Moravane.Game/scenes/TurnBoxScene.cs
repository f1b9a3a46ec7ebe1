// The "TurnBox" scene: the 6 x 9 field of ground cubes, the exit, the box, the camera above, and the portrait screens.
using System.Numerics;
using Moravane.Platform;

namespace Moravane.Game;

public sealed class TurnBoxScene : ISceneBuilder
{
    public string Name => "TurnBox";
    readonly string? levelsText;

    /// <param name="levelsText">The level text; by default the shipped assets/turnbox/levels.txt.</param>
    public TurnBoxScene(string? levelsText = null) { this.levelsText = levelsText; }

    public static string ShippedLevelsPath => Path.Combine(AppContext.BaseDirectory, "assets", "turnbox", "levels.txt");

    public static string ReadShippedLevels()
    {
        try { return File.ReadAllText(ShippedLevelsPath); }
        catch (Exception e) { Debug.LogError($"Level text unavailable: {e.Message}"); return ""; }
    }

    static readonly Color GroundA = Color.FromHex(0xE8E2D6), GroundB = Color.FromHex(0xD9D2C3);

    public IEnumerable<float> Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 14, -5.5f);
        cam.transform.LookAt(new Vector3(0, 0, -0.5f));

        var field = new GameObject("SetLevels");
        for (int n = 1; n <= TurnBoxGrid.CubeCount; n++)
        {
            var cube = GameObject.Create("Cube", field.transform, TurnBoxGrid.Position(n));
            cube.tag = "Ground";
            cube.layer = TurnBoxLayers.Ground;
            cube.AddComponent<BoxVolume>();
            var set = cube.AddComponent<CubeSet>();
            set.material = (TurnBoxGrid.Column(n) + TurnBoxGrid.Row(n)) % 2 == 0 ? GroundA : GroundB;
        }
        yield return 0.3f;

        // An unseen rim of wall blocks keeps the box on the field.
        var border = new GameObject("Border");
        for (int c = -1; c <= TurnBoxGrid.Columns; c++)
            for (int r = -1; r <= TurnBoxGrid.Rows; r++)
            {
                if (TurnBoxGrid.Inside(c, r)) continue;
                var b = GameObject.Create("Rim", border.transform, TurnBoxGrid.CellPosition(c, r) + new Vector3(0, 1, 0));
                b.layer = TurnBoxLayers.Wall;
                b.AddComponent<BoxVolume>();
            }

        var wallRoot = new GameObject("WallRoot");
        var exit = new GameObject("PassLevel");
        exit.AddComponent<BoxVolume>().Also(v => { v.isTrigger = true; v.size = new Vector3(0.6f, 1f, 0.6f); v.center = new Vector3(0, 0.5f, 0); });
        exit.AddComponent<SetPassLevelTrigger>();

        var player = new GameObject("Player");
        player.AddComponent<BoxVolume>().size = new Vector3(1, 2, 1);
        var control = player.AddComponent<PlayerControl>();
        yield return 0.5f;

        var loader = field.AddComponent<SetLevels>();
        loader.PassLevelTrigger = exit;
        loader.WallRoot = wallRoot.transform;
        loader.Player = control;
        loader.MainCamera = cam.transform;
        loader.ClassicLevelsText = levelsText ?? ReadShippedLevels();
        loader.Wall = new Template("Wall", () =>
        {
            var w = new GameObject("Wall") { layer = TurnBoxLayers.Wall };
            w.AddComponent<BoxVolume>();
            return w;
        });

        BuildScreens(out var gc);
        gc.levels = loader;
        yield return 1f;
    }

    static void BuildScreens(out GameControl gc)
    {
        var ui = MiniUi.Canvas("UI", 10).transform;
        var c = MiniUi.Center;
        var level = MiniUi.Label("LevelCount", ui, "Level 1", 40, new Vector2(0.5f, 1), new Vector2(300, 60), new Vector2(0, -50), Color.FromHex(0x444444));
        var home = MiniUi.Button("HomeBtn", ui, "Home", new Vector2(0, 1), new Vector2(100, 60), new Vector2(65, -45), Color.FromHex(0x6B8E9B), 24);
        var sound = MiniUi.Button("SoundBtn", ui, "Sound", new Vector2(1, 1), new Vector2(100, 60), new Vector2(-65, -45), Color.FromHex(0x6B8E9B), 22);
        var soundLock = MiniUi.Box("SoundLockObj", sound.transform, new Color(0.8f, 0.1f, 0.1f, 0.8f), c, new Vector2(90, 8), Vector2.Zero).gameObject;
        soundLock.SetActive(false);
        var shake = MiniUi.Button("ShakeBtn", ui, "Shake", new Vector2(1, 1), new Vector2(100, 60), new Vector2(-65, -115), Color.FromHex(0x6B8E9B), 22);
        var shakeLock = MiniUi.Box("ShakeLockObj", shake.transform, new Color(0.8f, 0.1f, 0.1f, 0.8f), c, new Vector2(90, 8), Vector2.Zero).gameObject;
        shakeLock.SetActive(false);

        var corner = new Vector2(1, 0);
        var rateCorner = MiniUi.Button("HomeUIRateBtn", ui, "Rate", corner, new Vector2(110, 60), new Vector2(-70, 50), Color.FromHex(0xF2B179), 24);
        var shareCorner = MiniUi.Button("HomeUIShareBtn", ui, "Share", corner, new Vector2(110, 60), new Vector2(-70, 50), Color.FromHex(0x3B7DD8), 24);
        var skipCorner = MiniUi.Button("HomeUISkipBtn", ui, "Skip", corner, new Vector2(110, 60), new Vector2(-70, 50), Color.FromHex(0x4CAF50), 24);
        rateCorner.gameObject.SetActive(false); shareCorner.gameObject.SetActive(false); skipCorner.gameObject.SetActive(false);

        var tips = MiniUi.Label("TipsUI", ui, "Swipe or use the arrow keys to roll the box.\nStand it up on the hole!", 26,
            new Vector2(0.5f, 0), new Vector2(520, 90), new Vector2(0, 120), Color.FromHex(0x555555));

        var pass = MiniUi.Panel("PassLevelUI", ui, new Color(0, 0, 0, 0.55f));
        MiniUi.Label("title", pass.transform, "LEVEL CLEAR", 56, c, new Vector2(500, 80), new Vector2(0, 80));
        var next = MiniUi.Button("NextLevelBtn", pass.transform, "NEXT", c, new Vector2(240, 80), new Vector2(0, -40), Color.FromHex(0x4CAF50), 36);
        pass.SetActive(false);

        var rate = MiniUi.Panel("RateUI", ui, new Color(0, 0, 0, 0.6f));
        MiniUi.Label("title", rate.transform, "Enjoying the puzzles?", 36, c, new Vector2(520, 60), new Vector2(0, 90));
        var rateBtn = MiniUi.Button("RateBtn", rate.transform, "RATE US", c, new Vector2(240, 70), new Vector2(0, 0), Color.FromHex(0xF2B179));
        var close = MiniUi.Button("CloseRateBtn", rate.transform, "Later", c, new Vector2(160, 56), new Vector2(0, -90), Color.FromHex(0x777777), 24);
        rate.SetActive(false);

        var black = MiniUi.Panel("BlackScreen", ui, Color.black);
        black.SetActive(false);

        var go = new GameObject("GameControl");
        gc = go.AddComponent<GameControl>();
        gc.TipsUI = tips.gameObject; gc.PassLevelUI = pass; gc.RateUI = rate; gc.BlackScreen = black; gc.LevelCount = level;
        gc.HomeUIRateBtn = rateCorner; gc.HomeUIShareBtn = shareCorner; gc.HomeUISkipBtn = skipCorner;
        gc.SoundBtn = sound; gc.ShakeBtn = shake; gc.HomeBtn = home; gc.NextLevelBtn = next; gc.RateBtn = rateBtn; gc.CloseRateBtn = close;
        gc.SoundLockObj = soundLock; gc.ShakeLockObj = shakeLock;
    }
}

static class BuilderExtensions
{
    public static T Also<T>(this T value, Action<T> configure) { configure(value); return value; }
}
