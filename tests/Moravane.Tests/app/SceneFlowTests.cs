
/*
 * Walks the game's scene changes through clicks and keys on a headless host, checking which scene
 * is active and which objects live on. Every test starts from BootHome, which gives it a new host
 * and an in-memory profile, and then steps simulated frames until the awaited state appears. Waits
 * between clicks matter, because panels and scene loads need frames to come up. The last test
 * plays one input script twice and compares the outcomes.
 */
namespace Moravane.Tests.App;

/// <summary>The real scenes, driven as a player would: Home, the loading screen, the map, and back.</summary>
public class SceneFlowTests
{
    /// <summary>
    /// The in-memory profile keeps stored progress from leaking in: coins start at 1000 and consent
    /// has not been given, which is why the tests that go on to play must first answer the two
    /// consent panels.
    /// </summary>
    static HeadlessHost BootHome()
    {
        return new HeadlessHost().Boot(() =>
        {
            Debug.EchoToConsole = false;
            GameBoot.Configure(new BootOptions { InMemoryProfile = true });
        }, "Home");
    }

    [Fact]
    public void Play_goes_through_loading_into_the_map_and_escape_returns_home()
    {
        var host = BootHome();
        host.RunFrames(5);
        Assert.NotNull(VELDON.Instance);
        Assert.Equal("1000", host.Get<Text>("UGUI/counters/coinBG/moneyCountText")!.text); // a fresh profile
        host.RunSeconds(1.2f); // the first visit's consent panels
        Assert.True(host.Click("ConsentCanvas/IDFAPanel/Box/AllowIDFABtn"));
        Assert.True(host.Click("ConsentCanvas/GDPRPanel/Box/AllowGDPRBtn"));
        host.RunSeconds(0.5f);
        Assert.True(host.Click("UGUI/homeUI/homePlayBtn"));
        host.RunSeconds(0.5f);
        Assert.True(host.Click("UGUI/menuUI/menuPlayBtn"));
        host.RunFrames(2);
        Assert.Equal("Loading", host.ActiveScene);
        // RunUntil gives up after 400 frames and returns false, so a loading screen that hangs
        // fails the assertion instead of blocking the run.
        Assert.True(host.RunUntil(() => host.ActiveScene == "IceWall", 400));
        Assert.NotNull(GameObject.FindWithTag("MainCamera"));
        // The hub is remembered on the map and compared after the return. Home carries its own
        // copies of the lasting objects, so a duplicate hub or a second SoundManager would show up
        // here.
        var hub = VELDON.Instance;
        host.PressKey(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Equal("Home", host.ActiveScene);
        Assert.Same(hub, VELDON.Instance);
        Assert.Single(GameObject.FindObjectsOfType<SoundManager>());
    }

    [Fact]
    public void Unknown_scene_name_keeps_the_current_scene_with_a_log_line()
    {
        var host = BootHome();
        Debug.Clear();
        Assert.False(SceneManager.LoadScene("Atlantis"));
        host.RunFrames(3);
        Assert.Equal("Home", host.ActiveScene);
        Assert.True(Debug.Contains("Atlantis"));
    }

    [Fact]
    public void Loading_shows_only_the_chosen_maps_picture_and_one_tip()
    {
        var host = BootHome();
        ZR_Data.CurrentSelectedMap = ZR_Data.MyMap.Dock;
        SceneManager.LoadScene("Loading");
        host.RunFrames(2);
        var loading = GameObject.FindObjectOfType<Loading>()!;
        Assert.True(loading.dockObj!.activeSelf);
        Assert.False(loading.iceWallObj!.activeSelf);
        Assert.Single(loading.EnglishTexts, t => t.activeSelf);
    }

    [Fact]
    public void Same_seed_and_same_input_script_give_the_same_run()
    {
        (int tip, int frames, System.Numerics.Vector3 cam) Run()
        {
            // Seeding comes before the boot, so random draws made during start-up are repeated
            // too, not just the choice of tip.
            Rng.SetSeed(4242);
            var host = BootHome();
            host.RunSeconds(1.2f);
            host.Click("ConsentCanvas/IDFAPanel/Box/AllowIDFABtn");
            host.Click("ConsentCanvas/GDPRPanel/Box/AllowGDPRBtn");
            host.RunSeconds(0.5f);
            host.Click("UGUI/homeUI/homePlayBtn");
            host.RunSeconds(0.5f);
            host.Click("UGUI/menuUI/menuPlayBtn");
            host.RunFrames(3);
            var loading = GameObject.FindObjectOfType<Loading>()!;
            int tip = Array.FindIndex(loading.EnglishTexts, t => t.activeSelf);
            int frames = 0;
            // Counts frames until the map is active, with 600 as the ceiling. The three frames
            // already run after the click are not included.
            while (host.ActiveScene != "IceWall" && frames < 600) { host.Frame(); frames++; }
            host.SetKey(KeyCode.W, true);
            host.RunFrames(30);
            host.SetKey(KeyCode.W, false);
            host.Frame();
            return (tip, frames, GameObject.FindWithTag("MainCamera")!.transform.position);
        }
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        // Equal runs could both be stuck, so the count is bounded as well: below 600 means the map
        // was reached, and above 115 means the loading screen lasted nearly two seconds at 60
        // frames per second.
        Assert.True(first.frames > 115 && first.frames < 600);
    }
}
