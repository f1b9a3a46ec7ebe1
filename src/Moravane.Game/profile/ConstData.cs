// Build constants: scene names, the share text, and the addresses and ad slots read from the build settings.

namespace Moravane.Game.Profile;

public static class ConstData
{
    // Scene names.
    public const string HomeMap = "Home";
    public const string Loading = "Loading";
    public const string DustWall = "DustWall";
    public const string IceWall = "IceWall";
    public const string IceWall2 = "IceWall2";
    public const string DustCastle = "DustCastle";
    public const string Dock = "Dock";
    public const string IceFactory = "IceFactory";
    public const string Warehouse = "Warehouse";
    public const string SnowMountain = "SnowMountain";
    public const string Ball2048 = "Ball2048";
    public const string TurnBox = "TurnBox";

    /// <summary>Text sent by the share buttons.</summary>
    public const string shareText = "推荐你一款好玩的射击游戏！";

    /// <summary>The game's page in the app store (update, rate and share buttons).</summary>
    public static string storeURL => BuildSettings.Get("storeURL", "");
    /// <summary>Same address as <see cref="storeURL"/> unless the settings give their own.</summary>
    public static string reviewURL => BuildSettings.Get("reviewURL", storeURL);
    /// <summary>Store-page prefix to which an application package name is appended (cross-promotion).</summary>
    public static string storePartURL => BuildSettings.Get("storePartURL", "");
    /// <summary>The privacy-policy page.</summary>
    public static string privacyURL => BuildSettings.Get("privacyURL", "");

    // Ad SDK slot identifiers (nine digits each).
    public static string csjExpressBannerID => BuildSettings.Get("csjExpressBannerID", "");
    public static string csjInterstitialID => BuildSettings.Get("csjInterstitialID", "");
    public static string csjReward1ID => BuildSettings.Get("csjReward1ID", "");

    /// <summary>No clock answer can be older than this version's calendar (the first day its rewards were dated).</summary>
    public static readonly DateTimeOffset clockNotBefore = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>Nor this far ahead: a server reporting such a date is broken, not early.</summary>
    public static readonly DateTimeOffset clockNotAfter = new(2100, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Web server whose "Date" response header is the daily rewards' clock.</summary>
    public static string timeSourceURL => GameServices.Setting("timeSourceURL", "");
    /// <summary>Where the remote configuration is fetched from.</summary>
    public static string remoteConfigURL => BuildSettings.Get("remoteConfigURL", "");
    /// <summary>The analytics server's batch address (POST); empty keeps analytics in a local file.</summary>
    public static string analyticsURL => GameServices.Setting("analyticsURL", "");
    /// <summary>Game-services achievement reported when the player presses a rate button.</summary>
    public static string achievementRateID => BuildSettings.Get("achievementRateID", "");
    /// <summary>Game-services achievement reported after a successful share.</summary>
    public static string achievementShareID => BuildSettings.Get("achievementShareID", "");
}
