// The reward panels' texts by localisation key. The language service installs its look-up here; until it
// does (and for a key it lacks) the English text is used.
namespace Moravane.Game.Rewards;

public static class RewardTexts
{
    /// <summary>The current game's localisation look-up (null or an empty answer falls back to English).</summary>
    public static Func<string, string?>? Lookup
    {
        get => GameSession.Current.RewardTextLookup;
        set => GameSession.Current.RewardTextLookup = value;
    }

    static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["Home.RewardLeft"] = "Left: ",
        ["Home.RewardAgain"] = "A new streak starts today!",
        ["Home.ResetReward"] = "Streak broken - back to day 1",
        ["Home.Claim"] = "CLAIM",
        ["Home.Close"] = "CLOSE",
        ["Home.NoNet"] = "No network connection",
    };

    public static string Get(string key)
    {
        string? s = null;
        try { s = Lookup?.Invoke(key); } catch { s = null; }
        if (!string.IsNullOrEmpty(s)) return s;
        return English.TryGetValue(key, out var e) ? e : key;
    }
}
