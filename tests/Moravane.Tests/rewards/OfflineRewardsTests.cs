/*
 * Checks the payout for hours spent away: 50 coins an hour, tripled once a rewarded video has
 * paid, then handing over to the daily reward panel. A test resets the world with RewardKit.Fresh,
 * calls AdsHub if it needs videos, then Offline, which fakes the absence and builds both panels.
 * It then presses the panel's buttons as a player would and compares the texts and the coin
 * balance. The order matters because the settings, the clock and the saved values are static state
 * that Fresh resets and the helpers then fill.
 */
using System.Globalization;
using Moravane.Tests.Services;

namespace Moravane.Tests.Rewards;

public class OfflineRewardsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so the frozen clock
    /// and the test time zone don't leak into the next test.
    /// </summary>
    public void Dispose() => RewardKit.Restore();

    /// <summary>The hub with the ad manager on a simulated ad network (every load fills after 0.5 s; videos pay after 6 s).</summary>
    static Ads AdsHub(float fill = 1f)
    {
        // Settings hold strings; the invariant culture keeps the decimal point the same whatever
        // the machine's locale.
        GameServices.Settings["ads.fillRate"] = fill.ToString(CultureInfo.InvariantCulture);
        GameServices.Settings["ads.latency"] = "0.5";
        GameServices.Settings["ads.initLatency"] = "0.1";
        GameServices.Settings["ads.videoLength"] = "6";
        // Closing at 2.1 s, as the unpaid test does, falls after this limit and well before the 6
        // s at which the video pays.
        GameServices.Settings["ads.closeAfter"] = "2";
        GameServices.Settings["ads.initFails"] = "false";
        GameServices.Settings["csjExpressBannerID"] = "900000001";
        GameServices.Settings["csjInterstitialID"] = "900000002";
        GameServices.Settings["csjReward1ID"] = "900000003";
        var go = new GameObject("VELDON");
        var hub = go.AddComponent<VELDON>();
        var ads = go.AddComponent<Ads>();
        ads.adsRate = 0;
        hub.ads = ads;
        // Outlasts the 0.1 s initialisation but not the 0.5 s load, so a test that needs a video
        // must still wait for HasReward1.
        Kit.Frames(0.2f);
        return ads;
    }

    /// <summary>The offline reward with its panel, paying <paramref name="hours"/> measured by a device-clock calendar.</summary>
    static MyOfflineRewards Offline(int hours, out MyDailyRewards daily)
    {
        var now = RewardKit.Local(2024, 3, 5, 12, 0, 0);
        Clock.Freeze(now.UtcDateTime);
        // The last login is saved before the calendar exists, so its first reading finds it. For 3
        // hours it is 09:00 against a frozen noon, both at +1; the "O" format keeps the offset, so
        // the difference stays exact.
        Prefs.SetString("LastLoginTime", now.AddHours(-hours).ToString("O"));
        var ugui = UiBuild.Canvas("UGUI");
        daily = new GameObject("MyDailyRewards").AddComponent<MyDailyRewards>();
        daily.useNetTime = false;
        RewardPanels.BuildDaily(ugui, daily);
        var o = new GameObject("MyOfflineRewards").AddComponent<MyOfflineRewards>();
        o.myDailyRewards = daily;
        RewardPanels.BuildOffline(ugui, o);
        // One frame lets the calendar measure the absence; the assertion after it stops a test
        // early if the hours in the fixture are wrong.
        Engine.Step(Kit.Dt);
        Assert.Equal(hours, daily.OfflineHours);
        return o;
    }

    /// <summary>
    /// 3 hours at 50 coins give "+150". The tripled claim button stays hidden because no video was
    /// watched.
    /// </summary>
    [Fact]
    public void Three_hours_away_pay_one_hundred_fifty_then_the_panel_closes_into_the_daily_reward()
    {
        RewardKit.Fresh();
        var o = Offline(3, out var daily);
        int closed = 0;
        o.onClosed = () => closed++;
        o.ShowOfflineRewardsUI();
        Assert.True(o.offlineUI!.activeSelf);
        Assert.Equal("3 H", o.offlineTimeCountText!.text);
        Assert.Equal("+150", o.offlineRewardsCountText!.text);
        Assert.False(o.claim3XRewardsBtn!.gameObject.activeSelf);

        o.getRewardsBtn!.Press();
        o.getRewardsBtn.Press(); // a second press inside the closing delay pays nothing more
        // The saved balance and the live one are compared separately, since a payment has to reach
        // both.
        Assert.Equal(150, Prefs.GetInt("MoneyCount", 0));
        Assert.Equal(150, GameData.MoneyCount);
        Assert.False(o.videoGetRewardsBtn!.gameObject.activeSelf);
        // 2.9 s and then 3.1 s bracket the closing delay: the panel must still be up at the first
        // and gone by the second.
        RewardKit.Seconds(2.9f);
        Assert.True(o.offlineUI.activeSelf);
        RewardKit.Seconds(0.2f);
        Assert.False(o.offlineUI.activeSelf);
        Assert.Equal(1, closed);
        // The daily panel is looked for one frame after the offline panel has closed.
        Engine.Step(Kit.Dt);
        Assert.True(daily.dailyUI!.activeSelf); // a day was claimable: its panel follows
    }

    /// <summary>
    /// The whole video route: load, watch, close, count up from 150 to 450, then claim with the
    /// button that only now appears.
    /// </summary>
    [Fact]
    public void The_video_path_counts_up_to_three_times_and_pays_four_hundred_fifty()
    {
        RewardKit.Fresh();
        var ads = AdsHub();
        Assert.True(Kit.RunUntil(ads.HasReward1));
        var o = Offline(3, out _);
        o.ShowOfflineRewardsUI();
        // Taken as a baseline so that only the sounds made from here on are counted.
        int coinsBefore = AudioLog.Count("coins");
        o.videoGetRewardsBtn!.Press();
        Assert.Equal(Ads.AdPlacement.RwdOffline3XReward, ads.CurrentRwdPlacement);
        Assert.NotNull(AdNetwork.activeVideo);

        Kit.Frames(6.1f); // paid; the game stands still under the video until it is closed
        Assert.False(o.claim3XRewardsBtn!.gameObject.activeSelf);
        AdNetwork.activeVideo!.Close();
        var seen = new List<string>();
        // 180 frames, about 3 s at 60 a second, cover the whole count. A text is stored only when
        // it differs from the last one, so the list holds the sequence of values and not one entry
        // per frame.
        for (int i = 0; i < 60 * 3; i++)
        {
            Engine.Step(Kit.Dt);
            var s = o.offlineRewardsCountText!.text;
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
        }
        Assert.Equal(new[] { "+150", "+300", "+450" }, seen);
        Assert.False(o.getRewardsBtn!.gameObject.activeSelf);
        Assert.False(o.videoGetRewardsBtn.gameObject.activeSelf);
        Assert.True(o.claim3XRewardsBtn!.gameObject.activeSelf);
        // The pulses scale this object, so it must be back at its normal size, to three decimals,
        // when the count ends.
        Assert.Equal(1f, o.getRewardObj!.transform.localScale.X, 3);
        Assert.Equal(3, AudioLog.Count("coins") - coinsBefore); // one coin sound per pulse of the count

        o.claim3XRewardsBtn.Press();
        o.claim3XRewardsBtn.Press();
        // Two presses still pay 450 once, and not 450 on top of the normal 150.
        Assert.Equal(450, Prefs.GetInt("MoneyCount", 0));
        RewardKit.Seconds(3.1f);
        Assert.False(o.offlineUI!.activeSelf);
    }

    /// <summary>
    /// Closing at 2.1 s of a 6 s video earns no tripling, yet the normal claim must remain usable.
    /// </summary>
    [Fact]
    public void A_video_closed_before_it_paid_leaves_the_normal_rate()
    {
        RewardKit.Fresh();
        var ads = AdsHub();
        Assert.True(Kit.RunUntil(ads.HasReward1));
        var o = Offline(3, out _);
        o.ShowOfflineRewardsUI();
        o.videoGetRewardsBtn!.Press();
        Kit.Frames(2.1f);
        AdNetwork.activeVideo!.Close();
        // Leaves time for a count-up to show itself if one had wrongly started.
        Kit.Frames(2f);
        Assert.Equal("+150", o.offlineRewardsCountText!.text);
        Assert.False(o.claim3XRewardsBtn!.gameObject.activeSelf);
        o.claim3XRewardsBtn.Press(); // even if reached: nothing without the video's payment
        Assert.Equal(0, GameData.MoneyCount);
        o.getRewardsBtn!.Press();
        Assert.Equal(150, GameData.MoneyCount);
    }

    [Fact]
    public void No_loaded_video_and_other_placements_do_nothing()
    {
        RewardKit.Fresh();
        var ads = AdsHub(fill: 0f);
        // Longer than initialisation and load latency together (0.6 s), so the missing video is
        // due to the zero fill rate and not to a load still running.
        Kit.Frames(1f);
        var o = Offline(2, out _);
        o.ShowOfflineRewardsUI();
        o.videoGetRewardsBtn!.Press();
        // Passes when there is no video or only a closed one; an open video alone makes it fail.
        Assert.Null(AdNetwork.activeVideo is { closed: false } v ? v : null);
        Assert.True(o.videoGetRewardsBtn.gameObject.activeSelf);

        ads.CurrentRwdPlacement = Ads.AdPlacement.RwdHomeAddCoin; // another screen's video paid
        ads.OnRwdSuccess();
        Kit.Frames(2f);
        // 2 hours at 50 coins, untouched by a payment that belonged to another placement.
        Assert.Equal("+100", o.offlineRewardsCountText!.text);
        Assert.False(o.claim3XRewardsBtn!.gameObject.activeSelf);
    }

    /// <summary>
    /// The amount is fixed when the panel opens: the calendar drops to 0 hours during the pause,
    /// but the tripled claim still pays for 4.
    /// </summary>
    [Fact]
    public void The_hours_on_offer_hold_while_the_panel_is_open()
    {
        RewardKit.Fresh();
        var ads = AdsHub();
        var o = Offline(4, out var daily);
        o.ShowOfflineRewardsUI();
        // Back from the video the calendar reads the clock again and measures from this visit.
        Engine.SendApplicationPause(true);
        Engine.SendApplicationPause(false);
        Assert.Equal(0, daily.OfflineHours);
        // Placement and success are raised by hand in place of a watched video, so there is no
        // need to wait for a load.
        ads.CurrentRwdPlacement = Ads.AdPlacement.RwdOffline3XReward;
        ads.OnRwdSuccess();
        Kit.Frames(2.5f);
        // 4 hours x 50 coins x 3 = 600; an amount worked out again from the calendar would be 0.
        Assert.Equal("+600", o.offlineRewardsCountText!.text);
        o.claim3XRewardsBtn!.Press();
        Assert.Equal(600, GameData.MoneyCount);
    }
}
