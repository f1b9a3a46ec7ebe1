// Helpers of the write rule that have no value of their own: the saturating sum and keys without an in-memory copy.

namespace Moravane.Game.Profile;

public static class ProfileStore
{
    /// <summary>
    /// A sum that stops at the integer's limits instead of wrapping round: a balance near the top stays at the top
    /// rather than turning negative.
    /// </summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Stores a key that has no in-memory copy.</summary>
    public static void SetString(string key, string value) => Prefs.SetString(key, value);
}
