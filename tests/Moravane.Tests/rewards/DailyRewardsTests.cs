/*
 * Tests the daily reward calendar MyDailyRewards from time lookup to payout, using the real
 * component, the Prefs store and either a local TimeServer or a frozen device clock. A test
 * prepares Prefs, sets the time, creates the calendar through RewardKit.Daily and waits with
 * RewardKit.Settle until the time request is done. Open then shows the panel and a press on the
 * claim button collects. Stored stamps must be written before the calendar is created, since it
 * reads them while starting. The expected local times and stamps use an offset of +01:00.
 */
using Moravane.Tests.Services;

namespace Moravane.Tests.Rewards;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so Restore also runs
/// when a test fails and its changes to static state do not reach the next one.
/// </summary>
public class DailyRewardsTests : IDisposable
{
    public void Dispose() => RewardKit.Restore();

    // Network clocks give whole seconds.
    static readonly DateTimeOffset Claim0 = RewardKit.Local(2024, 3, 5, 10, 15, 0);

    /// <summary>A calendar whose last claim (day <paramref name="day"/>) was at <see cref="Claim0"/> and whose clock reads <paramref name="later"/> after it.</summary>
    static (MyDailyRewards d, TimeServer server) AfterClaim(int day, TimeSpan later)
    {
        // Both values go in before the calendar exists, because its start-up already works out the
        // open day from them.
        Prefs.SetInt("LastRewardDay", day);
        Prefs.SetString("LastRewardTime", Claim0.ToString("O"));
        var server = new TimeServer();
        server.At(Claim0 + later);
        var d = RewardKit.Daily(server);
        // Without a finished time request the caller would be checking a calendar that has not
        // decided anything yet. The caller owns the returned server and has to dispose it.
        Assert.True(RewardKit.Settle(d));
        Assert.True(d.isInitialized);
        return (d, server);
    }

    /// <summary>
    /// The panel opens inside a coroutine, so one step is run to let it get that far before the
    /// test looks at it.
    /// </summary>
    static void Open(MyDailyRewards d)
    {
        d.StartCoroutine(d.TryShowDailyUI());
        Engine.Step(Kit.Dt);
    }

    [Fact]
    public void First_run_claims_day_one_against_the_network_clock()
    {
        var sink = RewardKit.Fresh();
        using var server = new TimeServer();
        server.At(RewardKit.Local(2024, 3, 5, 10, 15, 42, 250));
        var btn = new GameObject("dailyRewardBtn");
        var d = RewardKit.Daily(server, btn);
        int raised = 0;
        d.OnClaimDailyRewards += () => raised++;
        Engine.Step(Kit.Dt);
        Assert.False(btn.activeSelf); // hidden until the time is known
        Assert.True(RewardKit.Settle(d));

        Assert.True(btn.activeSelf);
        Assert.True(d.HasNewRewardsCanClaim());
        Assert.Equal(1, d.availableRewardDay);
        Assert.Equal(new DateTime(2024, 3, 5, 10, 15, 42), d.now); // the header's moment in the device's zone
        // There is no earlier visit in Prefs, so no time away can be worked out and the hours stay
        // at 0.
        Assert.Equal(0, d.OfflineHours);
        // The visit is stored with its seconds set to zero: 10:15:42 becomes 10:15:00.
        Assert.Equal("2024-03-05T10:15:00.0000000+01:00", Prefs.GetString("LastLoginTime", ""));

        Open(d);
        Assert.True(d.dailyUI!.activeSelf);
        Assert.True(d.get1Now!.activeSelf);
        Assert.False(d.get2Now!.activeSelf);
        Assert.False(d.hasGet1!.activeSelf);
        Assert.Equal(RewardTexts.Get("Home.Claim"), d.claimBtnText!.text);
        Assert.Equal(RewardKit.Left("14D"), d.leftDayText!.text);

        d.claimDailyRewardBtn!.Press();
        Assert.Equal(999, GameData.MoneyCount);
        Assert.Equal(999, Prefs.GetInt("MoneyCount", 0));
        Assert.Equal(1, Prefs.GetInt("LastRewardDay", 0));
        Assert.Equal("2024-03-05T10:15:00.0000000+01:00", Prefs.GetString("LastRewardTime", ""));
        // Part hours are rounded up in the countdown: the stamp lost 42 seconds, so 19 h 59 min 18
        // s remain and the text says 20H.
        Assert.Equal(RewardKit.Left("20H"), d.rewardsLeftTimeText!.text);
        Assert.Equal(RewardTexts.Get("Home.Close"), d.claimBtnText.text);
        Assert.True(d.hasGet1.activeSelf);
        Assert.False(d.claimDailyRewardBtn.gameObject.activeSelf);
        // The event must be raised once per successful claim, not on opening or closing the panel.
        Assert.Equal(1, raised);
        var ev = sink.Last("earn_currency")!;
        Assert.Equal(("coin", "day_reward", 999), ((string)ev["name"]!, (string)ev["placement"]!, (int)ev["count"]!));
        Assert.Contains("click", RewardKit.Played());
        Assert.Contains("coins", RewardKit.Played());
        // After a claim the panel closes by itself, with a short delay of about half a second.
        RewardKit.Seconds(0.55f);
        Assert.False(d.dailyUI.activeSelf);
    }

    [Fact]
    public void A_second_claim_inside_twenty_hours_is_refused()
    {
        RewardKit.Fresh();
        using var server = new TimeServer();
        server.At(Claim0);
        var d = RewardKit.Daily(server);
        Assert.True(RewardKit.Settle(d));
        Open(d);
        d.claimDailyRewardBtn!.Press();
        Assert.Equal(999, GameData.MoneyCount);
        d.claimDailyRewardBtn.Press(); // the same window: only closes
        Assert.Equal(999, GameData.MoneyCount);

        server.At(Claim0 + TimeSpan.FromHours(10));
        // Moving the server's clock changes nothing until the calendar asks again, which this call
        // starts and Settle waits for.
        d.InitializeDate();
        Assert.True(RewardKit.Settle(d));
        Assert.False(d.HasNewRewardsCanClaim());
        Assert.Equal(RewardKit.Left("10H"), d.CountdownText);
        Open(d);
        Assert.True(d.dailyUI!.activeSelf);
        // With no open day the button works as a close button, so neither money nor streak may
        // move.
        d.claimDailyRewardBtn.Press();
        Assert.False(d.dailyUI.activeSelf);
        Assert.Equal(999, GameData.MoneyCount);
        Assert.Equal(1, Prefs.GetInt("LastRewardDay", 0));
    }

    /// <summary>
    /// Below 20 hours nothing is open, from 20 up to but not including 40 the next day is open, and
    /// from 40 the streak falls back to day 1 with 0 stored. The window goes by the absolute
    /// distance but the countdown by the signed one: at -10 the distance 10 keeps it closed, while
    /// 20 - (-10) gives 30H.
    /// </summary>
    public static TheoryData<double, int, int, int, string> Windows => new()
    {
        // hours after the last claim, day claimed, day open now, stored day afterwards, countdown
        { 19 + 59 / 60.0, 3, 0, 3, "1H" },
        { 20, 3, 4, 3, "0H" },
        { 39.99, 3, 4, 3, "0H" },
        { 40, 3, 1, 0, "0H" },
        { 100, 6, 1, 0, "0H" },
        { -25, 3, 4, 3, "0H" },    // a claim stored 25 h ahead (clock moved back) counts by its distance
        { -10, 3, 0, 3, "30H" },
        { 20, 14, 1, 0, "0H" },    // after day 14 the next window starts a new streak
        { 5, 14, 0, 14, "15H" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_claim_window_follows_the_twenty_and_forty_hour_rules(double hours, int day, int open, int storedAfter, string countdown)
    {
        RewardKit.Fresh();
        var (d, server) = AfterClaim(day, TimeSpan.FromHours(hours));
        using (server)
        {
            Assert.Equal(open, d.availableRewardDay);
            // Day 0 stands for nothing to claim, so the two members must agree.
            Assert.Equal(open != 0, d.HasNewRewardsCanClaim());
            // The default of -1 tells a missing key from a streak that was reset to a stored 0.
            Assert.Equal(storedAfter, Prefs.GetInt("LastRewardDay", -1));
            Assert.Equal(RewardKit.Left(countdown), d.CountdownText);
        }
    }

    [Theory]
    [InlineData(40.5, 5, "Home.ResetReward")]
    [InlineData(21, 14, "Home.RewardAgain")]
    public void Without_network_the_reset_and_again_texts_stay(double hours, int day, string key)
    {
        RewardKit.Fresh();
        // Only the reachability check reports no network; the local TimeServer still answers, so
        // the calendar gets its time and just the texts change.
        Device.Reachability = () => false;
        var (d, server) = AfterClaim(day, TimeSpan.FromHours(hours));
        using (server)
        {
            // Both rows open day 1 for different reasons: 40.5 hours is past the limit, and 21
            // hours after day 14 begins a new round. The text key tells them apart; with network
            // these cases show a countdown of 0H.
            Assert.Equal(1, d.availableRewardDay);
            Assert.Equal(RewardTexts.Get(key), d.CountdownText);
            Open(d);
            Assert.Equal(RewardTexts.Get("Home.Close"), d.claimBtnText!.text);
        }
    }

    [Theory]
    [InlineData(2, "has_DoubleDeagle_Count", "has_DoubleDeagleBullet_Count", 96, "deagle2", "get_weapon")]
    [InlineData(4, "has_Famas_Count", "has_FamasBullet_Count", 120, "famas", "get_weapon")]
    [InlineData(14, "has_Bazooka_Count", "has_BazookaBullet_Count", 30, "bazooka", "coins")]
    public void Gun_days_give_the_gun_and_add_cartridges_stored_at_once(int day, string ownKey, string ammoKey, int cartridges, string evName, string sound)
    {
        var sink = RewardKit.Fresh();
        // Ten cartridges are there beforehand to prove that the reward adds to them: day 2 must
        // give 10 + 96 = 106, not 96. Loading the profile afterwards brings the in-memory counts
        // in line with the store.
        Prefs.SetInt(ammoKey, 10);
        ProfileLoad.LoadAtHomeStart();
        int before = GameData.MoneyCount;
        // 22 hours lies inside the claim window, so the day after the stored one is open.
        var (d, server) = AfterClaim(day - 1, TimeSpan.FromHours(22));
        using (server)
        {
            Assert.Equal(day, d.availableRewardDay);
            Open(d);
            d.claimDailyRewardBtn!.Press();
            Assert.Equal(1, Prefs.GetInt(ownKey, 0));
            Assert.Equal(10 + cartridges, Prefs.GetInt(ammoKey, 0));
            Assert.Equal(before, GameData.MoneyCount);
            Assert.Equal(day, Prefs.GetInt("LastRewardDay", 0));
            Assert.Equal(evName, sink.Last("unlock_weapon")!["name"]);
            Assert.Contains(sound, RewardKit.Played());
            // The panel has eight slots: days 1 to 7 use indices 0 to 6 and day 14 uses 7. The
            // arrays below must keep that order.
            int slot = MyDailyRewards.SlotOf(day);
            var claimed = new[] { d.hasGet1, d.hasGet2, d.hasGet3, d.hasGet4, d.hasGet5, d.hasGet6, d.hasGet7, d.hasGet14 };
            var now = new[] { d.get1Now, d.get2Now, d.get3Now, d.get4Now, d.get5Now, d.get6Now, d.get7Now, d.get14Now };
            Assert.True(claimed[slot]!.activeSelf);
            // The marker for today stays on next to the claimed one after the claim.
            Assert.True(now[slot]!.activeSelf);
        }
        // The mirrors say the same as the store.
        ProfileLoad.LoadAtHomeStart();
        Assert.Equal(1, Prefs.GetInt(ownKey, 0));
    }

    [Fact]
    public void Days_eight_to_thirteen_advance_the_streak_and_pay_nothing()
    {
        var sink = RewardKit.Fresh();
        var (d, server) = AfterClaim(9, TimeSpan.FromHours(21));
        using (server)
        {
            Assert.Equal(10, d.availableRewardDay);
            Open(d);
            var claimed = new[] { d.hasGet1, d.hasGet2, d.hasGet3, d.hasGet4, d.hasGet5, d.hasGet6, d.hasGet7, d.hasGet14 };
            Assert.All(claimed, m => Assert.True(m!.activeSelf));
            var now = new[] { d.get1Now, d.get2Now, d.get3Now, d.get4Now, d.get5Now, d.get6Now, d.get7Now, d.get14Now };
            // Days 8 to 13 have no slot of their own, so no marker for today may light up.
            Assert.All(now, m => Assert.False(m!.activeSelf));
            d.claimDailyRewardBtn!.Press();
            Assert.Equal((0, 0), (GameData.MoneyCount, GameData.DiamondCount));
            // The claim still has to be recorded, otherwise day 14 could never be reached.
            Assert.Equal(10, Prefs.GetInt("LastRewardDay", 0));
            // The claim time is Claim0 plus 21 hours: 10:15 on one day becomes 07:15 on the next.
            Assert.Equal("2024-03-06T07:15:00.0000000+01:00", Prefs.GetString("LastRewardTime", ""));
            Assert.Empty(sink.Named("earn_currency"));
        }
    }

    [Fact]
    public void Day_fourteen_is_followed_by_a_new_streak_at_day_one()
    {
        RewardKit.Fresh();
        // Exactly 20 hours, so this also covers the inclusive lower end of the window.
        var (d, server) = AfterClaim(13, TimeSpan.FromHours(20));
        using (server)
        {
            Open(d);
            d.claimDailyRewardBtn!.Press();
            Assert.Equal(14, Prefs.GetInt("LastRewardDay", 0));
            Assert.Equal(1, ZR_Data.has_Bazooka_Count);
            // Lets the delayed closing of the panel finish, so that it cannot shut the panel
            // opened again below.
            RewardKit.Seconds(0.6f);

            // This is 21 hours after the day 14 claim, well short of 40. The new streak therefore
            // comes from day 14 being the last day, not from a missed window.
            server.At(Claim0 + TimeSpan.FromHours(41));
            d.InitializeDate();
            Assert.True(RewardKit.Settle(d));
            Assert.Equal(1, d.availableRewardDay);
            Assert.Equal(0, Prefs.GetInt("LastRewardDay", -1));
            Open(d);
            Assert.True(d.get1Now!.activeSelf);
            // The claimed markers of the finished round have to be cleared for the new one.
            Assert.False(d.hasGet1!.activeSelf);
            d.claimDailyRewardBtn.Press();
            // Day 14 gave a gun and no coins, so the 999 is day one's reward alone.
            Assert.Equal(999, GameData.MoneyCount);
            Assert.Equal(1, Prefs.GetInt("LastRewardDay", 0));
        }
    }

    [Theory]
    [InlineData(90, 2)]
    [InlineData(150, 2)]   // halves go to the even neighbour
    [InlineData(151, 3)]
    [InlineData(30, 0)]
    [InlineData(0, 0)]
    [InlineData(-90, -2)]  // a visit stored ahead of the clock gives negative hours
    [InlineData(-150, -2)]
    [InlineData(-100, -2)]
    public void Offline_hours_round_to_the_nearest_with_halves_to_even(int minutesAway, int hours)
    {
        RewardKit.Fresh();
        var now = RewardKit.Local(2024, 3, 5, 12, 0, 0);
        // With the clock frozen and no server the calendar takes the device time, so a single step
        // is enough and no request has to be awaited.
        Clock.Freeze(now.UtcDateTime);
        Prefs.SetString("LastLoginTime", now.AddMinutes(-minutesAway).ToString("O"));
        var d = RewardKit.Daily(null);
        Engine.Step(Kit.Dt);
        Assert.True(d.isInitialized);
        // 90 minutes are 1.5 hours and become 2, 150 are 2.5 and also become 2, and 151 are just
        // over the half and become 3. The 30 minute case gives 0, the even neighbour of 0.5.
        Assert.Equal(hours, d.OfflineHours);
        // The new visit replaces the old stamp only after the hours have been worked out from it;
        // the other way round the result would be 0 every time.
        Assert.Equal("2024-03-05T12:00:00.0000000+01:00", Prefs.GetString("LastLoginTime", ""));
    }

    [Fact]
    public void Stored_times_lose_their_seconds_and_keep_the_fraction_and_offset()
    {
        RewardKit.Fresh();
        Clock.Freeze(RewardKit.Local(2024, 3, 5, 10, 15, 42, 250).UtcDateTime);
        var d = RewardKit.Daily(null);
        Engine.Step(Kit.Dt);
        // Only whole seconds are dropped: 42.25 becomes 0.25. The device clock supplies that
        // fraction here.
        Assert.Equal("2024-03-05T10:15:00.2500000+01:00", Prefs.GetString("LastLoginTime", ""));
        Open(d);
        d.claimDailyRewardBtn!.Press();
        Assert.Equal("2024-03-05T10:15:00.2500000+01:00", Prefs.GetString("LastRewardTime", ""));
        // The next visit 1 h 29 min 18 s later reads them back.
        Clock.Freeze(RewardKit.Local(2024, 3, 5, 11, 45, 0).UtcDateTime);
        // Without a server the lookup finishes within this call, so the results can be read
        // without a step.
        d.InitializeDate();
        Assert.Equal(1, d.OfflineHours); // 1 h 29 min 59.75 s from the stored 10:15:00.25
        // 20 hours less 1 h 29 min 59.75 s leaves just over 18 and a half, which is rounded up to
        // 19.
        Assert.Equal(RewardKit.Left("19H"), d.CountdownText);
    }

    [Fact]
    public void Stamps_that_do_not_parse_are_logged_and_do_not_stop_the_calendar()
    {
        RewardKit.Fresh();
        Prefs.SetInt("LastRewardDay", 4);
        Prefs.SetString("LastRewardTime", "last tuesday");
        Prefs.SetString("LastLoginTime", "2024-13-45T99:00");
        Clock.Freeze(RewardKit.Local(2024, 3, 5, 12, 0, 0).UtcDateTime);
        var d = RewardKit.Daily(null);
        Engine.Step(Kit.Dt);
        Assert.True(d.isInitialized);
        Assert.Equal(5, d.availableRewardDay); // the window counts as open; the streak goes on
        // An unreadable visit stamp counts as no time away.
        Assert.Equal(0, d.OfflineHours);
        // The bad visit stamp is overwritten with a good one, so the next start can read it.
        Assert.Equal("2024-03-05T12:00:00.0000000+01:00", Prefs.GetString("LastLoginTime", ""));
        Assert.True(Debug.Contains("\"last tuesday\" is not a time stamp"));
        Assert.True(Debug.Contains("\"2024-13-45T99:00\" is not a time stamp"));
    }

    [Theory]
    [InlineData(TimeServer.Mode.Drop)]
    [InlineData(TimeServer.Mode.ServerError)]
    public void A_failing_time_source_spends_the_retries_and_the_panel_never_opens(TimeServer.Mode mode)
    {
        RewardKit.Fresh();
        using var server = new TimeServer { mode = mode };
        server.date = "Tue, 05 Mar 2024 10:00:00 GMT";
        var btn = new GameObject("dailyRewardBtn");
        var d = RewardKit.Daily(server, btn);
        Engine.Step(Kit.Dt);
        // Both conditions are needed: the counter reaches 3 when the last retry is counted, while
        // that request may still be running. One first try and three retries make the four
        // requests checked below.
        Assert.True(Kit.RunUntil(() => d.connectrionRetries == 3 && !d.isRequesting));
        // (the HTTP client itself reconnects once or twice after a dropped connection, so only the error answers count exactly)
        if (mode == TimeServer.Mode.ServerError) Assert.Equal(4, server.Requests);
        int before = server.Requests;
        Assert.False(d.isInitialized);
        Assert.False(btn.activeSelf);

        // Started directly instead of through Open, because here the attempt first asks for the
        // time again and needs far longer than one step.
        d.StartCoroutine(d.TryShowDailyUI());
        RewardKit.Seconds(2.3f);
        Assert.True(Kit.RunUntil(() => !d.isRequesting));
        Assert.False(d.dailyUI!.activeSelf);
        // Proves that opening the panel did make a fresh attempt and did not simply give up on the
        // spent retries.
        Assert.True(server.Requests > before);
        if (mode == TimeServer.Mode.ServerError) Assert.Equal(5, server.Requests); // the budget is for the whole run: this try gets no retries
        Assert.Equal(3, d.connectrionRetries);
        // Nothing may be stored while the time is unknown; a stamp from a guessed time would shift
        // later claim windows.
        Assert.False(Prefs.HasKey("LastLoginTime"));
        Assert.False(Prefs.HasKey("LastRewardDay"));
        Assert.Equal(0, d.OfflineHours);
    }

    [Fact]
    public void Nothing_listening_on_the_time_address_counts_as_a_failure()
    {
        RewardKit.Fresh();
        // Holds an address that refuses connections, so the failure comes from connecting and not
        // from an answer. The component is built by hand because it needs this address as its time
        // source.
        using var nothing = new ClosedPort();
        var d = new GameObject("MyDailyRewards").AddComponent<MyDailyRewards>();
        d.timeSourceURL = nothing.Url + "/";
        Engine.Step(Kit.Dt);
        Assert.True(Kit.RunUntil(() => d.connectrionRetries == 3 && !d.isRequesting));
        Assert.False(d.isInitialized);
        Assert.False(Prefs.HasKey("LastLoginTime"));
    }

    [Fact]
    public void A_malformed_date_header_is_a_failed_request_and_changes_nothing()
    {
        RewardKit.Fresh();
        Prefs.SetInt("LastRewardDay", 3);
        Prefs.SetString("LastRewardTime", Claim0.ToString("O"));
        Prefs.SetString("LastLoginTime", Claim0.ToString("O"));
        using var server = new TimeServer { mode = TimeServer.Mode.Date, date = "Someday, 99 Foo 20x4 25:61:00 GMT" };
        var d = RewardKit.Daily(server);
        Engine.Step(Kit.Dt);
        // Accepts either the fourth request or the third counted retry, as the two are not reached
        // in the same frame; the frames run next let the last answer be handled.
        Assert.True(Kit.RunUntil(() => !d.isRequesting && (server.Requests == 4 || d.connectrionRetries == 3)));
        Kit.Frames(0.1f);
        Assert.False(d.isInitialized);
        // The three stored values must come through untouched, so a bad answer cannot cost the
        // player the streak.
        Assert.Equal(Claim0.ToString("O"), Prefs.GetString("LastLoginTime", ""));
        Assert.Equal(Claim0.ToString("O"), Prefs.GetString("LastRewardTime", ""));
        Assert.Equal(3, Prefs.GetInt("LastRewardDay", 0));
        // An unreadable date uses up the retries just like a server error.
        Assert.Equal(3, d.connectrionRetries);
        Assert.True(Debug.Contains("unreadable Date header"));
    }

    [Fact]
    public void A_response_without_a_date_leaves_everything_unchanged_and_is_not_retried()
    {
        RewardKit.Fresh();
        using var server = new TimeServer { mode = TimeServer.Mode.NoDate };
        var d = RewardKit.Daily(server);
        Engine.Step(Kit.Dt);
        Assert.True(Kit.RunUntil(() => server.Requests == 1 && !d.isRequesting));
        // Extra frames give a retry the chance to show up; without them a count of 1 would prove
        // little.
        Kit.Frames(0.2f);
        Assert.Equal(1, server.Requests);
        Assert.False(d.isInitialized);
        // A missing header, unlike an unreadable one, is not counted as a failure and leaves the
        // retries unspent.
        Assert.Equal(0, d.connectrionRetries);
        Assert.False(Prefs.HasKey("LastLoginTime"));
    }

    /// <summary>
    /// Expected values are device time at +01:00, so 10:00 GMT becomes 11:00, and 12:30 +0200 is
    /// 10:30 GMT and becomes 11:30. DateTime.MinValue is the answer for text that cannot be read;
    /// no exception comes out.
    /// </summary>
    public static TheoryData<string, DateTime> Headers => new()
    {
        { "Tue, 05 Mar 2024 10:00:00 GMT", new DateTime(2024, 3, 5, 11, 0, 0) },
        { "tue, 05 Mar 2024 10:00:00 gmt", DateTime.MinValue },       // upper-cased only for the look-up; the day name then fails
        { "Tue, 05 Mar 2024 12:30:00 +0200", new DateTime(2024, 3, 5, 11, 30, 0) },
        { "Tue, 05 Mar 2024 10:00:00 GMT+0100", new DateTime(2024, 3, 5, 10, 0, 0) },
        { "Tue, 05 Mar 2024 10:00:00 +01:00", new DateTime(2024, 3, 5, 10, 0, 0) },
        { "2024-03-05 10:00:00", new DateTime(2024, 3, 5, 10, 0, 0) }, // a general date is the device's own time
        { "not a date", DateTime.MinValue },
        { "", DateTime.MinValue },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Date_headers_turn_into_device_local_time(string header, DateTime local)
    {
        RewardKit.Fresh();
        Assert.Equal(local, MyDailyRewards.GMT2Local(header));
    }

    [Fact]
    public void Losing_the_network_with_the_panel_open_blinks_the_dot_and_the_claim_only_closes()
    {
        RewardKit.Fresh();
        using var server = new TimeServer();
        server.At(Claim0);
        var d = RewardKit.Daily(server);
        Assert.True(RewardKit.Settle(d));
        // The delegate reads this variable when it is called, so setting it to true later brings
        // the network back without replacing the delegate. It starts after Settle, so the calendar
        // already knows the time.
        bool up = false;
        Device.Reachability = () => up;
        Open(d);
        var dot = d.tipsImages[0];
        Assert.Equal(RewardTexts.Get("Home.NoNet"), d.tipsText!.text);
        // Red marks the lost connection; after the return the green part must be high again.
        Assert.True(dot.color.r > 0.9f && dot.color.g < 0.5f);
        Assert.Equal(RewardTexts.Get("Home.Close"), d.claimBtnText!.text);
        // The dot changes between hidden and shown about every half second, so 0.55 s falls in the
        // hidden phase and another 0.5 s in the visible one.
        RewardKit.Seconds(0.55f);
        Assert.False(dot.gameObject.activeSelf);
        RewardKit.Seconds(0.5f);
        Assert.True(dot.gameObject.activeSelf);

        d.claimDailyRewardBtn!.Press();
        Assert.False(d.dailyUI!.activeSelf);
        Assert.Equal(0, GameData.MoneyCount);
        // The refused claim must leave no stamp, or the claim further down would be blocked for 20
        // hours.
        Assert.False(Prefs.HasKey("LastRewardTime"));

        Open(d);
        up = true;
        // Long enough for the open panel to notice the network by itself; nothing else is called
        // to refresh it.
        RewardKit.Seconds(1.1f);
        Assert.Equal("", d.tipsText.text);
        // The blinking must end with the dot shown, even if the network came back while it was
        // hidden.
        Assert.True(dot.gameObject.activeSelf);
        Assert.True(dot.color.g > 0.8f);
        d.claimDailyRewardBtn.Press();
        Assert.Equal(999, GameData.MoneyCount);
    }

    [Fact]
    public void Regaining_focus_takes_the_time_again()
    {
        RewardKit.Fresh();
        using var server = new TimeServer();
        server.At(Claim0);
        var d = RewardKit.Daily(server);
        Assert.True(RewardKit.Settle(d));
        Open(d);
        d.claimDailyRewardBtn!.Press();
        server.At(Claim0 + TimeSpan.FromHours(23));
        // A pause followed by a resume makes the calendar fetch the time again; the test itself
        // does not call InitializeDate.
        Engine.SendApplicationPause(true);
        Engine.SendApplicationPause(false);
        Assert.True(RewardKit.Settle(d));
        Assert.Equal(2, d.availableRewardDay);
        // Counted from the visit stored at Claim0, so 23 hours both open day 2 and appear as time
        // away.
        Assert.Equal(23, d.OfflineHours);
    }
}
