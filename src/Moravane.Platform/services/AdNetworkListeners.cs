// The callback interfaces of the ad network layer, in the shape ad SDKs use.
namespace Moravane.Platform.Services;

/// <summary>
/// Loading is reported here, apart from what later happens to an ad: the ads arrive as a list,
/// while an error carries only a code and a message.
/// </summary>
public interface IExpressAdListener
{
    void OnError(int code, string message);
    void OnExpressAdLoad(List<ExpressAd> ads);
}

/// <summary>
/// Each callback passes the ad it concerns, so one listener object can serve the whole list handed
/// to OnExpressAdLoad and still tell the ads apart.
/// </summary>
public interface IExpressAdInteractionListener
{
    void OnAdClicked(ExpressAd ad);
    void OnAdShow(ExpressAd ad);
    void OnAdViewRenderError(ExpressAd ad, int code, string message);
    void OnAdViewRenderSucc(ExpressAd ad, float width, float height);
    void OnAdClose(ExpressAd ad);
    /// <summary>
    /// The lower-case first letter is part of the contract: C# matches names by case, so an
    /// implementation must spell it this way.
    /// </summary>
    void onAdRemoved(ExpressAd ad);
}

public interface IDislikeInteractionCallback
{
    void OnCancel();
    void OnShow();
    void OnSelected(int index, string reason, bool enforce);
}

public interface IFullScreenVideoAdListener
{
    void OnError(int code, string message);
    void OnFullScreenVideoAdLoad(FullScreenVideoAd ad);
    void OnExpressFullScreenVideoAdLoad(FullScreenVideoAd ad);
    void OnFullScreenVideoCached();
}

/// <summary>
/// No callback names its ad, so a listener shared between several ads cannot tell which one is
/// calling; use one listener per ad where that matters.
/// </summary>
public interface IFullScreenVideoAdInteractionListener
{
    void OnAdShow();
    void OnAdVideoBarClick();
    void OnAdClose();
    void OnVideoComplete();
    void OnSkippedVideo();
    void OnVideoError();
}

public interface IRewardVideoAdListener
{
    void OnError(int code, string message);
    void OnRewardVideoAdLoad(RewardVideoAd ad);
    void OnExpressRewardVideoAdLoad(RewardVideoAd ad);
    void OnRewardVideoCached();
}

public interface IRewardAdInteractionListener
{
    void OnAdShow();
    void OnAdVideoBarClick();
    void OnAdClose();
    void OnVideoComplete();
    void OnVideoError();
    /// <summary>
    /// The result of the check comes in rewardVerify, so read it before using the amount and the
    /// name.
    /// </summary>
    void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName);
}

public interface IAppDownloadListener
{
    void OnIdle();
    void OnDownloadActive(long totalBytes, long currBytes, string fileName, string appName);
    void OnDownloadPaused(long totalBytes, long currBytes, string fileName, string appName);
    void OnDownloadFailed(long totalBytes, long currBytes, string fileName, string appName);
    /// <summary>
    /// Only the total is passed here, unlike the other byte-reporting callbacks, which also give
    /// the current count.
    /// </summary>
    void OnDownloadFinished(long totalBytes, string fileName, string appName);
    void OnInstalled(string fileName, string appName);
}
