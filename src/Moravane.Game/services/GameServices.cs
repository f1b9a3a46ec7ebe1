// The services' connections to the rest of the game: profile, build settings, data folder, hub members.
// Each member is a single point to repoint when the profile store, settings reader and hub are wired in.
using System.Globalization;
using Moravane.Platform;

namespace Moravane.Game;

public static class GameServices
{
    /// <summary>The profile store the services write ("showIDFA", "GDPR", "showGDPRUITime").</summary>
    public static IKeyValueStore Profile { get; set; } = new PrefsKeyValueStore();

    /// <summary>Build settings by key (ad slot ids, addresses, simulated ad network behaviour).</summary>
    public static Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    public static string Setting(string key, string defaultValue) => Settings.TryGetValue(key, out var v) ? v : BuildSettings.Get(key, defaultValue);

    static FileStore? dataFolder;
    /// <summary>The persistent data folder.</summary>
    public static FileStore DataFolder
    {
        get => dataFolder ??= new FileStore(Moravane.Platform.DataFolder.Path);
        set => dataFolder = value;
    }

    static RemoteConfig? remoteConfig;
    /// <summary>The remote-configuration service shared by the ad switches and the older cross-promotion.</summary>
    public static RemoteConfig RemoteConfig
    {
        get => remoteConfig ??= new RemoteConfig(Setting("remoteConfigURL", ""), DataFolder);
        set => remoteConfig = value;
    }

    public static string storeURL => Setting("storeURL", "");
    public static string storePartURL => Setting("storePartURL", "");
    public static string csjExpressBannerID => Setting("csjExpressBannerID", "");
    public static string csjInterstitialID => Setting("csjInterstitialID", "");
    public static string csjReward1ID => Setting("csjReward1ID", "");
    /// <summary>The game's own package identifier (its creatives are never promoted).</summary>
    public static string PackageId => Device.PackageId;

    /// <summary>Button click sound at the global volume.</summary>
    public static Action PlayButtonSound { get; set; } = () => { };
    /// <summary>The FPS kit's global pause switch.</summary>
    public static Action<bool> SetGlobalPause { get; set; } = paused => KitPause.Paused = paused;

    /// <summary>Mirror of "showGDPRUITime".</summary>
    public static int showGDPRUITime { get => ZR_Data.showGDPRUITime; set => ZR_Data.showGDPRUITime = value; }

    /// <summary>The hub's ad manager and remote configuration.</summary>
    public static Ads? ads;
    public static MyAds? myAds;

    /// <summary>Forgets every service object (engine resets between tests).</summary>
    public static void Reset()
    {
        Profile = new PrefsKeyValueStore();
        Settings.Clear();
        dataFolder = null; remoteConfig = null;
        PlayButtonSound = () => { };
        SetGlobalPause = paused => KitPause.Paused = paused;
        showGDPRUITime = 0;
        ads = null; myAds = null;
    }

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
