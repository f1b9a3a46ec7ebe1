// Coins or diamonds flying to their counter after a reward: a dimmed screen, a counter box sliding in and up to 20 icons.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Rewards;

/// <summary>
/// Plays the coin or diamond pay-out animation; it changes no balance itself, since callers such as
/// the daily calendar credit the profile and then ask for the effect. Awake builds an overlay if
/// scene objects are missing, records where the counter boxes rest and fills a pool of inactive
/// icons per currency. Each show call starts a coroutine that dims the screen, slides the box in,
/// moves icons one by one from the hide root to the show root and then puts backdrop and box back.
/// Coins and diamonds have separate boxes and pools but share the backdrop.
/// </summary>
public sealed class MyGetRewardsEffect : Behaviour
{
    public Image? bgObj;
    public int preloadCount = 10;
    public GameObject? coinObj, diamondObj;
    public RectTransform? coinBox, diamondBox;
    public Transform? coinHideRoot, diamondHideRoot, coinShowRoot, diamondShowRoot;
    public Text? coinBoxCountText, diamondBoxCountText;
    public AudioClip? showRewardsSound, getRewardsSound;

    /// <summary>The most icons one effect shows.</summary>
    public const int MaxIcons = 20;
    /// <summary>How far the counter boxes slide into view.</summary>
    public const float BoxSlide = 500f;

    /// <summary>
    /// Resting heights, read once in Awake. Slides are computed from these and not from the current
    /// position, so an effect started mid-slide does not make the box drift.
    /// </summary>
    float coinBoxHiddenY, diamondBoxHiddenY;

    protected override void Awake()
    {
        // One missing object is enough to build the whole overlay, which also replaces the boxes
        // and roots already assigned. This has to come first, because the heights, label bindings
        // and pool below read those fields.
        if (bgObj == null || coinObj == null || diamondObj == null) BuildOverlay();
        if (coinBox != null) coinBoxHiddenY = coinBox.anchoredPosition.Y;
        if (diamondBox != null) diamondBoxHiddenY = diamondBox.anchoredPosition.Y;
        // the boxes' counters follow the balance as the reward is paid
        BalanceLabel.Bind(coinBoxCountText, diamonds: false);
        BalanceLabel.Bind(diamondBoxCountText, diamonds: true);
        for (int i = 0; i < preloadCount; i++)
        {
            NewIcon(coinObj, coinHideRoot);
            NewIcon(diamondObj, diamondHideRoot);
        }
    }

    static GameObject? NewIcon(GameObject? template, Transform? parent)
    {
        // A null result tells Effect to skip the icon; the preload loop simply adds nothing.
        if (template == null || parent == null) return null;
        var icon = Instantiate(template, parent);
        icon.SetActive(false);
        return icon;
    }

    /// <summary>
    /// Returns at once; overlapping calls run as separate coroutines.
    /// </summary>
    public void ShowGetCoinRewardsEffect(int count) => StartCoroutine(Effect(count, coins: true));
    public void ShowGetDiamondRewardsEffect(int count) => StartCoroutine(Effect(count, coins: false));

    /// <summary>
    /// With 10 icons the closing starts after about 0.5 + 10 × 0.2 + 2 = 4.5 seconds. A count of
    /// zero or less skips the loop but still opens and closes the overlay.
    /// </summary>
    IEnumerator Effect(int count, bool coins)
    {
        var box = coins ? coinBox : diamondBox;
        float hiddenY = coins ? coinBoxHiddenY : diamondBoxHiddenY;
        // Ends a fade still running from an earlier effect, so two tweens do not pull the alpha in
        // opposite directions.
        if (bgObj != null) { bgObj.gameObject.SetActive(true); bgObj.DOKill(); bgObj.DOFade(0.8f, 0.3f); }
        if (box != null) { box.DOKill(); box.DOAnchorPosY(hiddenY - BoxSlide, 0.5f).SetEase(Ease.OutBack); }
        count = Math.Min(count, MaxIcons);
        yield return new WaitForSeconds(0.5f);
        var hide = coins ? coinHideRoot : diamondHideRoot;
        var show = coins ? coinShowRoot : diamondShowRoot;
        for (int i = 0; i < count; i++)
        {
            yield return new WaitForSeconds(0.2f);
            GameObject? icon = null;
            // Reparenting below takes the icon out of the pool, so child 0 is a different icon
            // next time. An empty pool is covered by a new clone.
            if (hide != null && hide.childCount > 0) icon = hide.GetChild(0).gameObject;
            else icon = NewIcon(coins ? coinObj : diamondObj, show);
            if (icon == null || show == null) continue;
            icon.transform.SetParent(show, false);
            icon.SetActive(true);
        }
        yield return new WaitForSeconds(2f);
        // The alpha test keeps the backdrop active if another effect has brightened it again by
        // the time this fade ends.
        if (bgObj != null) bgObj.DOFade(0f, 0.3f).OnComplete(() => { if (bgObj.color.a <= 0.001f) bgObj.gameObject.SetActive(false); });
        if (box != null) box.DOAnchorPosY(hiddenY, 0.5f).SetEase(Ease.InBack);
        if (coins && GameSession.Current.Services.Ads?.CurrentRwdPlacement == Ads.AdPlacement.RwdIntGameDoubleReward)
            MyAddRewards.PlayLevelCoinAni();
    }

    // ---------------------------------------------------------------- building

    /// <summary>The effect's own canvas, kept across scenes with the hub.</summary>
    void BuildOverlay()
    {
        var canvas = UiBuild.Canvas("RewardsEffectCanvas", 27000);
        DontDestroyOnLoad(canvas);
        var bg = UiBuild.Backdrop(canvas, "bgObj", new Color(0, 0, 0, 0), blocksPointer: false);
        bgObj = bg.GetComponent<Image>();
        bg.SetActive(false);

        // Built boxes rest at 500 - 20 = 480 and slide by 500 to -20.
        coinBox = Box(canvas, "coinBox", new Vector2(-260, BoxSlide - 20), Color.FromHex(0xffc83d), false, out coinBoxCountText, out var coinTarget);
        diamondBox = Box(canvas, "diamondBox", new Vector2(-40, BoxSlide - 20), Color.FromHex(0x59d8ff), true, out diamondBoxCountText, out var diamondTarget);

        coinShowRoot = UiBuild.Stretch(canvas, "coinShowRoot").transform;
        diamondShowRoot = UiBuild.Stretch(canvas, "diamondShowRoot").transform;
        coinHideRoot = UiBuild.Stretch(canvas, "coinHideRoot").transform;
        diamondHideRoot = UiBuild.Stretch(canvas, "diamondHideRoot").transform;

        // Sounds and hide roots must be set before the Icon calls, which copy them into each
        // template.
        showRewardsSound ??= GameClips.Get("show_reward");
        getRewardsSound ??= GameClips.Get("coins");
        var templates = UiBuild.Stretch(canvas, "templates");
        templates.SetActive(false);
        coinObj = Icon(templates, "coin", Color.FromHex(0xffc83d), false, coinHideRoot, coinTarget);
        diamondObj = Icon(templates, "diamond", Color.FromHex(0x59d8ff), true, diamondHideRoot, diamondTarget);
        var diamondSound = GameClips.Get("diamond");
        // Icon gave both templates the coin sound. Replacing it here, before Awake clones the
        // pool, lets the diamond clones carry their own.
        diamondObj.GetComponent<RewardsPerfabAni>()!.getRewardsSound = diamondSound;
    }

    static RectTransform Box(GameObject canvas, string name, Vector2 at, Color iconColor, bool gem, out Text? count, out RectTransform target)
    {
        var box = UiBuild.Panel(canvas, name, UiAnchor.TopRight, new Vector2(200, 54), at, new Color(0.08f, 0.09f, 0.13f, 0.92f), 27);
        var icon = UiBuild.Panel(box, "icon", UiAnchor.Left, new Vector2(gem ? 30 : 38, gem ? 30 : 38), new Vector2(gem ? 12 : 8, 0), iconColor, gem ? 5 : 19);
        if (gem) icon.transform.localRotation = Rotation.Euler(0, 0, 45);
        count = UiBuild.Label(box, "count", "0", UiAnchor.Left, new Vector2(140, 54), new Vector2(56, 0), 28, bold: true, alignment: TextAnchor.MiddleLeft).GetComponent<Text>();
        // Icons aim at the symbol inside the box, not at the box itself.
        target = icon.Rect();
        return box.Rect();
    }

    GameObject Icon(GameObject parent, string name, Color color, bool gem, Transform? hideRoot, RectTransform target)
    {
        var go = UiBuild.Panel(parent, name, UiAnchor.Center, new Vector2(gem ? 34 : 44, gem ? 34 : 44), Vector2.Zero, color, gem ? 6 : 22);
        go.GetComponent<Image>()!.raycastTarget = false;
        if (gem) go.transform.localRotation = Rotation.Euler(0, 0, 45);
        else UiBuild.Panel(go, "rim", UiAnchor.Center, new Vector2(28, 28), Vector2.Zero, Color.FromHex(0xe39b16), 14).GetComponent<Image>()!.raycastTarget = false;
        // Clones start at zero scale too, and this class never enlarges them, so activating an
        // icon is not enough to make it visible.
        go.transform.localScale = Vector3.Zero;
        var ani = go.AddComponent<RewardsPerfabAni>();
        ani.HideRoot = hideRoot;
        ani.TargetPos = target;
        ani.showRewardsSound = showRewardsSound;
        ani.getRewardsSound = getRewardsSound;
        go.SetActive(false);
        return go;
    }
}
