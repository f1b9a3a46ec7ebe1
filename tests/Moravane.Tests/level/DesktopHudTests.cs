using System.Numerics;

namespace Moravane.Tests.Level;

/// <summary>
/// A level played at a desk: the actions follow the player's bindings, and the on-screen controls give way to the
/// key bar while the keyboard and mouse are in use, as the chosen mode says.
/// </summary>
public class DesktopHudTests
{
    static (HeadlessHost host, ZR_GameUI ui) Play(string map, Action<DesktopSettings>? settings = null)
    {
        var host = LevelKit.Open(map, 1, profile: () =>
        {
            var d = GameSession.Current.Profile.Desktop;
            settings?.Invoke(d);
        });
        var ui = LevelKit.Start(host);
        Assert.True(ui.hasLoadLevel);
        ui.PauseEnemyAction();
        EnemyEvents.RaiseGameOver(); // the soldiers stand down: the test plays alone
        host.RunSeconds(1.2f);       // the controls come up a second after the start
        return (host, ui);
    }

    /// <summary>A screen point over the open 3D view, clear of every control.</summary>
    static Vector2 OpenView(ZR_GameUI ui)
    {
        for (int y = 200; y < 400; y += 20)
            for (int x = 500; x < 900; x += 20)
                if (UiRaycast.Hit(new Vector2(x, y)) == ui.ShootCollider) return new Vector2(x, y);
        throw new InvalidOperationException("no open view on screen");
    }

    static GameObject Control(string name) => GameObject.FindByPath("LevelUI/gameUI/controlRoot/" + name)!;
    static float Alpha(string name) => Control(name).GetComponent<CanvasGroup>()?.alpha ?? 1f;
    static Vector2 PointOf(string name) => HeadlessHost.ScreenPointOf(Control(name))!.Value;

    [Fact]
    public void Rebound_keys_fire_and_reload_in_the_level_and_the_old_keys_do_nothing()
    {
        var (host, ui) = Play("DustWall", d =>
        {
            d.Rebind(PlayerAction.Fire, InputBinding.Key(KeyCode.K));
            d.Rebind(PlayerAction.Reload, InputBinding.Key(KeyCode.F));
        });
        var hub = ui.myPlayerEvent!;
        host.ClickAt(OpenView(ui));   // the mouse is captured for looking
        Assert.True(Input.CursorLocked);
        host.RunSeconds(0.6f);
        int mag = hub.MagazineCount.Get();
        Assert.True(mag > 2);

        // the left button was fire: now it is not
        host.SetMouseButton(0, true); host.RunFrames(3); host.SetMouseButton(0, false); host.RunSeconds(0.6f);
        Assert.Equal(mag, hub.MagazineCount.Get());
        host.HoldKey(KeyCode.K, 2); host.RunSeconds(0.6f);
        Assert.Equal(mag - 1, hub.MagazineCount.Get());

        host.PressKey(KeyCode.R);
        Assert.False(hub.Reload.Active, "the old reload key still reloads");
        host.PressKey(KeyCode.F);
        Assert.True(hub.Reload.Active, "the new reload key does not reload");

        // the key bar shows the new keys
        var bar = ui.keyBar!;
        Assert.Equal("K", bar.rows.Single(r => r.name == "Fire").caps[0].text.text);
        Assert.Equal("F", bar.rows.Single(r => r.name == "Reload").caps[0].text.text);
    }

    [Fact]
    public void The_mouse_speed_multiplies_the_mouse_look_and_invert_y_turns_it_upside_down()
    {
        var (host, ui) = Play("IceWall2");
        var cam = ui.myFPCamera!;
        host.ClickAt(OpenView(ui));
        Assert.True(Input.CursorLocked);
        (float yaw, float pitch) Turn(Vector2 by)
        {
            host.RunFrames(30);
            float y0 = cam.Yaw, p0 = cam.Pitch;
            host.MoveMouseBy(by);
            host.RunFrames(40); // the smoothing spreads one movement over a few frames
            return (cam.Yaw - y0, cam.Pitch - p0);
        }
        var plain = Turn(new Vector2(30, 20));
        Assert.True(MathF.Abs(plain.yaw) > 1f && plain.pitch < -1f, $"the mouse barely looks: {plain}");
        var desktop = GameSession.Current.Profile.Desktop;
        desktop.SetMouseSensitivity(2f);
        var fast = Turn(new Vector2(30, 20));
        Assert.Equal(2f * plain.yaw, fast.yaw, 1);
        Assert.Equal(2f * plain.pitch, fast.pitch, 1);
        desktop.SetMouseSensitivity(1f);
        desktop.SetInvertY(true);
        var inverted = Turn(new Vector2(30, 20));
        Assert.Equal(plain.yaw, inverted.yaw, 1);
        Assert.Equal(-plain.pitch, inverted.pitch, 1);
    }

    [Fact]
    public void In_auto_the_controls_give_way_to_the_key_bar_after_keyboard_use_and_come_back_on_a_click_where_they_sit()
    {
        var (host, ui) = Play("Dock");
        Assert.True(ui.TouchControlsShown);
        Assert.False(ui.keyBar!.gameObject.activeInHierarchy);
        Assert.Equal(1f, Alpha("reloadBtn"));

        host.HoldKey(KeyCode.W, 5);
        Assert.False(ui.TouchControlsShown);
        Assert.True(ui.keyBar.gameObject.activeInHierarchy);
        Assert.Equal(0f, Alpha("reloadBtn"));
        Assert.Equal(0f, Alpha("fireBtnRoot"));
        Assert.Equal(1f, Alpha("switchWeaponBtn")); // the weapon pair and its ammunition stay

        // a click on the open view captures the mouse and keeps them away
        host.ClickAt(OpenView(ui));
        Assert.True(Input.CursorLocked);
        host.PressKey(KeyCode.Escape); // the pause screen frees the mouse
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.settingUI), 60));
        Assert.True(host.Click("LevelUI/settingUI/box/settingPlayBtn"));
        Assert.False(ui.TouchControlsShown);

        // a click where a control sits brings them all back (and presses it)
        host.ClickAt(PointOf("crouchStandBtn"));
        Assert.True(ui.TouchControlsShown);
        Assert.False(Input.CursorLocked);
        Assert.Equal(1f, Alpha("reloadBtn"));
        Assert.False(ui.keyBar.gameObject.activeInHierarchy);
        Assert.False(ZR_Data.isPlayerStand);
    }

    [Theory]
    [InlineData(OnScreenControls.Always, true)]
    [InlineData(OnScreenControls.Never, false)]
    public void Always_and_never_hold_whatever_the_player_uses_and_the_layout_editor_shows_them(OnScreenControls mode, bool shown)
    {
        var (host, ui) = Play("Warehouse", d => d.SetControlsMode(mode));
        Assert.Equal(shown, ui.TouchControlsShown);
        host.HoldKey(KeyCode.D, 5);
        Assert.Equal(shown, ui.TouchControlsShown);
        host.ClickAt(PointOf("reloadBtn"));
        Assert.Equal(shown, ui.TouchControlsShown);
        Assert.Equal(!shown, ui.keyBar!.gameObject.activeInHierarchy);
        // in never, the control's place is the open view: the click captured the mouse
        Assert.Equal(!shown, Input.CursorLocked);
        if (Input.CursorLocked) host.PressKey(KeyCode.Escape);
        if (ZR_Utility.IsActive(ui.settingUI)) Assert.True(host.Click("LevelUI/settingUI/box/settingPlayBtn"));

        Assert.True(host.Click("LevelUI/customBtn"));
        Assert.True(ZR_Data.isInCustomBtn);
        Assert.True(ui.TouchControlsShown);
        Assert.Equal(1f, Alpha("jumpBtn"));
        Assert.True(host.Click("LevelUI/customBtn"));
        Assert.Equal(shown, ui.TouchControlsShown);
    }

    [Fact]
    public void The_key_bar_rows_do_their_actions_by_click_and_the_pause_screen_opens_the_desktop_panel()
    {
        var (host, ui) = Play("IceFactory", d => d.SetControlsMode(OnScreenControls.Never));
        Assert.True(ui.keyBar!.gameObject.activeInHierarchy);
        Assert.True(host.Click("LevelUI/gameUI/keyBar/Crouch"));
        Assert.False(ZR_Data.isPlayerStand);
        Assert.True(host.Click("LevelUI/gameUI/keyBar/Crouch"));
        Assert.True(ZR_Data.isPlayerStand);
        Assert.False(Input.CursorLocked); // a click on the bar is the bar's, not the view's

        Assert.True(host.Click("LevelUI/gameUI/keyBar/Pause"));
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.settingUI), 60));
        Assert.True(host.Click("LevelUI/settingUI/box/desktopSettingsBtn"));
        Assert.True(ui.desktopPanel!.IsOpen);
        // the field of view reaches the view at once
        Assert.True(host.Click("LevelUI/settingUI/desktopSettingsUI/box/controlsTab"));
        host.Get<Slider>("LevelUI/settingUI/desktopSettingsUI/box/controlsPage/fovSlider")!.value = 85f;
        Assert.Equal(85f, ui.myMainCamera!.fieldOfView, 2);
        Assert.Equal(85, Prefs.GetInt("Desktop.FieldOfView"));
        // Escape closes the panel only; the pause screen stays
        host.PressKey(KeyCode.Escape);
        Assert.False(ui.desktopPanel.IsOpen);
        Assert.True(ZR_Utility.IsActive(ui.settingUI));
    }
}
