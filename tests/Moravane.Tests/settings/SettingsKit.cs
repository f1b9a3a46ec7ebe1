/*
 * Builds the scene that the settings and records tests run against and records what the tested
 * code sends out. Start resets static state, connects the analytics sink and the address launcher,
 * runs the caller's hook, then loads scene "S", whose builder is Build. The object fields stay
 * null until Build has run, so they are read only after Start. The state involved is static and
 * shared by all fixtures in the process, so tests using it cannot run side by side.
 */
using System.Numerics;

namespace Moravane.Tests.Settings;

/// <summary>A small home scene: hub with the language manager, sound manager, and a "UGUI" home controller
/// whose settings panel and records tab are built by the home scene's own builders.</summary>
sealed class HomeFixture
{
    public ZR_HomeUI home = null!;
    public GameObject homeUI = null!, settingUI = null!, recordUI = null!;
    public readonly List<string> opened = new();
    public readonly MemoryAnalyticsSink analytics = new();
    public Func<string> deviceLanguage = () => "en-US";

    public const string SettingsJson = """
        { "storeURL": "https://moravane.example/store/moravane", "privacyURL": "https://moravane.example/privacy",
          "achievementRateID": "MVACHRATE000000001" }
        """;

    /// <summary>
    /// Can also be called alone by tests that need clean state but no scene. Preferences go to
    /// memory, so no test reads or changes values saved on the machine.
    /// </summary>
    public static void FreshProcess()
    {
        TestGame.Fresh();
        Debug.EchoToConsole = false;
        Debug.Clear();
        Prefs.UseMemory();
        SoundManager.soundVolume = 1f;
        Analytics.ClearSinks();
        LocalGameServices.Reset();
        Localization.Clear();
        BuildSettings.LoadFromText(SettingsJson);
    }

    /// <summary>
    /// beforeScene runs after the defaults are in place and before the scene exists, so it can
    /// override settings, preferences or volume and have the scene start from them.
    /// </summary>
    public HomeFixture Start(Action? beforeScene = null)
    {
        FreshProcess();
        Analytics.AddSink(analytics);
        UrlOpener.Launcher = url => opened.Add(url);
        LanguageManager.DeviceLanguage = deviceLanguage;
        beforeScene?.Invoke();
        SceneManager.Register("S", _ => Build());
        SceneManager.Register("Loading", _ => new GameObject("loadingStub"));
        SceneManager.LoadScene("S");
        Engine.Step(1 / 60f);
        Engine.Step(1 / 60f);
        return this;
    }

    void Build()
    {
        var hub = new GameObject("VELDON");
        hub.AddComponent<VELDON>();
        hub.AddComponent<LanguageManager>();
        new GameObject("SoundManager").AddComponent<SoundManager>();
        var ugui = UiBuild.Canvas("UGUI");
        // The canvas stays inactive while the controller's fields are filled, so its start-up code
        // runs at SetActive(true) below, with panels and buttons already in place.
        ugui.SetActive(false);
        home = ugui.AddComponent<ZR_HomeUI>();
        home.buttonSound = AudioClip.Silent("click", 0.05f);
        homeUI = UiBuild.Stretch(ugui, "homeUI");
        var settingBtn = UiBuild.Button(homeUI, "settingBtn", "Settings", UiAnchor.TopRight, new Vector2(80, 80));
        var shareBtn = UiBuild.Button(homeUI, "shareBtn", "Share", UiAnchor.BottomLeft, new Vector2(80, 80));
        var rateBtn = UiBuild.Button(homeUI, "rateBtn", "Rate", UiAnchor.BottomRight, new Vector2(80, 80));
        var menuUI = UiBuild.Stretch(ugui, "menuUI");
        recordUI = UiBuild.Stretch(menuUI, "recordUI");
        settingUI = UiBuild.Stretch(ugui, "settingUI");
        home.homeUI = homeUI; home.menuUI = menuUI; home.recordUI = recordUI; home.settingUI = settingUI;
        home.settingBtn = settingBtn.GetComponent<Button>();
        home.shareBtn = shareBtn.GetComponent<Button>();
        home.rateBtn = rateBtn.GetComponent<Button>();
        ZR_HomeUI.BuildSettingsPanel(settingUI, home);
        ZR_HomeUI.BuildRecordsPanel(recordUI, home);
        settingUI.SetActive(false);
        ugui.SetActive(true);
    }

    /// <summary>
    /// Invokes the handler directly, without a pointer, so it does not check that the button is
    /// visible. The listener check makes an unwired button fail instead of silently doing nothing.
    /// </summary>
    public static void Click(Button? b)
    {
        Assert.NotNull(b);
        Assert.True(b!.onClick.ListenerCount > 0, $"{b.gameObject.name} has no handler");
        b.onClick.Invoke();
    }

    /// <summary>
    /// Counts only live sound objects, so the number can fall as sounds end.
    /// </summary>
    public int ClicksPlayed => SoundManager.Instance!.transform.children.Count(t => t.gameObject.name == "2DSound" && !t.gameObject.IsDestroyed);
}
