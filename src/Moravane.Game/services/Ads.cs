// The ad manager: banner, interstitial (full-screen video) and rewarded video, placements, consent panels.
using System.Collections.Frozen;

namespace Moravane.Game.Services;

/// <summary>
/// Loads, holds and shows the banner, the full-screen video and the rewarded video, and leads the
/// player through the consent panels into the game. Awake registers this object and wires the
/// panels; Start sets up the network, whose success callback asks for the first rewarded video and
/// sets hasInitAds, which some requests wait for. Each load passes this object to a listener, a
/// loaded ad is held in its field until used, and showing a video empties that field. Two events
/// tell other code that a reward was earned or a rewarded ad closed.
/// </summary>
public class Ads : Behaviour
{
    /// <summary>
    /// The reward report sends the member's name as text, so renaming a member changes what
    /// analytics receives.
    /// </summary>
    public enum AdPlacement
    {
        Null = 0, IntHome = 1, IntGamePause = 2, IntGameOver = 3, BnrHome = 4, BnrGamePause = 5, BnrGameOver = 6,
        RwdUnlockDustWall = 7, RwdUnlockIceWall2 = 8, RwdOffline3XReward = 9, RwdHomeAddCoin = 10, RwdIntHomeAddCoins = 11,
        RwdIntGameAddCoin = 12, RwdHomeAddDiamond = 13, RwdIntHomeAddDiamond = 14, RwdGameDoubleReward = 15,
        RwdIntGameDoubleReward = 16, RwdGameContinue = 17, RwdIntGameContinue = 18, RwdGameAddBullet = 19,
        RwdIntGameAddBullet = 20, RwdGameAddHealth = 21, RwdIntGameAddHealth = 22,
    }

    /// <summary>The network name reported with every ad event.</summary>
    public const string NetworkName = "Pangle";

    public AdPlacement CurrentBannerPlacement = AdPlacement.IntHome;
    public AdPlacement CurrentIntPlacement = AdPlacement.Null;
    public AdPlacement CurrentRwdPlacement = AdPlacement.Null;
    /// <summary>Seconds after start before any interstitial may show (replaced by the remote "adsRate").</summary>
    public float adsRate = 30f;
    /// <summary>
    /// Awake sets this as the starting point for the adsRate wait; showing an ad does not move it.
    /// </summary>
    public DateTime date1;
    public bool hasInitAds, hasRequestBanner, hasRequestInterstitial, hasGetReward, bannerIsShowing;
    public int showIDFA;

    public GameObject? IDFAPanel;
    public Button? AllowIDFABtn;
    public GameObject? GDPRPanel;
    public Button? AllowGDPRBtn, NotNowGDPRBtn;

    public event Action? OnUserEarnedRewardEvent;
    public event Action? OnRewardedAd1ClosedEvent;

    AdNative? adNative;
    object? activity;
    internal ExpressAd? mExpressBannerAd;
    internal FullScreenVideoAd? expressFullScreenVideoAd;
    internal RewardVideoAd? expressRewardAd;
    bool ownHandlerAdded;

    /// <summary>
    /// The order matters. The service entry is set before the panels are built and the remote
    /// configuration is fetched, so both can find this object. The buttons are wired after the
    /// build because a button that is still null would be passed over without any error.
    /// </summary>
    protected override void Awake()
    {
        Device.TargetFrameRate = 60;
        Device.KeepScreenOn = true;
        date1 = Device.Now;
        var services = this.Services();
        services.Ads = this;
        if (IDFAPanel == null || GDPRPanel == null) ConsentPanels.Build(this);
        AllowGDPRBtn?.onClick.AddListener(OnCloseGDPRUI);
        NotNowGDPRBtn?.onClick.AddListener(OnCloseGDPRUI);
        AllowIDFABtn?.onClick.AddListener(OnCloseIDFAUI);
        var myAds = services.MyAds ?? GetComponent<MyAds>();
        myAds?.FetchRemoteConfig();
    }

    /// <summary>
    /// The component can be enabled many times, but its own reward handler must be added once. A
    /// second copy would report each completed ad to analytics twice.
    /// </summary>
    protected override void OnEnable()
    {
        if (ownHandlerAdded) return;
        ownHandlerAdded = true;
        OnUserEarnedRewardEvent += OnUserEarnedReward;
    }

    protected override void Start()
    {
        Analytics.DesignInitialize();
        AdNetwork.Init(AdNetworkSettings.From(NetworkSetting), callbackmethod);
    }

    /// <summary>The settings file names the simulated network's values in its own words; those stand in when the network's key is not set.</summary>
    static readonly FrozenDictionary<string, string> SettingsFileNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ads.fillRate"] = "adFillRate", ["ads.latency"] = "adLatencySeconds", ["ads.videoLength"] = "adVideoSeconds",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    string NetworkSetting(string key, string defaultValue)
    {
        var services = this.Services();
        // For a mapped key the lookups are nested: "ads.fillRate" is tried first, then
        // "adFillRate", then the default. Other keys go straight from their own setting to the
        // default.
        return SettingsFileNames.TryGetValue(key, out var fileName) ? services.Setting(key, services.Setting(fileName, defaultValue)) : services.Setting(key, defaultValue);
    }

    void callbackmethod(bool success, string message)
    {
        // After a failed start hasInitAds stays false, so TryRequestInterstitialAd and
        // RequestRewardAd2 do nothing. The plain load methods do not look at the flag.
        if (!success) return;
        LoadExpressRewardAd();
        hasInitAds = true;
    }

    void OnUserEarnedReward()
    {
        // ShowExpressRewardAd clears this flag before each video, so true means the latest one
        // paid out.
        hasGetReward = true;
        Analytics.AdComplete(true, NetworkName, CurrentRwdPlacement.ToString());
    }

    internal void RaiseUserEarnedReward() => Raise(OnUserEarnedRewardEvent);
    internal void RaiseRewardedAd1Closed() => Raise(OnRewardedAd1ClosedEvent);

    static void Raise(Action? ev)
    {
        if (ev == null) return;
        // Handlers are called one by one, in the order they subscribed, so one that throws is
        // logged and the rest still run. A plain invoke would stop at the first exception.
        // Handlers added or removed meanwhile do not change this round.
        foreach (var d in ev.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Debug.LogError($"Ad event handler failed: {e}"); }
        }
    }

    AdNative GetAdNative()
    {
        // The permission request is made on each call, while the ad client is created once and
        // then reused.
        AdNetwork.RequestPermissionIfNecessary();
        return adNative ??= AdNetwork.CreateAdNative();
    }

    object GetActivity() => activity ??= new object();

    // ---- banner ----
    public void ShowBanner() => LoadExpressBannerAd();
    public void ShowBanner_CN() => LoadExpressBannerAd();
    public void RequestBannerAd() => LoadExpressBannerAd();
    public void RequestBanner_CN() => LoadExpressBannerAd();
    public void HideBanner() => DestroyBanner();
    public void HideBanner_CN() => DestroyBanner();

    /// <summary>
    /// The old banner goes before the new one is requested, so no banner is held until the load
    /// succeeds. The Show and Request names above lead here too: showing a banner always starts
    /// with a fresh load.
    /// </summary>
    public void LoadExpressBannerAd()
    {
        DestroyBanner();
        var slot = new AdSlot.Builder().SetCodeId(this.Services().Setting("csjExpressBannerID", "")).SetExpressViewAcceptedSize(600, 70)
            .SetImageAcceptedSize(1080, 1920).SetSupportDeepLink(true).SetAdCount(1).SetOrientation(AdOrientation.Horizontal).Build();
        GetAdNative().LoadExpressBannerAd(slot, new ExpressAdListener(this, 1));
        hasRequestBanner = true;
    }

    /// <summary>Holds a freshly loaded banner; one still held from an earlier request is removed first.</summary>
    internal void HoldBanner(ExpressAd ad)
    {
        // Two requests can overlap, and the later result then replaces the earlier one. The second
        // test lets the same ad be handed in again without being destroyed.
        if (mExpressBannerAd != null && mExpressBannerAd != ad) DestroyBanner();
        mExpressBannerAd = ad;
    }

    /// <summary>
    /// Displays the banner that is already held and does nothing without one. The listeners are
    /// created and the download listener attached before the network is told to show it, so they
    /// are in place from the first event.
    /// </summary>
    public void ShowExpressBannerAd()
    {
        if (mExpressBannerAd == null) return;
        mExpressBannerAd.SetSlideIntervalTime(30000);
        var interaction = new ExpressAdInteractionListener(this, 1);
        var dislike = new ExpressAdDislikeCallback(this, 1);
        mExpressBannerAd.SetDownloadListener(new AppDownloadListener(this));
        AdNetwork.ShowExpressBannerAd(GetActivity(), mExpressBannerAd, interaction, dislike);
        bannerIsShowing = true;
    }

    /// <summary>
    /// Can be called repeatedly: without a held banner it returns at once. Clearing the field along
    /// with the flag keeps bannerIsShowing from staying true for a destroyed ad.
    /// </summary>
    internal void DestroyBanner()
    {
        if (mExpressBannerAd == null) return;
        AdNetwork.DestroyExpressAd(mExpressBannerAd);
        mExpressBannerAd = null;
        bannerIsShowing = false;
    }

    // ---- interstitial ----
    public void TryRequestInterstitialAd()
    {
        // Lets one request through, and only after the network has started. This class does not
        // clear the flag again, so later calls return here; RequestInterstitialAd_CN skips both
        // checks.
        if (hasRequestInterstitial || !hasInitAds) return;
        LoadExpressFullScreenVideoAd();
        hasRequestInterstitial = true;
    }
    public void TryRequestInterstitialAd_CN() => TryRequestInterstitialAd();

    public void RequestInterstitialAd_CN()
    {
        LoadExpressFullScreenVideoAd();
        hasRequestInterstitial = true;
    }

    public void LoadExpressFullScreenVideoAd()
    {
        var slot = new AdSlot.Builder().SetCodeId(this.Services().Setting("csjInterstitialID", "")).SetImageAcceptedSize(1080, 1920)
            .SetSupportDeepLink(true).SetOrientation(AdOrientation.Horizontal).Build();
        GetAdNative().LoadExpressFullScreenVideoAd(slot, new FullScreenVideoAdListener(this));
    }

    /// <summary>
    /// Time is counted from Awake, not from the last ad. With adsRate at 30, the answer is false at
    /// 29.9 seconds and true from 30 on.
    /// </summary>
    public bool ShouldShowInterstitialAd() => (Device.Now - date1).TotalSeconds >= (double)adsRate;
    /// <summary>
    /// Needs both the elapsed wait and a loaded ad. The show methods check only for the ad, so
    /// callers that must respect the wait should ask here first.
    /// </summary>
    public bool HasInterstitialAd() => ShouldShowInterstitialAd() && expressFullScreenVideoAd != null;
    public bool HasInterstitialAd_CN() => HasInterstitialAd();

    public void ShowInterstitialAd() => ShowExpressFullScreenVideoAd();
    public void ShowInterstitialAd_CN() => ShowExpressFullScreenVideoAd();
    public void ShowExpressFullScreenVideoAd()
    {
        var ad = expressFullScreenVideoAd;
        if (ad == null) return;
        // The field is emptied before the video starts, so the same ad cannot be shown twice, and
        // an ad stored during playback is not wiped afterwards.
        expressFullScreenVideoAd = null;
        ad.ShowFullScreenVideoAd();
    }

    // ---- rewarded ----
    public bool HasRewardAd() => expressRewardAd != null;
    public bool HasRewardAd_CN() => HasRewardAd();
    public bool HasReward1() => HasRewardAd();
    public bool HasRewardedInterstitialAd() => HasRewardAd();

    public void ShowRewardAd() => ShowExpressRewardAd();
    public void ShowRewardAd_CN() => ShowExpressRewardAd();
    public void ShowReward1() => ShowExpressRewardAd();
    public void ShowRewardedInterstitialAd() => ShowExpressRewardAd();
    public void ShowExpressRewardAd()
    {
        var ad = expressRewardAd;
        if (ad == null) return;
        // Emptying the field also reopens LoadExpressRewardAd, which returns early while an ad is
        // held.
        expressRewardAd = null;
        hasGetReward = false; // so a close without payment can be told apart
        ad.ShowRewardVideoAd();
    }

    public void RequestRewardAd1() => LoadExpressRewardAd();
    public void RequestRewardAd_CN() => LoadExpressRewardAd();
    /// <summary>
    /// Asks for a rewarded video unless one is loaded (home start, offline reward close): a request that found no fill
    /// is otherwise never made again, and every video offer of the run would stay "not ready".
    /// </summary>
    public void RequestRewardAd2() { if (hasInitAds) LoadExpressRewardAd(); }

    public void LoadExpressRewardAd()
    {
        // A rewarded ad that is still unused is kept, so repeated requests cost nothing while one
        // is waiting.
        if (expressRewardAd != null) return;
        var slot = new AdSlot.Builder().SetCodeId(this.Services().Setting("csjReward1ID", "")).SetImageAcceptedSize(1080, 1920).SetSupportDeepLink(true)
            .SetRewardName("金币").SetRewardAmount(3).SetUserID("user123").SetMediaExtra("media_extra")
            .SetOrientation(AdOrientation.Horizontal).Build();
        GetAdNative().LoadExpressRewardAd(slot, new RewardVideoAdListener(this));
    }

    /// <summary>
    /// Raises the earned event directly, so subscribers run just as they do for a reward raised by
    /// a listener.
    /// </summary>
    public void OnRwdSuccess() => RaiseUserEarnedReward();

    // ---- consent ----
    public void CheckShowIDFA()
    {
        // A stored value other than 0 means the first panel was closed before, and the game starts
        // without either panel. With 0 the path goes through OnCloseIDFAUI and OnCloseGDPRUI to
        // StartGame.
        showIDFA = this.Services().Profile.GetInt("showIDFA", 0);
        if (showIDFA != 0) { StartGame(); return; }
        IDFAPanel?.SetActive(true);
    }

    public void OnCloseIDFAUI()
    {
        IDFAPanel?.SetActive(false);
        showIDFA = 1;
        // Saved to the profile as well as the field, so the next check finds it and goes straight
        // to StartGame.
        this.Services().Profile.SetInt("showIDFA", 1);
        GDPRPanel?.SetActive(true);
    }

    /// <summary>
    /// Both buttons of the second panel end here, and this is where the panel path joins the direct
    /// one.
    /// </summary>
    public void OnCloseGDPRUI()
    {
        GDPRPanel?.SetActive(false);
        StartGame();
    }

    /// <summary>Hands over to the home controller on the "UGUI" object, if there is one.</summary>
    public void StartGame() => GameObject.Find("UGUI")?.GetComponent<ZR_HomeUI>()?.StartGame();

    // ---- game services: entry points kept, nothing behind them ----
    public void OnShowMedia() { }
    public void TryLogin() { }
    public void ReportScores() { }
    public void ShowCJUI() { }
    public void ShowKillRank() { }
    public void ShowHeadshotRank() { }
    public void ShowDieRank() { }
    public void ShowBulletRank() { }
    public void ShowMoneyRank() { }
    public void ShowDustWallRank() { }
    public void ShowIceWallRank() { }
    public void ShowDockRank() { }
    public void ShowIceFactoryRank() { }
    public void ShowWarehouseRank() { }
    public void ShowFlipBoxRank() { }
    public void ShowBall2048Rank() { }
    public void ShowSnowMountainRank() { }
    public void ShowCastleWallRank() { }
}
