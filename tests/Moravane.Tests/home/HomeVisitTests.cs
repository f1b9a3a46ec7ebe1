using Moravane.Game;
using Moravane.Platform;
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
