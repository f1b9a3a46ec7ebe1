// Time stamps in the profile: written with the round-trip format "O", read back with exactly that format.
using System.Globalization;

namespace Moravane.Game.Profile;

public static class ProfileTime
{
    public const string Format_O = "O";

    /// <summary>The stamp text, e.g. "2024-03-05T18:04:11.1234567+01:00" for a local time.</summary>
    public static string Format(DateTime time) => time.ToString(Format_O, CultureInfo.InvariantCulture);

    /// <summary>Parses a stamp written by <see cref="Format"/>; false for anything else (empty, other layouts).</summary>
    public static bool TryParse(string? text, out DateTime time)
    {
        if (string.IsNullOrEmpty(text))
        {
            time = default;
            return false;
        }
        return DateTime.TryParseExact(text, Format_O, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time);
    }
}
