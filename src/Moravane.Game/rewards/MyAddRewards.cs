// The unasked video offer: shows a reward, counts down from 5 and starts the video unless closed;
// after the video pays it turns into a claim panel. The screen's own reward handler pays the currency.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Rewards;

/// <summary>
/// One controller drives five offer panels that share a single countdown, close button and claim
/// button. ShowAddRewardsUI opens an offer and starts Countdown, which starts the video at zero;
/// when the ads service raises its reward event, OnUserGetRewards shows the claim face and
/// OnClickClaimBtn ends the offer. currentRewardsType ties the steps together: it is set on
/// opening, has to survive the video, and is put back to Null by either button. The component must
/// be enabled when the reward arrives, since the event is subscribed only between OnEnable and
/// OnDisable.
/// </summary>
public sealed class MyAddRewards : Behaviour
{
    /// <summary>
    /// Null is 0, the default, and means no offer is open. Add3XCoinRewards is served by the fields
    /// with DoubleCoin in their names and by the placement RwdIntGameDoubleReward.
    /// </summary>
    public enum RewardsType { Null = 0, AddCoinRewards = 1, AddDiamondRewards = 2, AddBulletRewards = 3, AddHealthRewards = 4, Add3XCoinRewards = 5 }

    public RewardsType currentRewardsType;
    public int timeCount = 5;
    public GameObject? timeCountObj;
    public Text? timeCountNumText;
    public Button? closeBtn, claimBtn;
    public bool hasClickCloseBtn;

    public GameObject? AddCoinRewardsUI, AddDiamondRewardsUI, AddBulletRewardsUI, AddHealthRewardsUI, AddDoubleCoinRewardsUI;
    public GameObject? notGetCoinRewardsObj, getCoinRewardsObj, notGetDiamondRewardsObj, getDiamondRewardsObj,
        notGetBulletRewardsObj, getBulletRewardsObj, notGetHealthRewardsObj, getHealthRewardsObj,
        notGetDoubleCoinRewardsObj, getDoubleCoinRewardsObj;
    public Text? addCoinRewardsCountText1, addCoinRewardsCountText2, addDiamondRewardsCountText1, addDiamondRewardsCountText2;

    // the level this panel serves (none on the home screen)
    static ZR_GameUI? LevelNow => ZR_GameUI.Instance;
    static void ResumeEnemyAction() => LevelNow?.ResumeEnemyAction();
    /// <summary>Starts the pass screen's coin animation of the level being played.</summary>
    public static void PlayLevelCoinAni() => LevelNow?.coinAni?.Play();

    /// <summary>
    /// The service subscribed to in OnEnable, remembered so that OnDisable removes the handler from
    /// that same object even if the session's Ads has changed in between.
    /// </summary>
    Ads? subscribedAds;
    Coroutine? countdown;

    static Ads? AdsService => GameSession.Current.Services.Ads;

    bool wired;

    protected override void Awake() => WireButtons();

    void WireButtons()
    {
        // Awake and Build both call this. Build adds the component before its buttons exist, so a
        // call at that point finds both null and leaves wired false for the later one. Once a
        // button has been found, wired blocks further calls, as a second listener would run each
        // click handler twice. Assign both buttons before that, because one set later gets no
        // listener.
        if (wired || (closeBtn == null && claimBtn == null)) return;
        wired = true;
        closeBtn?.onClick.AddListener(OnClickCloseBtn);
        claimBtn?.onClick.AddListener(OnClickClaimBtn);
    }

    protected override void OnEnable()
    {
        subscribedAds = AdsService;
        if (subscribedAds != null) subscribedAds.OnUserEarnedRewardEvent += OnUserGetRewards;
    }

    protected override void OnDisable()
    {
        if (subscribedAds != null) subscribedAds.OnUserEarnedRewardEvent -= OnUserGetRewards;
        subscribedAds = null;
    }

    /// <summary>One of the offer faces is on screen.</summary>
    public bool IsShowing => Shown(AddCoinRewardsUI) || Shown(AddDiamondRewardsUI) || Shown(AddBulletRewardsUI)
        || Shown(AddHealthRewardsUI) || Shown(AddDoubleCoinRewardsUI);
    static bool Shown(GameObject? panel) => panel != null && panel.activeInHierarchy;
    GameObject?[] SubPanels => new[] { AddCoinRewardsUI, AddDiamondRewardsUI, AddBulletRewardsUI, AddHealthRewardsUI, AddDoubleCoinRewardsUI };

    (GameObject? panel, GameObject? offer, GameObject? got) Faces(RewardsType t) => t switch
    {
        RewardsType.AddCoinRewards => (AddCoinRewardsUI, notGetCoinRewardsObj, getCoinRewardsObj),
        RewardsType.AddDiamondRewards => (AddDiamondRewardsUI, notGetDiamondRewardsObj, getDiamondRewardsObj),
        RewardsType.AddBulletRewards => (AddBulletRewardsUI, notGetBulletRewardsObj, getBulletRewardsObj),
        RewardsType.AddHealthRewards => (AddHealthRewardsUI, notGetHealthRewardsObj, getHealthRewardsObj),
        RewardsType.Add3XCoinRewards => (AddDoubleCoinRewardsUI, notGetDoubleCoinRewardsObj, getDoubleCoinRewardsObj),
        _ => (null, null, null),
    };

    void ShowOnly(RewardsType t, bool got)
    {
        var (panel, offer, gotFace) = Faces(t);
        foreach (var p in SubPanels) if (p != null && p != panel) p.SetActive(false);
        // The faces are switched before the panel is activated, so it does not come up with the
        // face left from last time.
        offer?.SetActive(!got);
        gotFace?.SetActive(got);
        if (panel != null)
        {
            panel.SetActive(true);
            // Each opening starts at 70% on all three axes and grows to full size in 0.25 s;
            // OutBack runs a little past 1 before settling.
            panel.transform.localScale = new Vector3(0.7f);
            panel.transform.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
        }
    }

    void HideAll()
    {
        foreach (var p in SubPanels) p?.SetActive(false);
        closeBtn?.gameObject.SetActive(false);
        timeCountObj?.SetActive(false);
        claimBtn?.gameObject.SetActive(false);
    }

    /// <summary>Opens the offer of <paramref name="kind"/>; nothing happens when no rewarded video is loaded.</summary>
    public void ShowAddRewardsUI(RewardsType kind)
    {
        var ads = AdsService;
        // Returns before anything is touched, so a refused call leaves an offer that is already
        // open as it was and sets no GameData flag.
        if (ads == null || !ads.HasRewardedInterstitialAd() || kind == RewardsType.Null) return;
        claimBtn?.gameObject.SetActive(false);
        ShowOnly(kind, got: false);
        currentRewardsType = kind;
        // Only the ammo and health offers have such a flag. In this class the close and claim
        // handlers clear it, so a new way of ending an offer has to clear it too.
        if (kind == RewardsType.AddBulletRewards) GameData.isShowingAddBulletRwdIntUI = true;
        if (kind == RewardsType.AddHealthRewards) GameData.isShowingAddHealthRwdIntUI = true;
        // Two countdowns would share timeCount, lower it twice a second and each start a video, so
        // a running one is stopped first.
        if (countdown != null) StopCoroutine(countdown);
        countdown = StartCoroutine(Countdown());
    }

    /// <summary>
    /// Takes about 5.5 seconds: half a second without the close button, then 5 is shown and each
    /// further second takes one off, giving 4 at 1.5 s and 0 at 5.5 s, when the video is started at
    /// once.
    /// </summary>
    IEnumerator Countdown()
    {
        timeCount = 5;
        hasClickCloseBtn = false;
        closeBtn?.gameObject.SetActive(false);
        timeCountObj?.SetActive(false);
        yield return new WaitForSeconds(0.5f);
        closeBtn?.gameObject.SetActive(true);
        timeCountObj?.SetActive(true);
        ShowCount();
        while (timeCount > 0)
        {
            yield return new WaitForSeconds(1f);
            // OnClickCloseBtn normally stops the coroutine itself; this check also ends it when
            // the public flag is set some other way.
            if (hasClickCloseBtn) yield break;
            timeCount--;
            ShowCount();
        }
        // The handle is dropped because the coroutine is about to end. currentRewardsType is left
        // alone, since OnUserGetRewards needs it to recognise the payout.
        countdown = null;
        AdsService?.ShowRewardedInterstitialAd();
        foreach (var p in SubPanels) p?.SetActive(false);
        closeBtn?.gameObject.SetActive(false);
        timeCountObj?.SetActive(false);
    }

    void ShowCount()
    {
        if (timeCountNumText == null) return;
        timeCountNumText.text = timeCount.ToString();
        timeCountNumText.transform.localScale = new Vector3(1.4f);
        timeCountNumText.transform.DOScale(1f, 0.3f).SetEase(Ease.OutQuad);
    }

    public void OnClickCloseBtn()
    {
        SoundManager.Instance?.PlayBtnSound();
        hasClickCloseBtn = true;
        // Stopping the coroutine keeps the video from starting after the player has refused it.
        if (countdown != null) { StopCoroutine(countdown); countdown = null; }
        foreach (var p in SubPanels) p?.SetActive(false);
        closeBtn?.gameObject.SetActive(false);
        timeCountObj?.SetActive(false);
        // The kind is copied first because the switch below still needs it. With the field at
        // Null, OnUserGetRewards ignores a reward event that comes later.
        var kind = currentRewardsType;
        currentRewardsType = RewardsType.Null;
        switch (kind)
        {
            case RewardsType.AddBulletRewards: GameData.isShowingAddBulletRwdIntUI = false; ResumeEnemyAction(); break;
            case RewardsType.AddHealthRewards: GameData.isShowingAddHealthRwdIntUI = false; ResumeEnemyAction(); break;
            case RewardsType.Add3XCoinRewards: PlayLevelCoinAni(); break;
        }
    }

    /// <summary>The video paid: the open offer turns into its claim face (only for the placements this panel serves).</summary>
    public void OnUserGetRewards()
    {
        if (currentRewardsType == RewardsType.Null) return; // not opened by this panel
        var ads = AdsService;
        if (ads == null) return;
        // The face follows the placement held by the ads service, while the claim follows
        // currentRewardsType. Nothing in this class sets the placement, so whoever opens an offer
        // must make the two match, for example RwdIntGameAddBullet with AddBulletRewards.
        RewardsType face = ads.CurrentRwdPlacement switch
        {
            Ads.AdPlacement.RwdIntHomeAddCoins => RewardsType.AddCoinRewards,
            Ads.AdPlacement.RwdIntHomeAddDiamond => RewardsType.AddDiamondRewards,
            Ads.AdPlacement.RwdIntGameDoubleReward => RewardsType.Add3XCoinRewards,
            Ads.AdPlacement.RwdIntGameAddBullet => RewardsType.AddBulletRewards,
            Ads.AdPlacement.RwdIntGameAddHealth => RewardsType.AddHealthRewards,
            _ => RewardsType.Null,
        };
        if (face == RewardsType.Null) return;
        ShowOnly(face, got: true);
        closeBtn?.gameObject.SetActive(false);
        claimBtn?.gameObject.SetActive(true);
    }

    public void OnClickClaimBtn()
    {
        SoundManager.Instance?.PlayBtnSound();
        HideAll();
        var kind = currentRewardsType;
        // Cleared before the switch, so a second click finds no matching case and does not play
        // the effect again.
        currentRewardsType = RewardsType.Null;
        var effect = VELDON.Instance?.myGetRewardsEffect;
        switch (kind)
        {
            // The 10 and 20 are fixed arguments of the effect; they do not follow the coins and
            // diamonds given to Build, which only fill the labels.
            case RewardsType.AddCoinRewards: effect?.ShowGetCoinRewardsEffect(10); break;
            case RewardsType.Add3XCoinRewards: effect?.ShowGetCoinRewardsEffect(20); break;
            case RewardsType.AddDiamondRewards: effect?.ShowGetDiamondRewardsEffect(10); break;
            // Claiming lifts the global pause, while closing calls ResumeEnemyAction, so a change
            // to how the level is held has to consider both paths.
            case RewardsType.AddBulletRewards: GameData.isShowingAddBulletRwdIntUI = false; GameServices.SetGlobalPause(false); break;
            case RewardsType.AddHealthRewards: GameData.isShowingAddHealthRwdIntUI = false; GameServices.SetGlobalPause(false); break;
        }
    }

    // ---------------------------------------------------------------- building

    /// <summary>Builds the offer panel under <paramref name="parent"/> (all of it hidden) and returns its controller.</summary>
    public static MyAddRewards Build(GameObject parent, int coins = HomeEconomy.VideoCoins, int diamonds = HomeEconomy.VideoDiamonds)
    {
        var root = UiBuild.Stretch(parent, "AddRewardsUI");
        var ar = root.AddComponent<MyAddRewards>();
        // Builds one offer: a dimmed layer and a box holding two faces, notGot and got, whose
        // texts lie at the same place, so ShowOnly must keep one of them hidden. The amount is
        // written on both. Offers with a fixed text discard the two Text results.
        GameObject Sub(string name, string title, Color accent, string offerText, string gotText, out GameObject notGot, out GameObject got, out Text? amount1, out Text? amount2, string amount)
        {
            var sub = UiBuild.Stretch(root, name);
            UiBuild.Backdrop(sub, "dim", new Color(0, 0, 0, 0.72f));
            var box = UiBuild.Panel(sub, "box", UiAnchor.Center, new Vector2(520, 330), Vector2.Zero, Color.FromHex(0x1f2533), 22);
            UiBuild.Panel(box, "band", UiAnchor.Top, new Vector2(520, 64), Vector2.Zero, accent, 22);
            UiBuild.Label(box, "title", title, UiAnchor.Top, new Vector2(480, 64), Vector2.Zero, 32, bold: true, outline: new Color(0, 0, 0, 0.5f));
            notGot = UiBuild.Stretch(box, "notGet");
            UiBuild.Label(notGot, "text", offerText, UiAnchor.Center, new Vector2(460, 60), new Vector2(0, 40), 24);
            var a1 = UiBuild.Label(notGot, "amount", amount, UiAnchor.Center, new Vector2(300, 70), new Vector2(0, -30), 56, Color.FromHex(0xffd54a), bold: true, outline: new Color(0, 0, 0, 0.6f));
            got = UiBuild.Stretch(box, "get");
            UiBuild.Label(got, "text", gotText, UiAnchor.Center, new Vector2(460, 60), new Vector2(0, 40), 26, Color.FromHex(0x9cf08a), bold: true);
            var a2 = UiBuild.Label(got, "amount", amount, UiAnchor.Center, new Vector2(300, 70), new Vector2(0, -30), 56, Color.FromHex(0xffd54a), bold: true, outline: new Color(0, 0, 0, 0.6f));
            amount1 = a1.GetComponent<Text>(); amount2 = a2.GetComponent<Text>();
            sub.SetActive(false);
            return sub;
        }
        ar.AddCoinRewardsUI = Sub("AddCoinRewardsUI", "FREE COINS", Color.FromHex(0xe0a020), "Watch a video and take", "Reward unlocked!",
            out var ngc, out var gc, out ar.addCoinRewardsCountText1, out ar.addCoinRewardsCountText2, "+" + coins);
        ar.AddDiamondRewardsUI = Sub("AddDiamondRewardsUI", "FREE DIAMONDS", Color.FromHex(0x2aa8d8), "Watch a video and take", "Reward unlocked!",
            out var ngd, out var gd, out ar.addDiamondRewardsCountText1, out ar.addDiamondRewardsCountText2, "+" + diamonds);
        ar.AddBulletRewardsUI = Sub("AddBulletRewardsUI", "LOW AMMO", Color.FromHex(0x8a6a3c), "Watch a video to refill your gun", "Ammo refilled!",
            out var ngb, out var gb, out _, out _, "FULL AMMO");
        ar.AddHealthRewardsUI = Sub("AddHealthRewardsUI", "LOW HEALTH", Color.FromHex(0xc0392b), "Watch a video to heal up", "Health restored!",
            out var ngh, out var gh, out _, out _, "+100 HP");
        ar.AddDoubleCoinRewardsUI = Sub("AddDoubleCoinRewardsUI", "TRIPLE REWARD", Color.FromHex(0xe0a020), "Watch a video to triple your coins", "Coins tripled!",
            out var ngx, out var gx, out _, out _, "x3");
        (ar.notGetCoinRewardsObj, ar.getCoinRewardsObj) = (ngc, gc);
        (ar.notGetDiamondRewardsObj, ar.getDiamondRewardsObj) = (ngd, gd);
        (ar.notGetBulletRewardsObj, ar.getBulletRewardsObj) = (ngb, gb);
        (ar.notGetHealthRewardsObj, ar.getHealthRewardsObj) = (ngh, gh);
        (ar.notGetDoubleCoinRewardsObj, ar.getDoubleCoinRewardsObj) = (ngx, gx);

        // Timer, close and claim hang from root because the five offers share them; hiding a
        // sub-panel leaves them on, so each is switched off separately. The corner radius 38 is
        // half of 76, which makes the timer round.
        ar.timeCountObj = UiBuild.Panel(root, "timeCountObj", UiAnchor.Center, new Vector2(76, 76), new Vector2(0, -125), Color.FromHex(0xf08a24), 38);
        ar.timeCountNumText = UiBuild.Label(ar.timeCountObj, "timeCountNumText", "5", UiAnchor.Center, new Vector2(76, 76), Vector2.Zero, 40, bold: true).GetComponent<Text>();
        ar.timeCountObj.SetActive(false);
        ar.closeBtn = UiBuild.Button(root, "closeBtn", "X", UiAnchor.Center, new Vector2(52, 52), new Vector2(245, 150),
            color: Color.FromHex(0x55596a), fontSize: 28, cornerRadius: 26).GetComponent<Button>();
        ar.closeBtn!.gameObject.SetActive(false);
        // Takes the timer's place at 0, -125: ShowAddRewardsUI hides this button before the timer
        // appears, and the countdown hides the timer when it ends.
        ar.claimBtn = UiBuild.Button(root, "claimBtn", "CLAIM", UiAnchor.Center, new Vector2(220, 64), new Vector2(0, -125),
            color: Color.FromHex(0x2e9d4a), fontSize: 32, cornerRadius: 18).GetComponent<Button>();
        ar.claimBtn!.gameObject.SetActive(false);
        ar.WireButtons();
        return ar;
    }
}
