// The rolling-box scene controller: level flow, the pass and rate screens, corner buttons, skip timer, settings.
using System.Collections;
using Moravane.Platform;

namespace Moravane.Game;

public sealed class GameControl : Behaviour
{
    public static GameControl? instance;

    public GameObject? TipsUI, PassLevelUI, RateUI, BlackScreen;
    public Text? LevelCount;
    public Button? HomeUIRateBtn, HomeUIShareBtn, HomeUISkipBtn, SoundBtn, ShakeBtn, HomeBtn, NextLevelBtn, RateBtn, CloseRateBtn;
    public GameObject? SoundLockObj, ShakeLockObj;
    public int playSeconds;
    public string ButtonClip = "button", BombClip = "bomb", WinClip = "win";
    public SetLevels? levels;

    /// <summary>The level line actually loaded last (random past the end of the text).</summary>
    public int loadedLevel;

    [NonCopied] Coroutine? skipTimer;
    [NonCopied] bool subscribed;

    protected override void Awake()
    {
        instance = this;
        MiniGameServices.Device.SetPortrait(true);
        Wire(ShakeBtn, OnClickShakeBtn); Wire(SoundBtn, OnClickSoundBtn); Wire(HomeBtn, OnClickHomeBtn);
        Wire(HomeUIRateBtn, OnClickHomeUIRateBtn); Wire(HomeUIShareBtn, OnClickHomeUIShareBtn); Wire(HomeUISkipBtn, OnClickHomeUISkipBtn);
        Wire(NextLevelBtn, OnClickNextLevelBtn); Wire(RateBtn, OnClickRateBtn); Wire(CloseRateBtn, OnClickCloseRateBtn);
    }

    static void Wire(Button? b, Action a) => b?.onClick.AddListener(a);

    protected override void OnEnable()
    {
        if (subscribed) return;
        PlayerControl.OnPassLevel += OnPassLevel;
        MiniGameServices.Ads.RewardEarned += OnSuccessRewarded;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        PlayerControl.OnPassLevel -= OnPassLevel;
        MiniGameServices.Ads.RewardEarned -= OnSuccessRewarded;
        subscribed = false;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        var prefs = MiniGameServices.Prefs;
        MyData.CanHaptic = prefs.GetInt("CanHaptic", MyData.CanHaptic);
        MyData.CanSound = prefs.GetInt("CanSound", MyData.CanSound);
        MyData.PlayTimes = prefs.GetInt("PlayTimes", MyData.PlayTimes);
        ShakeLockObj?.SetActive(MyData.CanHaptic == 0);
        SoundLockObj?.SetActive(MyData.CanSound == 0);
        ShowLevelNumber();
        if (TipsUI != null)
        {
            if (MyData.TurnBoxCurrentLevelCount == 1) { TipsUI.SetActive(true); Destroy(TipsUI, 3f); }
            else TipsUI.SetActive(false);
        }
        LoadLevel();
        MiniGameServices.Ads.RequestBanner();
        MiniGameServices.Ads.TryRequestInterstitialAd();
    }

    void ShowLevelNumber() { if (LevelCount != null) LevelCount.text = "Level " + MyData.TurnBoxCurrentLevelCount; }

    void PlayClip(string clip) { if (MyData.CanSound == 1) MiniGameServices.Sound.Play2D(clip, MiniGameServices.SoundVolume); }

    public void LoadLevel()
    {
        if (BlackScreen != null) { StopCoroutine(nameof(FadeBlackScreen)); StartCoroutine(nameof(FadeBlackScreen)); }
        levels ??= SetLevels.instance;
        if (levels == null) { Debug.LogWarning("No level loader in the scene"); return; }
        int all = MyData.TurnBoxAllLevelsCount;
        bool pastEnd = MyData.TurnBoxCurrentLevelCount > all;
        int level = pastEnd ? Rng.Range(10, all - 2) : MyData.TurnBoxCurrentLevelCount;
        // A bad line is skipped: the next one is tried, round the whole text at most once.
        int tries = 0;
        while (!levels.LoadLevel(level))
        {
            if (++tries > all) { Debug.LogError("No playable level in the level text"); return; }
            level = level + 1 > all ? 1 : level + 1;
            if (!pastEnd) { MyData.TurnBoxCurrentLevelCount = level; ShowLevelNumber(); }
        }
        loadedLevel = level;
        var player = levels.Player ?? PlayerControl.instance;
        player?.SetRandomColor();
        levels.ResetGroundColor();
        MyData.CanTouch = true;
        if (skipTimer != null) StopCoroutine(skipTimer);
        skipTimer = StartCoroutine(ChechIfShouldShowSkipBtn());
    }

    IEnumerator FadeBlackScreen()
    {
        var screen = BlackScreen!;
        screen.SetActive(true);
        var img = screen.GetComponent<Image>();
        for (float t = 0; t < 0.5f; t += Time.deltaTime)
        {
            if (img != null) img.alpha = 1 - t / 0.5f;
            yield return null;
        }
        screen.SetActive(false);
        if (img != null) img.alpha = 1;
    }

    public IEnumerator ChechIfShouldShowSkipBtn()
    {
        playSeconds = 0;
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
        var prefs = MiniGameServices.Prefs;
        MyData.TurnBoxCurrentLevelCount++;
        prefs.SetInt("TurnBoxCurrentLevelCount", MyData.TurnBoxCurrentLevelCount);
        MyData.PlayTimes++;
        prefs.SetInt("PlayTimes", MyData.PlayTimes);
        if (prefs.GetInt("hasClickRateBtn_100", 0) != 0 || MyData.PlayTimes % 3 != 0) ShowPassLevelUI();
        else RateUI?.SetActive(true);
    }

    public void ShowPassLevelUI() => StartCoroutine(PassLevelSequence());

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
        var ads = MiniGameServices.Ads;
        if (MyData.TurnBoxCurrentLevelCount > 3 && MyData.PlayTimes % 2 == 0 && ads.IsInterstitialLoaded) ads.ShowInterstitial();
        PassLevelUI?.SetActive(false);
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
        MiniGameServices.Device.OpenURL(MiniGameServices.StoreUrl);
        RateUI?.SetActive(false);
        MiniGameServices.Prefs.SetInt("hasClickRateBtn_100", 1);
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
        MiniGameServices.Device.OpenURL(MiniGameServices.StoreUrl);
        HideCornerButtons();
    }

    public void OnClickHomeUIShareBtn()
    {
        PlayClip(ButtonClip);
        MiniGameServices.Share.Share(MiniGameServices.ShareText, MiniGameServices.ShareSubject, MiniGameServices.StoreUrl, MiniGameServices.ReportShare);
        HideCornerButtons();
    }

    public void OnClickHomeUISkipBtn()
    {
        PlayClip(ButtonClip);
        var ads = MiniGameServices.Ads;
        if (ads.IsRewardedLoaded) { ads.ShowRewarded(); HideCornerButtons(); }
    }

    public void OnSuccessRewarded() { }

    public void OnClickSoundBtn()
    {
        PlayClip(ButtonClip);
        if (SoundLockObj == null) return;
        SoundLockObj.SetActive(!SoundLockObj.activeSelf);
        MyData.CanSound = SoundLockObj.activeSelf ? 0 : 1;
        MiniGameServices.Prefs.SetInt("CanSound", MyData.CanSound);
    }

    public void OnClickShakeBtn()
    {
        PlayClip(ButtonClip);
        if (ShakeLockObj == null) return;
        ShakeLockObj.SetActive(!ShakeLockObj.activeSelf);
        MyData.CanHaptic = ShakeLockObj.activeSelf ? 0 : 1;
        MiniGameServices.Prefs.SetInt("CanHaptic", MyData.CanHaptic);
    }

    public void OnClickHomeBtn()
    {
        PlayClip(ButtonClip);
        MiniGameServices.Device.SetPortrait(false);
        SceneManager.LoadScene("Home");
    }
}
