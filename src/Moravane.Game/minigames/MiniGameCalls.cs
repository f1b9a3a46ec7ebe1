// What both mini-games ask of the rest of the game: sounds, the hub's ad manager, the share sheet and the store page.

namespace Moravane.Game.MiniGames;

public static class MiniGameCalls
{
    public const string ShareSubject = "Moravane 1.6 on mobile.";

    /// <summary>The game's global sound volume.</summary>
    public static float SoundVolume => SoundManager.soundVolume;

    /// <summary>Plays a synthesised clip once, flat, through the sound manager.</summary>
    public static void Play(string clip, float volume)
    {
        if (string.IsNullOrEmpty(clip)) return;
        SoundManager.GetOrCreate().Play2DSound(GameClips.Get(clip), volume, 0f);
    }

    /// <summary>The hub's ad manager, or null when the scene was opened without the hub.</summary>
    public static Ads? Ads => GameServices.ads is { } a && !a.IsDestroyed ? a : null;

    public static void OpenStorePage() => UrlOpener.Open(ConstData.storeURL);

    /// <summary>Opens the share sheet with the mini-games' text, subject and the store page, and reports its result.</summary>
    public static ShareSheet Share()
    {
        var sheet = new ShareSheet().SetText(ConstData.shareText).SetSubject(ShareSubject).SetUrl(ConstData.storeURL)
            .SetCallback(ReportShare);
        sheet.Share();
        return sheet;
    }

    /// <summary>Reports a share result: the social-share event, the design event and, when shared, the share achievement.</summary>
    public static void ReportShare(ShareResult result, string target)
    {
        string sender = result switch { ShareResult.Shared => "Shared", ShareResult.NotShared => "NotShared", _ => "Unknown" };
        Analytics.SocialShare(ShareType.Invite, target, sender);
        Analytics.DesignEvent(sender + target);
        if (result == ShareResult.Shared && ConstData.achievementShareID.Length > 0)
            LocalGameServices.ReportProgress(ConstData.achievementShareID, 100);
    }
}
