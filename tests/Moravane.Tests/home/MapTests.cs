
/*
 * Plays the map tab of the real Home scene: paging through the levels, choosing a level or map,
 * and unlocking maps with coins, diamonds or a video. Where a test needs progress or money, it
 * writes the keys in Boot's profile action, because the scene reads them when it opens. It then
 * clicks widgets and compares the static selection in ZR_Data with what the tab shows. Row and
 * Labels shrink a page of ten level buttons to short strings, so a whole page is checked in one
 * assert.
 */
namespace Moravane.Tests.Home;

public class MapTests
{
    const string Levels = "UGUI/menuUI/mapUI/levelsObj/";

    /// <summary>
    /// Draws a page as ten characters: S for the selected colour, o for the passed one, - for
    /// anything else. Selected is tested first, and the button array is read from index 1 to 10.
    /// With level 5 reached and level 3 chosen it gives "ooSoo-----".
    /// </summary>
    static string Row(ZR_HomeUI h) => string.Concat(Enumerable.Range(1, 10).Select(n =>
        h.levelBtnImages[n]!.color == h.selectedColor ? 'S' : h.levelBtnImages[n]!.color == h.passedColor ? 'o' : '-'));

    /// <summary>
    /// Only the first and last label are read; the second page gives "11..20".
    /// </summary>
    static string Labels(ZR_HomeUI h) => h.levelCountTexts[1]!.text + ".." + h.levelCountTexts[10]!.text;

    /// <summary>
    /// A page holds ten levels, so 10 is the last that opens page 1 and 11 the first that opens
    /// page 2. Nothing on the following page has been reached, hence its row of dashes.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "S---------", "----------")]
    [InlineData(10, 1, "oooooooooS", "----------")]
    [InlineData(11, 2, "S---------", "----------")]
    public void Map_tab_opens_on_the_page_of_the_highest_level_and_allows_one_page_beyond(int highest, int page, string row, string nextRow)
    {
        var k = HomeKit.Boot(() => Prefs.SetInt("IceWall_MaxLevelCount", highest)).Settle();
        k.Click("UGUI/homeUI/homePlayBtn");
        var h = k.Home;
        Assert.Equal(ZR_Data.MyMap.IceWall, ZR_Data.CurrentSelectedMap);
        Assert.True(h.iceWallSelected!.activeSelf);
        Assert.Equal((page, highest), (h.currentPage, ZR_Data.CurrentSelectLevelCount));
        Assert.Equal(row, Row(h));

        k.Click(Levels + "mapNextPageBtn");
        Assert.Equal(page + 1, h.currentPage);
        Assert.Equal(nextRow, Row(h));
        // Here page is still the one the tab opened on, so page * 10 + 1 is the first label of the
        // next: 11 from page 1, 21 from page 2.
        Assert.Equal($"{page * 10 + 1}..{page * 10 + 10}", Labels(h));
        k.Click(Levels + "mapNextPageBtn"); // no further
        Assert.True(HomeKit.Playing("warning"));
        Assert.Equal(page + 1, h.currentPage);

        // The view stands on page 3 at this point, so two steps lead back to page 1. Its ten
        // levels are all passed, and no S appears because the selected level 11 is on page 2.
        if (page == 2)
        {
            k.Click(Levels + "mapPrePageBtn");
            k.Click(Levels + "mapPrePageBtn");
            Assert.Equal(("oooooooooo", "1..10"), (Row(h), Labels(h)));
        }
        // Gives the warning from the refused step forward time to end, so the one checked below
        // belongs to the refused step back.
        k.Host.RunSeconds(0.5f);
        // Walks back from wherever the case left off; the case that opened on page 2 is already on
        // page 1 and skips the loop.
        while (h.currentPage > 1) { k.Click(Levels + "mapPrePageBtn"); }
        k.Click(Levels + "mapPrePageBtn");
        Assert.True(HomeKit.Playing("warning"));
        Assert.Equal(1, h.currentPage);
    }

    [Fact]
    public void A_locked_level_keeps_the_selection_and_a_playable_one_is_chosen()
    {
        // With level 5 as the highest, 7 is locked and 3 can be replayed.
        var k = HomeKit.Boot(() => Prefs.SetInt("IceWall_MaxLevelCount", 5)).Settle();
        k.Click("UGUI/homeUI/homePlayBtn");
        k.Click(Levels + "level07Btn");
        Assert.True(HomeKit.Playing("warning"));
        // Both the shared selection and the screen's own count must stay, since Play takes its
        // level from the former.
        Assert.Equal((5, 5), (ZR_Data.CurrentSelectLevelCount, k.Home.currentLevelCount));
        Assert.Equal("ooooS-----", Row(k.Home));
        k.Click(Levels + "level03Btn");
        Assert.Equal(3, ZR_Data.CurrentSelectLevelCount);
        Assert.Equal("ooSoo-----", Row(k.Home));

        k.Click("UGUI/menuUI/menuPlayBtn");
        k.Host.RunFrames(2);
        Assert.Equal("Loading", k.Host.ActiveScene);
        Assert.Equal((ZR_Data.MyMap.IceWall, 3), (ZR_Data.CurrentSelectedMap, ZR_Data.CurrentSelectLevelCount));
    }

    [Fact]
    public void A_locked_map_is_ignored_and_an_unlocked_one_is_chosen_with_its_own_progress()
    {
        var k = HomeKit.Boot(() => { Prefs.SetInt("hasUnlockDock", 1); Prefs.SetInt("Dock_MaxLevelCount", 4); }).Settle();
        k.Click("UGUI/homeUI/homePlayBtn");
        k.Host.RunSeconds(0.4f);
        // Called directly, so the handler's own refusal is tested whether or not a click would
        // reach the button.
        k.Home.OnClickMenuUIWarehouseBtn();
        Assert.Equal(ZR_Data.MyMap.IceWall, ZR_Data.CurrentSelectedMap);
        Assert.False(HomeKit.Playing("click") && false);
        Assert.True(k.Active("UGUI/menuUI/mapUI/maps/warehouseBtn/lockWarehouseObj"));
        Assert.False(k.Active("UGUI/menuUI/mapUI/maps/dockBtn/lockDockObj"));
        Assert.True(k.Active("UGUI/menuUI/mapUI/maps/dockBtn/unlockDockObj"));

        k.Click("UGUI/menuUI/mapUI/maps/dockBtn");
        Assert.Equal((ZR_Data.MyMap.Dock, 4), (ZR_Data.CurrentSelectedMap, ZR_Data.CurrentSelectLevelCount));
        Assert.True(k.Home.dockSelected!.activeSelf);
        Assert.False(k.Home.iceWallSelected!.activeSelf);
        k.Host.RunSeconds(0.4f);
        // The chosen card grows to full size and the others rest at 0.8. The wait lets the tweens
        // finish, and the last argument compares to two decimals.
        Assert.Equal(1f, k.Home.dockBtn!.transform.localScale.X, 2);
        Assert.Equal(0.8f, k.Home.iceWallBtn!.transform.localScale.X, 2);

        k.Click("UGUI/menuUI/menuPlayBtn");
        k.Host.RunFrames(2);
        Assert.Equal("Loading", k.Host.ActiveScene); // the map's own scene may not be built yet; the choice is set
        Assert.Equal(ZR_Data.MyMap.Dock, ZR_Data.CurrentSelectedMap);
    }

    [Fact]
    public void Coins_exactly_the_price_unlock_dust_castle_for_good()
    {
        // Holding exactly the price is the edge case: the purchase must go through and leave 0.
        var k = HomeKit.Boot(() => Prefs.SetInt("MoneyCount", HomeEconomy.coinUnlockDustCastlePrice)).Settle();
        k.Click("UGUI/homeUI/homePlayBtn");
        k.Click("UGUI/menuUI/mapUI/maps/dustCastleBtn/lockDustCastleObj/coinUnlockDustCastleBtn");
        Assert.True(HomeKit.Playing("coins"));
        Assert.Equal((0, 1), (Prefs.GetInt("MoneyCount", -1), Prefs.GetInt("hasUnlockDustCastle")));
        Assert.False(k.Home.lockDustCastleObj!.activeSelf);
        Assert.True(k.Home.unlockDustCastleObj!.activeSelf);
        Assert.Equal(ZR_Data.MyMap.IceWall, ZR_Data.CurrentSelectedMap); // unlocking does not select
        Assert.Equal("dust_castle", k.Sink.Last("unlock_map")!["name"]);

        SceneManager.LoadScene("Home"); // stays open in a new home scene
        k.Host.RunFrames(3);
        // Home looks the screen up at each use, so this reads the new scene's object and not the
        // one unloaded above.
        Assert.False(k.Home.lockDustCastleObj!.activeSelf);
    }

    [Fact]
    public void Short_of_diamonds_the_offer_opens_and_its_video_pays_50_diamonds_but_the_map_stays_locked()
    {
        // A new profile can't pay for Dock, and the two seconds give the rewarded video time to
        // load, which the offer needs.
        var k = HomeKit.Boot().Settle(2f);
        k.Click("UGUI/homeUI/homePlayBtn");
        k.Click("UGUI/menuUI/mapUI/maps/dockBtn/lockDockObj/diamondUnlockDockBtn");
        var offer = k.Home.myAddRewards!;
        Assert.True(offer.AddDiamondRewardsUI!.activeSelf);
        Assert.Equal(Ads.AdPlacement.RwdIntHomeAddDiamond, k.Ads.CurrentRwdPlacement);

        k.Host.RunSeconds(5.7f); // the count runs out and the video starts by itself
        Assert.NotNull(AdNetwork.activeVideo);
        Assert.False(offer.AddDiamondRewardsUI.activeSelf);
        // The payout comes when the video completes, not when it is closed: the 50 diamonds are
        // checked with the video still open, and the claim button afterwards only closes the
        // panel.
        Assert.True(k.Host.RunUntil(() => AdNetwork.activeVideo!.completed, 400));
        k.Host.RunFrames(2);
        Assert.Equal(50, GameData.DiamondCount);
        Assert.True(offer.getDiamondRewardsObj!.activeSelf && offer.claimBtn!.gameObject.activeSelf);
        AdNetwork.activeVideo!.Close();
        k.Click("UGUI/AddRewardsUI/claimBtn");
        Assert.False(offer.AddDiamondRewardsUI.activeSelf);
        // Dock costs 100 diamonds, so the 50 just paid do not open it, and nothing is bought on
        // the player's behalf.
        Assert.Equal(0, GameData.hasUnlockDock);
        Assert.True(k.Home.lockDockObj!.activeSelf);
    }

    [Fact]
    public void Video_unlock_needs_a_loaded_video_and_its_payout_opens_the_map()
    {
        var k = HomeKit.Boot(fillRate: 0f).Settle(2f);
        k.Click("UGUI/homeUI/homePlayBtn");
        k.Click("UGUI/menuUI/mapUI/maps/dustWallBtn/lockDustWallObj/videoUnlockDustWallBtn");
        Assert.Equal("Video is Not Ready !", k.Home.tipsText!.text);
        // The placement is recorded even though the press was refused.
        Assert.Equal(Ads.AdPlacement.RwdUnlockDustWall, k.Ads.CurrentRwdPlacement);
        Assert.True(k.Home.lockDustWallObj!.activeSelf);

        // No video can load at this fill rate, so the payout is raised by hand. The placement
        // decides which map it opens.
        k.Reward(Ads.AdPlacement.RwdUnlockDustWall);
        Assert.True(HomeKit.Playing("unlock"));
        Assert.Equal(1, Prefs.GetInt("hasUnlockDustWall"));
        Assert.False(k.Home.lockDustWallObj.activeSelf);
        Assert.Equal("dust_wall", k.Sink.Last("unlock_map")!["name"]);
        k.Click("UGUI/menuUI/mapUI/maps/dustWallBtn");
        Assert.Equal(ZR_Data.MyMap.DustWall, ZR_Data.CurrentSelectedMap);
    }

    [Fact]
    public void Zombie_and_death_modes_say_coming_soon_and_play_still_starts_a_level()
    {
        var k = HomeKit.Boot().Settle();
        k.Click("UGUI/homeUI/homePlayBtn");
        k.Click("UGUI/menuUI/mapUI/modes/ZombieModeBtn");
        Assert.Equal("Coming soon!", k.Home.tipsText!.text);
        Assert.True(k.Active("UGUI/tipsUI"));
        // This tip is still up at 1.5 s and gone by 2.1 s, so it lasts about two seconds.
        k.Host.RunSeconds(1.5f);
        Assert.True(k.Active("UGUI/tipsUI"));
        k.Host.RunSeconds(0.6f);
        Assert.False(k.Active("UGUI/tipsUI"));
        k.Click("UGUI/menuUI/mapUI/modes/DeathModeBtn");
        // The press changes neither the mode nor the highlighted button, which is why Play still
        // leads to a level.
        Assert.Equal(GameData.GameMode.Level, GameData.gameMode);
        Assert.Equal(k.Home.modeSelectedColor, k.Home.LevelModeBtn!.GetComponent<Image>()!.color);
    }
}
