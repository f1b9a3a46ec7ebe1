
/*
 * Drives the Ads component against the simulated AdNetwork: rewarded videos, interstitials,
 * banners and the consent panels. Each test calls Kit.Fresh first for a new world and an analytics
 * sink, then Hub, which writes the settings before it adds Ads. Time moves only as the test runs
 * frames, with Kit.Frames for a fixed span or Kit.RunUntil for a condition. Results are read from
 * event counters, Time.timeScale, the sink and the stored profile.
 */
namespace Moravane.Tests.Services;

public class AdsTests
{
    /// <summary>The real home controller on a bare "UGUI" object: its home screen shows once StartGame runs.</summary>
    static (ZR_HomeUI home, GameObject homeUI) BareHome()
    {
        var home = new GameObject("UGUI").AddComponent<ZR_HomeUI>();
        var homeUI = new GameObject("homeUI");
        // Starts hidden, so finding it active later proves that the home menu was started.
        homeUI.SetActive(false);
        home.homeUI = homeUI;
        return (home, homeUI);
    }

    /// <summary>
    /// Settings must be written before Ads is added, as it reads them when it starts. The 0.2 s of
    /// frames outlast the 0.1 s start delay but not the 0.5 s load delay, so a caller has start-up
    /// behind it but must still wait for an ad.
    /// </summary>
    static Ads Hub(MemoryAnalyticsSink sink, float fill = 1f, bool initFails = false, float adsRate = 0f)
    {
        // The invariant culture keeps the decimal point: under a comma locale 0.5 would be written
        // as "0,5".
        GameServices.Settings["ads.fillRate"] = fill.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GameServices.Settings["ads.latency"] = "0.5";
        GameServices.Settings["ads.initLatency"] = "0.1";
        GameServices.Settings["ads.videoLength"] = "6";
        GameServices.Settings["ads.closeAfter"] = "2";
        GameServices.Settings["ads.initFails"] = initFails ? "true" : "false";
        GameServices.Settings["csjExpressBannerID"] = "900000001";
        GameServices.Settings["csjInterstitialID"] = "900000002";
        GameServices.Settings["csjReward1ID"] = "900000003";
        var go = new GameObject("VELDON");
        var ads = go.AddComponent<Ads>();
        ads.adsRate = adsRate;
        Component.DontDestroyOnLoad(go);
        Kit.Frames(0.2f);
        return ads;
    }

    [Fact]
    public void Rewarded_video_watched_to_the_end_pays_once_and_the_next_one_loads_after_close()
    {
        var sink = Kit.Fresh(out _);
        var ads = Hub(sink);
        Assert.True(ads.hasInitAds);
        Assert.True(Kit.RunUntil(ads.HasRewardAd));
        int paid = 0, closed = 0;
        ads.OnUserEarnedRewardEvent += () => paid++;
        ads.OnRewardedAd1ClosedEvent += () => closed++;

        // The placement is set before the show call and comes back in the ad_complete event
        // checked below.
        ads.CurrentRwdPlacement = Ads.AdPlacement.RwdGameContinue;
        ads.ShowRewardAd();
        ads.ShowRewardAd(); // nothing loaded any more: does nothing
        Assert.False(ads.HasRewardAd());
        Assert.Equal(0f, Time.timeScale); // the game waits under the video
        // Just past the 6 s video length. The reward is paid when the video ends, while it is
        // still open.
        Kit.Frames(6.1f);
        Assert.Equal(1, paid);
        Assert.True(ads.hasGetReward);
        Assert.Equal("RwdGameContinue", sink.Last("ad_complete")!["placement"]);
        Assert.Equal(true, sink.Last("ad_start")!["rewarded"]);

        AdNetwork.activeVideo!.Close();
        Kit.Frames(0.1f);
        Assert.Equal(1, closed);
        Assert.Equal(1f, Time.timeScale);
        // Only 0.1 s has passed since the close and a load takes 0.5 s, so the next video cannot
        // be ready yet.
        Assert.False(ads.HasRewardAd()); // the next one is still loading
        Assert.True(Kit.RunUntil(ads.HasRewardAd));
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Rewarded_video_closed_early_pays_nothing_and_says_so_on_close()
    {
        var sink = Kit.Fresh(out _);
        var ads = Hub(sink);
        Assert.True(Kit.RunUntil(ads.HasRewardAd));
        // Asserted inside the handler because the flag must already be right when close listeners
        // run; that is how they tell a skipped video from a finished one.
        ads.OnRewardedAd1ClosedEvent += () => Assert.False(ads.hasGetReward);
        int paid = 0, closed = 0;
        ads.OnUserEarnedRewardEvent += () => paid++;
        ads.OnRewardedAd1ClosedEvent += () => closed++;
        // Leaves hasGetReward true from an earlier payment, so the test can show that ShowRewardAd
        // clears it. This call also raises the earned event, which is why paid goes back to 0
        // afterwards.
        ads.OnRwdSuccess(); // an earlier payment in this run
        Assert.True(ads.hasGetReward);
        paid = 0;

        ads.ShowRewardAd();
        Assert.False(ads.hasGetReward);
        var video = AdNetwork.activeVideo!;
        video.Close(); // the skip button is not there yet
        Assert.False(video.closed);
        // closeAfter is 2 s, so the close at 0 s is ignored and the one at 2.1 s works. That is
        // still short of the 6 s needed for the reward.
        Kit.Frames(2.1f);
        video.Close();
        Kit.Frames(0.1f);
        Assert.Equal((0, 1), (paid, closed));
        Assert.Single(sink.Named("ad_complete")); // only the earlier payment
    }

    [Fact]
    public void Nothing_loaded_or_a_failed_start_leaves_every_show_call_quiet()
    {
        var sink = Kit.Fresh(out _);
        // A fill rate of 0 makes loads come back empty, and 1.5 s is well past the 0.5 s load
        // delay, so the answer has arrived by the time it is checked.
        var ads = Hub(sink, fill: 0f);
        Kit.Frames(1.5f);
        Assert.True(ads.hasInitAds);
        Assert.False(ads.HasRewardAd()); // the load reported no fill and is not retried
        ads.TryRequestInterstitialAd();
        Kit.Frames(1.5f);
        Assert.False(ads.HasInterstitialAd());
        ads.ShowRewardAd(); ads.ShowInterstitialAd();
        Kit.Frames(0.2f);
        Assert.Null(AdNetwork.activeVideo);
        Assert.Empty(sink.Named("ad_start"));

        // A second world for the other case: when the network fails to start, no load request goes
        // out, not even one asked for by hand.
        Kit.Fresh(out _);
        var failed = Hub(sink, initFails: true);
        Kit.Frames(1f);
        Assert.False(failed.hasInitAds);
        failed.TryRequestInterstitialAd();
        Assert.False(failed.hasRequestInterstitial);
        Assert.Equal(0, AdNetwork.loadRequests);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(60f, false)]
    public void Interstitial_is_offered_only_after_the_time_gate(float adsRate, bool offeredAtOnce)
    {
        var sink = Kit.Fresh(out _);
        var ads = Hub(sink, adsRate: adsRate);
        var start = Device.Now;
        ads.TryRequestInterstitialAd();
        // One second is enough for the 0.5 s load, so with a rate of 60 it is the time gate that
        // holds the ad back, not a missing ad.
        Kit.Frames(1f);
        Assert.Equal(offeredAtOnce, ads.HasInterstitialAd());
        // Moves only the device clock, to 60 s after the start. The gate opens without another
        // frame, so it is measured on this clock.
        Device.Clock = () => start.AddSeconds(60);
        Assert.True(ads.HasInterstitialAd());

        ads.CurrentIntPlacement = Ads.AdPlacement.IntGameOver;
        ads.ShowInterstitialAd();
        ads.ShowInterstitialAd();
        Kit.Frames(0.1f);
        Assert.Equal("IntGameOver", sink.Last("ad_start")!["placement"]);
        Assert.Equal(false, sink.Last("ad_start")!["rewarded"]);
        // The second show call found nothing loaded, so there is a single ad_start.
        Assert.Single(sink.Named("ad_start"));
        Kit.Frames(2.1f);
        AdNetwork.activeVideo!.Close();
        Assert.True(Kit.RunUntil(ads.HasInterstitialAd)); // the next one was requested on close; the gate stays open
    }

    [Fact]
    public void A_new_banner_request_removes_the_shown_banner_and_shows_the_new_one_when_loaded()
    {
        var sink = Kit.Fresh(out _);
        var ads = Hub(sink);
        ads.ShowBanner();
        Assert.True(Kit.RunUntil(() => AdNetwork.shownBanners.Count == 1));
        Assert.True(ads.bannerIsShowing);
        var first = AdNetwork.shownBanners[0];

        ads.RequestBanner_CN();
        // The old banner goes at the moment of the request, not when its successor arrives, so for
        // the length of the load no banner is shown.
        Assert.Empty(AdNetwork.shownBanners);
        Assert.True(first.isDestroyed);
        Assert.True(Kit.RunUntil(() => AdNetwork.shownBanners.Count == 1));
        Assert.NotSame(first, AdNetwork.shownBanners[0]);

        AdNetwork.shownBanners[0].dislikeButton!.Press();
        Kit.Frames(0.1f);
        Assert.Empty(AdNetwork.shownBanners);
        Assert.False(ads.bannerIsShowing);
        ads.HideBanner(); // nothing held: nothing happens
        // Dismissing the banner clears bannerIsShowing but not hasRequestBanner, so the two flags
        // must not be treated as one.
        Assert.True(ads.hasRequestBanner);
    }

    [Fact]
    public void Consent_flow_on_a_fresh_profile_runs_both_panels_then_starts_the_home_menu()
    {
        var sink = Kit.Fresh(out _);
        var (_, homeUI) = BareHome();
        var ads = Hub(sink);
        ads.CheckShowIDFA();
        Assert.True(ads.IDFAPanel!.activeSelf);
        Assert.False(homeUI.activeSelf);

        // Answering the first panel stores that it was shown and opens the second one; the home
        // menu stays hidden until that is answered too.
        ads.AllowIDFABtn!.Press();
        Assert.False(ads.IDFAPanel.activeSelf);
        Assert.True(ads.GDPRPanel!.activeSelf);
        Assert.Equal(1, GameServices.Profile.GetInt("showIDFA"));
        Assert.Equal(1, GameServices.Profile.GetInt("showGDPRUITime"));

        ads.AllowGDPRBtn!.Press();
        // The fallback of -1 tells an unanswered question from a refusal, which is stored as 0.
        Assert.Equal(1, GameServices.Profile.GetInt("GDPR", -1));
        Assert.False(ads.GDPRPanel.activeSelf);
        Assert.True(homeUI.activeSelf);
        // Hidden again by hand, so that the second pass has to show the menu itself.
        homeUI.SetActive(false);

        // The settings screen shows the first panel again; the last choice wins.
        ads.IDFAPanel.SetActive(true);
        ads.AllowIDFABtn.Press();
        ads.NotNowGDPRBtn!.Press();
        Assert.Equal(0, GameServices.Profile.GetInt("GDPR", -1));
        // Counts showings of the second panel, so it goes from 1 to 2 while the GDPR answer is
        // overwritten.
        Assert.Equal(2, GameServices.Profile.GetInt("showGDPRUITime"));
        Assert.True(homeUI.activeSelf);
    }

    [Fact]
    public void Consent_already_given_goes_straight_to_the_home_menu_and_no_home_menu_is_no_error()
    {
        var sink = Kit.Fresh(out _);
        // Stored before Hub runs, so the component meets a profile that has already passed the
        // first panel.
        GameServices.Profile.SetInt("showIDFA", 1);
        var ads = Hub(sink);
        ads.CheckShowIDFA(); // no "UGUI" object
        Assert.False(ads.IDFAPanel!.activeSelf);
        Assert.Equal(0, Debug.Count(Debug.Level.Error));

        // The same call is repeated with a home controller present, and now it starts the menu
        // without opening the panel.
        var (_, homeUI) = BareHome();
        ads.CheckShowIDFA();
        Assert.True(homeUI.activeSelf);
        Assert.False(ads.IDFAPanel.activeSelf);
    }
}
