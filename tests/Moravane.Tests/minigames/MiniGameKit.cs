using System.Globalization;

namespace Moravane.Tests.MiniGames;

/// <summary>A fresh engine with the game's services, an in-memory profile and analytics sink, for the mini-game scenes.</summary>
static class MiniGameKit
{
    public const float Dt = 1f / 60f;
    static readonly PerTest<MemoryAnalyticsSink> sink = new();
    static readonly PerTest<List<string>> opened = new();
    /// <summary>The running test's analytics sink.</summary>
    public static MemoryAnalyticsSink Sink => sink.Value;
    /// <summary>The addresses the running test's game asked the system to open.</summary>
    public static List<string> Opened => opened.Value;

    public static void Fresh(int seed)
    {
        TestGame.Fresh();
        Debug.EchoToConsole = false;
        Debug.Clear();
        Prefs.UseMemory();
        GameBoot.AddEngineServices();
        Analytics.ClearSinks();
        Analytics.AddSink(sink.Fresh());
        LocalGameServices.Reset();
        var urls = opened.Fresh();
        UrlOpener.Launcher = url => { lock (urls) urls.Add(url); };
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        ZR_Data.TotalScore_Ball2048 = 0;
        ZR_Data.hasClickRateBtn_100 = 0;
        MyData.ResetToInitial(); // the box game's profile mirrors (switches, passes, level reached)
        SoundManager.soundVolume = 1f;
        BuildSettings.LoadFromText("{\"storeURL\": \"https://store.example/moravane\", \"achievementShareID\": \"ACH_SHARE\"}");
        Rng.SetSeed(seed);
    }

    /// <summary>Puts back what the tests changed outside the engine (the settings file, the orientation).</summary>
    public static void Cleanup()
    {
        BuildSettings.Reset();
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        var urls = Opened;
        UrlOpener.Launcher = url => { lock (urls) urls.Add(url); };
    }

    /// <summary>The hub's ad manager on a simulated network that fills every request after half a second.</summary>
    public static Ads Hub()
    {
        var s = GameServices.Settings;
        s["ads.fillRate"] = "1"; s["ads.latency"] = "0.5"; s["ads.initLatency"] = "0.1";
        s["ads.videoLength"] = "6"; s["ads.closeAfter"] = "2"; s["ads.initFails"] = "false";
        s["csjExpressBannerID"] = "900000001"; s["csjInterstitialID"] = "900000002"; s["csjReward1ID"] = "900000003";
        var go = new GameObject("VELDON");
        var ads = go.AddComponent<Ads>();
        ads.adsRate = 0f;
        Component.DontDestroyOnLoad(go);
        return ads;
    }

    public static void Step(int frames)
    {
        for (int i = 0; i < frames; i++) { InputState.BeginFrame(); Engine.Step(Dt); }
    }

    public static void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    /// <summary>Runs frames until the condition holds, giving background work a little real time; false after the limit.</summary>
    public static bool RunUntil(Func<bool> done, float seconds = 10f)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (done()) return true;
            Step(1);
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>The clips the sound manager is playing now (one object per sound while it lasts).</summary>
    public static int SoundsPlaying => SoundManager.Instance is { } m && !m.IsDestroyed
        ? m.transform.children.Count(c => !c.gameObject.IsDestroyed && c.gameObject.name == "2DSound") : 0;

    public static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
