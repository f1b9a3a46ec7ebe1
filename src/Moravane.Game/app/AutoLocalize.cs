// Gives every label under an interface root whose English text is in the tables its localisation key,
// so screens written in English follow the chosen language.
using Moravane.Platform;

namespace Moravane.Game;

public sealed class AutoLocalize : Behaviour
{
    protected override void Start() => Apply(gameObject);

    /// <summary>Attaches keys to the labels below <paramref name="root"/>; returns how many were attached.</summary>
    public static int Apply(GameObject root)
    {
        var byEnglish = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Localization.Keys)
            if (Localization.TryGet(key, "English", out var english) && english.Trim().Length > 0 && !english.Contains('{'))
                byEnglish.TryAdd(english.Trim(), key);
        int attached = 0;
        foreach (var text in root.GetComponentsInChildren<Text>(true))
        {
            if (text.GetComponent<LocalizedText>() != null) continue;
            var shown = text.text.Trim();
            if (shown.Length == 0 || !byEnglish.TryGetValue(shown, out var k)) continue;
            var l = text.gameObject.AddComponent<LocalizedText>();
            l.target = text;
            l.upper = shown == shown.ToUpperInvariant() && shown != shown.ToLowerInvariant();
            l.key = k;
            attached++;
        }
        return attached;
    }
}
