/*
 * Checks the four rewards earned by playing time, whose waits run one after another, and the
 * single button that claims them. A test puts MyTimeRewards on the same object as VELDON, builds
 * its panel, steps one frame to start it and then moves simulated time on with RewardKit.Seconds.
 * Slots that come due stay claimable until pressed for, lowest first, so the countdown and the
 * claiming advance separately. Waits that differ from the defaults must be set before that first
 * frame.
 */
using Moravane.Tests.Services;

namespace Moravane.Tests.Rewards;

public class TimeRewardsTests : IDisposable
{
    /// <summary>
    /// Runs after each test and puts back the static clock, time zone and network state that
    /// RewardKit.Fresh replaced.
    /// </summary>
    public void Dispose() => RewardKit.Restore();

    /// <summary>
    /// Keeps the component's default waits; tests that need shorter ones build the same objects
    /// themselves.
    /// </summary>
    static MyTimeRewards Hub()
    {
        var hub = new GameObject("VELDON");
        hub.AddComponent<VELDON>();
        var t = hub.AddComponent<MyTimeRewards>();
        RewardPanels.BuildTimed(UiBuild.Canvas("UGUI"), t);
        Engine.Step(Kit.Dt);
        return t;
    }

    /// <summary>
    /// The waits are 120, 240, 360 and 600 s, each starting when the one before ends, which gives
    /// 2, 6, 12 and 22 minutes in total.
    /// </summary>
    [Fact]
    public void With_the_default_waits_the_slots_come_due_at_two_six_twelve_and_twenty_two_minutes()
    {
        RewardKit.Fresh();
        var t = Hub();
        // The test never assigns this link; it must be in place after the first frame.
        Assert.Same(t, VELDON.Instance!.myTimeRewards);
        Assert.Equal((120, 1), (t.timeCounterSeconds, t.currentTimeRewardedNum));
        // Steps of 0.125 s are exact in binary, so eight make precisely one second and long runs
        // gather no rounding error that could shift a slot by a frame.
        RewardKit.Seconds(1f, 0.125f);
        Assert.Equal("01:59", t.time1Text!.text);
        RewardKit.Seconds(118f, 0.125f);
        Assert.False(t.canGetTime1Reward);
        Assert.Equal("00:01", t.time1Text.text);
        RewardKit.Seconds(1f, 0.125f);
        Assert.True(t.canGetTime1Reward);
        Assert.Equal("00:00", t.time1Text.text);
        // Reaching zero loads the next wait at once, while the finished slot's own text stays at
        // "00:00".
        Assert.Equal((240, 2), (t.timeCounterSeconds, t.currentTimeRewardedNum));

        RewardKit.Seconds(240f, 0.125f); // 6 min
        Assert.True(t.canGetTime2Reward);
        // One second short of the 360 s wait, to show that the slot doesn't come due early.
        RewardKit.Seconds(359f, 0.125f);
        Assert.False(t.canGetTime3Reward);
        RewardKit.Seconds(1f, 0.125f);  // 12 min
        Assert.True(t.canGetTime3Reward);
        Assert.Equal(4, t.currentTimeRewardedNum);
        RewardKit.Seconds(1f, 0.125f);
        Assert.Equal("09:59", t.time4Text!.text);
        RewardKit.Seconds(599f, 0.125f); // 22 min
        Assert.True(t.canGetTime4Reward);
        // 5 is one past the last slot and means that no wait is left.
        Assert.Equal(5, t.currentTimeRewardedNum);
        Assert.Equal("00:00", t.time4Text.text);
        // Further time must not push the finished counter below zero or start another round.
        RewardKit.Seconds(5f, 0.125f);
        Assert.Equal(0, t.timeCounterSeconds); // the countdown is over
    }

    /// <summary>
    /// Both parts are padded to two digits and minutes never turn into hours: 6000 s is 100
    /// minutes, so it reads "100:00".
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(119, "01:59")]
    [InlineData(599, "09:59")]
    [InlineData(600, "10:00")]
    [InlineData(6000, "100:00")]
    public void Countdown_texts_read_minutes_and_seconds(int seconds, string text)
        => Assert.Equal(text, MyTimeRewards.Format(seconds));

    /// <summary>
    /// With two slots due, the first press pays 299 coins and the second 2 grenades; a third finds
    /// nothing due and closes the panel.
    /// </summary>
    [Fact]
    public void One_press_claims_only_the_lowest_due_slot_and_lights_the_next()
    {
        var sink = RewardKit.Fresh();
        var hub = new GameObject("VELDON");
        hub.AddComponent<VELDON>();
        var t = hub.AddComponent<MyTimeRewards>();
        // Slots 1 and 2 come due at 2 s and 4 s; the 50 s waits keep 3 and 4 out of reach.
        t.firstTimeRewardSeconds = 2; t.secondTimeRewardedSeconds = 2; t.thirdTimeRewardedSeconds = 50; t.forthTimeRewardedSeconds = 50;
        RewardPanels.BuildTimed(UiBuild.Canvas("UGUI"), t);
        Engine.Step(Kit.Dt);
        // The extra 0.05 s is a margin, as steps of a sixtieth don't add up to exactly 4 s.
        RewardKit.Seconds(4.05f);
        Assert.True(t.canGetTime1Reward && t.canGetTime2Reward && !t.canGetTime3Reward);

        t.ShowTimeRewardedUI();
        Assert.True(t.timeRewardedUI!.activeSelf);
        Assert.Equal(RewardTexts.Get("Home.Claim"), t.claimTimeRewardsText!.text);
        Assert.True(t.getTime1Now!.activeSelf);
        // Slot 2 is due as well, but only the slot that the next press will pay is lit.
        Assert.False(t.getTime2Now!.activeSelf);

        t.claimTimeRewardsBtn!.Press();
        Assert.Equal(299, Prefs.GetInt("MoneyCount", 0));
        // Still zero: the first press must not pay slot 2 along with slot 1.
        Assert.Equal(0, Prefs.GetInt("has_Grenade_Count", 0));
        Assert.True(t.hasGetTime1!.activeSelf);
        Assert.False(t.getTime1Now.activeSelf);
        Assert.True(t.getTime2Now.activeSelf);
        Assert.Equal(RewardTexts.Get("Home.Claim"), t.claimTimeRewardsText.text);
        var ev = sink.Last("earn_currency")!;
        Assert.Equal(("coin", "time_reward", 299), ((string)ev["name"]!, (string)ev["placement"]!, (int)ev["count"]!));
        Assert.Contains("coins", RewardKit.Played());

        t.claimTimeRewardsBtn.Press();
        Assert.Equal(2, Prefs.GetInt("has_Grenade_Count", 0));
        Assert.Equal(2, ZR_Data.has_Grenade_Count);
        Assert.Equal(299, GameData.MoneyCount);
        Assert.Single(sink.Named("earn_currency")); // the grenades report nothing
        // Slots 3 and 4 are still waiting, so the same button now offers to close.
        Assert.Equal(RewardTexts.Get("Home.Close"), t.claimTimeRewardsText.text);
        Assert.Contains("get_weapon", RewardKit.Played());

        t.claimTimeRewardsBtn.Press(); // nothing due: closes
        Assert.False(t.timeRewardedUI.activeSelf);
        Assert.Equal((299, 2), (GameData.MoneyCount, ZR_Data.has_Grenade_Count));
    }

    /// <summary>
    /// The timer's state must outlive its panel: slot 1 is claimed before a scene change, the rest
    /// come due in a scene that builds no panel, and a new panel then has to show both.
    /// </summary>
    [Fact]
    public void The_last_slot_pays_diamonds_and_the_count_runs_through_scene_loads()
    {
        var sink = RewardKit.Fresh();
        SceneManager.Register("Level", _ => new GameObject("level stuff"));
        SceneManager.Register("Home2", _ => { });
        var hub = new GameObject("VELDON");
        hub.AddComponent<VELDON>();
        var t = hub.AddComponent<MyTimeRewards>();
        // Due at 1, 2, 3 and 6 s in total; the two runs below add up to 6.55 s, just past the
        // last.
        t.firstTimeRewardSeconds = 1; t.secondTimeRewardedSeconds = 1; t.thirdTimeRewardedSeconds = 1; t.forthTimeRewardedSeconds = 3;
        RewardPanels.BuildTimed(UiBuild.Canvas("UGUI"), t);
        Engine.Step(Kit.Dt);
        RewardKit.Seconds(1.05f);
        t.ShowTimeRewardedUI();
        t.claimTimeRewardsBtn!.Press();

        SceneManager.LoadScene("Level");
        RewardKit.Seconds(5.5f);
        Assert.Equal(5, t.currentTimeRewardedNum);
        Assert.True(t.canGetTime4Reward);

        SceneManager.LoadScene("Home2");
        Engine.Step(Kit.Dt);
        // Builds new widgets for the same component, so what they show can only come from the
        // state it kept.
        RewardPanels.BuildTimed(UiBuild.Canvas("UGUI"), t);
        Assert.True(t.hasGetTime1!.activeSelf); // the new panel shows what this run already claimed
        Assert.Equal("00:00", t.time4Text!.text);
        t.ShowTimeRewardedUI();
        Assert.True(t.getTime2Now!.activeSelf);
        // Three presses take slots 2, 3 and 4 in order: grenades, 499 coins, then 25 diamonds.
        t.claimTimeRewardsBtn!.Press(); t.claimTimeRewardsBtn.Press(); t.claimTimeRewardsBtn.Press();
        Assert.Equal(25, Prefs.GetInt("DiamondCount", 0));
        // Slot 1 from before the scene loads plus slot 3, 798 in all, so slot 1 was not paid
        // again.
        Assert.Equal(299 + 499, Prefs.GetInt("MoneyCount", 0));
        // The diamonds were claimed last, so theirs is the latest currency event.
        Assert.Equal(("diamond", 25), ((string)sink.Last("earn_currency")!["name"]!, (int)sink.Last("earn_currency")!["count"]!));
        Assert.Contains("diamond", RewardKit.Played());
        Assert.Equal(RewardTexts.Get("Home.Close"), t.claimTimeRewardsText!.text);
    }
}
