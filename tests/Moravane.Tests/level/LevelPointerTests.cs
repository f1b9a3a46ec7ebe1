using System.Numerics;
using Moravane.Tests.Home;
using Moravane.Tests.Services;
using Xunit;

namespace Moravane.Tests.Level;

/// <summary>
/// The mouse in a level, played with the player's own hands: capturing it for aiming, getting it back on every panel,
/// Escape on each screen, and clicks on widgets that must never reach the gun.
/// </summary>
public class LevelPointerTests
{
    /// <summary>A screen point over the open 3D view (the look area, no button on it).</summary>
    static Vector2 OpenView(ZR_GameUI ui)
    {
        for (int y = 200; y < 600; y += 20)
            for (int x = 700; x < 1200; x += 20)
                if (UiRaycast.Hit(new Vector2(x, y)) == ui.ShootCollider) return new Vector2(x, y);
        throw new InvalidOperationException("no open view on screen");
    }

    static GameObject Hint => GameObject.FindByPath("LevelUI/clickToAim") ?? throw new InvalidOperationException("no aim hint");

    /// <summary>A click in the open view captures the mouse (and fires nothing).</summary>
    static void Aim(HeadlessHost host, ZR_GameUI ui)
    {
        host.RunSeconds(1.2f); // the controls come up a second after the start
        Assert.True(Hint.activeInHierarchy, "the level shows no hint that a click captures the mouse");
        host.ClickAt(OpenView(ui));
        Assert.True(Input.CursorLocked);
        host.Frame();
        Assert.False(Hint.activeInHierarchy);
    }

    static (HomeKit kit, ZR_GameUI ui) Run(string map, float fillRate)
    {
        var kit = LevelKit.OpenFromHome(map, 1, fillRate);
        var ui = LevelKit.Start(kit.Host);
        Assert.True(ui.hasLoadLevel);
        ui.PauseEnemyAction();
        EnemyEvents.RaiseGameOver(); // the soldiers stand down: the deaths here are the test's own
        if (fillRate > 0) Assert.True(kit.Host.RunUntil(kit.Ads.HasRewardAd, 300), "no rewarded video loaded");
        return (kit, ui);
    }

    static void Die(ZR_GameUI ui) => ui.player!.SendMessage("Damage", 500f);

    [Fact]
    public void DyingWithTheMouseCapturedStillLetsTheContinueButtonBeClicked()
    {
        var (kit, ui) = Run("Dock", 1f);
        var host = kit.Host;
        Aim(host, ui);
        Die(ui);
        host.RunFrames(2);
        Assert.True(ZR_Utility.IsActive(ui.continueUI));
        Assert.False(Input.CursorLocked);
        Assert.True(UiQuery.IsClickable(ui.continueBtnRwd!.gameObject));
        Assert.True(host.Click("LevelUI/continueUI/box/continueBtnRwd"));
        Assert.NotNull(AdNetwork.activeVideo);
        Assert.True(AdNetwork.activeVideo!.isRewarded);
    }

    [Fact]
    public void AfterADeathWithTheMouseCapturedEscapeAndClicksAnswerEveryScreen()
    {
        var (kit, ui) = Run("Warehouse", 1f);
        var host = kit.Host;
        Aim(host, ui);
        Die(ui);
        host.RunFrames(2);
        Assert.True(ZR_Utility.IsActive(ui.continueUI));
        // Escape on the continue countdown turns the offer down; it opens no pause screen under it
        host.PressKey(KeyCode.Escape);
        Assert.False(ZR_Utility.IsActive(ui.settingUI));
        Assert.False(ZR_Utility.IsActive(ui.continueUI));
        Assert.True(ZR_Data.isGameOver);
        // the game-over advert, when one plays, closes with its own button
        Assert.True(host.RunUntil(() => AdNetwork.activeVideo != null || ZR_Utility.IsActive(ui.gameOverUI), 300));
        if (AdNetwork.activeVideo is { } video)
        {
            Assert.False(Input.CursorLocked);
            host.RunSeconds(1.2f);
            Assert.True(host.Click(video.root.name + "/Close"));
            host.RunFrames(2);
            Assert.Null(AdNetwork.activeVideo);
        }
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.gameOverExitBtn!.gameObject), 600));
        Assert.False(Input.CursorLocked);
        Assert.True(UiQuery.IsClickable(ui.gameOverExitBtn!.gameObject));
        // Escape on the game-over screen leaves for the menu, as its HOME button does
        host.PressKey(KeyCode.Escape);
        Assert.True(host.RunUntil(() => host.ActiveScene == "Home", 300));
    }

    [Fact]
    public void WithNoVideoTheGameOverButtonsTakeClicksAfterADeathWithTheMouseCaptured()
    {
        var (kit, ui) = Run("IceFactory", 0f);
        var host = kit.Host;
        Assert.True(Localization.SetLanguage("Russian"));
        try
        {
            host.RunSeconds(1.2f);
            Assert.Equal("Щёлкните, чтобы целиться", Hint.GetComponent<Text>()!.text, ignoreCase: true);
        }
        finally { Localization.SetLanguage("English"); }
        Aim(host, ui);
        Die(ui);
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.gameOverReplayBtn!.gameObject), 600));
        Assert.False(Input.CursorLocked);
        Assert.True(host.Click("LevelUI/gameOverUI/box/gameOverExitBtn"));
        Assert.True(host.RunUntil(() => host.ActiveScene == "Home", 300));
    }

    [Fact]
    public void NoClickOnAWidgetFiresARound()
    {
        // the first runs of a profile: the loadout panel and the layout guide come up too
        var host = LevelKit.Open("DustWall", 1, loadoutShown: 0, guide: 0);
        var ui = ZR_GameUI.Instance!;
        var hub = ui.myPlayerEvent!;
        host.RunSeconds(1.5f);
        int mag = hub.MagazineCount.Get();
        Assert.True(mag > 0);
        void NoShot(string after)
        {
            host.RunFrames(2);
            Assert.Equal(mag, hub.MagazineCount.Get());
            Assert.False(hub.Attack.Active, after);
            Assert.False(Input.CursorLocked, after);
        }
        Assert.True(host.Click("LevelUI/choosePlayerPartUI/box/terroristPartBtn")); NoShot("side");
        Assert.True(host.Click("LevelUI/choosePlayerPartUI/box/openAutoLockBtn")); NoShot("aim assist");
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.switchWeaponSelectUI), 120));
        Assert.True(host.Click("LevelUI/switchWeaponSelectUI/box/closeSwitchWeaponUIBtn")); NoShot("done");
        Assert.True(ZR_Utility.IsActive(ui.guideCustom));
        Assert.True(host.Click("LevelUI/guideCustom/box/guideGoBtn")); NoShot("guide");
        Assert.True(ZR_Data.isInCustomBtn);
        Assert.True(host.Click("LevelUI/customBtn")); NoShot("layout closed");
        host.RunSeconds(1.2f);
        mag = hub.MagazineCount.Get();
        Assert.True(host.Click("LevelUI/customBtn")); NoShot("layout opened");
        Assert.True(host.Click("LevelUI/customBtn")); NoShot("layout closed again");
        Assert.True(host.Click("LevelUI/gameUI/settingBtn"));
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.settingUI), 60)); NoShot("pause");
        Assert.True(host.Click("LevelUI/settingUI/box/settingPlayBtn")); NoShot("resume");
        Assert.True(host.Click("LevelUI/gameUI/controlRoot/reloadBtn/btn")); NoShot("reload");

        // the same hands do fire once the mouse is captured: the count above would have seen a shot
        host.ClickAt(OpenView(ui));
        Assert.True(Input.CursorLocked);
        Assert.Equal(mag, hub.MagazineCount.Get()); // the capturing click itself fires nothing
        host.RunSeconds(1f);
        host.SetMouseButton(0, true); host.RunFrames(2); host.SetMouseButton(0, false); host.RunFrames(2);
        Assert.True(hub.MagazineCount.Get() < mag, "a click with the mouse captured fires");
    }

    [Fact]
    public void AQuickClickOnAStartPanelFiresNoRound()
    {
        // a real mouse can press and release within one frame: the panels still keep that click from the gun
        var host = LevelKit.Open("DustWall", 1, loadoutShown: 0, guide: 0);
        var ui = ZR_GameUI.Instance!;
        var hub = ui.myPlayerEvent!;
        host.RunSeconds(1.5f);
        int mag = hub.MagazineCount.Get();
        void QuickClick(string path)
        {
            host.MoveMouseTo(UiQuery.ScreenPointOf(host.Find(path)!));
            host.Frame();
            host.SetMouseButton(0, true); host.SetMouseButton(0, false);
            host.RunFrames(3);
            Assert.Equal(mag, hub.MagazineCount.Get());
        }
        QuickClick("LevelUI/choosePlayerPartUI/box/policePartBtn");
        QuickClick("LevelUI/choosePlayerPartUI/box/closeAutoLockBtn");
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.switchWeaponSelectUI), 120));
        QuickClick("LevelUI/switchWeaponSelectUI/box");
    }

    // The game's own icon advert comes up on both result screens once they are revealed, and takes a click there.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheResultScreensShowTheOwnIconAdvert(bool pass)
    {
        using var srv = new LocalServer();
        srv.Text("/icons", $"h\nAlpha\tGP\t{srv.Url("/a.png")}\thttps://store.example/alpha\tcom.alpha")
           .Bytes("/a.png", Png.Encode(Services.Kit.Picture(4, 4, 9)))
           .Text("/cfg", $"{{\"showIconAD\":true,\"iconADConfigURL\":\"{srv.Url("/icons")}\"}}");
        var opened = new List<string>();
        var kit = LevelKit.OpenFromHome("Dock", 1, 0f, before: () => GameServices.Settings["remoteConfigURL"] = srv.Url("/cfg"),
            homeReady: k => k.MyAds.HasIconAD());
        UrlOpener.Launcher = opened.Add;
        var host = kit.Host;
        var ui = LevelKit.Start(host);
        ui.PauseEnemyAction();
        EnemyEvents.RaiseGameOver();
        var icon = host.Find("LevelUI/MyIconAD/myIconADBtn")!;
        Aim(host, ui); // the run ends with the mouse captured: the result screen gives it back
        Assert.False(icon.activeInHierarchy); // not during play
        if (pass) LevelKit.KillAll(); else Die(ui);
        var done = pass ? ui.passLevelBtnsObj! : ui.gameOverExitBtn!.gameObject;
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(done) && !ui.hasShowPassLevelUI && !ui.hasShowGameOverUI, 1200));
        host.RunFrames(2);
        Assert.False(Input.CursorLocked);
        Assert.True(icon.activeInHierarchy, "no icon advert on the result screen");
        Assert.Equal("Alpha", host.Get<Text>("LevelUI/MyIconAD/myIconADBtn/name")!.text);
        Assert.True(UiQuery.IsClickable(icon));
        Assert.True(host.Click("LevelUI/MyIconAD/myIconADBtn"));
        Assert.Equal(new[] { "https://store.example/alpha" }, opened);
        Assert.False(icon.activeInHierarchy);
    }

    [Fact]
    public void TheLayoutButtonTakesClicksOnlyInLivePlay()
    {
        var (kit, ui) = Run("DustCastle", 0f);
        var host = kit.Host;
        var layout = host.Find("LevelUI/customBtn")!;
        host.RunSeconds(1.2f);
        Assert.True(UiQuery.IsClickable(layout));

        Assert.True(host.Click("LevelUI/gameUI/settingBtn"));
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.settingUI), 60));
        Assert.False(UiQuery.IsClickable(layout));
        host.ClickAt(UiQuery.ScreenPointOf(layout)); // a click where it sat leaves the game paused
        Assert.True(KitPause.Paused);
        Assert.True(ZR_Utility.IsActive(ui.settingUI));
        Assert.False(ZR_Data.isInCustomBtn);
        host.PressKey(KeyCode.Escape); // Escape resumes, as the RESUME button does
        Assert.False(KitPause.Paused);
        Assert.False(ZR_Utility.IsActive(ui.settingUI));
        host.RunFrames(2);
        Assert.True(UiQuery.IsClickable(layout));

        // the editor opened: the layout button slides down beside the editor's bar (with the game paused); Escape
        // closes the editor again and the button slides back
        var home = layout.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.True(host.Click("LevelUI/customBtn"));
        Assert.True(ZR_Data.isInCustomBtn && KitPause.Paused);
        host.RunSeconds(0.5f);
        Assert.True(layout.GetComponent<RectTransform>()!.anchoredPosition.Y < home.Y - 40, "the layout button did not slide");
        host.PressKey(KeyCode.Escape);
        Assert.False(ZR_Data.isInCustomBtn);
        Assert.False(KitPause.Paused);
        Assert.False(ZR_Utility.IsActive(ui.settingUI));
        host.RunSeconds(0.5f);
        Assert.Equal(home, layout.GetComponent<RectTransform>()!.anchoredPosition);

        Die(ui);
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.gameOverExitBtn!.gameObject), 600));
        Assert.False(UiQuery.IsClickable(layout));
    }
}
