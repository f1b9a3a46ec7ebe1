/*
 * Drives the level scene from the side choice to a pass, a death or a time-out, and checks the
 * level tables, the HUD and the layout editor along the way. Open boots a game with an in-memory
 * profile and waits for the level controller; Start then clicks through the opening panels and
 * hands that controller back. From there a test either clicks real buttons by path or calls the
 * controller's handlers directly. Results are read from the controller, from the ZR_Data flags and
 * from the stored Prefs keys, which must agree.
 */
using Xunit;

namespace Moravane.Tests.Level;

public class LevelTests
{
    /// <summary>
    /// The defaults give a profile that has used up its four loadout panels and seen the guide, so
    /// Start goes straight into a loaded level. Pass a loadoutShown below 4, or a guide of 0, to
    /// get those panels.
    /// </summary>
    static HeadlessHost Open(string map, int level, int loadoutShown = 4, int guide = 1)
    {
        var host = new HeadlessHost();
        // The order inside matters: the in-memory profile is configured before it is loaded, and
        // the highest level is looked up after the map is selected, because the lookup takes that
        // map.
        host.Boot(() =>
        {
            Debug.EchoToConsole = false;
            KitPlayerDamageHandler.ClearNotifications();
            GameBoot.Configure(new BootOptions { InMemoryProfile = true });
            ProfileLoad.LoadAtHomeStart();
            ZR_Data.CurrentSelectedMap = LevelRules.MapOfScene(map);
            ZR_Data.CurrentSelectLevelCount = level;
            ZR_Data.CurrentMapMaxLevelCount = LevelRules.MaxLevelOf(ZR_Data.CurrentSelectedMap);
            GameSession.Current.Profile.hasShowSwitchWeaponUICount.Set(loadoutShown);
            GameSession.Current.Profile.showGuideCustom.Set(guide);
        }, map);
        Assert.True(host.RunUntil(() => ZR_GameUI.Instance != null, 600));
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Picks a side, then answers the auto-lock question with the close button. It returns either
    /// with the level loaded or with the loadout panel open, so a caller that lowers loadoutShown
    /// must check hasLoadLevel itself.
    /// </summary>
    static ZR_GameUI Start(HeadlessHost host, bool police = true)
    {
        Assert.True(host.Click(police ? "LevelUI/choosePlayerPartUI/box/policePartBtn" : "LevelUI/choosePlayerPartUI/box/terroristPartBtn"));
        var ab = GameObject.FindByPath("LevelUI/choosePlayerPartUI/box/closeAutoLockBtn");
        // Finds what a tap at the button's screen point would really hit. The button or its direct
        // child is accepted; for another object lying on top, the message names it.
        var hitGo = UiRaycast.Hit(HeadlessHost.ScreenPointOf(ab!)!.Value);
        Assert.True(hitGo == ab || hitGo?.transform.parent?.gameObject == ab, $"hit {hitGo?.name} parent {hitGo?.transform.parent?.name} listeners {ab!.GetComponent<Button>()!.onClick}");
        Assert.True(ab != null && ab.activeInHierarchy, $"auto {ab?.activeSelf} part {ZR_GameUI.Instance?.hasSetPlayerPart} {HeadlessHost.ScreenPointOf(ab!)}");
        Assert.True(host.Click("LevelUI/choosePlayerPartUI/box/closeAutoLockBtn"));
        var ui = ZR_GameUI.Instance!;
        bool ok = host.RunUntil(() => ui.hasLoadLevel || ZR_Utility.IsActive(ui.switchWeaponSelectUI), 120);
        Assert.True(ok, $"part {ui.hasSetPlayerPart} auto {ui.hasSetAutoLock} panel {ZR_Utility.IsActive(ui.choosePlayerPartUI)} paused {KitPause.Paused} ts {Time.timeScale} {string.Join(" | ", Debug.Entries.TakeLast(3))}");
        return ui;
    }

    /// <summary>
    /// The DustWall rows at 10 and 11 sit on both sides of a band edge, where the count steps from
    /// 5 to 6, while IceWall keeps 4 at both 15 and 25. Ball2048 has no enemies.
    /// </summary>
    [Theory]
    [InlineData(ZR_Data.MyMap.DustWall, 10, 5)]
    [InlineData(ZR_Data.MyMap.DustWall, 11, 6)]
    [InlineData(ZR_Data.MyMap.DustWall, 61, 11)]
    [InlineData(ZR_Data.MyMap.IceWall, 15, 4)]
    [InlineData(ZR_Data.MyMap.IceWall, 25, 4)]
    [InlineData(ZR_Data.MyMap.IceFactory, 1, 4)]
    [InlineData(ZR_Data.MyMap.SnowMountain, 100, 10)]
    [InlineData(ZR_Data.MyMap.Ball2048, 1, 0)]
    public void EnemyCountByMapAndBand(ZR_Data.MyMap map, int level, int count) => Assert.Equal(count, LevelRules.EnemyCount(map, level));

    /// <summary>
    /// The rows sit at the edges of the pay bands: level 15 still pays 1 and level 16 pays 2; level
    /// 60 pays 4 and level 61 pays 5.
    /// </summary>
    [Theory]
    [InlineData(15, 1)] [InlineData(16, 2)] [InlineData(60, 4)] [InlineData(61, 5)]
    public void CoinsPerSecondByLevel(int level, int coins) => Assert.Equal(coins, LevelRules.RewardPerSecond(level));

    /// <summary>
    /// The two clock texts differ in padding: 180 seconds is "3:0" in the plain form, while the
    /// running form turns 129 into 2 minutes and 9 seconds, "2:09". Truncate2 cuts instead of
    /// rounding, so 2.678 gives 2.67 and not 2.68.
    /// </summary>
    [Fact]
    public void ClockTextAndTruncation()
    {
        Assert.Equal("3:0", LevelRules.PlainClock(180));
        Assert.Equal("2:59", LevelRules.RunningClock(179));
        Assert.Equal("2:09", LevelRules.RunningClock(129));
        Assert.Equal("0:05", LevelRules.RunningClock(5));
        Assert.Equal(2.67f, LevelRules.Truncate2(2.678f), 4);
        Assert.Equal(0.56f, ZR_GameUI.TouchLookFor(2.67f), 4);
    }

    [Fact]
    public void RunSpawnsOnChosenSideAndCreatesTheTableCount()
    {
        var host = Open("DustWall", 11);
        var ui = Start(host, police: false);
        Assert.True(ui.hasLoadLevel);
        Assert.Equal(6, ui.hasEnemyCount);
        Assert.Equal("3:0", ui.timeCounterText!.text);
        // Counts by name, so a spawned soldier is found only if it carries the name of one of the
        // police templates.
        int Police() => GameObject.FindObjectsOfType<Transform>().Count(t => ui.polices.Any(p => p.name == t.gameObject.name));
        Assert.Equal(6, Police()); // the other side's soldiers, made from its templates
        // First throws when no spawn node lies close to the player, which fails the test before
        // the side is compared.
        var spawn = ui.bornNodes.Skip(1).First(n => Vector3Close(n.position, ui.player!.transform.position));
        Assert.Equal(MyGizmo.GizmoTag.PlayerBTerrorist, spawn.GetComponent<MyGizmo>()!.gizmoTag);
        Assert.False(ZR_Utility.IsActive(ui.choosePlayerPartUI));
        ui.LoadLevel(); // a second call creates nothing more
        host.RunFrames(2);
        Assert.Equal(6, Police());
    }

    /// <summary>
    /// Allows a gap of just under 0.6 units, so the player need not stand exactly on the node.
    /// </summary>
    static bool Vector3Close(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => (a - b).Length() < 0.6f;

    [Fact]
    public void PassPaysAtTheCoinAnimationAndUnlocks()
    {
        var host = Open("DustWall", 1);
        var ui = Start(host);
        int money = GameData.MoneyCount;
        // Lets the clock run down a little, so the time bonus is computed from a partly used clock
        // and not from the full 180 seconds.
        host.RunSeconds(3f);
        // Read once before the loop, because the remaining count falls with each death.
        int n = ui.hasEnemyCount;
        // A head shot adds its bonus but is no kill: n deaths are still reported below, and the
        // stored kill total is n, not n + 1.
        ui.OnHeadShot();
        for (int i = 0; i < n; i++) ui.OnEnemyDie();
        Assert.True(ZR_Data.isGameOver);
        // For example, 5 enemies, one head shot and 177 seconds left give 500 + 50 + 177 = 727.
        // Level 1 pays 1 coin per second.
        int expected = n * 100 + 50 + ui.leftTimeCount * 1;
        Assert.Equal(expected, ui.currentGetMoneyCount);
        Assert.Equal(2, Prefs.GetInt("DustWall_MaxLevelCount", 0));
        // The map's score takes the kills and head shots but leaves out the time bonus.
        Assert.Equal(n * 100 + 50, Prefs.GetInt("TotalScore_DustWall", 0));
        Assert.Equal(n, Prefs.GetInt("TotalNumberOfKillEnemies", 0));
        Assert.Equal(1, Prefs.GetInt("TotalNumberOfHeadshot", 0));
        Assert.Equal(money, GameData.MoneyCount); // not before the coins land
        // Once the buttons show, the coin animation has paid out, so both the balance in memory
        // and the stored one must include the reward.
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.passLevelBtnsObj), 1200));
        Assert.Equal(money + expected, GameData.MoneyCount);
        Assert.Equal(money + expected, Prefs.GetInt("MoneyCount", 0));
        Assert.True(host.Click("LevelUI/passLevelUI/box/passLevelBtnsObj/passLevelNextBtn"));
        host.RunUntil(() => ZR_GameUI.Instance != null && ZR_GameUI.Instance != ui, 600);
        Assert.Equal(2, ZR_Data.CurrentSelectLevelCount);
        Assert.Equal(2, Prefs.GetInt("DustWall_MaxLevelCount", 0)); // already raised by the first-level unlock, not again
    }

    [Fact]
    public void PassOnIceWall2StoresNoUnlockAndNextBelowHighestKeepsIt()
    {
        var host = Open("IceWall2", 1);
        // With the highest at 5 and level 1 selected, Next must move the selection to 2 without
        // touching the 5.
        GameSession.Current.Profile.Map(ZR_Data.MyMap.IceWall2).MaxLevel.Set(5);
        var ui = Start(host);
        for (int i = 0, n = ui.hasEnemyCount; i < n; i++) ui.OnEnemyDie();
        Assert.Equal(5, Prefs.GetInt("IceWall2_MaxLevelCount", 0));
        ui.OnClickPassLevelNextBtn();
        Assert.Equal(5, Prefs.GetInt("IceWall2_MaxLevelCount", 0));
        Assert.Equal(2, ZR_Data.CurrentSelectLevelCount);
    }

    [Fact]
    public void TheHealthBarIsDrawnInItsOwnGreenThoughThePlayerCannotDragIt()
    {
        var host = Open("IceWall", 1);
        var ui = Start(host);
        host.RunFrames(3);
        var fill = GameObject.FindByPath("LevelUI/gameUI/health/healthSlider/Fill Area/Fill")!.GetComponent<Image>()!;
        Assert.False(ui.healthSlider!.interactable);
        // The colour on screen is the image's colour times its tint. A slider that cannot be used
        // may be tinted as disabled, so the product must still be the plain green.
        var drawn = fill.color * fill.tint;
        Assert.Equal(Color.FromHex(0x4cd964), drawn);
    }

    [Fact]
    public void TimeOutEndsTheRunWithoutDeath()
    {
        var host = Open("IceWall", 1);
        var ui = Start(host);
        ui.myDamageHandler!.enabled = false; // the soldiers may not end this run
        bool over = false;
        ZR_GameUI.OnGameOver += () => over = true;
        // At 60 frames a second this limit is 200 seconds, enough for the whole 180-second clock.
        host.RunUntil(() => ui.isTimeOut, 60 * 200);
        Assert.True(ui.isTimeOut, $"left {ui.leftTimeCount} die {ZR_Data.isPlayerDie} over {ZR_Data.isGameOver} ts {Time.timeScale} t {ui.timeCounterText!.text}");
        // A time-out raises OnGameOver but leaves isGameOver false; isTimeOut is the flag that
        // tells it from a pass or a death.
        Assert.True(over);
        Assert.False(ZR_Data.isGameOver);
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.gameOverReplayBtn?.gameObject), 600));
        Assert.True(ZR_Utility.IsActive(ui.timeOverObj));
        Assert.False(ZR_Utility.IsActive(ui.dieObj));
        ui.OnEnemyDie(); // too late: no pass
        Assert.False(ZR_Utility.IsActive(ui.passLevelUI));
        Assert.True(host.Click("LevelUI/gameOverUI/box/gameOverReplayBtn"));
        Assert.True(host.RunUntil(() => ZR_GameUI.Instance != null && ZR_GameUI.Instance != ui, 600));
        Assert.Equal("IceWall", host.ActiveScene);
    }

    [Fact]
    public void DeathWithoutVideoGoesStraightToGameOverAndCounts()
    {
        var host = Open("Dock", 1);
        var ui = Start(host);
        ui.myDamageHandler!.Die();
        Assert.True(ZR_Data.isPlayerDie);
        Assert.Equal(1, Prefs.GetInt("TotalNumberOfDie", 0));
        // No continue offer comes up between the death and the game-over screen.
        Assert.False(ZR_Utility.IsActive(ui.continueUI));
        ui.OnEnemyDie(); // a kill after the death lowers the count but passes nothing
        Assert.False(ZR_Utility.IsActive(ui.passLevelUI));
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.gameOverExitBtn?.gameObject), 600));
        Assert.True(host.Click("LevelUI/gameOverUI/box/gameOverExitBtn"));
        host.RunFrames(3);
        Assert.Equal("Home", host.ActiveScene);
        // Leaving through the exit button also asks Home for the random shop view, and the run has
        // been counted as played.
        Assert.True(ZR_Data.showRandomShopView);
        Assert.Equal(1, Prefs.GetInt("NumberOfPlayTime", 0));
    }

    [Fact]
    public void LoadoutPanelOpensOnlyInTheFirstFourRuns()
    {
        // A count of 3 is the last that still opens the panel. Opening it stores 4 at once, before
        // the panel is closed, and holds the game paused with the level not yet loaded.
        var host = Open("Warehouse", 1, loadoutShown: 3);
        var ui = Start(host);
        Assert.True(ZR_Utility.IsActive(ui.switchWeaponSelectUI));
        Assert.True(KitPause.Paused);
        Assert.False(ui.hasLoadLevel);
        Assert.Equal(4, Prefs.GetInt("hasShowSwitchWeaponUICount", 0));
        ui.OnClickSwitchAK47Btn(); // already in the pair: refused
        Assert.Equal("01Deagle", ui.switchDeagleBtn!.transform.parent!.GetChild(0).gameObject.name);
        Assert.True(host.Click("LevelUI/switchWeaponSelectUI/box/closeSwitchWeaponUIBtn"));
        Assert.True(ui.hasLoadLevel);
        Assert.False(KitPause.Paused);

        var again = Open("Warehouse", 1, loadoutShown: 4);
        var ui2 = Start(again);
        Assert.False(ZR_Utility.IsActive(ui2.switchWeaponSelectUI));
        Assert.True(ui2.hasLoadLevel);
    }

    [Fact]
    public void LayoutEditorStoresDefaultsOnceSavesAndResets()
    {
        var host = Open("IceFactory", 1, guide: 0);
        // Gives the scene time to store its default positions. The loop then expects a default for
        // each control but no saved layout, which appears only after an edit.
        host.RunSeconds(1.2f);
        var cb = GameObject.FindObjectOfType<CustomBtn>()!;
        foreach (var stem in ProfileKeys.ControlPrefixes)
        {
            Assert.True(Prefs.HasKey(ProfileKeys.LayoutDefaultX(stem)));
            Assert.True(Prefs.HasKey(ProfileKeys.LayoutDefaultY(stem)));
            Assert.False(Prefs.HasKey(ProfileKeys.LayoutX(stem)));
        }
        var ui = Start(host);
        Assert.True(ui.hasLoadLevel);
        Assert.True(ZR_Utility.IsActive(ui.guideCustom)); // first run of the profile: the guide, paused
        Assert.True(KitPause.Paused);
        Assert.Equal(1, Prefs.GetInt("showGuideCustom", 0));
        var fire = cb.fireBtnRoot!.GetComponent<RectTransform>()!;
        var start = fire.position;
        // Taken before the guide is dismissed; the button has not moved by the time the drag
        // starts there.
        var at = HeadlessHost.ScreenPointOf(fire.gameObject)!.Value;
        Assert.True(host.Click("LevelUI/guideCustom/box/guideGoBtn"));
        Assert.True(ZR_Data.isInCustomBtn);
        host.Drag(at, at + new System.Numerics.Vector2(-150, 80));
        Assert.NotEqual(start.X, fire.position.X);
        // Closing the editor is what saves: the new position goes under x1, while xDefault1 keeps
        // the place from before the drag.
        Assert.True(host.Click("LevelUI/customBtn"));
        Assert.False(ZR_Data.isInCustomBtn);
        Assert.False(KitPause.Paused);
        Assert.Equal(fire.position.X, Prefs.GetFloat("fireBtnRoot.x1", 0), 3);
        Assert.Equal(start.X, Prefs.GetFloat("fireBtnRoot.xDefault1", 0), 3);
        // a drag with the editor closed moves nothing
        var moved = fire.position;
        // Measured again because the button has moved; a drag from the old point would miss it and
        // prove nothing.
        var at2 = HeadlessHost.ScreenPointOf(fire.gameObject)!.Value;
        host.Drag(at2, at2 + new System.Numerics.Vector2(100, 60));
        Assert.Equal(moved, fire.position);
        Input.CursorLocked = false;
        // Opens the editor again for the reset. The second call closes it and saves, so the stored
        // layout holds the starting position instead of the dragged one.
        cb.OnClickCustomBtn();
        Assert.True(host.Click("LevelUI/customUI/resetBtn"));
        cb.OnClickCustomBtn();
        Assert.Equal(start.X, Prefs.GetFloat("fireBtnRoot.x1", 0), 3);
        Assert.Equal(start.Y, Prefs.GetFloat("fireBtnRoot.y1", 0), 3);
    }

    [Fact]
    public void ProgressTitles()
    {
        var host = Open("DustWall", 1);
        var ui = ZR_GameUI.Instance!;
        var pass = ui.titleObj!.GetComponent<PassLevelTitleShow>()!;
        var over = ui.gameOverTitleObj!.GetComponent<GameOverTitleShow>()!;
        // The titles read these two values, so no run is needed. Level 7 is 5 + 2, which gives the
        // second part, "2/5" and two stars, or one star on the game-over title.
        ZR_Data.CurrentMapMaxLevelCount = 7; ZR_Data.CurrentSelectLevelCount = 7;
        pass.Show(); over.Show();
        Assert.True(pass.part2Obj!.activeSelf);
        Assert.Equal("2/5", pass.levelProgress!.text);
        Assert.Equal(2, Enumerable.Range(0, 5).Count(pass.IsStarPassed));
        Assert.Equal(1, Enumerable.Range(0, 5).Count(over.IsStarPassed));
        ZR_Data.CurrentMapMaxLevelCount = 20; ZR_Data.CurrentSelectLevelCount = 20;
        pass.Show();
        Assert.True(pass.part4Obj!.activeSelf && !pass.part1Obj!.activeSelf);
        Assert.Equal("5", pass.levelProgress!.text);
        Assert.True(pass.IsStarPassed(0) && pass.IsStarPassed(1) && !pass.IsStarPassed(2));
    }

    [Fact]
    public void HudButtonsAreIgnoredInTheEditorAndCrouchToggles()
    {
        var host = Open("DustCastle", 1);
        var ui = Start(host);
        host.RunSeconds(1.2f);
        // Sets the flag directly, without opening the editor, to show that the crouch handler
        // itself refuses while it is on. It must be cleared before the real click below, which
        // then crouches the player and lowers the character controller to a height of 1.
        ZR_Data.isInCustomBtn = true;
        ui.OnClickGameUICrouchStandBtn();
        Assert.True(ZR_Data.isPlayerStand);
        ZR_Data.isInCustomBtn = false;
        Assert.True(host.Click("LevelUI/gameUI/controlRoot/crouchStandBtn/btn"));
        Assert.False(ZR_Data.isPlayerStand);
        Assert.True(ui.myPlayerEvent!.Crouch.Active);
        Assert.Equal(1f, ui.playerCharacterController!.height, 3);
    }
}
