// The keys the game reads from its remote configuration, and the analytics events it sends.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Moravane.LiveOps;

/// <summary>
/// Decides which configuration edits and which analytics events are acceptable. ConfigSchema holds
/// the table of keys; Validate walks an edit, looks each name up through Find and hands its value
/// to Check, which applies the rule of the key's type. EventVocabulary does the same for events,
/// with fixed name sets for two kinds and name patterns for the third. The tables are filled once
/// at type initialization and the methods only read them, so no call depends on an earlier one.
/// </summary>
public enum KeyType { Bool, Int, Float, String }

public sealed record ConfigKey(string name, KeyType type, JsonNode? defaultValue, string meaning);

public static class ConfigSchema
{
    /// <summary>
    /// A key must be listed here to pass Validate. Its type selects the rule in Check, and a name
    /// ending in URL also gets the address test. The Int and Float rules are fitted to their one
    /// key each: adsRate is in seconds and showMyAD1Value is a chance from 0 to 1, so another key
    /// of either type would inherit that range and message.
    /// </summary>
    public static readonly IReadOnlyList<ConfigKey> Keys = new ConfigKey[]
    {
        new("showIconAD", KeyType.Bool, false, "icon creatives allowed"),
        new("showVideoAD", KeyType.Bool, false, "video creatives allowed"),
        new("version", KeyType.String, "", "latest published version (the home menu offers the update when it differs)"),
        new("iconADConfigURL", KeyType.String, "", "address of the icon catalogue (a path starting with / is on this server)"),
        new("videoADConfigURL", KeyType.String, "", "address of the video catalogue (a path starting with / is on this server)"),
        new("adsRate", KeyType.Int, 0, "seconds between interstitials"),
        new("showRwdIntInHome", KeyType.Bool, false, "home screen coin offer"),
        new("showRwdIntInLowBullet", KeyType.Bool, false, "in-level ammunition offer"),
        new("showRwdIntInLowHealth", KeyType.Bool, false, "in-level health offer"),
        new("showRwdIntInContinue", KeyType.Bool, false, "continue offer after death"),
        new("showRwdIntInDoubleReward", KeyType.Bool, false, "double reward on the pass screen"),
        new("showRwdIntInGameOver", KeyType.Bool, false, "coin offer on the game-over screen"),
        new("shouldShowMyAD1", KeyType.Bool, false, "older promoted video 1"),
        new("shouldShowMyAD2", KeyType.Bool, false, "older promoted video 2"),
        new("shouldShowMyIcon1", KeyType.Bool, false, "older promoted icon 1"),
        new("shouldShowMyIcon2", KeyType.Bool, false, "older promoted icon 2"),
        new("showMyAD1Value", KeyType.Float, 0.0, "chance of preferring older video 1 (0 to 1)"),
        new("myAD1AppID", KeyType.String, "", "store id of older video 1's app"),
        new("myAD2AppID", KeyType.String, "", "store id of older video 2's app"),
        new("myAD1FileURL", KeyType.String, "", "download address of older video 1"),
        new("myAD2FileURL", KeyType.String, "", "download address of older video 2"),
        new("myIcon1AppID", KeyType.String, "", "store id of older icon 1's app"),
        new("myIcon2AppID", KeyType.String, "", "store id of older icon 2's app"),
        new("myIcon1FileURL", KeyType.String, "", "download address of older icon 1"),
        new("myIcon2FileURL", KeyType.String, "", "download address of older icon 2"),
    };

    /// <summary>
    /// Static fields are initialized in the order they are written, so this has to stay below Keys.
    /// A name listed twice makes ToDictionary throw, and every use of the class then fails.
    /// </summary>
    static readonly Dictionary<string, ConfigKey> byName = Keys.ToDictionary(k => k.name, StringComparer.Ordinal);

    /// <summary>
    /// The lookup is case-sensitive: "adsrate" gives null.
    /// </summary>
    public static ConfigKey? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// Checks a configuration edit: a JSON object of known keys, each of its key's type. Returns the problems,
    /// each naming its field; no problem means the edit can be stored as it is.
    /// </summary>
    public static List<(string field, string problem)> Validate(JsonNode? values)
    {
        var problems = new List<(string, string)>();
        // A null document, an array or a plain value ends here with one problem under the name
        // "values", as there are no fields to walk.
        if (values is not JsonObject obj) { problems.Add(("values", "must be a JSON object of keys")); return problems; }
        foreach (var (name, node) in obj)
        {
            var key = Find(name);
            // The loop goes on after a problem, so the caller gets all the faulty fields at once.
            if (key == null) { problems.Add((name, "is not a key the game reads")); continue; }
            string? why = Check(key, node);
            if (why != null) problems.Add((name, why));
        }
        return problems;
    }

    static string? Check(ConfigKey key, JsonNode? node)
    {
        // A JSON null inside an object arrives as a null node; it is mapped to the Null kind,
        // which every branch below refuses.
        var kind = node?.GetValueKind() ?? JsonValueKind.Null;
        switch (key.type)
        {
            case KeyType.Bool:
                return kind is JsonValueKind.True or JsonValueKind.False ? null : "must be true or false";
            case KeyType.Int:
                // Takes numbers that can be read directly as a long, such as 60, within 0 to
                // 2147483647.
                if (kind == JsonValueKind.Number && node!.AsValue().TryGetValue(out long l) && l >= 0 && l <= int.MaxValue) return null;
                // Catches whole numbers the line above can't read as a long, such as 60.0 or 6e1:
                // both parse to the decimal 60, which equals its truncated value. 60.5 truncates
                // to 60, differs and is refused.
                if (kind == JsonValueKind.Number && decimal.TryParse(node!.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == decimal.Truncate(d) && d >= 0 && d <= int.MaxValue) return null;
                return "must be a whole number of seconds, 0 or more";
            case KeyType.Float:
                // Both ends are allowed, so 0 and 1 pass.
                if (kind == JsonValueKind.Number && node!.AsValue().TryGetValue(out double f) && f >= 0 && f <= 1) return null;
                return "must be a number from 0 to 1";
            default:
                if (kind != JsonValueKind.String) return "must be text";
                var s = node!.GetValue<string>();
                // Exactly 2048 characters still pass.
                if (s.Length > 2048) return "is longer than 2048 characters";
                // Only keys whose name ends in URL are tested. An empty value is accepted,
                // "/catalogue/icons" passes as a path, and other text must be a full http or https
                // address.
                if (key.name.EndsWith("URL", StringComparison.Ordinal) && s.Length > 0 && !s.StartsWith('/') && !IsWebAddress(s))
                    return "must be an http(s) address or a path on this server";
                return null;
        }
    }

    public static bool IsWebAddress(string? s)
        => Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}

/// <summary>The analytics vocabulary of the game: every other name is refused.</summary>
public static class EventVocabulary
{
    /// <summary>
    /// The kind picks the set, so a name is valid only under its own kind; social_share is listed
    /// in both sets and passes as either.
    /// </summary>
    public static readonly IReadOnlySet<string> Custom = new HashSet<string>(StringComparer.Ordinal)
    {
        "earn_currency", "unlock_map", "unlock_weapon", "social_rate", "social_share", "update",
        "show_my_ad1", "show_my_ad2", "show_my_icon1", "show_my_icon2",
        "click_my_ad1", "click_my_ad2", "click_my_icon1", "click_my_icon2",
        "Ball2048",
    };

    public static readonly IReadOnlySet<string> Standard = new HashSet<string>(StringComparer.Ordinal)
    {
        "game_start", "game_over", "ad_start", "ad_complete", "social_share",
    };

    public const int MaxNameLength = 160;

    public static bool IsKnown(string kind, string name)
    {
        // These checks come before the choice of kind because design names are matched only by
        // their start and end, and the middle is free text. A name of 160 characters passes and
        // one of 161 does not. For design, "show_Sky Racer_I" is known, while "show_Sky Racer"
        // lacks the ending and is refused.
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name.Any(char.IsControl)) return false;
        return kind switch
        {
            "custom" => Custom.Contains(name),
            "standard" => Standard.Contains(name),
            // creatives: show_/click_ + catalogue name + _I or _V; shares: the result followed by the target
            "design" => ((name.StartsWith("show_", StringComparison.Ordinal) || name.StartsWith("click_", StringComparison.Ordinal))
                            && (name.EndsWith("_I", StringComparison.Ordinal) || name.EndsWith("_V", StringComparison.Ordinal)))
                        || name.StartsWith("NotShared", StringComparison.Ordinal) || name.StartsWith("Shared", StringComparison.Ordinal)
                        || name.StartsWith("Unknown", StringComparison.Ordinal),
            _ => false,
        };
    }
}
