using System.Globalization;

namespace Moravane.Tests.LiveOps;

/// <summary>
/// The real Home scene in the headless host with its services pointed at a live-operations server on loopback
/// (or at nothing). Frames run as fast as the host allows, with a short real pause each, so answers from the
/// server's own thread arrive while the game runs.
/// </summary>
sealed class LiveGameKit : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryAnalyticsSink Memory;
    public readonly List<string> Opened;
    public readonly ServerAnalyticsSink? Upload;
    public double SlowestFrameMs { get; private set; }

    LiveGameKit(HeadlessHost host, MemoryAnalyticsSink memory, List<string> opened, ServerAnalyticsSink? upload)
    {
        Host = host; Memory = memory; Opened = opened; Upload = upload;
    }

    /// <summary>Boots Home on a fresh in-memory profile, its data folder <paramref name="dataDir"/> (the configuration cache lives there).</summary>
    public static LiveGameKit Boot(string dataDir, string? configUrl, string? timeUrl, string? analyticsUrl = null, TimeSpan? configTimeout = null)
    {
        var memory = new MemoryAnalyticsSink();
        var opened = new List<string>();
        ServerAnalyticsSink? upload = null;
        var host = new HeadlessHost().Boot(() =>
        {
            Debug.EchoToConsole = false;
            Debug.Clear();
            // the real clocks: what the server's Date and its day counts are compared with
            Clock.Reset();
            Device.Clock = () => DateTime.Now;
            // and the real network stack, not a transport or an in-process answer another test left behind
            Http.Handler = null;
            Http.LocalAnswer = null;
            GameBoot.Configure(new BootOptions { InMemoryProfile = true });
            var folder = new FileStore(dataDir);
            GameServices.DataFolder = folder;
            var s = GameServices.Settings;
            s["remoteConfigURL"] = configUrl ?? "offline:";
            s["timeSourceURL"] = timeUrl ?? "offline:";
            s["ads.fillRate"] = "1"; s["ads.latency"] = "0.2"; s["ads.initLatency"] = "0.1";
            s["ads.videoLength"] = "3"; s["ads.closeAfter"] = "1";
            s["csjExpressBannerID"] = "900000001"; s["csjInterstitialID"] = "900000002"; s["csjReward1ID"] = "900000003";
            if (configTimeout is { } t)
                GameServices.RemoteConfig = new RemoteConfig(s["remoteConfigURL"], folder) { options = new HttpOptions { timeout = t, maxBytes = 256 * 1024 } };
            Analytics.ClearSinks();
            Analytics.AddSink(memory);
            if (analyticsUrl != null)
            {
                var sink = GameBoot.AnalyticsSinkFor(folder, analyticsUrl);
                upload = sink as ServerAnalyticsSink;
                Analytics.AddSink(sink);
            }
            UrlOpener.Launcher = url => opened.Add(url);
            Prefs.SetInt("showIDFA", 1);
        }, "Home");
        return new LiveGameKit(host, memory, opened, upload);
    }

    public ZR_HomeUI Home => GameObject.Find("UGUI")!.GetComponent<ZR_HomeUI>()!;
    public MyAds MyAds => VELDON.Instance!.myAds!;
    public Ads Ads => VELDON.Instance!.ads!;
    public MyDailyRewards Daily => Home.myDailyRewards!;

    /// <summary>Runs frames until <paramref name="done"/> or <paramref name="realSeconds"/> of real time.</summary>
    public bool RunUntil(Func<bool> done, double realSeconds = 20)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    public void RunSeconds(float gameSeconds)
    {
        int n = (int)MathF.Ceiling(gameSeconds / Host.StepSeconds);
        for (int i = 0; i < n; i++) { Frame(); if (i % 4 == 0) Thread.Sleep(1); }
    }

    void Frame()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Host.Frame();
        SlowestFrameMs = Math.Max(SlowestFrameMs, sw.Elapsed.TotalMilliseconds);
    }

    public void Click(string path)
    {
        RunSeconds(0.4f);
        Assert.True(Host.Click(path), $"{path} is not clickable");
        RunSeconds(0.1f);
    }

    public bool Active(string path) => Host.Find(path)?.activeInHierarchy ?? false;

    public static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (Upload != null) { Analytics.RemoveSink(Upload); Upload.Dispose(); }
        UrlOpener.Launcher = _ => { };
    }
}
