// The home controller: it holds the menu's screens, runs the start sequence and moves the player between the
// panels (the home screen, the menu with its tabs, the settings), answers the back key and pays the home menu's
// rewarded videos. The screens are classes of their own; the shop tab lives in this class's shop file.

namespace Moravane.Game.Home;

public sealed partial class ZR_HomeUI : Behaviour, IHomeNavigation, IHomeWallet
{
    // ---- the screens, made with the controller ----
    /// <summary>The click and warning sounds and the message overlay every screen uses.</summary>
    public readonly HomeFeedback Feedback;
    public readonly HomeScreen HomeScreen;
    public readonly MapScreen Maps;
    public readonly RecordsScreen Records;
    public readonly SettingsScreen Settings;

    public ZR_HomeUI()
    {
        Feedback = new HomeFeedback(this);
        HomeScreen = new HomeScreen(Feedback, this);
        Maps = new MapScreen(Feedback, this);
        Records = new RecordsScreen(Feedback);
        Settings = new SettingsScreen(Feedback, this, () => Maps.selectedColor);
    }

    // ---- services and reward screens ----
    public MyIconAD? myIconAD;
    public MyVideoAD? myVideoAD;
    public MyOfflineRewards? myOffLineRewards;
    public MyDailyRewards? myDailyRewards;
    public MyAddRewards? myAddRewards;
    /// <summary>The run's timed rewards (the hub's), handed over when the menu is built.</summary>
    public MyTimeRewards? myTimeRewards;

    // ---- panels the controller itself shows and hides ----
    public GameObject? menuUI, shopUI, loadingObj;

    // ---- menu ----
    public Button? menuRecordBtn, menuMapBtn, menuShopBtn, menuPlayBtn, menuBackBtn;
    public Image? mapBtnImage, shopBtnImage, recordBtnImage, moreBtnImage;
    public Color btnClickColor = Color.FromHex(0xffb02e);

    // ---- counters ----
    public Text? moneyCountText, diamondCountText;

    bool subscribed;
    Ads? subscribedAds;
    MyDailyRewards? subscribedDaily;

    Ads? AdsService => Feedback.Ads;
    MyAds? RemoteSwitches => Feedback.RemoteSwitches;

    // ---------------------------------------------------------------- creation

    protected override void Awake()
    {
        Feedback.LoadClips();
        AwakeShopClips();
        Maps.LoadClips();

        KitPause.Paused = false;
        Time.timeScale = 1f;
        ZR_Data.CurrentSelectedMap = ZR_Data.MyMap.Home;

        if (RemoteSwitches?.isFirstLogin ?? false)
        {
            loadingObj?.SetActive(true);
            homeUI?.SetActive(false);
        }
        else if (ZR_Data.showRandomShopView)
        {
            homeUI?.SetActive(false);
            settingUI?.SetActive(false);
            menuUI?.SetActive(true);
            OnClickMenuUIShopBtn();
            if (ZR_Data.CurrentSelectedMap == ZR_Data.MyMap.Home) ZR_Data.CurrentSelectedMap = ZR_Data.MyMap.IceWall;
        }
        else
        {
            homeUI?.SetActive(true);
            settingUI?.SetActive(false);
            menuUI?.SetActive(false);
            ShowMyAds();
        }

        ProfileLoad.LoadAtHomeStart();
        Maps.MarkMapLocks();
        Settings.ShowLoadedSettings();
        AttachButtons();
    }

    protected override void OnEnable()
    {
        if (subscribed) return; // once for the controller's life: a second subscription would pay twice
        subscribed = true;
        subscribedAds = AdsService;
        if (subscribedAds != null) subscribedAds.OnUserEarnedRewardEvent += OnSuccessRewarded;
        subscribedDaily = myDailyRewards;
        if (subscribedDaily != null) subscribedDaily.OnClaimDailyRewards += OnClaimDailyRewards;
    }

    protected override void OnDestroy()
    {
        if (subscribedAds != null) subscribedAds.OnUserEarnedRewardEvent -= OnSuccessRewarded;
        if (subscribedDaily != null) subscribedDaily.OnClaimDailyRewards -= OnClaimDailyRewards;
        subscribedAds = null; subscribedDaily = null;
    }

    void AttachButtons()
    {
        Wire(homePlayBtn, OnClickHomeUIPlayBtn);
        HomeScreen.AttachButtons();
        Wire(menuBackBtn, OnClickMenuUIBackBtn);
        Wire(menuMapBtn, OnClickMenuUIMapBtn);
        Wire(menuShopBtn, OnClickMenuUIShopBtn);
        Wire(menuRecordBtn, OnClickMenuUIRecordBtn);
        Wire(menuPlayBtn, Maps.OnClickMenuUIPlayBtn);
        Maps.AttachButtons();
        AttachShopButtons();
        Settings.AttachButtons(HomeScreen.settingBtn);
        Records.AttachButtons(HomeScreen.rateBtn, HomeScreen.shareBtn);
    }

    static void Wire(Button? b, Action handler) => HomeWiring.Wire(b, handler);

    protected override void Start()
    {
        ShowWeaponState(ownedOnly: false);
        StartCoroutine(HomeScreen.TimeRewardBtnSequence());
        Invoke(nameof(CheckUpdate), 2f);
        Invoke(nameof(HideLoadingAndCheckConsent), 1f);
    }

    void CheckUpdate() => HomeScreen.CheckUpdate();

    void HideLoadingAndCheckConsent()
    {
        loadingObj?.SetActive(false);
        var ads = AdsService;
        if (ads != null) ads.CheckShowIDFA();
        else StartGame(); // no ad manager (a bare scene): nothing to ask
    }

    /// <summary>The start sequence, run once consent is settled.</summary>
    public void StartGame()
    {
        var daily = myDailyRewards;
        if (daily != null && daily.OfflineHours > 0)
        {
            myOffLineRewards?.ShowOfflineRewardsUI();
            return;
        }
        if (daily != null && daily.HasNewRewardsCanClaim()) daily.StartCoroutine(daily.TryShowDailyUI());
        // back from a level the menu is open: the home screen stays hidden under it
        if (menuUI == null || !menuUI.activeSelf) homeUI?.SetActive(true);
        var ads = AdsService;
        if (ads == null) return;
        ads.RequestRewardAd2();
        ads.RequestBannerAd();
        ads.TryRequestInterstitialAd();
    }

    // ---------------------------------------------------------------- per frame

    protected override void Update()
    {
        if (!Input.BackKeyDown) return;
        if (Settings.desktopPanel is { IsOpen: true } desktop) { desktop.OnBackKey(); return; }
        PlaySound(buttonSound);
        if (menuUI != null && menuUI.activeSelf)
        {
            menuUI.SetActive(false);
            homeUI?.SetActive(true);
            settingUI?.SetActive(false);
        }
        else if (settingUI != null && settingUI.activeSelf)
        {
            settingUI.SetActive(false);
            homeUI?.SetActive(true);
        }
    }

    // ---------------------------------------------------------------- between the panels

    public void OnClickHomeUIPlayBtn()
    {
        var ads = AdsService;
        if (ads != null && !ads.hasRequestBanner) ads.RequestBannerAd();
        ShowWeaponState(ownedOnly: true);
        homeUI?.SetActive(false);
        menuUI?.SetActive(true);
        OnClickMenuUIMapBtn();
    }

    void ShowTab(GameObject? tab, Image? tabImage)
    {
        foreach (var t in new[] { mapUI, shopUI, recordUI }) if (t != null && t != tab) t.SetActive(false);
        tab?.SetActive(true);
        foreach (var img in new[] { mapBtnImage, shopBtnImage, recordBtnImage, moreBtnImage })
            if (img != null) img.color = img == tabImage ? btnClickColor : Color.white;
    }

    public void OnClickMenuUIMapBtn()
    {
        ShowTab(mapUI, mapBtnImage);
        Maps.Open();
    }

    public void OnClickMenuUIRecordBtn()
    {
        PlaySound(buttonSound);
        ShowTab(recordUI, recordBtnImage);
        Records.Refresh();
    }

    public void OnClickMenuUIBackBtn()
    {
        PlaySound(buttonSound);
        TryShowRwdIntInHome();
        menuUI?.SetActive(false);
        ReturnToHomeScreen();
    }

    public void ReturnToHomeScreen()
    {
        homeUI?.SetActive(true);
        ShowMyAds();
        myIconAD?.ShowMyIconAD();
    }

    /// <summary>The unasked offer when the player comes back to the home screen or opens the settings.</summary>
    public void TryShowRwdIntInHome()
    {
        var ads = AdsService;
        if (ads == null) return;
        ads.CurrentRwdPlacement = Ads.AdPlacement.RwdIntHomeAddCoins;
        ads.CurrentIntPlacement = Ads.AdPlacement.IntHome;
        if (Rng.value < 0.3f && (RemoteSwitches?.showRwdIntInHome ?? false) && ads.HasRewardAd() && myAddRewards != null)
        {
            myAddRewards.ShowAddRewardsUI(MyAddRewards.RewardsType.AddCoinRewards);
            return;
        }
        if (Rng.value < 0.3f && ads.HasInterstitialAd()) ads.ShowInterstitialAd();
    }

    /// <summary>The cross-promotion video, except in the run's first visit.</summary>
    public void ShowMyAds()
    {
        if (RemoteSwitches?.isFirstLogin ?? true) return;
        myVideoAD?.ShowMyVideoAD();
    }

    // ---------------------------------------------------------------- rewarded videos

    /// <summary>Pays the home menu's rewarded videos by the ad manager's current placement.</summary>
    public void OnSuccessRewarded()
    {
        var ads = AdsService;
        if (ads == null) return;
        var placement = ads.CurrentRwdPlacement;
        switch (placement)
        {
            case Ads.AdPlacement.RwdHomeAddCoin:
            case Ads.AdPlacement.RwdIntHomeAddCoins:
                PayVideoCoins(placement);
                break;
            case Ads.AdPlacement.RwdHomeAddDiamond:
            case Ads.AdPlacement.RwdIntHomeAddDiamond:
                PayVideoDiamonds(placement);
                break;
            case Ads.AdPlacement.RwdUnlockDustWall:
            case Ads.AdPlacement.RwdUnlockIceWall2:
                Maps.PayVideoUnlock(placement);
                break;
        }
    }

    // ---------------------------------------------------------------- what the screens ask of the controller

    public MyDailyRewards? DailyRewards => myDailyRewards;
    public MyTimeRewards? TimedRewards => myTimeRewards is { IsDestroyed: false } t ? t : VELDON.Instance?.myTimeRewards;
    MyAddRewards? IHomeWallet.CurrencyOffer => myAddRewards;
    AudioClip? IHomeWallet.PaySound => getCoinSound;
    void IHomeWallet.PulseCounter(bool diamonds) => Pulse(diamonds ? diamondCountText : moneyCountText);

    // ---------------------------------------------------------------- helpers

    internal static void PlaySound(AudioClip? clip, float volume = -1f) => HomeFeedback.PlaySound(clip, volume);

    /// <summary>Scales a widget up to 1.3 and back in 0.4 s.</summary>
    internal static void Pulse(Component? c, Action? done = null) => HomeFeedback.Pulse(c, done);
}
