// The services' connections to the rest of the game, as the current game's services hold them: profile, build
// settings, data folder, hub members. Screens with their session at hand use GameSession.Services directly.
using System.Globalization;

namespace Moravane.Game.Services;

public static class GameServices
{
    static SessionServices S => GameSession.Current.Services;

    /// <summary>The profile store the services write ("showIDFA", "GDPR", "showGDPRUITime").</summary>
    public static IKeyValueStore Profile { get => S.Profile; set => S.Profile = value; }

    /// <summary>Build settings by key (ad slot ids, addresses, simulated ad network behaviour).</summary>
    public static Dictionary<string, string> Settings => S.Settings;
    public static string Setting(string key, string defaultValue) => S.Setting(key, defaultValue);

    /// <summary>The persistent data folder.</summary>
    public static FileStore DataFolder { get => S.DataFolder; set => S.DataFolder = value; }

    /// <summary>The remote-configuration service shared by the ad switches and the older cross-promotion.</summary>
    public static RemoteConfig RemoteConfig { get => S.RemoteConfig; set => S.RemoteConfig = value; }

    public static string storeURL => Setting("storeURL", "");
    public static string storePartURL => Setting("storePartURL", "");
    public static string csjExpressBannerID => Setting("csjExpressBannerID", "");
    public static string csjInterstitialID => Setting("csjInterstitialID", "");
    public static string csjReward1ID => Setting("csjReward1ID", "");
    /// <summary>The game's own package identifier (its creatives are never promoted).</summary>
    public static string PackageId => Device.PackageId;

    /// <summary>Button click sound at the global volume.</summary>
    public static void PlayButtonSound() => S.PlayButtonSound();
    /// <summary>The FPS kit's global pause switch.</summary>
    public static void SetGlobalPause(bool paused) => S.SetGlobalPause(paused);

    /// <summary>Mirror of "showGDPRUITime".</summary>
    public static int showGDPRUITime { get => ZR_Data.showGDPRUITime; set => ZR_Data.showGDPRUITime = value; }

    /// <summary>The hub's ad manager and remote configuration.</summary>
    public static Ads? ads { get => S.Ads; set => S.Ads = value; }
    public static MyAds? myAds { get => S.MyAds; set => S.MyAds = value; }

    internal static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The services' view of the profile store.</summary>
public sealed class PrefsKeyValueStore : IKeyValueStore
{
    public int GetInt(string key, int defaultValue = 0) => Prefs.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Prefs.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Prefs.GetString(key, defaultValue);
    public bool HasKey(string key) => Prefs.HasKey(key);
    public void SetInt(string key, int value) => Prefs.SetInt(key, value);
    public void SetFloat(string key, float value) => Prefs.SetFloat(key, value);
    public void SetString(string key, string value) => Prefs.SetString(key, value);
}
