
/*
 * Opens the IceWall scene in a headless host with one bad stored or selected value and checks that
 * the level still loads and plays. Open boots the game with sound defaults and applies the bad
 * value last; PlayAWhile then clicks through the opening choices and switches weapons twice. The
 * values live in static state (Prefs, ZR_Data), so each test sets them through Open's callback,
 * before the level UI exists.
 */
namespace Moravane.Tests.Robustness;

/// <summary>A level opened on values no menu produces: unknown stored weapon names, level numbers out of range, a map value outside the enumeration.</summary>
public class LevelInputTests
{
    static HeadlessHost Open(Action bad)
    {
        var host = new HeadlessHost();
        host.Boot(() =>
        {
            Debug.EchoToConsole = false;
            Debug.Clear();
            KitPlayerDamageHandler.ClearNotifications();
            GameBoot.Configure(new BootOptions { InMemoryProfile = true });
            GameSession.Current.Profile.hasShowSwitchWeaponUICount.Set(4);
            GameSession.Current.Profile.showGuideCustom.Set(1);
            ProfileLoad.LoadAtHomeStart();
            ZR_Data.CurrentSelectedMap = ZR_Data.MyMap.IceWall;
            ZR_Data.CurrentSelectLevelCount = 1;
            ZR_Data.CurrentMapMaxLevelCount = 1;
            // Has to stay last in the callback, because the assignments above would overwrite the
            // bad value.
            bad();
        }, "IceWall");
        // The level UI appears some frames after boot, and the tests read it through the static
        // Instance, so wait for it first.
        Assert.True(host.RunUntil(() => ZR_GameUI.Instance != null, 600));
        host.RunFrames(2);
        return host;
    }

    static void PlayAWhile(HeadlessHost host)
    {
        // Checked before any click too, so that an exception from loading is not blamed on play.
        FuzzKit.NoEscapes();
        Assert.True(host.Click("LevelUI/choosePlayerPartUI/box/policePartBtn"));
        Assert.True(host.Click("LevelUI/choosePlayerPartUI/box/closeAutoLockBtn"));
        host.RunSeconds(2f);
        var ui = ZR_GameUI.Instance!;
        ui.OnClickSwtichWeaponBtn();
        host.RunSeconds(1f);
        ui.OnClickSwtichWeaponBtn();
        host.RunSeconds(1f);
        FuzzKit.NoEscapes();
        Assert.Equal("IceWall", host.ActiveScene);
        Assert.True(ui.hasLoadLevel);
    }

    /// <summary>
    /// Besides unknown names, the rows cover two empty names, the same weapon in both slots, and a
    /// name shaped like a path.
    /// </summary>
    [Theory]
    [InlineData("99NoSuchGun", "02AK47")]
    [InlineData("", "")]
    [InlineData("01Deagle", "01Deagle")]
    [InlineData("11Grenade", "../../etc")]
    public void Unknown_stored_weapon_names_leave_the_quick_switch_working(string a, string b)
    {
        var host = Open(() => { Prefs.SetString(ProfileKeys.weaponAName, a); Prefs.SetString(ProfileKeys.weaponBName, b); });
        PlayAWhile(host);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    [InlineData(1000)]
    [InlineData(int.MaxValue)]
    public void A_selected_level_out_of_range_still_runs_a_level(int level)
    {
        var host = Open(() => ZR_Data.CurrentSelectLevelCount = level);
        var ui = ZR_GameUI.Instance!;
        // Levels below 1 are played as level 1 and must be warned about; there is no upper clamp,
        // so -5 gives 1 while 1000 and int.MaxValue stay as they are.
        int played = Math.Max(1, level);
        Assert.Equal(played, ui.currentLevelCount);
        Assert.Equal(played.ToString(), ui.currentLevelCountText!.text);
        if (level < 1) Assert.True(FuzzKit.WarnedAbout($"Selected level {level}"));
        PlayAWhile(host);
        // The two counts are compared as a sum, so the check holds whether or not enemies were
        // killed during play.
        Assert.Equal(LevelRules.EnemyCount(ZR_Data.MyMap.IceWall, played), ui.hasEnemyCount + ui.killEnemyCount);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    [InlineData((int)ZR_Data.MyMap.Ball2048)]
    public void A_map_value_outside_the_combat_maps_is_replaced_by_the_scene_own(int map)
    {
        var host = Open(() => ZR_Data.CurrentSelectedMap = (ZR_Data.MyMap)map);
        // The static selection itself must have been corrected to the opened scene's map, not
        // merely ignored by the level.
        Assert.Equal(ZR_Data.MyMap.IceWall, ZR_Data.CurrentSelectedMap);
        PlayAWhile(host);
    }
}
