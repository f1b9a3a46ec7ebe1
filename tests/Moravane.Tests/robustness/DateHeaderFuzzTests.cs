using Moravane.Tests.Rewards;
using Moravane.Tests.Services;

namespace Moravane.Tests.Robustness;

/// <summary>The daily calendar's clock is a web server's "Date" header: any text there must leave the calendar sane.</summary>
public class DateHeaderFuzzTests : IDisposable
{
    public void Dispose() => RewardKit.Restore();

    static readonly TimeZoneInfo FarEast = TimeZoneInfo.CreateCustomTimeZone("Test+14", TimeSpan.FromHours(14), "Test+14", "Test+14");
    static readonly TimeZoneInfo FarWest = TimeZoneInfo.CreateCustomTimeZone("Test-12", TimeSpan.FromHours(-12), "Test-12", "Test-12");

    public static readonly TheoryData<string> BadDates = new()
    {
        "", " ", "\t", "GMT", "+0", "garbage", "Wed, 01 May 2024", "Wed, 01 May 2024 12:00:00", "Wed, 32 May 2024 12:00:00 GMT",
        "Wed, 01 Foo 2024 12:00:00 GMT", "Wed, 01 May 2024 25:61:61 GMT", "Wed, 01 May 99999 12:00:00 GMT",
        "Mon, 01 Jan 0001 00:00:00 GMT", "Fri, 31 Dec 9999 23:59:59 GMT", "Fri, 31 Dec 9999 23:59:59 +0000",
        "Fri, 31 Dec 9999 23:59:59 +14:00", "Mon, 01 Jan 0001 00:00:00 +01:00", "9999-12-31 23:59:59", "0001-01-01 00:00:00",
        "0001-01-01T00:30:00", "9999-12-31T23:30:00", "1/1/0001", "12/31/9999 23:59:59", "NaN", "-Infinity", "1e400",
        "-2147483649", "Wed, 01 May 2024 12:00:00 GMT\0", "Wed,\u00A001 May 2024 12:00:00 GMT", "\uFFFD\uFFFD\uFFFD",
        "{\"date\":\"2024-05-01\"}", new string('9', 10_000), "Wed, 01 May 2024 12:00:00 GMT" + new string(' ', 50_000) + "x",
    };

    /// <summary>The header text is read as the device's time in three zones (the extreme ones push year 1 and 9999 over the edge).</summary>
    [Theory]
    [MemberData(nameof(BadDates))]
    public void Unreadable_or_extreme_dates_are_refused_without_throwing(string header)
    {
        foreach (var zone in new[] { TimeZoneInfo.Utc, FarEast, FarWest })
        {
            Device.TimeZone = zone;
            bool ok = FuzzKit.Bounded(() => MyDailyRewards.TryGmt2Local(header, out var at) ? (bool?)true : false, $"{zone.Id} {FuzzKit.Show(header)}") == true;
            if (ok)
            {
                MyDailyRewards.TryGmt2Local(header, out var at);
                Assert.InRange(at.Year, 2, 9999);
            }
            FuzzKit.Bounded(() => MyDailyRewards.GMT2Local(header), "GMT2Local");
        }
    }

    [Fact]
    public void Mutated_dates_never_throw()
    {
        foreach (var zone in new[] { TimeZoneInfo.Utc, FarEast, FarWest })
        {
            Device.TimeZone = zone;
            foreach (var m in FuzzKit.Mutants("Wed, 01 May 2024 12:00:00 GMT", seed: 61 + zone.BaseUtcOffset.Hours))
                FuzzKit.Bounded(() => MyDailyRewards.TryGmt2Local(m, out _), $"{zone.Id} {FuzzKit.Show(m)}");
        }
    }

    // ---- through the calendar, with the header served by a loopback web server ----

    static readonly DateTimeOffset LastClaim = RewardKit.Local(2024, 3, 5, 10, 15, 0);

    /// <summary>A calendar on day 3 of its streak whose time server answers with <paramref name="header"/>.</summary>
    static MyDailyRewards Calendar(TimeServer server, string header, int retries)
    {
        RewardKit.Fresh();
        Prefs.SetInt("LastRewardDay", 3);
        Prefs.SetString("LastRewardTime", LastClaim.ToString("O"));
        Prefs.SetString("LastLoginTime", LastClaim.ToString("O"));
        server.mode = TimeServer.Mode.Date;
        server.date = header;
        var d = RewardKit.Daily(server);
        d.maxRetries = retries;
        return d;
    }

    /// <summary>The calendar either took a readable time or stayed uninitialised with the stored stamps untouched.</summary>
    static void AssertSane(MyDailyRewards d, string header)
    {
        FuzzKit.NoEscapes();
        Assert.InRange(d.availableRewardDay, 0, 14);
        Assert.InRange(d.lastRewardDay, 0, 14);
        Assert.Equal(LastClaim.ToString("O"), Prefs.GetString("LastRewardTime", ""));
        if (d.isInitialized)
        {
            // (the HTTP client may re-render a Date it understands, so the text the calendar read can differ from the one sent)
            Assert.InRange(d.now.Year, 2, 9999);
            Assert.True(DateTimeOffset.TryParse(Prefs.GetString("LastLoginTime", ""), out var login));
            Assert.InRange(login.Year, 2, 9999);
        }
        else
        {
            Assert.Equal(LastClaim.ToString("O"), Prefs.GetString("LastLoginTime", ""));
            Assert.True(FuzzKit.Warned, $"no warning for the Date header \"{header}\"");
        }
    }

    public static readonly TheoryData<string> ServedBadDates = new()
    {
        "", "garbage", "Wed, 32 May 2024 12:00:00 GMT", "Mon, 01 Jan 0001 00:00:00 GMT",
        "0001-01-01 00:00:00", "9999-12-31 23:59:59", "NaN", "-2147483649", new string('9', 4000),
    };

    [Theory]
    [MemberData(nameof(ServedBadDates))]
    public void A_bad_Date_header_leaves_the_calendar_waiting_with_a_warning_and_the_stamps_untouched(string header)
    {
        using var server = new TimeServer();
        var d = Calendar(server, header, retries: 2);
        Device.TimeZone = header.StartsWith('9') ? FarWest : FarEast;
        Assert.True(RewardKit.Settle(d), "the time request never settled");
        Assert.False(d.isInitialized);
        Assert.False(d.HasNewRewardsCanClaim());
        AssertSane(d, header);
        // An unreadable clock is retried twice; an answer without a Date simply stops.
        Assert.Equal(header.Length == 0 ? 1 : 3, server.Requests);
        Kit.Frames(1f);
        FuzzKit.NoEscapes();
    }

    [Fact]
    public void Mutated_Date_headers_served_to_the_calendar_never_break_it()
    {
        using var server = new TimeServer();
        int taken = 0;
        foreach (var m in FuzzKit.Mutants("Wed, 01 May 2024 12:00:00 GMT", seed: 77, count: 120))
        {
            var header = new string(m.Where(c => c >= ' ' && c < 127).ToArray()); // what fits on a header line
            var d = Calendar(server, header, retries: 0);
            Device.TimeZone = FarEast;
            Assert.True(RewardKit.Settle(d), "the time request never settled for " + header);
            AssertSane(d, header);
            if (d.isInitialized) taken++;
        }
        Assert.InRange(taken, 1, 119);
    }

    /// <summary>
    /// A readable Date that cannot be the present (before this version, or far ahead) is refused like an unreadable
    /// one: one warning, the streak and both stamps untouched; a current one is taken.
    /// </summary>
    [Theory]
    [InlineData("Fri, 31 Dec 9999 23:59:59 GMT", false)]
    [InlineData("Thu, 01 Jan 1970 00:00:00 GMT", false)]
    [InlineData("Sat, 01 Jan 2101 00:00:00 GMT", false)]
    [InlineData("Fri, 01 Jan 2100 00:00:00 GMT", false)]
    [InlineData("Sun, 31 Dec 2023 23:59:59 GMT", false)]
    [InlineData("Wed, 06 Mar 2024 12:00:00 GMT", true)]
    [InlineData("Thu, 31 Dec 2099 12:00:00 GMT", true)]
    public void A_Date_that_cannot_be_current_is_refused_with_one_warning_and_nothing_stored(string header, bool taken)
    {
        using var server = new TimeServer();
        var d = Calendar(server, header, retries: 0);
        Device.TimeZone = TimeZoneInfo.Utc;
        Debug.Clear();
        Assert.True(RewardKit.Settle(d), "the time request never settled");
        Assert.Equal(taken, d.isInitialized);
        Assert.Equal(LastClaim.ToString("O"), Prefs.GetString("LastRewardTime", ""));
        if (taken) return;
        Assert.Equal(3, Prefs.GetInt("LastRewardDay"));
        Assert.Equal(LastClaim.ToString("O"), Prefs.GetString("LastLoginTime", ""));
        Assert.Equal(1, Debug.Entries.Count(e => e.Text.Contains("cannot be current", StringComparison.Ordinal)));
    }
}
