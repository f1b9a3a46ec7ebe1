// The home controller: panels, the start sequence, the home screen's buttons, menu tabs, the back key,
// the timed-reward button and the short message overlay. The shop and the map tab live in their own files.
using System.Collections;
using Moravane.Platform;

namespace Moravane.Game;

public sealed partial class ZR_HomeUI : Behaviour
{
    // ---- services and reward screens ----
    public MyIconAD? myIconAD;
    public MyVideoAD? myVideoAD;
    public MyOfflineRewards? myOffLineRewards;
    public MyDailyRewards? myDailyRewards;
    public MyAddRewards? myAddRewards;
    /// <summary>The run's timed rewards (the hub's), handed over when the menu is built.</summary>
    public MyTimeRewards? myTimeRewards;
    MyTimeRewards? TimedRewards => myTimeRewards is { IsDestroyed: false } t ? t : VELDON.Instance?.myTimeRewards;

    // ---- panels ----
    public GameObject? homeUI, settingUI, menuUI, mapUI, shopUI, recordUI, loadingObj, tipsUI;

    // ---- home screen ----
    public Button? homePlayBtn, shareBtn, rateBtn, settingBtn, dailyRewardBtn, timeRewardBtn, updateBtn;
    public Text? timeRewardedTimeCountText;
    /// <summary>The timed-reward button's attention animation.</summary>
    public TweenAnimation? timeRewardBtnAni;

    // ---- menu ----
    public Button? menuRecordBtn, menuMapBtn, menuShopBtn, menuPlayBtn, menuBackBtn;
    public Image? mapBtnImage, shopBtnImage, recordBtnImage, moreBtnImage;
    public Color btnClickColor = Color.FromHex(0xffb02e);

    // ---- messages and counters ----
    public Text? tipsText;
    public Color failColor = Color.FromHex(0xff5a4a);
    public Color tipsColor = Color.white;
    public Text? moneyCountText, diamondCountText;

    // ---- clips ----
    public AudioClip? buttonSound, warningSound;

    /// <summary>The timed-reward button's attention animation is paused.</summary>
    public bool aniPaused = true;

    bool subscribed;
    Ads? subscribedAds;
    MyDailyRewards? subscribedDaily;
    Coroutine? tipsRoutine;

    static Ads? AdsService => GameSession.Current.Services.Ads;
    static MyAds? RemoteSwitches => GameSession.Current.Services.MyAds;

    // ---------------------------------------------------------------- creation

    protected override void Awake()
    {
        buttonSound ??= GameClips.Get("click");
        warningSound ??= GameClips.Get("warning");
        AwakeShopClips();
        AwakeMapClips();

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
        MarkMapLocks();
        ShowLoadedSettings();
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
        Wire(updateBtn, OnClickUpdateBtn);
        Wire(timeRewardBtn, OnClickTimeRewardBtn);
        Wire(dailyRewardBtn, OnClickDailyBtn);
        Wire(menuBackBtn, OnClickMenuUIBackBtn);
        Wire(menuMapBtn, OnClickMenuUIMapBtn);
        Wire(menuShopBtn, OnClickMenuUIShopBtn);
        Wire(menuRecordBtn, OnClickMenuUIRecordBtn);
        Wire(menuPlayBtn, OnClickMenuUIPlayBtn);
        AttachMapButtons();
        AttachShopButtons();
        WireSettingsAndRecords();
    }

    static void Wire(Button? b, Action handler) => b?.onClick.AddListener(handler);

    protected override void Start()
    {
        RefreshCounters();
        ShowWeaponState(ownedOnly: false);
        StartCoroutine(TimeRewardBtnSequence());
        Invoke(nameof(CheckUpdate), 2f);
        Invoke(nameof(HideLoadingAndCheckConsent), 1f);
    }

    void CheckUpdate()
    {
        if (updateBtn == null) return;
        string version = RemoteSwitches?.version ?? "";
        updateBtn.gameObject.SetActive(!string.IsNullOrEmpty(version) && Device.AppVersion != version);
    }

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
        KeepCountersCurrent();
        if (!Input.BackKeyDown) return;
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

    // ---------------------------------------------------------------- home screen buttons

    public void OnClickHomeUIPlayBtn()
    {
        var ads = AdsService;
        if (ads != null && !ads.hasRequestBanner) ads.RequestBannerAd();
        RefreshCounters();
        ShowWeaponState(ownedOnly: true);
        homeUI?.SetActive(false);
        menuUI?.SetActive(true);
        OnClickMenuUIMapBtn();
    }

    public void OnClickUpdateBtn()
    {
        PlaySound(buttonSound);
        UrlOpener.Open(ConstData.storeURL);
        Analytics.CustomEvent("update");
    }

    public void OnClickDailyBtn()
    {
        PlaySound(buttonSound);
        var daily = myDailyRewards;
        if (daily != null) daily.StartCoroutine(daily.TryShowDailyUI());
    }

    public void OnClickTimeRewardBtn()
    {
        PlaySound(buttonSound);
        timeRewardBtnAni?.DOPause();
        aniPaused = true;
        TimedRewards?.ShowTimeRewardedUI();
    }

    /// <summary>Bound by name on decorative presses: the click only.</summary>
    public void OnPlayBtnSound() => PlaySound(buttonSound);
    public void OnClickCopyIDBtn() => PlaySound(buttonSound);

    // ---------------------------------------------------------------- menu

    void ShowTab(GameObject? tab, Image? tabImage)
    {
        foreach (var t in new[] { mapUI, shopUI, recordUI }) if (t != null && t != tab) t.SetActive(false);
        tab?.SetActive(true);
        foreach (var img in new[] { mapBtnImage, shopBtnImage, recordBtnImage, moreBtnImage })
            if (img != null) img.color = img == tabImage ? btnClickColor : Color.white;
    }

    public void OnClickMenuUIRecordBtn()
    {
        PlaySound(buttonSound);
        ShowTab(recordUI, recordBtnImage);
        RefreshRecords();
    }

    public void OnClickMenuUIBackBtn()
    {
        PlaySound(buttonSound);
        TryShowRwdIntInHome();
        menuUI?.SetActive(false);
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

    // ---------------------------------------------------------------- timed-reward button

    IEnumerator TimeRewardBtnSequence()
    {
        var timed = TimedRewards;
        if (timed == null) yield break;
        if (timed.currentTimeRewardedNum > 4)
        {
            timeRewardBtn?.gameObject.SetActive(false);
            yield break;
        }
        while (timed != null && !timed.IsDestroyed && timed.timeCounterSeconds >= 0)
        {
            // A ready reward keeps the button pulsing until it is pressed; a running countdown keeps it still.
            if (!aniPaused && timed.timeCounterSeconds > 0)
            {
                timeRewardBtnAni?.DOPause();
                aniPaused = true;
            }
            yield return new WaitForSeconds(1f);
            var label = timed.currentTimeRewardedNum switch
            {
                1 => timed.time1Text, 2 => timed.time2Text, 3 => timed.time3Text, 4 => timed.time4Text, _ => null,
            };
            if (label != null && timeRewardedTimeCountText != null) timeRewardedTimeCountText.text = label.text;
            if (timed.timeCounterSeconds == 0 && aniPaused)
            {
                timeRewardBtnAni?.DOPlay();
                aniPaused = false;
            }
        }
    }

    // ---------------------------------------------------------------- messages

    /// <summary>Shows the message overlay for 2 s (its text is set by the caller).</summary>
    public void ShowTips() => RunTips(2f);

    public void ShowVideoNotReadyTips()
    {
        PlaySound(warningSound);
        if (tipsText != null) { tipsText.text = "Video is Not Ready !"; tipsText.color = failColor; }
        RunTips(1f);
    }

    void RunTips(float seconds)
    {
        if (tipsRoutine != null) StopCoroutine(tipsRoutine); // a new message gets its whole time
        tipsRoutine = StartCoroutine(TipsRoutine(seconds));
    }

    IEnumerator TipsRoutine(float seconds)
    {
        tipsUI?.SetActive(true);
        if (tipsUI != null) { tipsUI.transform.localScale = new System.Numerics.Vector3(0.6f); tipsUI.transform.DOScale(1f, 0.18f).SetEase(Ease.OutBack); }
        yield return new WaitForSeconds(seconds);
        tipsUI?.SetActive(false);
        tipsRoutine = null;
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
                PayVideoUnlock(placement);
                break;
        }
    }

    // ---------------------------------------------------------------- helpers

    internal static void PlaySound(AudioClip? clip, float volume = -1f)
    {
        var sm = SoundManager.Instance;
        if (sm == null || sm.IsDestroyed) return;
        sm.Play2DSound(clip, volume < 0 ? SoundManager.soundVolume : volume, 0f);
    }

    /// <summary>Scales a widget up to 1.3 and back in 0.4 s.</summary>
    internal static void Pulse(Component? c, Action? done = null)
    {
        if (c == null) return;
        var tr = c.transform;
        tr.DOKill();
        tr.DOScale(1.3f, 0.2f).OnComplete(() => tr.DOScale(1f, 0.2f).OnComplete(done));
    }
}
