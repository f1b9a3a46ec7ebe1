// Numbers that come from outside the game (settings, the environment, the remote configuration, map files) are
// used only when they are finite and inside the range their field allows; anything else is refused with one log
// line and the field keeps its default.
using System.Globalization;

namespace Moravane.Platform.Services;

public static class Bounded
{
    static HashSet<string> told => EngineContext.Current.BoundedTold;

    /// <summary>The number in <paramref name="text"/>, or <paramref name="fallback"/> when it is absent (null or blank), unreadable, not finite or outside min..max.</summary>
    public static float Float(string field, string? text, float fallback, float min, float max)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            return Float(field, d, fallback, min, max);
        Refuse(field, text, fallback, min, max);
        return fallback;
    }

    /// <summary>The value when it is finite and within min..max, else <paramref name="fallback"/> with one log line.</summary>
    public static float Float(string field, double value, float fallback, float min, float max)
    {
        if (double.IsFinite(value) && value >= min && value <= max) return (float)value;
        Refuse(field, value.ToString("R", CultureInfo.InvariantCulture), fallback, min, max);
        return fallback;
    }

    public static int Int(string field, string? text, int fallback, int min, int max)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return Int(field, l, fallback, min, max);
        Refuse(field, text, fallback, min, max);
        return fallback;
    }

    public static int Int(string field, long value, int fallback, int min, int max)
    {
        if (value >= min && value <= max) return (int)value;
        Refuse(field, value.ToString(CultureInfo.InvariantCulture), fallback, min, max);
        return fallback;
    }

    /// <summary>One line per field and value: a value read again later (each scene start) is not logged again.</summary>
    static void Refuse(string field, string shown, object fallback, object min, object max)
    {
        if (shown.Length > 40) shown = shown[..40] + "…";
        var told = Bounded.told;
        lock (told)
            if (!told.Add(field + "=" + shown)) return;
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"{field} {shown} is not a number from {min} to {max}; {fallback} is used."));
    }

    /// <summary>Forgets what was logged (tests).</summary>
    public static void Reset() { var told = Bounded.told; lock (told) told.Clear(); }
}
