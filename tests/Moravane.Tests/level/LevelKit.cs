using Moravane.Tests.Home;

namespace Moravane.Tests.Level;

/// <summary>Opens a real map scene as a level in the headless host and plays its start panel.</summary>
static class LevelKit
{
    static void Profile(string map, int level, int loadoutShown, int guide)
    {
        GameSession.Current.Profile.hasShowSwitchWeaponUICount.Set(loadoutShown);
        GameSession.Current.Profile.showGuideCustom.Set(guide);
    }

    static void Select(string map, int level)
    {
        ZR_Data.CurrentSelectedMap = LevelRules.MapOfScene(map);
        ZR_Data.CurrentSelectLevelCount = level;
        ZR_Data.CurrentMapMaxLevelCount = LevelRules.MaxLevelOf(ZR_Data.CurrentSelectedMap);
    }

    /// <summary>The map scene opened straight away, without the ad services.</summary>
    public static HeadlessHost Open(string map, int level, int loadoutShown = 4, int guide = 1, Action? profile = null)
    {
        var host = new HeadlessHost();
        host.Boot(() =>
        {
            Debug.EchoToConsole = false;
            KitPlayerDamageHandler.ClearNotifications();
            GameBoot.Configure(new BootOptions { InMemoryProfile = true });
            ProfileLoad.LoadAtHomeStart();
            Select(map, level);
            Profile(map, level, loadoutShown, guide);
            profile?.Invoke();
        }, map);
        Assert.True(host.RunUntil(() => ZR_GameUI.Instance != null, 600));
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// The real way in: the home scene with its ad manager on the simulated network (every load filled at
    /// <paramref name="fillRate"/> 1, none at 0), then the map scene loaded from it.
    /// </summary>
    public static HomeKit OpenFromHome(string map, int level, float fillRate, int loadoutShown = 4, int guide = 1, Action? before = null,
        Func<HomeKit, bool>? homeReady = null)
    {
        KitPlayerDamageHandler.ClearNotifications();
        var kit = HomeKit.Boot(() => { Profile(map, level, loadoutShown, guide); before?.Invoke(); }, fillRate: fillRate).Settle();
        // what the home screen waits for comes from local web servers in real time: the frames leave them time to answer
        if (homeReady != null)
            Assert.True(kit.Host.RunUntil(() => { if (homeReady(kit)) return true; Thread.Sleep(2); return false; }, 1200), "the home screen never got ready");
        Select(map, level);
        SceneManager.LoadScene(map);
        Assert.True(kit.Host.RunUntil(() => ZR_GameUI.Instance != null, 600));
        kit.Host.RunFrames(2);
        return kit;
    }

    /// <summary>Every soldier on the minimap falls to a deadly hit through its own damage handling.</summary>
    public static void KillAll()
    {
        foreach (var e in Moravane.LevelBot.LiveEnemies())
        {
            if (e.GetComponent<ZR_DamageHandler>() is { } d) d.Damage(5000f);
            else e.GetComponent<NewEnemy>()?.DoExplosionDamage(5000f, 0f);
        }
    }

    /// <summary>Chooses the side and auto-aim off on the start panel, by clicking, and waits for the level to load.</summary>
    public static ZR_GameUI Start(HeadlessHost host, bool police = true)
    {
        Assert.True(host.Click(police ? "LevelUI/choosePlayerPartUI/box/policePartBtn" : "LevelUI/choosePlayerPartUI/box/terroristPartBtn"));
        Assert.True(host.Click("LevelUI/choosePlayerPartUI/box/closeAutoLockBtn"));
        var ui = ZR_GameUI.Instance!;
        bool ok = host.RunUntil(() => ui.hasLoadLevel || ZR_Utility.IsActive(ui.switchWeaponSelectUI), 120);
        Assert.True(ok, $"part {ui.hasSetPlayerPart} auto {ui.hasSetAutoLock} panel {ZR_Utility.IsActive(ui.choosePlayerPartUI)} paused {KitPause.Paused}");
        return ui;
    }
}
