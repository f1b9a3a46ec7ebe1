/*
 * Plays runs through the headless host and checks both what the screens show and which profile
 * keys they leave behind. PassedRun wins a run by killing the soldiers, while the other path calls
 * Die on the player and clicks replay. Next and replay both bring a new ZR_GameUI, so a test keeps
 * the old controller and waits until Instance is a different object before it reads the new run.
 * ZR_Data and Prefs carry the level choice and the progress between runs.
 */
using Xunit;

namespace Moravane.Tests.Level;

/// <summary>Whole runs on real map scenes: passes, Next, the result titles, and what one profile remembers across runs.</summary>
public class LevelRunTests
{
    /// <summary>
    /// Returns the controller of a run that has just been won. The two frames after the kills let
    /// the deaths be counted, and the check needs isGameOver without isPlayerDie, so a death cannot
    /// be taken for a pass.
    /// </summary>
    static ZR_GameUI PassedRun(HeadlessHost host)
    {
        var ui = LevelKit.Start(host);
        EnemyEvents.RaiseGameOver(); // the soldiers stand down; they fall to the test's own hits
        LevelKit.KillAll();
        host.RunFrames(2);
        Assert.True(ZR_Data.isGameOver && !ZR_Data.isPlayerDie, $"left {ui.hasEnemyCount}");
        return ui;
    }

    /// <summary>
    /// Two separate steps can raise the highest level. On Warehouse the pass itself lifts 1 to 2,
    /// so Next from level 1 finds a highest of 2 and leaves it. On Dock at 3 the pass stores
    /// nothing new and Next lifts it to 4.
    /// </summary>
    [Theory]
    // map, selected level, stored highest, highest after the pass, highest after Next
    [InlineData("Dock", 3, 3, 3, 4)]
    [InlineData("IceWall2", 1, 1, 1, 2)]       // no first-level unlock on this map; Next raises it
    [InlineData("Warehouse", 1, 1, 2, 2)]      // the first-level unlock already raised it
    [InlineData("SnowMountain", 4, 9, 9, 9)]   // below the highest: unchanged
    [InlineData("IceFactory", 12, 12, 12, 13)]
    public void NextRaisesTheHighestLevelOnlyWhenItIsTheSelectedOne(string map, int level, int max, int afterPass, int afterNext)
    {
        var m = LevelRules.MapOfScene(map);
        var host = LevelKit.Open(map, level);
        // The stored highest and the ZR_Data value are set separately and must agree before the
        // run is played.
        LevelRules.MaxLevelOf(m).Set(max);
        ZR_Data.CurrentMapMaxLevelCount = max;
        // Kept to prove at the end that progress on another map leaves Dock's key alone; the Dock
        // row skips that check because it raises this key itself.
        int dock = Prefs.GetInt("Dock_MaxLevelCount", 1);
        var ui = PassedRun(host);
        string key = map + "_MaxLevelCount";
        Assert.Equal(afterPass, Prefs.GetInt(key, 0));
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.passLevelBtnsObj), 1500));
        Assert.True(host.Click("LevelUI/passLevelUI/box/passLevelBtnsObj/passLevelNextBtn"));
        Assert.True(host.RunUntil(() => ZR_GameUI.Instance != null && ZR_GameUI.Instance != ui, 600));
        Assert.Equal(map, host.ActiveScene);
        Assert.Equal(afterNext, Prefs.GetInt(key, 0));
        Assert.Equal(afterNext, LevelRules.MaxLevelOf(m));
        Assert.Equal(level + 1, ZR_Data.CurrentSelectLevelCount);
        Assert.Equal(level + 1, ZR_GameUI.Instance!.currentLevelCount);
        if (map != "Dock") Assert.Equal(dock, Prefs.GetInt("Dock_MaxLevelCount", 1));
    }

    /// <summary>
    /// The rows follow groups of five levels: level 7 is the second level of the second group,
    /// hence tier 2 and "2/5". A death shows one star fewer than a pass, as the selected level was
    /// not finished. Level 20 expects the plain text "5" and two stars.
    /// </summary>
    [Theory]
    // highest = selected level; pass title tier, text, passed stars; game-over stars
    [InlineData(7, 2, "2/5", 2, 1)]
    [InlineData(20, 4, "5", 2, 1)]
    [InlineData(3, 1, "3/5", 3, 2)]
    public void ResultTitlesOfARealPassAndDeath(int level, int tier, string text, int passStars, int overStars)
    {
        var host = LevelKit.Open("Dock", level);
        GameSession.Current.Profile.Map(ZR_Data.MyMap.Dock).MaxLevel.Set(level);
        ZR_Data.CurrentMapMaxLevelCount = level;
        var ui = PassedRun(host);
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.titleObj), 600));
        var pass = ui.titleObj!.GetComponent<PassLevelTitleShow>()!;
        var tiers = new[] { pass.part1Obj, pass.part2Obj, pass.part3Obj, pass.part4Obj };
        // Tiers count from 1 and FindIndex from 0. With no part active it gives -1, which matches
        // no row, and Assert.Single then rules out two parts showing together.
        Assert.Equal(tier - 1, Array.FindIndex(tiers, t => t!.activeSelf));
        Assert.Single(tiers, t => t!.activeSelf);
        Assert.Equal(text, pass.levelProgress!.text);
        Assert.Equal(passStars, Enumerable.Range(0, 5).Count(pass.IsStarPassed));

        // The death needs a game of its own, since the first run is already won; the highest level
        // is set again for it.
        var again = LevelKit.Open("Dock", level);
        GameSession.Current.Profile.Map(ZR_Data.MyMap.Dock).MaxLevel.Set(level);
        ZR_Data.CurrentMapMaxLevelCount = level;
        var ui2 = LevelKit.Start(again);
        ui2.myDamageHandler!.Die();
        Assert.True(again.RunUntil(() => ZR_Utility.IsActive(ui2.gameOverTitleObj), 600));
        var over = ui2.gameOverTitleObj!.GetComponent<GameOverTitleShow>()!;
        Assert.Equal(overStars, Enumerable.Range(0, 5).Count(over.IsStarPassed));
    }

    [Fact]
    public void LoadoutPanelInTheFirstFourRunsOfAProfileOnly()
    {
        var host = LevelKit.Open("Warehouse", 1, loadoutShown: 0);
        var shown = new List<bool>();
        for (int run = 0; run < 6; run++)
        {
            var ui = LevelKit.Start(host);
            bool panel = ZR_Utility.IsActive(ui.switchWeaponSelectUI);
            shown.Add(panel);
            if (panel)
            {
                Assert.False(ui.hasLoadLevel);
                Assert.True(host.Click("LevelUI/switchWeaponSelectUI/box/closeSwitchWeaponUIBtn"));
            }
            Assert.True(ui.hasLoadLevel);
            // The count goes up with each shown panel and stops at 4: after run index 2 it is 3,
            // after index 3 it is 4, and indexes 4 and 5 leave it there.
            Assert.Equal(Math.Min(run + 1, 4), Prefs.GetInt("hasShowSwitchWeaponUICount", 0));
            // die and replay on the same profile
            ui.myDamageHandler!.Die();
            Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.gameOverReplayBtn?.gameObject), 600));
            Assert.True(host.Click("LevelUI/gameOverUI/box/gameOverReplayBtn"));
            Assert.True(host.RunUntil(() => ZR_GameUI.Instance != null && ZR_GameUI.Instance != ui, 600));
            host.RunFrames(2);
        }
        Assert.Equal(new[] { true, true, true, true, false, false }, shown);
    }

    [Fact]
    public void LayoutDefaultsAreStoredOnceFromTheScenesOwnLayout()
    {
        var host = LevelKit.Open("IceWall", 1);
        host.RunSeconds(1.2f);
        // NaN stands for a missing key, because 0 could be a real coordinate.
        var defaults = ProfileKeys.ControlPrefixes.ToDictionary(s => s, s => (Prefs.GetFloat(ProfileKeys.LayoutDefaultX(s), float.NaN), Prefs.GetFloat(ProfileKeys.LayoutDefaultY(s), float.NaN)));
        Assert.Equal(10, defaults.Count);
        Assert.All(defaults.Values, v => Assert.False(float.IsNaN(v.Item1) || float.IsNaN(v.Item2)));
        var cb = GameObject.FindObjectOfType<CustomBtn>()!;
        var fire = cb.fireBtnRoot!.GetComponent<RectTransform>()!;
        Assert.Equal(fire.position.X, defaults["fireBtnRoot"].Item1, 3);

        // the player moves the fire button and closes the editor
        var ui = LevelKit.Start(host);
        // The same handler opens and closes the editor: the drag must lie between the two calls,
        // and the closing call stores the position.
        cb.OnClickCustomBtn();
        var at = HeadlessHost.ScreenPointOf(fire.gameObject)!.Value;
        host.Drag(at, at + new System.Numerics.Vector2(-180, 90));
        cb.OnClickCustomBtn();
        float savedX = Prefs.GetFloat("fireBtnRoot.x1", float.NaN);
        Assert.Equal(fire.position.X, savedX, 3);
        // Compared to one decimal, so the drag must have moved the button by more than rounding
        // noise.
        Assert.NotEqual(defaults["fireBtnRoot"].Item1, savedX, 1);

        // the next run places the button where it was saved and keeps the first defaults
        ui.myDamageHandler!.Die();
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.gameOverReplayBtn?.gameObject), 600));
        Assert.True(host.Click("LevelUI/gameOverUI/box/gameOverReplayBtn"));
        Assert.True(host.RunUntil(() => ZR_GameUI.Instance != null && ZR_GameUI.Instance != ui, 600));
        host.RunSeconds(1.2f);
        var cb2 = GameObject.FindObjectOfType<CustomBtn>()!;
        var fire2 = cb2.fireBtnRoot!.GetComponent<RectTransform>()!;
        Assert.Equal(savedX, fire2.position.X, 3);
        // The new run starts with a moved button, so storing defaults again would overwrite them
        // with the player's layout.
        foreach (var (stem, (x, y)) in defaults)
        {
            Assert.Equal(x, Prefs.GetFloat(ProfileKeys.LayoutDefaultX(stem), float.NaN), 3);
            Assert.Equal(y, Prefs.GetFloat(ProfileKeys.LayoutDefaultY(stem), float.NaN), 3);
        }
        cb2.OnClickCustomBtn();
        cb2.ClickResetBtnPos();
        Assert.Equal(defaults["fireBtnRoot"].Item1, fire2.position.X, 3);
    }
}
