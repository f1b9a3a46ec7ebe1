using Moravane.Tests.Home;
using Moravane.Tests.Profile;

namespace Moravane.Tests.Settings;

/// <summary>
/// The keys, mouse, display and graphics panel of the home settings, played with the mouse and keys: what the
/// player chooses is stored at once, is in force at once, and is still there when the game starts again.
/// </summary>
public sealed class DesktopSettingsTests : IDisposable
{
    readonly TempDir dir = new();
    string File => dir.File("profile.db");

    public void Dispose() { Prefs.Close(); }

    /// <summary>The home scene on a profile file of this test (as a restart of the game would find it).</summary>
    HomeKit Boot() => HomeKit.Boot(() => { Prefs.Open(File); Prefs.SetInt("showIDFA", 1); }).Settle();

    static void ClickOn(HomeKit kit, GameObject? go)
    {
        Assert.NotNull(go);
        kit.Host.RunSeconds(0.3f);
        Assert.True(go!.activeInHierarchy && UiQuery.IsClickable(go), $"{go.name} is not clickable");
        kit.Host.ClickAt(HeadlessHost.ScreenPointOf(go)!.Value);
    }

    const string Panel = "UGUI/settingUI/desktopSettingsUI";

    static DesktopSettingsPanel OpenPanel(HomeKit kit)
    {
        ClickOn(kit, kit.Home.settingBtn!.gameObject);
        ClickOn(kit, kit.Host.Find("UGUI/settingUI/settingDim/settingBox/desktopSettingsBtn"));
        var panel = kit.Host.Get<DesktopSettingsPanel>(Panel)!;
        Assert.True(panel.IsOpen);
        return panel;
    }

    static string KeyText(HomeKit kit, PlayerAction a) => kit.TextAt($"{Panel}/box/keysPage/{a}Key/Text").text;

    [Fact]
    public void A_rebind_swaps_a_taken_key_is_stored_at_once_and_survives_a_restart_and_reset_restores_every_default()
    {
        var kit = Boot();
        var panel = OpenPanel(kit);
        Assert.Equal("R", KeyText(kit, PlayerAction.Reload));

        // reload takes Q, which the next-gun action had: that one gets R
        ClickOn(kit, kit.Host.Find($"{Panel}/box/keysPage/ReloadKey"));
        Assert.Equal(PlayerAction.Reload, panel.waitingFor);
        kit.Host.PressKey(KeyCode.Q);
        Assert.Null(panel.waitingFor);
        Assert.Equal(InputBinding.Key(KeyCode.Q), Bindings.Get(PlayerAction.Reload));
        Assert.Equal(InputBinding.Key(KeyCode.R), Bindings.Get(PlayerAction.NextWeapon));
        Assert.Equal((int)KeyCode.Q, Prefs.GetInt(DesktopSettings.BindKey(PlayerAction.Reload)));
        Assert.Equal((int)KeyCode.R, Prefs.GetInt(DesktopSettings.BindKey(PlayerAction.NextWeapon)));
        Assert.Equal("Q", KeyText(kit, PlayerAction.Reload));
        Assert.Equal("R", KeyText(kit, PlayerAction.NextWeapon));
        Assert.Contains("Next gun", kit.TextAt($"{Panel}/box/keysPage/rebindStatus").text);

        // a mouse button is a key too; the click that chooses it presses nothing under it
        ClickOn(kit, kit.Host.Find($"{Panel}/box/keysPage/JumpKey"));
        kit.Host.SetMouseButton(2, true); kit.Host.Frame(); kit.Host.SetMouseButton(2, false); kit.Host.Frame();
        Assert.Equal(InputBinding.Mouse(2), Bindings.Get(PlayerAction.Jump));
        // Escape cancels the wait and leaves the binding; the panel stays open
        ClickOn(kit, kit.Host.Find($"{Panel}/box/keysPage/GrenadeKey"));
        kit.Host.PressKey(KeyCode.Escape);
        Assert.Null(panel.waitingFor);
        Assert.True(panel.IsOpen);
        Assert.Equal(InputBinding.Key(KeyCode.G), Bindings.Get(PlayerAction.Grenade));
        // a second Escape closes the panel, and only it
        kit.Host.PressKey(KeyCode.Escape);
        Assert.False(panel.IsOpen);
        Assert.True(kit.Active("UGUI/settingUI/settingDim"));

        // the next start of the game finds the keys as they were left
        var again = Boot();
        Assert.Equal(InputBinding.Key(KeyCode.Q), Bindings.Get(PlayerAction.Reload));
        Assert.Equal(InputBinding.Key(KeyCode.R), Bindings.Get(PlayerAction.NextWeapon));
        Assert.Equal(InputBinding.Mouse(2), Bindings.Get(PlayerAction.Jump));
        OpenPanel(again);
        Assert.Equal("Q", KeyText(again, PlayerAction.Reload));
        ClickOn(again, again.Host.Find($"{Panel}/box/keysPage/resetKeysBtn"));
        foreach (var a in Bindings.All)
        {
            Assert.Equal(Bindings.Default(a), Bindings.Get(a));
            Assert.Equal(Bindings.Default(a).Code, Prefs.GetInt(DesktopSettings.BindKey(a)));
        }
        Assert.Equal("R", KeyText(again, PlayerAction.Reload));
    }

    [Fact]
    public void Display_mouse_and_graphics_choices_are_applied_stored_and_read_back_at_the_next_start()
    {
        var kit = Boot();
        Assert.Equal(GraphicsQuality.High, Graphics.quality);
        Assert.False(Display.chosen); // a fresh profile leaves the window as the command line opened it
        OpenPanel(kit);
        ClickOn(kit, kit.Host.Find($"{Panel}/box/displayTab"));
        ClickOn(kit, kit.Host.Find($"{Panel}/box/displayPage/quality0"));
        Assert.Equal(GraphicsQuality.Low, Graphics.quality);
        Assert.Equal((int)GraphicsQuality.Low, Prefs.GetInt("Desktop.Quality"));
        ClickOn(kit, kit.Host.Find($"{Panel}/box/displayPage/window1"));
        ClickOn(kit, kit.Host.Find($"{Panel}/box/displayPage/resolutionNext"));
        ClickOn(kit, kit.Host.Find($"{Panel}/box/displayPage/frameCapPrev"));
        ClickOn(kit, kit.Host.Find($"{Panel}/box/displayPage/vsync0"));
        Assert.Equal(WindowMode.Borderless, Display.mode);
        Assert.Equal((1366, 768), Display.size);
        Assert.Equal(30, Display.frameCap);
        Assert.True(Display.vsync);
        Assert.Equal("1366 × 768", kit.TextAt($"{Panel}/box/displayPage/resolutionValue").text);
        ClickOn(kit, kit.Host.Find($"{Panel}/box/controlsTab"));
        ClickOn(kit, kit.Host.Find($"{Panel}/box/controlsPage/invertY0"));
        kit.Host.Get<Slider>($"{Panel}/box/controlsPage/mouseSpeedSlider")!.value = 2.37f;
        Assert.True(Bindings.InvertY);
        Assert.Equal(2.35f, Bindings.MouseSensitivity, 3);
        Assert.Equal("2.35", kit.TextAt($"{Panel}/box/controlsPage/mouseSpeedValue").text);

        var again = Boot();
        Assert.Equal(GraphicsQuality.Low, Graphics.quality);
        Assert.True(Display.chosen);
        Assert.Equal((WindowMode.Borderless, (1366, 768), 30, true), (Display.mode, Display.size, Display.frameCap, Display.vsync));
        Assert.True(Bindings.InvertY);
        Assert.Equal(2.35f, Bindings.MouseSensitivity, 3);
        // the frame cap steps round through "unlimited"
        OpenPanel(again);
        ClickOn(again, again.Host.Find($"{Panel}/box/displayTab"));
        ClickOn(again, again.Host.Find($"{Panel}/box/displayPage/frameCapPrev"));
        Assert.Equal(0, Display.frameCap);
        Assert.Equal(Localization.T("Desktop.Unlimited"), again.TextAt($"{Panel}/box/displayPage/frameCapValue").text);
    }

    [Theory]
    [InlineData(999, (int)KeyCode.R)]            // no key at all
    [InlineData((int)KeyCode.Escape, (int)KeyCode.R)] // the back key is never an action's
    [InlineData(InputBinding.MouseBase + 1, (int)KeyCode.R)] // the aim's button: one key, one action
    [InlineData((int)KeyCode.F, (int)KeyCode.F)]
    [InlineData((int)KeyCode.Space, (int)KeyCode.Space)] // the jump's key: the jump, later in the table, is left without one
    public void A_damaged_stored_binding_falls_back_to_the_default(int stored, int used)
    {
        Boot();
        Prefs.SetInt(DesktopSettings.BindKey(PlayerAction.Reload), stored);
        GameSession.Current.Profile.Desktop.Load();
        Assert.Equal(used, Bindings.Get(PlayerAction.Reload).Code);
        var codes = Bindings.All.Select(a => Bindings.Get(a).Code).Where(c => c != 0).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
    }

    [Fact]
    public void Every_label_of_the_desktop_screens_is_in_every_language()
    {
        var kit = Boot();
        OpenPanel(kit);
        var keys = kit.Host.Find(Panel)!.GetComponentsInChildren<LocalizedText>(true).Select(l => l.key).Where(k => k.Length > 0).ToHashSet();
        foreach (var a in Bindings.All) keys.Add(DesktopSettingsPanel.LabelKey(a));
        foreach (var code in Enum.GetValues<KeyCode>().Select(k => (int)k).Concat(new[] { InputBinding.MouseBase, InputBinding.MouseBase + 1, InputBinding.MouseBase + 2 }))
            if (new InputBinding(code).NameKey is { } n) keys.Add(n);
        Assert.True(keys.Count > 40, $"only {keys.Count} keys");
        var missing = new List<string>();
        foreach (var key in keys)
            foreach (var lang in Enum.GetNames<LanguageManager.Languages>())
                if (!Localization.TryGet(key, lang, out var t) || string.IsNullOrWhiteSpace(t)) missing.Add($"{key}/{lang}");
        Assert.Empty(missing);
    }
}
