
/*
 * Boots the real Home scene in a headless host and checks what its opening, back key, reward
 * buttons and walking soldier leave on screen. Time moves only when a test runs frames or seconds
 * on that host, so the lengths passed in are picked to fall just before or just after a delay of
 * the scene. Values the opening must meet are set between Boot and the run that carries it past
 * them; other tests call Settle first. Static state and the VELDON hub outlive a scene load, which
 * lets a test stage a return from a level by setting fields and loading "Home" again.
 */
namespace Moravane.Tests.Home;

public class HomeScreenTests
{
    [Fact]
    public void First_visit_is_covered_by_the_loading_overlay_then_the_consent_panels_then_the_home_screen()
    {
        var k = HomeKit.Boot(consentGiven: false);
        k.Host.RunFrames(2);
        Assert.True(k.Active("UGUI/loadingObj"));
        Assert.False(k.Active("UGUI/homeUI"));

        k.Host.RunSeconds(1.1f);
        Assert.False(k.Active("UGUI/loadingObj"));
        Assert.True(k.Active("ConsentCanvas/IDFAPanel"));
        Assert.False(k.Active("UGUI/homeUI")); // StartGame has not run
        Assert.False(k.Ads.hasRequestBanner);

        // HomeKit.Click fails on a widget that can't be pressed, so the second click also proves
        // that the first answer brought up the GDPR panel.
        k.Click("ConsentCanvas/IDFAPanel/Box/AllowIDFABtn");
        k.Click("ConsentCanvas/GDPRPanel/Box/AllowGDPRBtn");
        k.Host.RunFrames(2);
        Assert.True(k.Active("UGUI/homeUI"));
        Assert.True(k.Ads.hasRequestBanner);
        // Nothing was written to the profile before boot, so this is the balance a new player
        // starts with.
        Assert.Equal("1000", k.TextAt("UGUI/counters/coinBG/moneyCountText").text);
    }

    [Fact]
    public void The_consent_answers_click_like_every_other_button()
    {
        var k = HomeKit.Boot(consentGiven: false);
        k.Host.RunSeconds(1.2f);
        k.Click("ConsentCanvas/IDFAPanel/Box/AllowIDFABtn");
        // A second of quiet lets the first answer's click sound end. Without it the check after
        // the second press could pass on the old sound.
        k.Host.RunSeconds(1f);
        Assert.False(HomeKit.Playing("click"));
        Assert.True(k.Host.Click("ConsentCanvas/GDPRPanel/Box/NotNowGDPRBtn"));
        Assert.True(HomeKit.Playing("click"), "the consent answer made no click");
        // The default of -1 tells a stored refusal (0) from an answer that was never saved.
        Assert.Equal(0, Prefs.GetInt("GDPR", -1));
    }

    [Fact]
    public void Back_from_a_level_opens_the_shop_on_the_deagle_page_with_icewall_and_plays_the_last_level()
    {
        var k = HomeKit.Boot().Settle();
        k.MyAds.isFirstLogin = false;     // a level has started in this run
        ZR_Data.showRandomShopView = true; // and was left for the home menu
        ZR_Data.CurrentSelectLevelCount = 1;
        // The hub is kept to show that the reload did not build a second one, whose ad flags would
        // not be those set above.
        var hub = VELDON.Instance;
        SceneManager.LoadScene("Home");
        k.Host.RunFrames(3);
        Assert.Same(hub, VELDON.Instance);
        Assert.True(k.Active("UGUI/menuUI/shopUI"));
        Assert.False(k.Active("UGUI/menuUI/mapUI"));
        Assert.True(k.Active("UGUI/menuUI/shopUI/pages/W01DeaglePage"));
        Assert.Equal(ZR_Data.MyMap.IceWall, ZR_Data.CurrentSelectedMap);

        k.Click("UGUI/menuUI/menuPlayBtn");
        k.Host.RunFrames(2);
        Assert.Equal("Loading", k.Host.ActiveScene);
        Assert.Equal((ZR_Data.MyMap.IceWall, 1, GameData.GameMode.Level), (ZR_Data.CurrentSelectedMap, ZR_Data.CurrentSelectLevelCount, GameData.gameMode));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void Offline_hours_defer_the_start_to_the_offline_reward(int offlineHours, bool homeShownAndAdsAsked)
    {
        var k = HomeKit.Boot();
        // One frame brings the scene's objects up while the opening is still running. The hours
        // have to be set here, ahead of the 1.2 s in which the start sequence reads them.
        k.Host.RunFrames(1);
        k.Home.myDailyRewards!.OfflineHours = offlineHours;
        k.Host.RunSeconds(1.2f);
        Assert.Equal(homeShownAndAdsAsked, k.Active("UGUI/homeUI"));
        Assert.Equal(homeShownAndAdsAsked, k.Ads.hasRequestBanner);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases are named here and turned into version
    /// strings at run time. Newer appends ".1" to the app's version: 1.0 would become 1.0.1.
    /// </summary>
    public enum Remote { Empty, Same, Newer }

    [Theory]
    [InlineData(Remote.Empty, false)]
    [InlineData(Remote.Same, false)]
    [InlineData(Remote.Newer, true)]
    public void Update_button_shows_only_for_a_different_remote_version(Remote remote, bool shown)
    {
        var k = HomeKit.Boot();
        k.Host.RunFrames(1);
        k.MyAds.version = remote switch { Remote.Empty => "", Remote.Same => Device.AppVersion, _ => Device.AppVersion + ".1" };
        k.Host.RunSeconds(2.1f);
        Assert.Equal(shown, k.Active("UGUI/homeUI/updateBtn"));
        // The hidden cases stop here, since Click would fail on a button that is not shown.
        if (!shown) return;
        k.Click("UGUI/homeUI/updateBtn");
        Assert.NotNull(k.Sink.Last("update"));
    }

    [Fact]
    public void Back_key_closes_the_settings_without_an_offer_and_the_menu_back_to_the_home_screen()
    {
        var k = HomeKit.Boot().Settle(2f);
        // With the switch on and a video loaded, an offer is possible. The Null placement checked
        // below then means the back key skipped it, not that no video was there.
        k.MyAds.showRwdIntInHome = true;
        Assert.True(k.Ads.HasRewardAd());
        // Opened without a press, so the click heard below can only come from the back key.
        k.Home.settingUI!.SetActive(true);
        k.Host.PressKey(KeyCode.Escape);
        Assert.False(k.Home.settingUI.activeSelf);
        Assert.True(k.Active("UGUI/homeUI"));
        Assert.True(HomeKit.Playing("click"));
        Assert.Equal(Ads.AdPlacement.Null, k.Ads.CurrentRwdPlacement); // no offer was even considered

        k.Click("UGUI/homeUI/homePlayBtn");
        Assert.True(k.Active("UGUI/menuUI/mapUI"));
        k.Host.PressKey(KeyCode.Escape);
        Assert.False(k.Active("UGUI/menuUI"));
        Assert.True(k.Active("UGUI/homeUI"));
    }

    [Fact]
    public void Timed_reward_button_is_hidden_when_all_four_came_due_earlier_in_the_run()
    {
        var k = HomeKit.Boot().Settle();
        Assert.True(k.Active("UGUI/homeUI/leftColumn/timeRewardBtn"));
        // There are four timed gifts, so 5 stands one past the last. The count lives on the hub,
        // and the newly loaded home screen reads it from there.
        VELDON.Instance!.myTimeRewards!.currentTimeRewardedNum = 5;
        SceneManager.LoadScene("Home");
        k.Host.RunSeconds(1.5f);
        Assert.False(k.Active("UGUI/homeUI/leftColumn/timeRewardBtn"));
    }

    [Fact]
    public void Timed_reward_button_copies_the_running_countdown_and_pulses_when_it_reaches_zero()
    {
        var k = HomeKit.Boot();
        SceneManager.LoadScene("Home");
        k.Host.RunFrames(3);
        var timed = VELDON.Instance!.myTimeRewards!;
        timed.StopAllCoroutines(); // the test drives the countdown by hand
        // The home button copies the label of the running slot, here slot 2, so one is made if the
        // hub holds none. Text and seconds are set to agree: 4 * 60 + 59 = 299.
        timed.time2Text ??= new GameObject("t2").AddComponent<Text>();
        timed.time2Text.text = "04:59";
        timed.currentTimeRewardedNum = 2;
        timed.timeCounterSeconds = 299;
        // The countdown is stopped, so the label must still read 04:59 after two seconds, and the
        // pulse stays paused while time is left.
        k.Host.RunSeconds(2.2f);
        Assert.Equal("04:59", k.TextAt("UGUI/homeUI/leftColumn/timeRewardBtn/timeRewardedTimeCountText").text);
        Assert.True(k.Home.aniPaused);
        timed.timeCounterSeconds = 0;
        timed.time2Text.text = "00:00";
        k.Host.RunSeconds(1.1f);
        Assert.False(k.Home.aniPaused);
        Assert.True(k.Home.timeRewardBtnAni!.tween?.IsPlaying());
        k.Click("UGUI/homeUI/leftColumn/timeRewardBtn");
        Assert.True(k.Home.aniPaused);
    }

    [Fact]
    public void Menu_back_button_may_open_the_coin_offer_which_counts_down_and_closes_without_a_video()
    {
        var k = HomeKit.Boot().Settle(2f);
        k.MyAds.showRwdIntInHome = true;
        k.Click("UGUI/homeUI/homePlayBtn");
        var offer = k.Home.myAddRewards!;
        bool opened = false;
        // At 30 % a press, 40 misses in a row have a chance of 0.7^40, under one in a million, so
        // the loop does not make the test flaky.
        for (int i = 0; i < 40 && !opened; i++) // 30 % a press
        {
            k.Click("UGUI/menuUI/header/menuBackBtn");
            opened = offer.AddCoinRewardsUI!.activeSelf;
            // A press without an offer leads to the home screen, so the menu is opened again for
            // the next try.
            if (!opened) k.Click("UGUI/homeUI/homePlayBtn");
        }
        Assert.True(opened, $"switch {k.MyAds.showRwdIntInHome} video {k.Ads.HasRewardAd()}");
        Assert.Equal(Ads.AdPlacement.RwdIntHomeAddCoins, k.Ads.CurrentRwdPlacement);
        Assert.True(offer.notGetCoinRewardsObj!.activeSelf);
        // Half a second in, the count still reads 5; at 1.6 s it has dropped once, to 4.
        k.Host.RunSeconds(0.5f);
        Assert.True(offer.closeBtn!.gameObject.activeInHierarchy);
        Assert.Equal("5", offer.timeCountNumText!.text);
        k.Host.RunSeconds(1.1f);
        Assert.Equal("4", offer.timeCountNumText.text);
        k.Click("UGUI/AddRewardsUI/closeBtn");
        Assert.False(offer.AddCoinRewardsUI.activeSelf);
        // Six seconds outlast the whole count of five, so a countdown that survived the close
        // would have started its video by now.
        k.Host.RunSeconds(6f);
        Assert.Null(AdNetwork.activeVideo); // closing never starts the video
    }

    [Fact]
    public void Video_button_without_a_loaded_video_shows_the_not_ready_tip_for_a_second()
    {
        // A fill rate of 0 makes the ad network answer without a video, so the press below finds
        // none loaded.
        var k = HomeKit.Boot(fillRate: 0f).Settle(2f);
        k.OpenShop();
        k.Click("UGUI/menuUI/shopUI/shopVideoAddCoinBtn");
        Assert.True(k.Active("UGUI/tipsUI"));
        Assert.Equal("Video is Not Ready !", k.TextAt("UGUI/tipsUI/tipsText").text);
        Assert.True(HomeKit.Playing("warning"));
        Assert.Equal(5, GameData.videoAddCoinCount);
        k.Host.RunSeconds(1.1f);
        Assert.False(k.Active("UGUI/tipsUI"));
    }

    [Fact]
    public void Soldier_waits_runs_to_its_target_and_dances()
    {
        var k = HomeKit.Boot();
        k.Host.RunFrames(2);
        var npc = GameObject.FindWithTag(HomeNPC.NPCTag)!;
        var walker = npc.GetComponent<HomeNPC>()!;
        var start = npc.transform.position;
        // The soldier stands for at least 2.5 s and must be on its way 1.5 s later, so its wait
        // ends between those two checks.
        k.Host.RunSeconds(2.5f);
        Assert.Equal(start, npc.transform.position);
        Assert.False(walker.CanGo);
        k.Host.RunSeconds(1.5f);
        Assert.True(walker.CanGo);
        Assert.True(walker.animator!.GetBool("IsRun"));
        Assert.True(k.Host.RunUntil(() => walker.animator.GetBool("IsDance"), 600));
        Assert.False(walker.CanGo);
        var target = GameObject.Find("TargetPos")!.transform.position;
        var p = npc.transform.position;
        // Only X and Z are compared, so a difference in height between soldier and target does not
        // count.
        Assert.True(System.Numerics.Vector2.Distance(new(p.X, p.Z), new(target.X, target.Z)) < 1f);
        // Taken once the dance has begun; the same position a second later shows that it no longer
        // walks.
        var stopped = npc.transform.position;
        k.Host.RunSeconds(1f);
        Assert.Equal(stopped, npc.transform.position);
    }
}
