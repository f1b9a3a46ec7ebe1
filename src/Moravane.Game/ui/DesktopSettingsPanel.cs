// The desktop settings panel, opened from the home settings and from the pause screen: three pages (the keys, the
// mouse and the HUD, the display). Every change is stored and applied the moment it is made.
using System.Globalization;
using System.Numerics;

namespace Moravane.Game.UI;

/// <summary>
/// Shows the player's desktop settings as rows of widgets and writes changes straight back to the
/// profile. Build creates the hidden widget tree once and stores the parts that change in the
/// panel's fields. Widget handlers call setters on Settings, and Settings.Changed leads to Refresh,
/// which redraws the rows from the stored values, so the widgets hold no settings of their own.
/// Choosing a key is a small state machine: BeginRebind sets waitingFor, Update takes the next
/// press, and OnBackKey, ShowPage, Close or disabling the panel drops the wait.
/// </summary>
public sealed class DesktopSettingsPanel : Behaviour
{
    public enum Page { Keys, Controls, Display }

    static readonly Color BoxColor = Color.FromHex(0x1f2430), Plain = Color.FromHex(0x3a4150), Chosen = Color.FromHex(0xf08a24),
        Waiting = Color.FromHex(0x2f6db5), TitleColor = Color.FromHex(0xffe2a8);
    /// <summary>
    /// Keys that Update may accept. Escape is left out, so it cannot be bound here and stays free
    /// while a key is being chosen. Enum.GetValues sorts by value, so of two keys pressed in one
    /// frame the lower value wins.
    /// </summary>
    static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && k != KeyCode.Escape).ToArray();

    /// <summary>The table key of an action's name.</summary>
    public static string LabelKey(PlayerAction a) => a switch
    {
        PlayerAction.Fire => "Level.Fire",
        PlayerAction.Grenade => "Shop.Grenade",
        PlayerAction.Crouch => "Level.Duck",
        PlayerAction.Jump => "Level.Jump",
        _ => "Desktop.Action." + a,
    };

    public Page page { get; private set; } = Page.Keys;
    /// <summary>The action waiting for its new key, if any.</summary>
    public PlayerAction? waitingFor { get; private set; }
    /// <summary>
    /// Also false when a parent is switched off, even if the panel itself is still active.
    /// </summary>
    public bool IsOpen => gameObject.activeInHierarchy;

    [NonCopied] readonly Dictionary<PlayerAction, Button> bindButtons = new();
    /// <summary>
    /// Pages and tabs are indexed by the numeric value of Page, so three values need three slots
    /// here.
    /// </summary>
    [NonCopied] readonly GameObject?[] pages = new GameObject?[3];
    [NonCopied] readonly Image?[] tabs = new Image?[3];
    /// <summary>
    /// The chosen test is a delegate so that Refresh asks the settings again at each redraw instead
    /// of keeping a copied state.
    /// </summary>
    [NonCopied] readonly List<(Image img, Func<bool> chosen)> choices = new();
    [NonCopied] GameObject? blocker;
    [NonCopied] Text? status, mouseValue, fovValue, sizeValue, capValue;
    [NonCopied] Slider? mouseSlider, fovSlider;
    /// <summary>
    /// Pairs one subscription with one removal across repeated enabling and disabling.
    /// </summary>
    [NonCopied] bool subscribed;

    DesktopSettings Settings => this.Session().Profile.Desktop;

    /// <summary>
    /// Changes made while the panel was off raised no redraw here, so the rows are brought up to
    /// date at once.
    /// </summary>
    protected override void OnEnable()
    {
        if (!subscribed) { Settings.Changed += Refresh; subscribed = true; }
        Refresh();
    }

    /// <summary>
    /// A closed panel stops listening, and a key choice left open does not survive to the next
    /// opening.
    /// </summary>
    protected override void OnDisable()
    {
        if (subscribed) { Settings.Changed -= Refresh; subscribed = false; }
        waitingFor = null;
    }

    /// <summary>
    /// Activates first, so that OnEnable subscribes, and then goes to the keys page whatever page
    /// was shown last.
    /// </summary>
    public void Open()
    {
        SoundManager.Instance?.PlayBtnSound();
        gameObject.SetActive(true);
        ShowPage(Page.Keys);
    }

    public void Close()
    {
        SoundManager.Instance?.PlayBtnSound();
        waitingFor = null;
        gameObject.SetActive(false);
    }

    /// <summary>The back key: it cancels a key being chosen, else closes the panel.</summary>
    public void OnBackKey()
    {
        // With a key being chosen, the first press cancels the choice and a second one closes the
        // panel.
        if (waitingFor != null) { waitingFor = null; Refresh(); return; }
        Close();
    }

    public void ShowPage(Page p)
    {
        page = p;
        waitingFor = null;
        // Leaves exactly the page whose index matches active. The pending key choice was dropped
        // above, as its row may now be hidden.
        for (int i = 0; i < pages.Length; i++) ZR_Utility.Activate(pages[i], i == (int)p);
        Refresh();
    }

    /// <summary>Starts choosing a new key for an action: the next key or mouse button pressed becomes it.</summary>
    public void BeginRebind(PlayerAction a)
    {
        SoundManager.Instance?.PlayBtnSound();
        waitingFor = a;
        // Removes the message of an earlier swap, which would no longer fit the choice now
        // starting.
        if (status != null) status.text = "";
        Refresh();
    }

    protected override void Update()
    {
        if (waitingFor is not { } a) return;
        InputBinding? got = null;
        // Mouse buttons 0 to 2 are tried before the keyboard, so a click wins over a key pressed
        // in the same frame. The scan stops at the first hit.
        for (int b = 0; b < 3 && got == null; b++) if (Input.GetMouseButtonDown(b)) got = InputBinding.Mouse(b);
        if (got == null)
            foreach (var k in Keys)
                if (Input.GetKeyDown(k)) { got = InputBinding.Key(k); break; }
        if (got == null) return;
        // Cleared before Rebind, so that a Refresh raised by Settings.Changed during that call
        // already draws the row as no longer waiting.
        waitingFor = null;
        // Gives the other action affected by the change, or null if there is none. If Fire takes
        // the key of Jump and Jump comes back, the status line names Jump.
        var swapped = Settings.Rebind(a, got.Value);
        if (status != null)
        {
            // Without a swap, a translation key left on the label by an earlier message is emptied
            // together with its text.
            if (swapped is { } o) LocalizedText.Show(status, "Desktop.Swapped", Localization.T(LabelKey(o)));
            else { if (status.GetComponent<LocalizedText>() is { } l) l.key = ""; status.text = ""; }
        }
        Refresh();
    }

    /// <summary>Shows every row as the settings are now.</summary>
    public void Refresh()
    {
        // Settings can outlive the panel, so a late change event must not touch destroyed widgets.
        if (IsDestroyed) return;
        var s = Settings;
        foreach (var (a, b) in bindButtons)
        {
            var text = b.transform.Find("Text")?.gameObject.GetComponent<Text>();
            // False for all rows when waitingFor is null, so at most one row shows the prompt.
            bool waiting = waitingFor == a;
            if (b.targetGraphic is { } g) g.color = waiting ? Waiting : Plain;
            if (text == null) continue;
            if (waiting) LocalizedText.Show(text, "Desktop.PressKey");
            else DesktopKeyBar.ShowKeyName(text, Bindings.Get(a));
        }
        // The click-catching layer is on exactly as long as a key is being chosen; left on, it
        // would cover the close button too.
        ZR_Utility.Activate(blocker, waitingFor != null);
        for (int i = 0; i < tabs.Length; i++) if (tabs[i] is { } t) t.color = i == (int)page ? Chosen : Plain;
        foreach (var (img, chosen) in choices) img.color = chosen() ? Chosen : Plain;
        // Set without notifying: a normal assignment would call the slider's handler, which writes
        // the setting again and could come back here through Settings.Changed.
        mouseSlider?.SetValueWithoutNotify(s.MouseSensitivity.Value);
        fovSlider?.SetValueWithoutNotify(s.FieldOfView.Value);
        // The invariant culture keeps the point as decimal sign, so 1.5 reads "1.50" in all
        // languages.
        if (mouseValue != null) mouseValue.text = s.MouseSensitivity.Value.ToString("0.00", CultureInfo.InvariantCulture);
        if (fovValue != null) fovValue.text = s.FieldOfView.Value + "°";
        if (sizeValue != null) sizeValue.text = $"{s.WindowWidth.Value} × {s.WindowHeight.Value}";
        if (capValue != null)
        {
            // A stored cap of 0 stands for no limit and is shown as a word. For a number, the
            // label's translation key is emptied first, as it may still hold the one for that
            // word.
            if (s.FrameCap.Value == 0) LocalizedText.Show(capValue, "Desktop.Unlimited");
            else { if (capValue.GetComponent<LocalizedText>() is { } l) l.key = ""; capValue.text = s.FrameCap.Value.ToString(CultureInfo.InvariantCulture); }
        }
    }

    // ---- stepping through the offered values ----

    public void StepWindowSize(int by)
    {
        SoundManager.Instance?.PlayBtnSound();
        var s = Settings;
        var sizes = Display.CommonSizes;
        // Both width and height must match an offered size; otherwise the index is -1.
        int i = Array.FindIndex(sizes, z => z.width == s.WindowWidth.Value && z.height == s.WindowHeight.Value);
        // Adding the length before the remainder keeps the index from going negative: with 5
        // sizes, index 0 and a step of -1, (0 - 1 + 5) % 5 gives 4. A size outside the list goes
        // to entry 1 in either direction, so the list needs at least two entries.
        i = i < 0 ? 1 : (i + by + sizes.Length) % sizes.Length;
        // No Refresh follows here; the label depends on the Settings.Changed subscription.
        s.SetWindowSize(sizes[i].width, sizes[i].height);
    }

    public void StepFrameCap(int by)
    {
        SoundManager.Instance?.PlayBtnSound();
        var caps = Display.FrameCaps;
        int i = Array.IndexOf(caps, Settings.FrameCap.Value);
        // Wraps like the window sizes: with 4 caps, index 3 and a step of 1, (3 + 1 + 4) % 4 gives
        // 0. An unlisted cap goes to entry 1.
        i = i < 0 ? 1 : (i + by + caps.Length) % caps.Length;
        Settings.SetFrameCap(caps[i]);
    }

    // ---------------------------------------------------------------- building

    /// <summary>Builds the panel (hidden) over a settings screen; it covers the whole screen while it is open.</summary>
    public static DesktopSettingsPanel Build(GameObject parent)
    {
        var root = UiBuild.Stretch(parent, "desktopSettingsUI");
        root.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        // Switched off before the component is added, so that OnEnable waits for Open, when the
        // rows it refreshes exist.
        root.SetActive(false);
        var panel = root.AddComponent<DesktopSettingsPanel>();
        var box = UiBuild.Panel(root, "box", UiAnchor.Center, new Vector2(900, 600), Vector2.Zero, BoxColor, 18);
        box.AddComponent<RtlMirror>();
        var title = UiBuild.Label(box, "title", "Controls & display", UiAnchor.Top, new Vector2(560, 50), new Vector2(0, -12), 32, TitleColor, bold: true, bestFit: true);
        LocalizedText.Attach(title, "Desktop.Title");
        UiBuild.Button(box, "closeBtn", "X", UiAnchor.TopRight, new Vector2(56, 56), new Vector2(-12, -12), onClick: panel.Close,
            color: Color.FromHex(0xb23a3a), fontSize: 30, cornerRadius: 28);

        (string name, string key, Page page)[] tabDefs = { ("keysTab", "Desktop.TabKeys", Page.Keys), ("controlsTab", "Desktop.TabControls", Page.Controls), ("displayTab", "Desktop.TabDisplay", Page.Display) };
        // The order of tabDefs must follow the Page enum, because this index fills tabs and pages
        // while ShowPage and Refresh compare it with the enum value.
        for (int i = 0; i < tabDefs.Length; i++)
        {
            // A copy per pass, so the click handler keeps its own tab; the loop variable i is
            // shared by all passes and would have moved on.
            var d = tabDefs[i];
            // Offsets of -256, 0 and 256 around the centre leave 16 between tabs 240 wide.
            var tab = UiBuild.Button(box, d.name, "", UiAnchor.Top, new Vector2(240, 44), new Vector2((i - 1) * 256, -76), onClick: () => { SoundManager.Instance?.PlayBtnSound(); panel.ShowPage(d.page); },
                color: Plain, fontSize: 22, cornerRadius: 10);
            LocalizedText.Attach(tab, d.key);
            panel.tabs[i] = tab.GetComponent<Image>();
            var page = UiBuild.Stretch(box, d.name.Replace("Tab", "Page"));
            // Matches the initial value of the page property, which is Keys.
            page.SetActive(i == 0);
            panel.pages[i] = page;
        }
        // The builders need the page objects made in the loop above, and they fill the fields that
        // Refresh reads.
        BuildKeysPage(panel, panel.pages[0]!);
        BuildControlsPage(panel, panel.pages[1]!);
        BuildDisplayPage(panel, panel.pages[2]!);

        // while a key is being chosen, a click anywhere is that key, never a press of a button under it
        var blocker = UiBuild.Stretch(root, "keyCatcher");
        // Fully transparent, yet it gives the layer an image for clicks to land on. The layer is
        // created after the box, so it lies over the buttons.
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.SetActive(false);
        panel.blocker = blocker;
        return panel;
    }

    /// <summary>
    /// Positions count from the top left corner, with y negative going down. The key serves as the
    /// first text until LocalizedText.Show replaces it.
    /// </summary>
    static Text RowLabel(GameObject page, string name, string key, float y, float x = 40, float width = 300)
    {
        var l = UiBuild.Label(page, name, key, UiAnchor.TopLeft, new Vector2(width, 44), new Vector2(x, y), 22, alignment: TextAnchor.MiddleLeft,
            bestFit: true).GetComponent<Text>()!;
        LocalizedText.Show(l, key);
        return l;
    }

    static void BuildKeysPage(DesktopSettingsPanel panel, GameObject page)
    {
        var actions = Bindings.All;
        // Rounds up, so an odd count puts the extra row on the left: 13 actions give 7 and 6.
        int perColumn = (actions.Length + 1) / 2;
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            // The remainder restarts the rows in the second column. With 7 per column, action 6
            // sits at x 40, y -410, and action 7 at x 470, y -134.
            float x = i < perColumn ? 40 : 470, y = -134 - (i % perColumn) * 46;
            RowLabel(page, a + "Label", LabelKey(a), y, x, 220);
            var b = UiBuild.Button(page, a + "Key", "", UiAnchor.TopLeft, new Vector2(160, 38), new Vector2(x + 230, y - 3),
                onClick: () => panel.BeginRebind(a), color: Plain, fontSize: 20, cornerRadius: 8);
            // Refresh writes the key name or the prompt into this text, so automatic localisation
            // has to leave it alone.
            AutoLocalize.Leave(b.transform.Find("Text")!.gameObject.GetComponent<Text>());
            panel.bindButtons[a] = b.GetComponent<Button>()!;
        }
        var tip = UiBuild.Label(page, "rebindTip", "", UiAnchor.TopLeft, new Vector2(560, 52), new Vector2(40, -462), 17, new Color(0.8f, 0.82f, 0.88f, 1f),
            TextAnchor.MiddleLeft, bestFit: true).GetComponent<Text>()!;
        LocalizedText.Show(tip, "Desktop.RebindTip");
        panel.status = UiBuild.Label(page, "rebindStatus", "", UiAnchor.TopLeft, new Vector2(560, 34), new Vector2(40, -520), 18, Chosen,
            TextAnchor.MiddleLeft, bestFit: true).GetComponent<Text>();
        AutoLocalize.Leave(panel.status);
        // The handler also empties the status line, since a swap message no longer describes the
        // keys after a reset.
        var reset = UiBuild.Button(page, "resetKeysBtn", "", UiAnchor.TopRight, new Vector2(240, 50), new Vector2(-40, -474),
            onClick: () => { SoundManager.Instance?.PlayBtnSound(); panel.Settings.ResetBindings(); if (panel.status != null) panel.status.text = ""; },
            color: Color.FromHex(0xb23a3a), fontSize: 22, cornerRadius: 10);
        LocalizedText.Attach(reset, "Desktop.ResetKeys");
    }

    /// <summary>A row of buttons of which one is chosen.</summary>
    static void Choices(DesktopSettingsPanel panel, GameObject page, string name, float y, (string key, Action choose, Func<bool> chosen)[] items)
    {
        // Shares 500 units with gaps of 10: two items are 245 wide, three are 160. The cast avoids
        // integer division, so four get 117.5.
        float w = (500 - (items.Length - 1) * 10) / (float)items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            var it = items[i];
            var b = UiBuild.Button(page, name + i, "", UiAnchor.TopLeft, new Vector2(w, 44), new Vector2(360 + i * (w + 10), y),
                onClick: () => { SoundManager.Instance?.PlayBtnSound(); it.choose(); }, color: Plain, fontSize: 20, cornerRadius: 8);
            LocalizedText.Attach(b, it.key);
            // Registered here so that Refresh can colour the button; a handler changes the setting
            // and leaves its own colour alone.
            panel.choices.Add((b.GetComponent<Image>()!, it.chosen));
        }
    }

    /// <summary>A value between two arrows that step through the offered ones.</summary>
    static Text Stepper(GameObject page, string name, float y, Action<int> step)
    {
        // The arrows and the value span 360 to 860, the same 500 units as a row of choices. The
        // handlers pass -1 and 1, the steps that the wrapping code expects.
        UiBuild.Button(page, name + "Prev", "◀", UiAnchor.TopLeft, new Vector2(60, 44), new Vector2(360, y), onClick: () => step(-1), color: Plain, fontSize: 22, cornerRadius: 8);
        var value = UiBuild.Label(page, name + "Value", "", UiAnchor.TopLeft, new Vector2(360, 44), new Vector2(430, y), 24, bold: true, bestFit: true).GetComponent<Text>()!;
        AutoLocalize.Leave(value);
        UiBuild.Button(page, name + "Next", "▶", UiAnchor.TopLeft, new Vector2(60, 44), new Vector2(800, y), onClick: () => step(1), color: Plain, fontSize: 22, cornerRadius: 8);
        return value;
    }

    static void BuildControlsPage(DesktopSettingsPanel panel, GameObject page)
    {
        var s = panel.Settings;
        RowLabel(page, "mouseSpeedLabel", "Desktop.MouseSpeed", -150);
        // Starts at the stored value. The handler goes through panel.Settings rather than the
        // local s, so it looks up the profile at the moment of the change.
        panel.mouseSlider = UiBuild.Slider(page, "mouseSpeedSlider", UiAnchor.TopLeft, new Vector2(400, 36), new Vector2(360, -154),
            DesktopSettings.MinMouseSensitivity, DesktopSettings.MaxMouseSensitivity, s.MouseSensitivity.Value, v => panel.Settings.SetMouseSensitivity(v)).GetComponent<Slider>();
        panel.mouseValue = UiBuild.Label(page, "mouseSpeedValue", "", UiAnchor.TopLeft, new Vector2(90, 44), new Vector2(770, -150), 22).GetComponent<Text>();
        RowLabel(page, "invertLabel", "Desktop.InvertY", -220);
        Choices(panel, page, "invertY", -220, new (string, Action, Func<bool>)[]
        {
            ("Level.On", () => panel.Settings.SetInvertY(true), () => panel.Settings.InvertY.Value == 1),
            ("Level.Off", () => panel.Settings.SetInvertY(false), () => panel.Settings.InvertY.Value == 0),
        });
        RowLabel(page, "fovLabel", "Desktop.FieldOfView", -290);
        // The slider reports a float and the setting is an int. Rounding first matters because the
        // cast cuts off decimals: 74.99 becomes 75, not 74.
        panel.fovSlider = UiBuild.Slider(page, "fovSlider", UiAnchor.TopLeft, new Vector2(400, 36), new Vector2(360, -294),
            DesktopSettings.MinFieldOfView, DesktopSettings.MaxFieldOfView, s.FieldOfView.Value, v => panel.Settings.SetFieldOfView((int)MathF.Round(v)), wholeNumbers: true).GetComponent<Slider>();
        panel.fovValue = UiBuild.Label(page, "fovValue", "", UiAnchor.TopLeft, new Vector2(90, 44), new Vector2(770, -290), 22).GetComponent<Text>();
        RowLabel(page, "onScreenLabel", "Desktop.OnScreen", -360);
        // These tests compare the stored mode with one value each, so a single button lights up.
        Choices(panel, page, "onScreen", -360, new (string, Action, Func<bool>)[]
        {
            ("Desktop.Auto", () => panel.Settings.SetControlsMode(OnScreenControls.Auto), () => panel.Settings.ControlsMode == OnScreenControls.Auto),
            ("Desktop.Always", () => panel.Settings.SetControlsMode(OnScreenControls.Always), () => panel.Settings.ControlsMode == OnScreenControls.Always),
            ("Desktop.Never", () => panel.Settings.SetControlsMode(OnScreenControls.Never), () => panel.Settings.ControlsMode == OnScreenControls.Never),
        });
    }

    static void BuildDisplayPage(DesktopSettingsPanel panel, GameObject page)
    {
        RowLabel(page, "windowLabel", "Desktop.Window", -150);
        // The highlighted button follows WindowShown, which is read at each Refresh, not the last
        // button clicked.
        Choices(panel, page, "window", -150, new (string, Action, Func<bool>)[]
        {
            ("Desktop.Windowed", () => panel.Settings.SetWindowMode(WindowMode.Windowed), () => panel.Settings.WindowShown == WindowMode.Windowed),
            ("Desktop.Borderless", () => panel.Settings.SetWindowMode(WindowMode.Borderless), () => panel.Settings.WindowShown == WindowMode.Borderless),
            ("Desktop.Fullscreen", () => panel.Settings.SetWindowMode(WindowMode.Fullscreen), () => panel.Settings.WindowShown == WindowMode.Fullscreen),
        });
        RowLabel(page, "resolutionLabel", "Desktop.Resolution", -220);
        // The stepper returns its value label, which Refresh fills; it stays empty until the panel
        // is first enabled.
        panel.sizeValue = Stepper(page, "resolution", -220, panel.StepWindowSize);
        RowLabel(page, "frameCapLabel", "Desktop.FrameCap", -290);
        panel.capValue = Stepper(page, "frameCap", -290, panel.StepFrameCap);
        RowLabel(page, "vsyncLabel", "Desktop.VSync", -360);
        // The setter takes a bool but the stored value is compared as 1 or 0, as with the inverted
        // mouse axis.
        Choices(panel, page, "vsync", -360, new (string, Action, Func<bool>)[]
        {
            ("Level.On", () => panel.Settings.SetVSync(true), () => panel.Settings.VSync.Value == 1),
            ("Level.Off", () => panel.Settings.SetVSync(false), () => panel.Settings.VSync.Value == 0),
        });
        RowLabel(page, "qualityLabel", "Desktop.Quality", -430);
        Choices(panel, page, "quality", -430, new (string, Action, Func<bool>)[]
        {
            ("Desktop.Low", () => panel.Settings.SetQuality(GraphicsQuality.Low), () => panel.Settings.GraphicsLevel == GraphicsQuality.Low),
            ("Desktop.Medium", () => panel.Settings.SetQuality(GraphicsQuality.Medium), () => panel.Settings.GraphicsLevel == GraphicsQuality.Medium),
            ("Desktop.High", () => panel.Settings.SetQuality(GraphicsQuality.High), () => panel.Settings.GraphicsLevel == GraphicsQuality.High),
        });
    }
}
