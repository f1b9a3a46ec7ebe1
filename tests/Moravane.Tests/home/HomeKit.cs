
namespace Moravane.Tests.Home;

/// <summary>The real Home scene in the headless host, with a scripted ad network and no remote hosts.</summary>
sealed class HomeKit
{
    public readonly HeadlessHost Host;
    public readonly MemoryAnalyticsSink Sink;

    HomeKit(HeadlessHost host, MemoryAnalyticsSink sink) { Host = host; Sink = sink; }

    /// <summary>Boots "Home" on a fresh in-memory profile; <paramref name="profile"/> writes keys before the scene opens.
    /// A game booted <paramref name="alongside"/> leaves the other games of the process running.</summary>
    public static HomeKit Boot(Action? profile = null, bool consentGiven = true, float fillRate = 1f, bool alongside = false)
    {
        var sink = new MemoryAnalyticsSink();
        var host = new HeadlessHost { Alongside = alongside }.Boot(() =>
        {
            Debug.EchoToConsole = false;
            Debug.Clear();
            GameBoot.Configure(new BootOptions { InMemoryProfile = true });
            var dir = Path.Combine(Path.GetTempPath(), "moravane-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            GameServices.DataFolder = new FileStore(dir);
            GameServices.Settings["remoteConfigURL"] = "";
            GameServices.Settings["ads.fillRate"] = fillRate.ToString(System.Globalization.CultureInfo.InvariantCulture);
            GameServices.Settings["ads.latency"] = "0.2";
            GameServices.Settings["ads.initLatency"] = "0.1";
            GameServices.Settings["ads.videoLength"] = "3";
            GameServices.Settings["ads.closeAfter"] = "1";
            GameServices.Settings["csjExpressBannerID"] = "900000001";
            GameServices.Settings["csjInterstitialID"] = "900000002";
            GameServices.Settings["csjReward1ID"] = "900000003";
            Analytics.ClearSinks();
            Analytics.AddSink(sink);
            UrlOpener.Launcher = _ => { };
            if (consentGiven) Prefs.SetInt("showIDFA", 1);
            profile?.Invoke();
        }, "Home");
        return new HomeKit(host, sink);
    }

    public ZR_HomeUI Home => GameObject.Find("UGUI")!.GetComponent<ZR_HomeUI>()!;
    public Ads Ads => VELDON.Instance!.ads!;
    public MyAds MyAds => VELDON.Instance!.myAds!;

    /// <summary>Runs past the opening (loading overlay, consent, start sequence) and lets the first rewarded video load.</summary>
    public HomeKit Settle(float seconds = 1.5f) { Host.RunSeconds(seconds); return this; }

    /// <summary>Clicks a widget after letting slides finish, then lets the press's tweens start.</summary>
    public void Click(string path)
    {
        Host.RunSeconds(0.4f);
        Assert.True(Host.Click(path), $"{path} is not clickable");
    }

    public Text TextAt(string path) => Host.Get<Text>(path) ?? throw new InvalidOperationException(path);
    public bool Active(string path) => Host.Find(path)?.activeInHierarchy ?? false;

    /// <summary>Whether a flat sound with this clip is playing now (the sound manager's one-shot objects).</summary>
    public static bool Playing(string clip)
    {
        var sm = SoundManager.Instance;
        if (sm == null) return false;
        var want = GameClips.Get(clip);
        return sm.transform.children.Any(c => !c.gameObject.IsDestroyed && c.gameObject.GetComponent<AudioSource>()?.clip == want);
    }

    /// <summary>Opens the menu from the home screen (the map tab), then the shop tab.</summary>
    public void OpenShop()
    {
        Click("UGUI/homeUI/homePlayBtn");
        Click("UGUI/menuUI/header/menuShopBtn");
        Host.RunSeconds(0.4f);
    }

    /// <summary>Pays a rewarded video under <paramref name="placement"/> through the ad manager's notification.</summary>
    public void Reward(Ads.AdPlacement placement)
    {
        Ads.CurrentRwdPlacement = placement;
        Ads.OnRwdSuccess();
        Host.RunFrames(2);
    }
}
