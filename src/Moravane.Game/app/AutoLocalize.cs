// Gives every label under an interface root whose English text is in the tables its localisation key,
// so screens written in English follow the chosen language.

namespace Moravane.Game.App;

public sealed class AutoLocalize : Behaviour
{
    protected override void Start()
    {
        // a scene opened on its own (a map, a mini-game) still loads the tables and picks the device's language
        LanguageManager.GetOrCreate();
        var live = this.Services().LiveLocalized;
        live.RemoveAll(a => a.IsDestroyed);
        if (!live.Contains(this)) live.Add(this);
        Apply(gameObject);
    }

    protected override void OnDestroy() => this.Services().LiveLocalized.Remove(this);

    /// <summary>Attaches keys to labels built after the screens opened (a panel made on demand), on a language change.</summary>
    public static void ApplyToLive()
    {
        var live = GameSession.Current.Services.LiveLocalized;
        live.RemoveAll(a => a.IsDestroyed);
        foreach (var a in live.ToArray()) Apply(a.gameObject);
    }

    /// <summary>Attaches keys to the labels below <paramref name="root"/>; returns how many were attached.
    /// A label may carry decoration around its text ("▶ PLAY", "✓ OWNED", "▶ +AMMO"): the marks stay and the words follow the language.</summary>
    public static int Apply(GameObject root)
    {
        var byEnglish = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Localization.Keys)
            if (Localization.TryGet(key, "English", out var english) && english.Trim().Length > 0 && !english.Contains('{'))
                byEnglish.TryAdd(english.Trim(), key);
        int attached = 0;
        foreach (var text in root.GetComponentsInChildren<Text>(true))
        {
            if (text.GetComponent<LocalizedText>() != null || text.GetComponent<WrittenText>() != null) continue;
            var shown = text.text?.Trim() ?? "";
            if (shown.Length == 0) continue;
            string prefix = "", suffix = "", core = shown;
            if (!byEnglish.TryGetValue(shown, out var k))
            {
                int a = 0, b = shown.Length;
                while (a < b && !Wordy(shown[a])) a++;
                while (b > a && !Wordy(shown[b - 1])) b--;
                if (a == 0 && b == shown.Length) continue;
                core = shown[a..b];
                if (core.Length == 0 || !byEnglish.TryGetValue(core, out k)) continue;
                prefix = shown[..a]; suffix = shown[b..];
            }
            var l = text.gameObject.AddComponent<LocalizedText>();
            l.target = text;
            l.upper = core == core.ToUpperInvariant() && core != core.ToLowerInvariant();
            l.prefix = prefix; l.suffix = suffix;
            l.key = k;
            attached++;
        }
        return attached;
    }

    /// <summary>Marks a label the game writes itself (a caption that changes with the state), so no key is attached to it.</summary>
    public static void Leave(Text? label)
    {
        if (label != null && !label.IsDestroyed && label.GetComponent<WrittenText>() == null) label.gameObject.AddComponent<WrittenText>();
    }

    /// <summary>Part of a word: letters, digits and the marks written on them (Thai vowels, Arabic vowel signs).</summary>
    static bool Wordy(char c) => char.IsLetterOrDigit(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark
        or System.Globalization.UnicodeCategory.SpacingCombiningMark;
}

/// <summary>A label whose text the game writes in the chosen language itself; <see cref="AutoLocalize"/> leaves it alone.</summary>
public sealed class WrittenText : Behaviour { }
