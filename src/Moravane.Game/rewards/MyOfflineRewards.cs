// The offline reward: 50 coins for every hour since the previous visit, or three times as much after a
// rewarded video. Opened by the home menu at start when the daily calendar measured offline hours.
using System.Collections;

namespace Moravane.Game.Rewards;

public sealed class MyOfflineRewards : Behaviour
{
    public const int CoinsPerHour = 50;
    public const int CoinsPerHourByVideo = 150;

    /// <summary>The home menu (kept for the scene's authoring; the reward reaches it through the fields below).</summary>
    public ZR_HomeUI? myHomeUI;
    /// <summary>The daily calendar whose offline hours are paid and whose panel may follow this one.</summary>
    public MyDailyRewards? myDailyRewards;
    /// <summary>Shows the home panel when this panel closes (set by the home menu).</summary>
    public Action? onClosed;

    /// <summary>The offline-reward panel.</summary>
    public GameObject? offlineUI;
    public GameObject? OfflineRewardsUI { get => offlineUI; set => offlineUI = value; }
    public Text? offlineTimeCountText, offlineRewardsCountText;
    public Button? getRewardsBtn, videoGetRewardsBtn, claim3XRewardsBtn;
    /// <summary>The widget that pulses while the tripled amount counts up.</summary>
    public GameObject? getRewardObj;
    public AudioClip? getMoneySound;

    /// <summary>The hours on offer, taken when the panel opened.</summary>
    public int offeredHours;
    /// <summary>A payment was made for the open panel.</summary>
    public bool hasClaimed;
    /// <summary>The tripled amount is counting up or on offer.</summary>
    public bool videoPaid;

    Ads? subscribed;
    bool buttonsWired;

    static Ads? AdsManager => GameSession.Current.Services.Ads;

    protected override void Awake()
    {
        getMoneySound ??= GameClips.Get("coins");
        AttachButtons();
    }

    /// <summary>Wires the three buttons once (the panel builder calls it too).</summary>
    public void AttachButtons()
    {
        if (buttonsWired || getRewardsBtn == null || videoGetRewardsBtn == null || claim3XRewardsBtn == null) return;
        buttonsWired = true;
        getRewardsBtn.onClick.AddListener(OnClickGetRewardsBtn);
        videoGetRewardsBtn.onClick.AddListener(OnClickVideoGetRewardsBtn);
        claim3XRewardsBtn.onClick.AddListener(OnClickClaim3XRewardsBtn);
    }

    protected override void OnEnable() => Subscribe();
    protected override void Start() { Subscribe(); AttachButtons(); }

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.OnUserEarnedRewardEvent -= OnUserGetRewards;
        subscribed = null;
    }

    void Subscribe()
    {
        var ads = AdsManager;
        if (ads == null || ads == subscribed) return;
        if (subscribed != null) subscribed.OnUserEarnedRewardEvent -= OnUserGetRewards;
        ads.OnUserEarnedRewardEvent += OnUserGetRewards;
        subscribed = ads;
    }

    int CurrentHours => myDailyRewards?.OfflineHours ?? 0;

    public void ShowOfflineRewardsUI()
    {
        Subscribe();
        AttachButtons();
        // The hours are held for this panel: a new time reading while it is open (back from the video)
        // measures from this visit and would take the offer away.
        offeredHours = CurrentHours;
        hasClaimed = false;
        videoPaid = false;
        SetText(offlineTimeCountText, offeredHours + " H");
        SetText(offlineRewardsCountText, "+" + offeredHours * CoinsPerHour);
        getRewardsBtn?.gameObject.SetActive(true);
        videoGetRewardsBtn?.gameObject.SetActive(true);
        claim3XRewardsBtn?.gameObject.SetActive(false);
        if (getRewardObj != null) getRewardObj.transform.localScale = System.Numerics.Vector3.One;
        offlineUI?.SetActive(true);
    }

    /// <summary>Claim at the normal rate.</summary>
    public void OnClickGetRewardsBtn()
    {
        if (hasClaimed) return;
        Pay(offeredHours * CoinsPerHour, 10);
    }

    /// <summary>Watch a rewarded video to triple the amount.</summary>
    public void OnClickVideoGetRewardsBtn()
    {
        if (hasClaimed || videoPaid) return;
        var ads = AdsManager;
        if (ads == null) return;
        ads.CurrentRwdPlacement = Ads.AdPlacement.RwdOffline3XReward;
        if (ads.HasReward1()) ads.ShowReward1();
    }

    /// <summary>Claim the tripled amount (offered once the video has paid).</summary>
    public void OnClickClaim3XRewardsBtn()
    {
        if (hasClaimed || !videoPaid) return;
        Pay(offeredHours * CoinsPerHourByVideo, 20);
    }

    void Pay(int coins, int effectCoins)
    {
        hasClaimed = true;
        // One payment per panel: every claim button goes once it has paid.
        getRewardsBtn?.gameObject.SetActive(false);
        videoGetRewardsBtn?.gameObject.SetActive(false);
        claim3XRewardsBtn?.gameObject.SetActive(false);
        this.Session().Profile.Coins.Add(coins);
        VELDON.Instance?.myGetRewardsEffect?.ShowGetCoinRewardsEffect(effectCoins);
        Invoke(nameof(CloseOfflineRewardsUI), 3f);
    }

    /// <summary>The rewarded video paid: count the amount up in three pulses, then offer the tripled claim.</summary>
    public void OnUserGetRewards()
    {
        var ads = AdsManager;
        if (ads == null || ads.CurrentRwdPlacement != Ads.AdPlacement.RwdOffline3XReward) return;
        if (offlineUI == null || !offlineUI.activeSelf || hasClaimed || videoPaid) return;
        videoPaid = true;
        getRewardsBtn?.gameObject.SetActive(false);
        videoGetRewardsBtn?.gameObject.SetActive(false);
        Play(getMoneySound);
        StartCoroutine(CountUp());
    }

    IEnumerator CountUp()
    {
        int hours = offeredHours;
        for (int pulse = 1; pulse <= 3; pulse++)
        {
            if (pulse > 1) Play(getMoneySound);
            bool up = false, down = false;
            int amount = hours * CoinsPerHour * pulse;
            if (getRewardObj != null && !getRewardObj.IsDestroyed)
            {
                var tr = getRewardObj.transform;
                tr.DOScale(1.5f, 0.3f).OnComplete(() =>
                {
                    up = true;
                    SetText(offlineRewardsCountText, "+" + amount);
                    tr.DOScale(1f, 0.3f).OnComplete(() => down = true);
                });
                yield return new WaitUntil(() => (up && down) || getRewardObj.IsDestroyed);
            }
            else
            {
                yield return new WaitForSeconds(0.3f);
                SetText(offlineRewardsCountText, "+" + amount);
                yield return new WaitForSeconds(0.3f);
            }
        }
        if (!hasClaimed) claim3XRewardsBtn?.gameObject.SetActive(true);
    }

    public void CloseOfflineRewardsUI()
    {
        offlineUI?.SetActive(false);
        var daily = myDailyRewards;
        if (daily != null && !daily.IsDestroyed && daily.HasNewRewardsCanClaim()) daily.StartCoroutine(daily.TryShowDailyUI());
        onClosed?.Invoke();
        var ads = AdsManager;
        ads?.RequestBannerAd();
        ads?.TryRequestInterstitialAd();
    }

    void Play(AudioClip? clip) => SoundManager.Instance?.Play2DSound(clip, SoundManager.soundVolume, 0f);
    static void SetText(Text? t, string s) { if (t != null) t.text = s; }
}
