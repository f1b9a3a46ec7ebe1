/*
 * Starts the game on profiles holding one damaged value and checks that it is clamped, replaced by
 * a default or treated as absent. Most tests go through BootAndWalk, which writes the value, boots
 * Home and opens the map and shop pages, and then through AssertHomeSane, which compares labels
 * and loaded values with their allowed ranges. The streak and volume tests set up their own state
 * and call the reward and volume code directly. Tests that expect a repair also look for a warning
 * that names the key.
 */
using System.Globalization;
using Moravane.Tests.Home;

namespace Moravane.Tests.Robustness;

/// <summary>
/// Values read back from the profile that no build of the game writes (a damaged or edited profile): the home
/// scene boots on them, the map tab, the shop, the settings and the daily panel open, and nothing breaks.
/// </summary>
public class StoredValueTests : IDisposable
{
    /// <summary>
    /// The test framework calls this after each case, including those that never used the reward
    /// kit.
    /// </summary>
    public void Dispose() { Moravane.Tests.Rewards.RewardKit.Restore(); }

    /// <summary>Boots Home on a profile holding one bad value, then walks the map tab, the shop and back.</summary>
    static HomeKit BootAndWalk(Action write)
    {
        // The bad value is passed in as an action for Boot to run as part of its own setup, so the
        // scene starts with it already stored.
        var k = HomeKit.Boot(write).Settle(2f);
        FuzzKit.NoEscapes();
        k.Click("UGUI/homeUI/homePlayBtn");
        k.Host.RunSeconds(0.5f);
        FuzzKit.NoEscapes();
        k.Click("UGUI/menuUI/header/menuShopBtn");
        k.Host.RunSeconds(0.5f);
        // Nothing checks that a press lands, so the shop may run out of pages before the twelfth.
        // What counts is that paging past the end lets no error escape, which is checked after the
        // return to the map.
        for (int i = 0; i < 12; i++) { k.Host.Click("UGUI/menuUI/shopUI/shopNextPageBtn"); k.Host.RunSeconds(0.3f); }
        k.Click("UGUI/menuUI/header/menuMapBtn");
        k.Host.RunSeconds(0.5f);
        FuzzKit.NoEscapes();
        return k;
    }

    /// <summary>
    /// Parsing accepts a leading minus, so "-500" reaches the caller's range check, while a label
    /// that is not a plain whole number throws and fails the test by itself.
    /// </summary>
    static int Shown(Text? t) => int.Parse(t!.text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Checks the labels as well as the values behind them, since either could show a bad number
    /// without the other.
    /// </summary>
    static void AssertHomeSane(HomeKit k)
    {
        var h = k.Home;
        Assert.True(Shown(h.moneyCountText) >= 0, "coins shown: " + h.moneyCountText!.text);
        Assert.True(Shown(h.diamondCountText) >= 0, "diamonds shown: " + h.diamondCountText!.text);
        Assert.True(GameData.MoneyCount >= 0 && GameData.DiamondCount >= 0);
        // an allowance may stand below 0 (the unasked offers take it there), never above the day's five
        Assert.True(GameData.videoAddCoinCount <= 5 && GameData.videoAddDiamondCount <= 5);
        foreach (var m in LevelRules.CombatMaps) Assert.True(LevelRules.MaxLevelOf(m) >= 1, $"{m} highest level {LevelRules.MaxLevelOf(m)}");
        // The upper bound depends on the selected map, so this catches a selection that was
        // clamped against some other map's highest level.
        Assert.True(ZR_Data.CurrentSelectLevelCount >= 1 && ZR_Data.CurrentSelectLevelCount <= LevelRules.MaxLevelOf(ZR_Data.CurrentSelectedMap));
        Assert.True(h.currentPage >= 1);
        Assert.True(float.IsFinite(ZR_Data.LookSensitivity) && float.IsFinite(ZR_Data.SmoothSensitivity));
        // NaN fails these comparisons as well, because a comparison with NaN is false.
        Assert.True(float.IsFinite(SoundManager.soundVolume) && SoundManager.soundVolume is >= 0f and <= 1f);
        Assert.True(ZR_Data.has_Grenade_Count >= 0);
        Assert.True(ZR_Data.has_DeagleBullet_Count >= 0 && ZR_Data.has_AK47Bullet_Count >= 0);
        Assert.InRange(ZR_Data.has_AWP_Count, 0, 1);
        Assert.InRange(GameData.hasUnlockDock, 0, 1);
        // A walk through the menus must not have loaded another scene.
        Assert.Equal("Home", k.Host.ActiveScene);
    }

    /// <summary>
    /// Values sit just outside a limit or at the far end of int: 6 is the first number above the
    /// allowance of five, and 0 the first below the lowest level of 1. int.MinValue is there
    /// because it has no positive counterpart, so negating it overflows.
    /// </summary>
    public static TheoryData<string, int> BadInts() => new()
    {
        { "MoneyCount", -500 }, { "MoneyCount", int.MinValue }, { "DiamondCount", -1 }, { "DiamondCount", int.MinValue },
        { "videoAddCoinCount", 6 }, { "videoAddCoinCount", 1_000_000 }, { "videoAddDiamondCount", int.MaxValue },
        { "IceWall_MaxLevelCount", 0 }, { "IceWall_MaxLevelCount", -7 }, { "IceWall_MaxLevelCount", int.MinValue },
        { "DustWall_MaxLevelCount", -1 },
        { "has_AK47Bullet_Count", -40 }, { "has_DeagleBullet_Count", int.MinValue }, { "has_Grenade_Count", -2 },
        { "has_AWP_Count", -1 }, { "has_AWP_Count", 77 }, { "hasUnlockDock", -5 }, { "hasUnlockDock", 42 },
        { "TotalScore_IceWall", -1000 }, { "TotalNumberOfKillEnemies", int.MinValue }, { "hasShowSwitchWeaponUICount", -9 },
    };

    [Theory]
    [MemberData(nameof(BadInts))]
    public void Out_of_range_numbers_are_clamped_when_read_and_logged(string key, int value)
    {
        var k = BootAndWalk(() => Prefs.SetInt(key, value));
        AssertHomeSane(k);
        // Clamping quietly is not enough: the log must name the key, so that a damaged profile can
        // be traced.
        Assert.True(FuzzKit.WarnedAbout(key), $"no warning naming {key}");
    }

    /// <summary>Levels have no upper limit: the highest number there is still opens on its own page.</summary>
    [Fact]
    public void The_largest_stored_level_opens_its_page()
    {
        var k = BootAndWalk(() => Prefs.SetInt("IceWall_MaxLevelCount", int.MaxValue));
        AssertHomeSane(k);
        Assert.Equal(int.MaxValue, ZR_Data.CurrentSelectLevelCount);
        // Ten levels share a page, so level 10 is on page 1 and level 11 on page 2; here
        // 2147483646 / 10 + 1 = 214748365. Subtracting first matters, as adding to int.MaxValue
        // would overflow.
        Assert.Equal((int.MaxValue - 1) / 10 + 1, k.Home.currentPage);
    }

    /// <summary>
    /// Day numbers run from 0 to 14, so 15 is the first one too high.
    /// </summary>
    [Theory]
    [InlineData(-4)]
    [InlineData(15)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_streak_day_out_of_range_restarts_the_streak_with_a_warning(int day)
    {
        Moravane.Tests.Rewards.RewardKit.Fresh();
        Prefs.SetInt("LastRewardDay", day);
        // A readable time is stored beside the bad day, which leaves the day as the only damaged
        // value.
        Prefs.SetString("LastRewardTime", Moravane.Tests.Rewards.RewardKit.Local(2024, 4, 30, 10, 0).ToString("O"));
        var d = Moravane.Tests.Rewards.RewardKit.Daily(null);
        // One frame is run before isInitialized and the loaded days are read.
        Engine.Step(1f / 60f);
        Assert.True(d.isInitialized);
        Assert.Equal(0, d.lastRewardDay);
        Assert.Equal(1, d.availableRewardDay); // the first day again
        Assert.True(FuzzKit.WarnedAbout("LastRewardDay"));
        d.StartCoroutine(d.TryShowDailyUI());
        Engine.Step(1f / 60f);
        Assert.EndsWith("14D", d.leftDayText!.text);
        d.OnClickClaimDailyReward();
        Moravane.Tests.Rewards.RewardKit.Seconds(1f);
        FuzzKit.NoEscapes();
        // The fallback of -1 differs from the expected 1, so a claim that stored nothing would
        // fail here.
        Assert.Equal(1, Prefs.GetInt("LastRewardDay", -1));
        Assert.Equal(999, GameData.MoneyCount);
    }

    /// <summary>
    /// float.MaxValue is finite and would pass the IsFinite check of AssertHomeSane; for that row
    /// the warning is what proves the value was caught.
    /// </summary>
    public static TheoryData<string, float> BadFloats() => new()
    {
        { "LookSensitivity", float.NaN }, { "LookSensitivity", float.NegativeInfinity }, { "SmoothSensitivity", float.MaxValue },
    };

    [Theory]
    [MemberData(nameof(BadFloats))]
    public void Out_of_range_floats_are_clamped_when_read_and_logged(string key, float value)
    {
        var k = BootAndWalk(() => Prefs.SetFloat(key, value));
        AssertHomeSane(k);
        Assert.True(FuzzKit.WarnedAbout(key), $"no warning naming {key}");
    }

    /// <summary>
    /// The dates lie at the ends of the DateTime range, some with offsets that push them over:
    /// midnight of 0001-01-01 at +14:00 is before the earliest UTC time, and the last moment of
    /// 9999 at -12:00 is after the latest. Converting them without care throws.
    /// </summary>
    public static TheoryData<string, string> BadStamps() => new()
    {
        { "LastLoginLocalTime", "" }, { "LastLoginLocalTime", "yesterday" }, { "LastLoginLocalTime", "0001-01-01T00:00:00.0000000+14:00" },
        { "LastLoginLocalTime", "9999-12-31T23:59:59.9999999-12:00" }, { "LastLoginLocalTime", "9999-12-31T23:59:59.9999999Z" },
        { "LastLoginLocalTime", new string('7', 100_000) }, { "LastLoginLocalTime", "2024-05-01T12:00:00\uFFFD" },
        { "LastRewardTime", "not a time" }, { "LastRewardTime", "0001-01-01T00:00:00.0000000+00:00" },
        { "LastRewardTime", "9999-12-31T23:59:59.9999999+00:00" }, { "LastRewardTime", "NaN" },
        { "LastLoginTime", "-1" }, { "LastLoginTime", "0001-01-01T00:00:00.0000000+00:00" }, { "LastLoginTime", "9999-12-31T23:59:59.9999999+00:00" },
        { "weaponAName", "99NoSuchGun" }, { "weaponAName", "" }, { "weaponBName", new string('x', 50_000) },
    };

    [Theory]
    [MemberData(nameof(BadStamps))]
    public void Bad_stored_texts_leave_the_home_screen_working(string key, string value)
    {
        var k = BootAndWalk(() => Prefs.SetString(key, value));
        AssertHomeSane(k);
        var d = k.Home.myDailyRewards;
        // No warning is demanded for these texts, just day numbers within 0 to 14, and the reward
        // object itself may be absent.
        if (d != null) { Assert.InRange(d.availableRewardDay, 0, 14); Assert.InRange(d.lastRewardDay, 0, 14); }
    }

    /// <summary>
    /// Numbers below the range read as 0 and those above it as 1; NaN, which has no side, reads as
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(40f, 1f)]
    public void A_stored_volume_outside_0_to_1_reads_clamped_with_a_warning_and_is_repaired(float stored, float read)
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Debug.Clear();
        // The memory store is chosen before the write, so the value goes there and the read finds
        // it.
        Prefs.UseMemory();
        Prefs.SetFloat(ProfileKeys.soundVolume, stored);
        Assert.Equal(read, ProfileLoad.ReadSoundVolume());
        Assert.True(FuzzKit.WarnedAbout("soundVolume"));
        Assert.Equal(read, Prefs.GetFloat(ProfileKeys.soundVolume)); // repaired in the store, so the next read is quiet
        // The log is emptied between the reads, so the last check sees just what the second one
        // logged.
        Debug.Clear();
        Assert.Equal(read, ProfileLoad.ReadSoundVolume());
        Assert.False(FuzzKit.WarnedAbout("soundVolume"));
    }

    /// <summary>A stored value of the wrong kind (a text where a number belongs and the reverse) reads as absent.</summary>
    [Theory]
    [InlineData("MoneyCount")]
    [InlineData("IceWall_MaxLevelCount")]
    [InlineData("LastRewardTime")]
    [InlineData("LookSensitivity")]
    public void A_value_of_the_wrong_kind_reads_as_absent(string key)
    {
        // Keys starting with "Last" hold texts and get a number; the others, LookSensitivity among
        // them, hold numbers and get a text. The text "-1" could be parsed, so a reader that
        // converted it would yield -1 instead of the default.
        var k = BootAndWalk(() => { if (key.StartsWith("Last")) Prefs.SetInt(key, -1); else Prefs.SetString(key, "-1"); });
        AssertHomeSane(k);
        if (key == "MoneyCount") Assert.Equal(1000, GameData.MoneyCount); // the default, as for a fresh profile
        if (key == "IceWall_MaxLevelCount") Assert.Equal(1, ZR_Data.IceWall_MaxLevelCount);
    }
}
