// The listener objects the ad manager hands to the ad network.

namespace Moravane.Game.Services;

/// <summary>
/// Only type 1, the banner, has any effect here; every other type leaves the answer unused. The
/// load callback passes the first ad of the list to the manager and tells it to show the banner.
/// Errors are swallowed.
/// </summary>
public sealed class ExpressAdListener(Ads ads, int type) : IExpressAdListener
{
    /// <summary>
    /// In this initializer the name means the constructor parameter, but inside the methods it
    /// means the field, so the callbacks use whatever the field holds at that moment. The other
    /// listeners follow the same pattern.
    /// </summary>
    public Ads ads = ads;
    public int type = type;
    public void OnError(int code, string message) { }
    public void OnExpressAdLoad(List<ExpressAd> list)
    {
        // A null or empty answer returns before the manager is touched. With three ads in the
        // list, the first is used and the other two are ignored.
        if (type != 1 || list == null || list.Count == 0) return;
        // Must come before the show call, which takes no argument and so relies on the ad the
        // manager already holds.
        ads.HoldBanner(list[0]);
        ads.ShowExpressBannerAd();
    }
}

public sealed class ExpressAdInteractionListener(Ads ads, int type) : IExpressAdInteractionListener
{
    public Ads ads = ads;
    public int type = type;
    public void OnAdClicked(ExpressAd ad) { }
    public void OnAdShow(ExpressAd ad) { }
    public void OnAdViewRenderError(ExpressAd ad, int code, string message) { }
    public void OnAdViewRenderSucc(ExpressAd ad, float width, float height) { }
    public void OnAdClose(ExpressAd ad) { }
    public void onAdRemoved(ExpressAd ad) { }
}

public sealed class ExpressAdDislikeCallback(Ads ads, int type) : IDislikeInteractionCallback
{
    public Ads ads = ads;
    public int type = type;
    public void OnCancel() { }
    public void OnShow() { }
    public void OnSelected(int index, string reason, bool enforce)
    {
        // Picking a dislike reason removes the banner, whatever the reason or the enforce flag;
        // cancelling the dialog leaves it up.
        if (type == 1) ads.DestroyBanner();
    }
}

public sealed class FullScreenVideoAdListener(Ads ads) : IFullScreenVideoAdListener
{
    public Ads ads = ads;
    public void OnError(int code, string message) { }
    public void OnFullScreenVideoAdLoad(FullScreenVideoAd ad)
    {
        // Both listeners are attached before the ad is stored in the manager, so code that finds
        // it there gets an ad whose callbacks are already wired.
        ad.SetFullScreenVideoAdInteractionListener(new FullScreenAdInteractionListener(ads));
        ad.SetDownloadListener(new AppDownloadListener(ads));
        ads.expressFullScreenVideoAd = ad;
    }
    public void OnExpressFullScreenVideoAdLoad(FullScreenVideoAd ad) { }
    public void OnFullScreenVideoCached() { }
}

public sealed class FullScreenAdInteractionListener(Ads ads) : IFullScreenVideoAdInteractionListener
{
    public Ads ads = ads;
    /// <summary>
    /// The placement is read when the ad appears, not when it loaded. The false marks a full-screen
    /// ad; the reward listener passes true.
    /// </summary>
    public void OnAdShow() => Analytics.AdStart(false, Ads.NetworkName, ads.CurrentIntPlacement.ToString());
    public void OnAdVideoBarClick() { }
    public void OnAdClose()
    {
        // The closed ad is dropped before the next one is requested, so the field does not offer a
        // used ad while the request is running.
        ads.expressFullScreenVideoAd = null;
        ads.RequestInterstitialAd_CN();
    }
    public void OnVideoComplete() { }
    public void OnVideoError() { }
    public void OnSkippedVideo() { }
}

public sealed class RewardVideoAdListener(Ads ads) : IRewardVideoAdListener
{
    public Ads ads = ads;
    public void OnError(int code, string message) { }
    public void OnRewardVideoAdLoad(RewardVideoAd ad)
    {
        ad.SetRewardAdInteractionListener(new RewardAdInteractionListener(ads));
        ad.SetDownloadListener(new AppDownloadListener(ads));
        // A non-null field means a loaded reward ad with its listeners attached; it goes back to
        // null when that ad closes.
        ads.expressRewardAd = ad;
    }
    public void OnExpressRewardVideoAdLoad(RewardVideoAd ad) { }
    public void OnRewardVideoCached() { }
}

public sealed class RewardAdInteractionListener(Ads ads) : IRewardAdInteractionListener
{
    public Ads ads = ads;
    public void OnAdShow() => Analytics.AdStart(true, Ads.NetworkName, ads.CurrentRwdPlacement.ToString());
    public void OnAdVideoBarClick() { }
    public void OnAdClose()
    {
        ads.expressRewardAd = null;
        ads.RequestRewardAd_CN();
        // Raised last, after the old ad is cleared and the next request is made, so handlers of
        // the closed event run with both already done.
        ads.RaiseRewardedAd1Closed();
    }
    public void OnVideoComplete() { }
    public void OnVideoError() { }
    public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName) => ads.RaiseUserEarnedReward();
}

/// <summary>
/// Attached to each loaded full-screen and reward ad. The callbacks are empty, so download progress
/// changes nothing in the game.
/// </summary>
public sealed class AppDownloadListener(Ads ads) : IAppDownloadListener
{
    public Ads ads = ads;
    public void OnIdle() { }
    public void OnDownloadActive(long totalBytes, long currBytes, string fileName, string appName) { }
    public void OnDownloadPaused(long totalBytes, long currBytes, string fileName, string appName) { }
    public void OnDownloadFailed(long totalBytes, long currBytes, string fileName, string appName) { }
    public void OnDownloadFinished(long totalBytes, string fileName, string appName) { }
    public void OnInstalled(string fileName, string appName) { }
}
