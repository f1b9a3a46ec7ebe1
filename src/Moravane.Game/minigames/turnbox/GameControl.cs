// The rolling-box scene controller: level flow, the pass and rate screens, corner buttons, skip timer, settings.
using System.Collections;

namespace Moravane.Game.MiniGames.TurnBox;

/// <summary>
/// Runs the rolling-box scene from loading a level to the screens shown after a pass. Start
/// restores the saved settings and calls LoadLevel, which asks the level loader for a line,
/// recolours the box and the ground, opens input and restarts the skip timer. When the box raises
/// Mini.onPassLevel, OnPassLevel raises the saved counters and brings up the rate or the pass
/// screen; the next button then leads back to LoadLevel. Buttons are wired once in Awake, while
/// event handlers are added in OnEnable and taken off in OnDisable.
/// </summary>
public sealed class GameControl : Behaviour
{
    /// <summary>The mini-games' state of the game this object runs in.</summary>
    MiniGameState Mini => this.Session().MiniGames;

    /// <summary>
    /// Goes through the slot in the current session instead of a static field, so two sessions do
    /// not share one controller.
    /// </summary>
    public static GameControl? instance { get => GameSession.Current.MiniGames.turnBoxControl; set => GameSession.Current.MiniGames.turnBoxControl = value; }

    public GameObject? TipsUI, PassLevelUI, RateUI, BlackScreen;
    public Text? LevelCount;
    public Button? HomeUIRateBtn, HomeUIShareBtn, HomeUISkipBtn, SoundBtn, ShakeBtn, HomeBtn, NextLevelBtn, RateBtn, CloseRateBtn;
    /// <summary>
    /// An active lock object means that the setting is off. The click handlers read this state back
    /// to decide the value to store.
    /// </summary>
    public GameObject? SoundLockObj, ShakeLockObj;
    /// <summary>
    /// Whole seconds counted by the skip timer since it was last started; the timer itself sets it
    /// back to 0.
    /// </summary>
    public int playSeconds;
    public string ButtonClip = "click", BombClip = "box_bomb", WinClip = "box_win";
    /// <summary>
    /// May be left null: LoadLevel then takes the loader from Mini.levels.
    /// </summary>
    public SetLevels? levels;

    /// <summary>The level line actually loaded last (random past the end of the text).</summary>
    public int loadedLevel;

    [NonCopied] Coroutine? skipTimer;
    [NonCopied] bool subscribed;
    /// <summary>
    /// The Ads object that holds the reward handler now. It is kept so that the handler comes off
    /// that same object even if MiniGameCalls.Ads has changed since.
    /// </summary>
    [NonCopied] Ads? subscribedAds;

    protected override void Awake()
    {
        Mini.turnBoxControl = this;
        Screen.orientation = ScreenOrientation.Portrait;
        Wire(ShakeBtn, OnClickShakeBtn); Wire(SoundBtn, OnClickSoundBtn); Wire(HomeBtn, OnClickHomeBtn);
        Wire(HomeUIRateBtn, OnClickHomeUIRateBtn); Wire(HomeUIShareBtn, OnClickHomeUIShareBtn); Wire(HomeUISkipBtn, OnClickHomeUISkipBtn);
        Wire(NextLevelBtn, OnClickNextLevelBtn); Wire(RateBtn, OnClickRateBtn); Wire(CloseRateBtn, OnClickCloseRateBtn);
    }

    static void Wire(Button? b, Action a) => b?.onClick.AddListener(a);

    protected override void OnEnable()
    {
        if (subscribed) return;
        Mini.onPassLevel += OnPassLevel;
        subscribed = true;
        SubscribeAds();
    }

    /// <summary>
    /// Called from OnEnable and again from Start, in case Ads was still null the first time. The
    /// identity check makes a repeated call harmless; without it one reward would run the handler
    /// twice.
    /// </summary>
    void SubscribeAds()
    {
        var ads = MiniGameCalls.Ads;
        if (ads == null || ads == subscribedAds) return;
        if (subscribedAds != null) subscribedAds.OnUserEarnedRewardEvent -= OnSuccessRewarded;
        ads.OnUserEarnedRewardEvent += OnSuccessRewarded;
        subscribedAds = ads;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        Mini.onPassLevel -= OnPassLevel;
        if (subscribedAds != null) subscribedAds.OnUserEarnedRewardEvent -= OnSuccessRewarded;
        subscribedAds = null;
        subscribed = false;
    }

    /// <summary>
    /// The slot is cleared only while it still holds this object, so a late destroy does not wipe
    /// out a newer controller.
    /// </summary>
    protected override void OnDestroy() { if (Mini.turnBoxControl == this) Mini.turnBoxControl = null; }

    // Escape is the desktop's back key: home, as the Home button (a playing video keeps it for its own close button).
    protected override void Update()
    {
        if (Input.BackKeyDown && !AdNetwork.VideoShowing) OnClickHomeBtn();
    }

    protected override void Start()
    {
        // The present MyData value is the fallback, so a key with nothing saved leaves the setting
        // as it was.
        MyData.CanHaptic = Prefs.GetInt(ProfileKeys.CanHaptic, MyData.CanHaptic);
        MyData.CanSound = Prefs.GetInt(ProfileKeys.CanSound, MyData.CanSound);
        MyData.PlayTimes = Prefs.GetInt(ProfileKeys.PlayTimes, MyData.PlayTimes);
        ShakeLockObj?.SetActive(MyData.CanHaptic == 0);
        SoundLockObj?.SetActive(MyData.CanSound == 0);
        ShowLevelNumber();
        if (TipsUI != null)
        {
            if (MyData.TurnBoxCurrentLevelCount == 1) { TipsUI.SetActive(true); Destroy(TipsUI, 3f); }
            else TipsUI.SetActive(false);
        }
        LoadLevel();
        SubscribeAds();
        var ads = MiniGameCalls.Ads;
        ads?.RequestBannerAd();
        ads?.TryRequestInterstitialAd();
    }

    void ShowLevelNumber() { if (LevelCount != null) LevelCount.text = "Level " + MyData.TurnBoxCurrentLevelCount; }

    void PlayClip(string clip) { if (MyData.CanSound == 1) MiniGameCalls.Play(clip, MiniGameCalls.SoundVolume); }

    public void LoadLevel()
    {
        FadeBlackScreen();
        levels ??= Mini.levels;
        if (levels == null) { Debug.LogWarning("No level loader in the scene"); return; }
        int all = Mini.TurnBoxAllLevelsCount;
        bool pastEnd = MyData.TurnBoxCurrentLevelCount > all;
        int level = pastEnd ? Rng.Range(10, all - 2) : MyData.TurnBoxCurrentLevelCount;
        // A bad line is skipped: the next one is tried, round the whole text at most once.
        int tries = 0;
        while (!levels.LoadLevel(level))
        {
            // With all = 3, the fourth failure gives up, after the first line has been tried a
            // second time. This return comes before touch is opened and the skip timer started.
            if (++tries > all) { Debug.LogError("No playable level in the level text"); return; }
            level = level + 1 > all ? 1 : level + 1;
            if (!pastEnd) { MyData.TurnBoxCurrentLevelCount = level; ShowLevelNumber(); }
        }
        loadedLevel = level;
        var player = levels.Player ?? Mini.box;
        // The colour is drawn before the ground reset, because the exit marker copies
        // Mini.PlayerColor when the reset event reaches it.
        player?.SetRandomColor();
        levels.ResetGroundColor();
        Mini.CanTouch = true;
        // Two timers running together would both add to playSeconds and bring the skip button too
        // early.
        if (skipTimer != null) StopCoroutine(skipTimer);
        skipTimer = StartCoroutine(ChechIfShouldShowSkipBtn());
    }

    /// <summary>The black screen over a level change: shown at once, faded out over half a second.</summary>
    void FadeBlackScreen()
    {
        if (BlackScreen == null) return;
        var screen = BlackScreen;
        var img = screen.GetComponent<Image>();
        screen.SetActive(true);
        if (img == null) { screen.SetActive(false); return; }
        // A fade left over from a quick level change would go on lowering alpha and hide the
        // screen early, so it is ended first.
        img.DOKill();
        img.alpha = 1;
        img.DOFade(0, 0.5f).SetEase(Ease.InQuad).OnComplete(() =>
        {
            // The scene can be left during the fade, so the object may be gone by now.
            if (screen.IsDestroyed) return;
            screen.SetActive(false);
            img.alpha = 1;
        });
    }

    public IEnumerator ChechIfShouldShowSkipBtn()
    {
        playSeconds = 0;
        // Ends at once if the skip button already shows, which is why OnClickNextLevelBtn hides it
        // before LoadLevel. A missing button does not stop the count.
        while (HomeUISkipBtn == null || !HomeUISkipBtn.gameObject.activeSelf)
        {
            yield return new WaitForSeconds(1f);
            playSeconds++;
            if (playSeconds >= 60) { ShowHomeUISkipBtn(); yield break; }
        }
    }

    public void ShowHomeUISkipBtn()
    {
        HomeUIRateBtn?.gameObject.SetActive(false);
        HomeUIShareBtn?.gameObject.SetActive(false);
        HomeUISkipBtn?.gameObject.SetActive(true);
    }

    void HideCornerButtons()
    {
        HomeUIRateBtn?.gameObject.SetActive(false);
        HomeUIShareBtn?.gameObject.SetActive(false);
        HomeUISkipBtn?.gameObject.SetActive(false);
    }

    public void OnPassLevel()
    {
        GameSession.Current.Profile.TurnBoxCurrentLevelCount.Add(1);
        GameSession.Current.Profile.PlayTimes.Add(1);
        // The rate screen comes up when the play count divides by 3 and the rate key is still 0:
        // at 6 plays, but not at 7. Both of its buttons end in ShowPassLevelUI, so the pass screen
        // follows either way.
        if (Prefs.GetInt(ProfileKeys.hasClickRateBtn_100, 0) != 0 || MyData.PlayTimes % 3 != 0) ShowPassLevelUI();
        else RateUI?.SetActive(true);
    }

    public void ShowPassLevelUI() => StartCoroutine(PassLevelSequence());

    /// <summary>
    /// Counted from the pass, the screen and first bang come at 0.2 s, the second bang at 0.5 s and
    /// the win sound at 1 s.
    /// </summary>
    IEnumerator PassLevelSequence()
    {
        yield return new WaitForSeconds(0.2f);
        PassLevelUI?.SetActive(true);
        PlayClip(BombClip);
        yield return new WaitForSeconds(0.3f);
        PlayClip(BombClip);
        yield return new WaitForSeconds(0.5f);
        PlayClip(WinClip);
    }

    public void OnClickNextLevelBtn()
    {
        PlayClip(ButtonClip);
        var ads = MiniGameCalls.Ads;
        // An interstitial needs a level count of at least 4, an even play count and an ad that is
        // ready; otherwise the next level loads without one.
        if (MyData.TurnBoxCurrentLevelCount > 3 && MyData.PlayTimes % 2 == 0 && ads != null && ads.HasInterstitialAd()) ads.ShowInterstitialAd();
        PassLevelUI?.SetActive(false);
        // One draw decides both buttons, so exactly one of share and rate is offered.
        bool share = Rng.value < 0.5f;
        HomeUIShareBtn?.gameObject.SetActive(share);
        HomeUIRateBtn?.gameObject.SetActive(!share);
        HomeUISkipBtn?.gameObject.SetActive(false);
        ShowLevelNumber();
        LoadLevel();
    }

    public void OnClickRateBtn()
    {
        PlayClip(ButtonClip);
        MiniGameCalls.OpenStorePage();
        RateUI?.SetActive(false);
        GameSession.Current.Profile.hasClickRateBtn_100.Set(1);
        ShowPassLevelUI();
    }

    public void OnClickCloseRateBtn()
    {
        PlayClip(ButtonClip);
        RateUI?.SetActive(false);
        ShowPassLevelUI();
    }

    public void OnClickHomeUIRateBtn()
    {
        PlayClip(ButtonClip);
        MiniGameCalls.OpenStorePage();
        HideCornerButtons();
    }

    public void OnClickHomeUIShareBtn()
    {
        PlayClip(ButtonClip);
        MiniGameCalls.Share();
        HideCornerButtons();
    }

    public void OnClickHomeUISkipBtn()
    {
        PlayClip(ButtonClip);
        var ads = MiniGameCalls.Ads;
        // With no reward ad ready the buttons stay, so the player can press again later.
        if (ads != null && ads.HasRewardAd()) { ads.ShowRewardAd(); HideCornerButtons(); }
    }

    public void OnSuccessRewarded() { }

    public void OnClickSoundBtn()
    {
        // The click plays before the switch, under the old setting: turning sound off still
        // clicks, turning it on does not.
        PlayClip(ButtonClip);
        if (SoundLockObj == null) return;
        SoundLockObj.SetActive(!SoundLockObj.activeSelf);
        GameSession.Current.Profile.CanSound.Set(SoundLockObj.activeSelf ? 0 : 1);
    }

    public void OnClickShakeBtn()
    {
        PlayClip(ButtonClip);
        if (ShakeLockObj == null) return;
        ShakeLockObj.SetActive(!ShakeLockObj.activeSelf);
        GameSession.Current.Profile.CanHaptic.Set(ShakeLockObj.activeSelf ? 0 : 1);
    }

    public void OnClickHomeBtn()
    {
        PlayClip(ButtonClip);
        // Takes back the portrait mode set in Awake before the home scene loads.
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        SceneManager.LoadScene(ConstData.HomeMap);
    }
}
