// The outside services the two mini-games call (profile, sound, ads, sharing, analytics, device).
// Each has a quiet default so both games run on their own; the app swaps in the real services at start-up.
using Moravane.Platform;

namespace Moravane.Game;

public interface IMiniGamePrefs
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    bool HasKey(string key);
}

public interface IMiniGameSound
{
    /// <summary>Plays a named clip once, not positioned, at the given volume (0..1).</summary>
    void Play2D(string clip, float volume);
    /// <summary>Length of a clip in seconds (0 when unknown).</summary>
    float ClipLength(string clip);
}

public interface IMiniGameAds
{
    bool IsInitialized { get; }
    bool HasRequestedInterstitial { get; }
    /// <summary>The time gate between two full-screen videos is open.</summary>
    bool InterstitialGateOpen { get; }
    bool IsInterstitialLoaded { get; }
    bool IsRewardedLoaded { get; }
    void RequestBanner();
    void TryRequestInterstitialAd();
    void ShowInterstitial();
    void ShowRewarded();
    /// <summary>Forgets the shown rewarded video so a new one is requested.</summary>
    void ForgetRewarded();
    event Action? RewardEarned;
}

public interface IMiniGameShare
{
    /// <summary>Opens the share sheet; <paramref name="done"/> gets "Shared", "NotShared" or "Unknown" and the target.</summary>
    void Share(string text, string subject, string url, Action<string, string> done);
}

public interface IMiniGameAnalytics
{
    void CustomEvent(string name);
    void SocialShare(string shareType, string target, string sender);
    void DesignEvent(string name);
    void ReportAchievement(string id, double progress);
}

public interface IMiniGameDevice
{
    void OpenURL(string url);
    void SetPortrait(bool portrait);
    /// <summary>A haptic pulse: "selection" or "warning".</summary>
    void Haptic(string kind);
}

/// <summary>The services in use. Tests and the app set them; the defaults keep everything in memory.</summary>
public static class MiniGameServices
{
    public static IMiniGamePrefs Prefs = new MemoryPrefs();
    public static IMiniGameSound Sound = new RecordingSound();
    public static IMiniGameAds Ads = new NoAds();
    public static IMiniGameShare Share = new NoShare();
    public static IMiniGameAnalytics Analytics = new NoAnalytics();
    public static IMiniGameDevice Device = new DesktopDevice();
    /// <summary>The game's global sound volume (0..1).</summary>
    public static float SoundVolume = 1f;
    /// <summary>The game's store page, sent by the share buttons and opened by the rate buttons (a build setting).</summary>
    public static string StoreUrl = "";
    /// <summary>Game-services id of the share achievement (a build setting).</summary>
    public static string ShareAchievementId = "";
    public const string ShareText = "推荐你一款好玩的射击游戏！";
    public const string ShareSubject = "Moravane 1.6 on mobile.";

    /// <summary>Back to the in-memory defaults.</summary>
    public static void Reset()
    {
        Prefs = new MemoryPrefs(); Sound = new RecordingSound(); Ads = new NoAds(); Share = new NoShare();
        Analytics = new NoAnalytics(); Device = new DesktopDevice(); SoundVolume = 1f;
    }

    /// <summary>Reports a share result the way both mini-games do.</summary>
    public static void ReportShare(string result, string target)
    {
        string sender = result is "Shared" or "NotShared" ? result : "Unknown";
        Analytics.SocialShare("Invite", target, sender);
        Analytics.DesignEvent(sender + target);
        if (sender == "Shared" && ShareAchievementId.Length > 0) Analytics.ReportAchievement(ShareAchievementId, 100);
    }
}

public sealed class MemoryPrefs : IMiniGamePrefs
{
    readonly Dictionary<string, int> ints = new();
    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => ints[key] = value;
    public bool HasKey(string key) => ints.ContainsKey(key);
}

/// <summary>Plays nothing; remembers the last clips asked for.</summary>
public sealed class RecordingSound : IMiniGameSound
{
    public readonly List<(string clip, float volume)> Played = new();
    public void Play2D(string clip, float volume) { if (Played.Count > 500) Played.RemoveAt(0); Played.Add((clip, volume)); }
    public float ClipLength(string clip) => 1f;
}

sealed class NoAds : IMiniGameAds
{
    public bool IsInitialized => false;
    public bool HasRequestedInterstitial => false;
    public bool InterstitialGateOpen => false;
    public bool IsInterstitialLoaded => false;
    public bool IsRewardedLoaded => false;
    public void RequestBanner() { }
    public void TryRequestInterstitialAd() { }
    public void ShowInterstitial() { }
    public void ShowRewarded() { }
    public void ForgetRewarded() { }
    public event Action? RewardEarned { add { } remove { } }
}

sealed class NoShare : IMiniGameShare
{
    public void Share(string text, string subject, string url, Action<string, string> done) => done("Unknown", "");
}

sealed class NoAnalytics : IMiniGameAnalytics
{
    public void CustomEvent(string name) { }
    public void SocialShare(string shareType, string target, string sender) { }
    public void DesignEvent(string name) { }
    public void ReportAchievement(string id, double progress) { }
}

/// <summary>Desktop stand-ins: no vibration; the orientation is remembered for the window host to frame the view.</summary>
public sealed class DesktopDevice : IMiniGameDevice
{
    public static bool Portrait { get; private set; }
    public readonly List<string> Pulses = new();
    public void OpenURL(string url)
    {
        if (!(url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
        { Debug.Log($"Not opening '{url}': not a web address"); return; }
        Debug.Log($"Open {url}");
    }
    public void SetPortrait(bool portrait) => Portrait = portrait;
    public void Haptic(string kind) { if (Pulses.Count > 100) Pulses.Clear(); Pulses.Add(kind); }
}
