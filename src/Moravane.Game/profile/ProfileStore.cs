// The write rule in one place: change the mirror, then store it under its key at once.
using Moravane.Platform;

namespace Moravane.Game;

public static class ProfileStore
{
    public static void SetInt(string key, ref int mirror, int value)
    {
        mirror = value;
        Prefs.SetInt(key, value);
    }

    public static void SetFloat(string key, ref float mirror, float value)
    {
        mirror = value;
        Prefs.SetFloat(key, value);
    }

    /// <summary>
    /// Adds to an integer mirror and stores the result; returns the new value. The sum stops at the integer's limits
    /// instead of wrapping round: a balance near the top stays at the top rather than turning negative.
    /// </summary>
    public static int AddInt(string key, ref int mirror, int delta)
    {
        mirror = SaturatingAdd(mirror, delta);
        Prefs.SetInt(key, mirror);
        return mirror;
    }

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Stores a key that has no mirror.</summary>
    public static void SetString(string key, string value) => Prefs.SetString(key, value);
}
