
/*
 * Checks the records tab of the home screen together with the rate and share buttons and the label
 * language. Apart from the check on unnamed share results, the tests build a scene with
 * HomeFixture.Start, then call a handler or invoke a button's onClick. They read the outcome from
 * label texts, static counters, stored preferences, and the lists of opened addresses and
 * analytics events the fixture collects. The counters are static and Start resets process state,
 * so a test sets them after Start and before it opens the tab.
 */
namespace Moravane.Tests.Settings;

public class RecordsTests
{
    const float Dt = 1 / 60f;

    /// <summary>
    /// The order here is the order of the expected arrays below, so moving a field means moving its
    /// value in them too. A label left unassigned throws at t!.text, which fails the test.
    /// </summary>
    static string[] Labels(ZR_HomeUI h) => new[]
    {
        h.killNumText, h.headshotNumText, h.dieNumText, h.moneyText, h.bulletUsedText, h.dustWallScoreText, h.castleWallScoreText,
        h.iceWallScoreText, h.dockScoreText, h.iceFactoryScoreText, h.warehouseScoreText, h.snowMountainScoreText,
        h.flipBoxScoreText, h.ball2048ScoreText, h.weaponText,
    }.Select(t => t!.text).ToArray();

    [Fact]
    public void Fresh_profile_shows_two_of_eleven_weapons_the_starting_coins_and_zero_everywhere_but_the_puzzle_level()
    {
        var f = new HomeFixture().Start();
        f.home.OnClickMenuUIRecordBtn();
        // By position: the fourth value is the starting money of 1000, the thirteenth is the
        // puzzle level, which begins at 1, and the last is guns owned over the eleven that exist.
        Assert.Equal(new[] { "0", "0", "0", "1000", "0", "0", "0", "0", "0", "0", "0", "0", "1", "0", "2/11" }, Labels(f.home));
        // The static count has to agree with the first half of the "2/11" label.
        Assert.Equal(2, ZR_Data.CurrentUnlockNumberOfWeapons);
    }

    [Fact]
    public void Labels_come_from_the_statics_when_the_tab_opens_and_do_not_follow_later_changes()
    {
        var f = new HomeFixture().Start();
        // Every counter gets a different number, 11 to 24, so a label wired to the wrong counter
        // shows a wrong value instead of matching by chance.
        ZR_Data.TotalNumberOfKillEnemies = 11; ZR_Data.TotalNumberOfHeadshot = 12; ZR_Data.TotalNumberOfDie = 13; GameData.MoneyCount = 14;
        ZR_Data.TotalNumberOfUsedBullet = 15; ZR_Data.TotalScore_DustWall = 16; ZR_Data.TotalScore_DustCastle = 17;
        ZR_Data.TotalScore_IceWall = 18; ZR_Data.TotalScore_Dock = 19; ZR_Data.TotalScore_IceFactory = 20; ZR_Data.TotalScore_Warehouse = 21;
        ZR_Data.TotalScore_SnowMountain = 22; MyData.TurnBoxCurrentLevelCount = 23; ZR_Data.TotalScore_Ball2048 = 24;
        ZR_Data.TotalScore_IceWall2 = 999; // stored but not shown
        f.home.OnClickMenuUIRecordBtn();
        Assert.Equal(new[] { "11", "12", "13", "14", "15", "16", "17", "18", "19", "20", "21", "22", "23", "24", "2/11" }, Labels(f.home));
        Assert.DoesNotContain("999", Labels(f.home));
        // The label was filled with 11 when the tab opened; a frame passes with the counter at 50
        // to show that nothing refreshes it.
        ZR_Data.TotalNumberOfKillEnemies = 50;
        Engine.Step(Dt);
        Assert.Equal("11", f.home.killNumText!.text);
    }

    [Fact]
    public void Owning_every_gun_shows_eleven_of_eleven_whatever_the_grenades()
    {
        var f = new HomeFixture().Start();
        // A count of 1 is enough to own a gun. The three lines cover 5 + 4 + 2 = 11 guns.
        ZR_Data.has_Deagle_Count = ZR_Data.has_AK47_Count = ZR_Data.has_M4A1_Count = ZR_Data.has_MAC10_Count = ZR_Data.has_P90_Count = 1;
        ZR_Data.has_AUG_Count = ZR_Data.has_M3_Count = ZR_Data.has_AWP_Count = ZR_Data.has_DoubleDeagle_Count = 1;
        ZR_Data.has_Famas_Count = ZR_Data.has_Bazooka_Count = 1;
        // Were grenades counted as a weapon, the label would pass eleven or its total would
        // change.
        ZR_Data.has_Grenade_Count = 40;
        f.home.OnClickMenuUIRecordBtn();
        Assert.Equal("11/11", f.home.weaponText!.text);
        Assert.Equal(11, ZR_Data.CurrentUnlockNumberOfWeapons);
    }

    [Fact]
    public void Every_leaderboard_and_achievement_handler_clicks_and_asks_nothing_more_of_the_ad_manager()
    {
        var f = new HomeFixture().Start();
        var h = f.home;
        // Twelve buttons reached through the controller's fields; the two found by path below
        // bring the clicks to fourteen.
        Button?[] wired = { h.killRankBtn, h.headshotRankBtn, h.dieRankBtn, h.bulletRankBtn, h.moneyRankBtn, h.dustWallRankBtn,
            h.castleWallRankBtn, h.iceWallRankBtn, h.dockRankBtn, h.iceFactoryRankBtn, h.warehouseRankBtn, h.cjBtn };
        // ClicksPlayed counts sound objects that are still alive, so the engine is not stepped
        // between the clicks; stepping could let some of them end and lower the count.
        int before = f.ClicksPlayed;
        foreach (var b in wired) HomeFixture.Click(b);
        var rows = f.recordUI.transform.Find("recordContent/mapScores/rows")!;
        HomeFixture.Click(rows.Find("flipBoxRow/flipBoxRankBtn")!.gameObject.GetComponent<Button>());
        HomeFixture.Click(rows.Find("ball2048Row/ball2048RankBtn")!.gameObject.GetComponent<Button>());
        Assert.Equal(before + 14, f.ClicksPlayed);      // the controller's own click sound, fourteen times
        HomeFixture.Click(h.snowMountainRankBtn);        // this one plays the sound manager's own click
        Assert.Equal(before + 15, f.ClicksPlayed);
        Assert.DoesNotContain(Debug.Entries, e => e.Level == Debug.Level.Error);
        Assert.Empty(f.opened);
        Assert.Empty(f.analytics.Events);
    }

    [Fact]
    public void Rate_stores_the_flag_before_the_store_page_opens_and_reports_the_achievement_and_event()
    {
        // Starts at -1, which is neither unset (0) nor set (1), so a launcher that is never called
        // cannot pass for either.
        int flagWhenOpened = -1;
        var f = new HomeFixture().Start();
        // Replaces the launcher that Start installed, so it has to come after Start. It reads the
        // preference at the moment of opening, which proves the order of the two steps, and still
        // fills f.opened for the check below.
        UrlOpener.Launcher = url => { flagWhenOpened = Prefs.GetInt("hasClickRateBtn_100", 0); f.opened.Add(url); };
        HomeFixture.Click(f.home.rateBtn);
        Assert.Equal(1, flagWhenOpened);
        Assert.Equal(1, ZR_Data.hasClickRateBtn_100);
        Assert.Equal(new[] { "https://moravane.example/store/moravane" }, f.opened);
        // The id is the achievementRateID from HomeFixture.SettingsJson; the two must be changed
        // together.
        Assert.Equal(100, LocalGameServices.Progress("MVACHRATE000000001"));
        var e = f.analytics.Last("social_rate");
        Assert.NotNull(e);
        Assert.Equal("home_screen", e!["placement"]);
    }

    [Fact]
    public void Rate_with_a_store_address_that_is_not_web_still_keeps_the_flag()
    {
        // The hook runs after the default settings are loaded, so this store address wins. Its
        // scheme is market, not http or https, so nothing opens, yet the flag is still stored.
        var f = new HomeFixture().Start(() => BuildSettings.LoadFromText("""{ "storeURL": "market://details?id=x" }"""));
        HomeFixture.Click(f.home.rateBtn);
        Assert.Empty(f.opened);
        Assert.Equal(1, Prefs.GetInt("hasClickRateBtn_100", 0));
    }

    [Theory]
    [InlineData("copy", "shared", "Clipboard")]
    [InlineData("cancel", "not_shared", "")]
    [InlineData("replaced", "unknown", "")]
    public void Share_opens_the_sheet_and_reports_the_result_word_and_target(string action, string word, string target)
    {
        var f = new HomeFixture().Start();
        HomeFixture.Click(f.home.shareBtn);
        var sheet = ShareSheet.Current;
        Assert.NotNull(sheet);
        Assert.Equal(ConstData.shareText, sheet!.text);
        Assert.Equal("MV1.6", sheet.subject);
        Assert.Equal("https://moravane.example/store/moravane", sheet.url);
        switch (action)
        {
            case "copy": sheet.copyButton!.onClick.Invoke(); break;
            case "cancel": sheet.cancelButton!.onClick.Invoke(); break;
            // Showing a second sheet while the first is open ends the first one without an answer,
            // which is reported as "unknown" with an empty target.
            default: new ShareSheet().SetText("other").Share(); break;
        }
        Assert.Null(f.analytics.Last("social_share")); // the result arrives on a later frame
        Engine.Step(Dt);
        Engine.Step(Dt);
        // Single also fails on a double report. In the replaced case the second sheet is still
        // unanswered, so it must add no event of its own.
        var e = f.analytics.Named("social_share").Single();
        Assert.Equal("home_screen", e["placement"]);
        Assert.Equal(word, e["result"]);
        Assert.Equal(target, e["target"]);
    }

    [Fact]
    public void A_share_result_the_sheet_does_not_name_sends_nothing()
    {
        // A cast lets an enum hold a number that has no name. Such a value gives null, meaning no
        // event, while the named Unknown has a word of its own.
        Assert.Null(ZR_HomeUI.ShareResultWord((ShareResult)7));
        Assert.Equal("unknown", ZR_HomeUI.ShareResultWord(ShareResult.Unknown));
    }

    [Fact]
    public void Records_labels_follow_the_language()
    {
        // The device language is set in the initializer because Start hands it to LanguageManager
        // before the scene is built. With a German device the label reads in English.
        var f = new HomeFixture { deviceLanguage = () => "de-DE" }.Start();
        var label = f.recordUI.transform.Find("recordContent/statistics/killRow/killLabel")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("Kills", label.text);
        // The labels already exist at this point and must change at once, with no frame stepped
        // and no tab reopened.
        Localization.SetLanguage("Korean");
        Assert.Equal("처치", label.text);
        Assert.Equal("순위", f.home.killRankBtn!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
    }
}
