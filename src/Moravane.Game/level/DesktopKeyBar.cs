// The key bar of the level HUD: one row per action with the keys bound to it, drawn from the binding table, each row
// also a button that does its action.
using System.Numerics;

namespace Moravane.Game.Level;

public sealed class DesktopKeyBar : Behaviour
{
    /// <summary>One row: the actions whose keys it shows, and its caps.</summary>
    public sealed class Row
    {
        public string name = "";
        public PlayerAction[] actions = Array.Empty<PlayerAction>();
        /// <summary>A key shown as it is, whatever the bindings (Escape for the pause).</summary>
        public InputBinding? fixedKey;
        public GameObject? root;
        public readonly List<(GameObject cap, Text text)> caps = new();
    }

    [NonCopied] public readonly List<Row> rows = new();

    public const float RowHeight = 26f, RowGap = 3f, Width = 240f, CapsRight = 118f;
    static readonly Color CapColor = new(0.92f, 0.93f, 0.96f, 0.95f), CapText = new(0.08f, 0.09f, 0.12f, 1f),
        RowColor = new(0f, 0f, 0f, 0.001f), Back = new(0.06f, 0.07f, 0.09f, 0.62f);

    protected override void OnEnable()
    {
        Localization.LanguageChanged += OnLanguage;
        Refresh();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= OnLanguage;

    void OnLanguage(string _) => Refresh();

    /// <summary>The keys a row shows now.</summary>
    public static IEnumerable<InputBinding> KeysOf(Row r) => r.fixedKey is { } f ? new[] { f } : r.actions.Select(Bindings.Get);

    /// <summary>Rebuilds every row's caps from the binding table.</summary>
    public void Refresh()
    {
        foreach (var r in rows)
        {
            if (r.root == null || r.root.IsDestroyed) continue;
            var keys = KeysOf(r).ToArray();
            while (r.caps.Count < keys.Length)
            {
                var cap = UiBuild.Panel(r.root, "key" + r.caps.Count, UiAnchor.Left, new Vector2(26, RowHeight - 6), Vector2.Zero, CapColor, 5);
                cap.GetComponent<Image>()!.raycastTarget = false;
                var t = UiBuild.Label(cap, "Text", "", UiAnchor.Center, Vector2.Zero, Vector2.Zero, 15, CapText, bold: true, bestFit: true, wrap: false).GetComponent<Text>()!;
                t.rectTransform.Fill(2);
                t.raycastTarget = false;
                AutoLocalize.Leave(t);
                r.caps.Add((cap, t));
            }
            float x = CapsRight;
            for (int i = r.caps.Count - 1; i >= 0; i--)
            {
                var (cap, text) = r.caps[i];
                bool on = i < keys.Length;
                cap.SetActive(on);
                if (!on) continue;
                var k = keys[i];
                ShowKeyName(text, k);
                // a cap as wide as its name in the chosen language asks, a letter's cap square
                float w = k.NameKey != null ? Math.Clamp(14f + 8f * text.text.Length, 40f, CapsRight - 4f) : 26f;
                var rt = cap.Rect();
                rt.sizeDelta = new Vector2(w, RowHeight - 6);
                x -= w;
                rt.pivot = new Vector2(0f, 0.5f);
                rt.anchoredPosition = new Vector2(x, 0);
                x -= 3f;
            }
        }
    }

    /// <summary>Writes a key's name on a label: words in the chosen language, signs as they are.</summary>
    public static void ShowKeyName(Text text, InputBinding k)
    {
        if (k.NameKey is { } key) { LocalizedText.Show(text, key); return; }
        if (text.GetComponent<LocalizedText>() is { } l) l.key = "";
        text.text = k.ShortName;
    }

    static string Label(PlayerAction a) => DesktopSettingsPanel.LabelKey(a);

    /// <summary>Builds the bar on the HUD, its rows doing what the on-screen controls do.</summary>
    public static DesktopKeyBar Build(GameObject hud, ZR_GameUI ui)
    {
        (string name, string label, PlayerAction[] actions, InputBinding? fixedKey, Action? click)[] entries =
        {
            ("Move", "Desktop.Action.Move", new[] { PlayerAction.MoveForward, PlayerAction.MoveLeft, PlayerAction.MoveBack, PlayerAction.MoveRight }, null, null),
            ("Fire", Label(PlayerAction.Fire), new[] { PlayerAction.Fire }, null, null),
            ("Aim", Label(PlayerAction.Aim), new[] { PlayerAction.Aim }, null, () => ui.OnDesktopAim(!(ui.myPlayerEvent?.Zoom.Active ?? false) && !ZR_Data.isInZoomCamera)),
            ("Reload", Label(PlayerAction.Reload), new[] { PlayerAction.Reload }, null, ui.OnClickGameUIReloadBtn),
            ("Grenade", Label(PlayerAction.Grenade), new[] { PlayerAction.Grenade }, null, ui.OnClickGameUIGrenadeBtn),
            ("NextWeapon", Label(PlayerAction.NextWeapon), new[] { PlayerAction.NextWeapon }, null, ui.OnClickGameUINextWeaponBtn),
            ("SwapPair", Label(PlayerAction.SwapPair), new[] { PlayerAction.SwapPair }, null, ui.OnClickSwtichWeaponBtn),
            ("Crouch", Label(PlayerAction.Crouch), new[] { PlayerAction.Crouch }, null, ui.OnClickGameUICrouchStandBtn),
            ("Jump", Label(PlayerAction.Jump), new[] { PlayerAction.Jump }, null, ui.OnClickGameUIJumpBtn),
            ("Pause", Label(PlayerAction.Pause), Array.Empty<PlayerAction>(), InputBinding.Key(KeyCode.Escape), ui.OnClickGameUISettingBtn),
        };
        float height = entries.Length * (RowHeight + RowGap) + 8f;
        // down the left side under the minimap, clear of every on-screen control
        var go = UiBuild.Panel(hud, "keyBar", UiAnchor.TopLeft, new Vector2(Width, height), new Vector2(14, -196), Back, 10);
        go.GetComponent<Image>()!.raycastTarget = false;
        var bar = go.AddComponent<DesktopKeyBar>();
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            string name = e.name;
            var offset = new Vector2(0, -4 - i * (RowHeight + RowGap));
            GameObject row;
            if (e.click == null && e.name != "Fire")
            {
                row = UiBuild.Node(go, name, UiAnchor.Top, new Vector2(Width - 8, RowHeight), offset);
            }
            else
            {
                row = UiBuild.Button(go, name, null, UiAnchor.Top, new Vector2(Width - 8, RowHeight), offset, onClick: e.click, color: RowColor, cornerRadius: 6);
                // the fire row fires while it is held, as the fire button does
                if (e.click == null) row.AddComponent<FireButtonHold>().ui = ui;
            }
            row.Rect().pivot = new Vector2(0.5f, 1f);
            row.Rect().anchoredPosition = offset;
            var label = UiBuild.Label(row, "label", "", UiAnchor.Left, new Vector2(Width - 8 - CapsRight - 10, RowHeight), new Vector2(CapsRight + 8, 0), 16,
                Color.white, TextAnchor.MiddleLeft, bold: true, bestFit: true, outline: new Color(0, 0, 0, 0.7f), wrap: false).GetComponent<Text>()!;
            label.raycastTarget = false;
            LocalizedText.Show(label, e.label);
            bar.rows.Add(new Row { name = name, actions = e.actions, fixedKey = e.fixedKey, root = row });
        }
        go.AddComponent<RtlMirror>();
        bar.Refresh();
        return bar;
    }
}
