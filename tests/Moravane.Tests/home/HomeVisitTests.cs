using Moravane.Tests.Level;

namespace Moravane.Tests.Home;

/// <summary>The home menu as a player meets it: the first screen of a run, coming back from a level, the counters.</summary>
public class HomeVisitTests
{
    const string TimedBtn = "UGUI/homeUI/leftColumn/timeRewardBtn";

    [Fact]
    public void TheFirstHomeScreenOfARunHasTheTimedRewardsAndItsCoinCounterFollowsAClaim()
    {
        var k = HomeKit.Boot().Settle(2.5f);
        var timed = VELDON.Instance!.myTimeRewards!;
        // the button shows the running countdown, not its placeholder
        Assert.Equal(timed.SlotText(timed.currentTimeRewardedNum), k.TextAt(TimedBtn + "/timeRewardedTimeCountText").text);
        k.Click(TimedBtn);
        var panel = timed.timeRewardedUI;
        Assert.True(panel != null && panel.activeInHierarchy, "the timed-reward button opened nothing");
        Assert.True(panel!.transform.IsChildOf(GameObject.Find("UGUI")!.transform));
        void Claim()
        {
            k.Host.RunSeconds(0.4f);
            Assert.True(UiQuery.IsClickable(timed.claimTimeRewardsBtn!.gameObject));
            k.Host.ClickAt(UiQuery.ScreenPointOf(timed.claimTimeRewardsBtn.gameObject));
        }
        Claim(); // nothing due yet: it closes
        Assert.False(panel.activeInHierarchy);

        // the first gift comes due; claiming it shows the new balance on the home screen at once
        timed.StopAllCoroutines();
        timed.canGetTime1Reward = true;
        int before = GameData.MoneyCount;
        k.Click(TimedBtn);
        Claim();
        Assert.True(GameData.MoneyCount > before);
        k.Host.RunFrames(2);
        Assert.Equal(GameData.MoneyCount.ToString(), k.TextAt("UGUI/counters/coinBG/moneyCountText").text);
    }

    // A run that watched a video in a level, whose next video then found no fill, comes home with a video ready
    // for the map unlock: coming home asks for one again.
    [Fact]
    public void BackFromALevelWhereAVideoPlayedTheMapUnlockVideoIsReady()
    {
        var kit = LevelKit.OpenFromHome("Warehouse", 1, 1f);
        var host = kit.Host;
        var ui = LevelKit.Start(host);
        ui.PauseEnemyAction();
        EnemyEvents.RaiseGameOver();
        Assert.True(host.RunUntil(kit.Ads.HasRewardAd, 300));
        ui.player!.SendMessage("Damage", 500f);
        Assert.True(host.Click("LevelUI/continueUI/box/continueBtnRwd"));
        Assert.NotNull(AdNetwork.activeVideo);
        host.RunSeconds(3.1f);
        AdNetwork.settings.fillRate = 0f; // the request made when the video closes comes back empty
        Assert.True(host.Click("AdRewardedVideo/Close"));
        Assert.True(host.RunUntil(() => ui.continueGame, 60));
        host.RunSeconds(1f);
        Assert.False(kit.Ads.HasRewardAd());
        AdNetwork.settings.fillRate = 1f;
        Assert.True(host.Click("LevelUI/gameUI/settingBtn"));
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.settingUI), 120));
        Assert.True(host.Click("LevelUI/settingUI/box/settingExitBtn"));
        Assert.True(host.RunUntil(() => host.ActiveScene == "Home" && GameObject.Find("UGUI") != null, 600));
        host.RunSeconds(3f);
        Assert.True(kit.Ads.HasRewardAd(), "no rewarded video is ready back home");
        kit.Click("UGUI/menuUI/header/menuMapBtn");
        kit.Click("UGUI/menuUI/mapUI/maps/dustWallBtn/lockDustWallObj/videoUnlockDustWallBtn");
        Assert.NotNull(AdNetwork.activeVideo);
    }

    [Fact]
    public void LeavingALevelOpensTheShopWithoutTheHomeScreenBeneath()
    {
        var kit = LevelKit.OpenFromHome("DustWall", 1, 1f);
        var ui = LevelKit.Start(kit.Host);
        kit.Host.RunSeconds(1.2f);
        Assert.True(kit.Host.Click("LevelUI/gameUI/settingBtn"));
        Assert.True(kit.Host.RunUntil(() => ZR_Utility.IsActive(ui.settingUI), 120));
        Assert.True(kit.Host.Click("LevelUI/settingUI/box/settingExitBtn"));
        Assert.True(kit.Host.RunUntil(() => kit.Host.ActiveScene == "Home" && GameObject.Find("UGUI") != null, 600));
        kit.Host.RunSeconds(3f); // past the consent check and the start sequence
        Assert.True(kit.Active("UGUI/menuUI/shopUI"));
        Assert.False(kit.Active("UGUI/homeUI"), "the home screen is drawn under the menu");
        kit.Host.PressKey(KeyCode.Escape); // back from the menu: the home screen alone
        Assert.True(kit.Active("UGUI/homeUI"));
        Assert.False(kit.Active("UGUI/menuUI"));
    }
}
