// The rewarded offers during a level: ammunition, health, the continue after death and the triple reward.
using System.Collections;
using Moravane.Platform;

namespace Moravane.Game;

public partial class ZR_GameUI
{
    public bool hasShowAddHealthUI, hasClickAddHealthBtn, hasClickAddBulletBtn, hasClickDoubleRewardRwdBtn;
    public bool hasShowContinueGameUI, continueGame;

    public Button? addHealthRwdBtn, addBulletRwdBtn, doubleRewardRwdBtn, continueBtnRwd, closeContinuePanelBtn;
    public Text? addHealthRwdTimeText, addBulletRwdTimeText, doubleRewardRwdTimeText, videoContinueTime, continuePanelTimeText;
    public GameObject? continueUI, continuePanelRwdInt, tipsUI;
    public Text? tipsText;

    /// <summary>Ammunition of the rewarded offer by the wielded weapon's name, with its message.</summary>
    public static readonly (string weapon, int amount, string message)[] BulletOffers =
    {
        ("01Deagle", 24, "+ Deagle AMMO!"), ("01DoubleDeagle", 48, "+ Double Deagle AMMO!"), ("02AK47", 30, "+ AK47 AMMO!"),
        ("03M4A1", 30, "+ M4A1 AMMO!"), ("04MAC10", 30, "+ MAC0 AMMO!"), ("05P90", 50, "+ P90 AMMO!"), ("06AUG", 30, "+ AUG AMMO!"),
        ("07Bazooka", 6, "+ Bazooka AMMO!"), ("08M3", 7, "+ M3 AMMO!"), ("09Famas", 30, "+ Famas AMMO!"), ("10AWP", 5, "+ AWP AMMO!"),
        ("11Grenade", 0, "+ Grenade !"),
    };

    [NonCopied] Coroutine? continueCountdown, tipsRoutine;

    static void SetRwd(Ads? ads, Ads.AdPlacement p) { if (ads != null) ads.CurrentRwdPlacement = p; }
    static bool VideoReady(Ads? ads) => ads != null && ads.HasRewardAd();
    // the full-screen offer needs its panel, which every level carries beside the controller
    bool RwdIntReady(Ads? ads) => ads != null && ads.HasRewardedInterstitialAd() && OfferPanel != null;
    void ShowOfferPanel(MyAddRewards.RewardsType kind) => OfferPanel!.ShowAddRewardsUI(kind);

    // ---- health ----
    public void TryShowAddHealthUI()
    {
        if (hasShowAddHealthUI || ZR_Data.isGameOver) return;
        var ads = AdsNow;
        SetRwd(ads, Ads.AdPlacement.RwdIntGameAddHealth);
        if (RemoteNow is { showRwdIntInLowHealth: true } && RwdIntReady(ads) && !GameData.isShowingAddBulletRwdIntUI)
        {
            PauseEnemyAction();
            ShowOfferPanel(MyAddRewards.RewardsType.AddHealthRewards);
        }
        else
        {
            SetRwd(ads, Ads.AdPlacement.RwdGameAddHealth);
            if (!VideoReady(ads)) return;
            StartCoroutine(ShowAddHealthRwdUI());
        }
        hasShowAddHealthUI = true;
    }

    public IEnumerator ShowAddHealthRwdUI()
    {
        hasClickAddHealthBtn = false;
        return ButtonCountdown(addHealthRwdBtn, addHealthRwdTimeText, () => hasClickAddHealthBtn);
    }

    public void OnClickAddHealthRwdBtn()
    {
        Play(buttonSound);
        hasClickAddHealthBtn = true;
        ShowOfferVideo(Ads.AdPlacement.RwdGameAddHealth, addHealthRwdBtn);
    }

    // ---- ammunition ----
    public void TryShowAddBulletUI()
    {
        if (ZR_Data.isGameOver) return;
        var ads = AdsNow;
        SetRwd(ads, Ads.AdPlacement.RwdIntGameAddBullet);
        if (RemoteNow is { showRwdIntInLowBullet: true } && RwdIntReady(ads) && !GameData.isShowingAddHealthRwdIntUI)
        {
            ShowOfferPanel(MyAddRewards.RewardsType.AddBulletRewards);
            PauseEnemyAction();
            return;
        }
        SetRwd(ads, Ads.AdPlacement.RwdGameAddBullet);
        if (VideoReady(ads) && (addBulletRwdBtn == null || !addBulletRwdBtn.gameObject.activeSelf)) StartCoroutine(ShowAddBulletRwdBtn());
    }

    public IEnumerator ShowAddBulletRwdBtn()
    {
        hasClickAddBulletBtn = false;
        return ButtonCountdown(addBulletRwdBtn, addBulletRwdTimeText, () => hasClickAddBulletBtn);
    }

    public void OnClickGameUIAddBulletBtn()
    {
        Play(buttonSound);
        hasClickAddBulletBtn = true;
        ShowOfferVideo(Ads.AdPlacement.RwdGameAddBullet, addBulletRwdBtn);
    }

    void ShowOfferVideo(Ads.AdPlacement placement, Button? btn)
    {
        var ads = AdsNow;
        SetRwd(ads, placement);
        if (!VideoReady(ads))
        {
            ShowTips("Video is Not Ready !");
            return;
        }
        ads!.ShowRewardAd();
        ZR_Utility.Activate(btn?.gameObject, false);
    }

    IEnumerator ButtonCountdown(Button? btn, Text? timeText, Func<bool> pressed)
    {
        ZR_Utility.Activate(btn?.gameObject, true);
        int t = 5;
        SetText(timeText, t.ToString());
        while (t > 0)
        {
            yield return new WaitForSeconds(1f);
            t--;
            SetText(timeText, t.ToString());
        }
        if (!pressed())
        {
            SetText(timeText, "0");
            ZR_Utility.Activate(btn?.gameObject, false);
        }
    }

    // ---- continue ----
    public void OnPlayerDie()
    {
        if (ZR_Data.isGameOver && !ZR_Data.isPlayerDie) return; // the run already ended (pass or time-out)
        var ads = AdsNow;
        SetRwd(ads, Ads.AdPlacement.RwdIntGameContinue);
        if (RemoteNow is { showRwdIntInContinue: true } && RwdIntReady(ads) && !hasShowContinueGameUI)
        {
            ZR_Data.isPlayerDie = true;
            continueCountdown = StartCoroutine(ShowContinueGameRwdIntUI());
            return;
        }
        SetRwd(ads, Ads.AdPlacement.RwdGameContinue);
        if (!VideoReady(ads) || hasShowContinueGameUI)
        {
            PlayerDie();
            return;
        }
        ZR_Data.isPlayerDie = true;
        continueCountdown = StartCoroutine(ShowContinueGameRwdUI());
    }

    public IEnumerator ShowContinueGameRwdUI()
    {
        ZR_Utility.Activate(gameUI, false);
        ZR_Utility.Activate(miniMapUI, false);
        ZR_Utility.Activate(continueBtnRwd?.gameObject, true);
        ZR_Utility.Activate(continuePanelRwdInt, false);
        ZR_Utility.Activate(continueUI, true);
        int t = 5;
        while (t > 0)
        {
            SetText(videoContinueTime, t.ToString());
            yield return new WaitForSeconds(1f);
            t--;
        }
        SetText(videoContinueTime, "0");
        ZR_Utility.Activate(continueUI, false);
        continueCountdown = null;
        PlayerDie();
    }

    public IEnumerator ShowContinueGameRwdIntUI()
    {
        ZR_Utility.Activate(gameUI, false);
        ZR_Utility.Activate(miniMapUI, false);
        ZR_Utility.Activate(continueBtnRwd?.gameObject, false);
        ZR_Utility.Activate(continuePanelRwdInt, true);
        ZR_Utility.Activate(continueUI, true);
        int t = 5;
        while (t > 0)
        {
            SetText(continuePanelTimeText, t.ToString());
            yield return new WaitForSeconds(1f);
            t--;
        }
        SetText(continuePanelTimeText, "0");
        continueCountdown = null;
        var ads = AdsNow;
        SetRwd(ads, Ads.AdPlacement.RwdIntGameContinue);
        ads?.ShowRewardedInterstitialAd();
        ZR_Utility.Activate(continueUI, false);
    }

    // Pressing continue or closing the panel stops its countdown: the player has answered.
    void StopContinueCountdown()
    {
        if (continueCountdown != null) StopCoroutine(continueCountdown);
        continueCountdown = null;
    }

    public void OnClickGameOverUIContinueGameBtn()
    {
        Play(buttonSound);
        StopContinueCountdown();
        ZR_Utility.Activate(continueUI, false);
        var ads = AdsNow;
        SetRwd(ads, Ads.AdPlacement.RwdGameContinue);
        if (VideoReady(ads)) ads!.ShowRewardAd();
        else StartCoroutine(ContinueFailed()); // the video went away meanwhile: the run ends
    }

    public void OnClickCloseContinuePanelBtn()
    {
        Play(buttonSound);
        StopContinueCountdown();
        ZR_Utility.Activate(continueUI, false);
        PlayerDie();
    }

    public IEnumerator ContinueFailed()
    {
        yield return new WaitForSeconds(0.5f);
        PlayerDie();
    }

    public void OnRewardedClosed()
    {
        var ads = AdsNow;
        if (ads == null) return;
        if (ads.CurrentRwdPlacement == Ads.AdPlacement.RwdGameContinue && !ads.hasGetReward && ZR_Data.isPlayerDie && !continueGame)
        {
            ZR_Utility.Activate(continueUI, false);
            StartCoroutine(ContinueFailed());
        }
        if (ads.CurrentRwdPlacement == Ads.AdPlacement.RwdGameDoubleReward && !ads.hasGetReward && hasClickDoubleRewardRwdBtn)
            coinAni?.Play();
    }

    public void OnSuccessRewarded()
    {
        var ads = AdsNow;
        if (ads == null) return;
        var p = ads.CurrentRwdPlacement;
        switch (p)
        {
            case Ads.AdPlacement.RwdIntGameAddCoin:
                VELDON.Instance?.myGetRewardsEffect?.ShowGetCoinRewardsEffect(10);
                GameSession.Current.Profile.Coins.Add(1000);
                EarnCurrency(p, 1000);
                break;
            case Ads.AdPlacement.RwdGameDoubleReward:
                TripleReward();
                StartCoroutine(ShowDoubleReward());
                EarnCurrency(p, currentGetMoneyCount);
                break;
            case Ads.AdPlacement.RwdIntGameDoubleReward:
                TripleReward();
                EarnCurrency(p, currentGetMoneyCount);
                break;
            case Ads.AdPlacement.RwdGameContinue:
            case Ads.AdPlacement.RwdIntGameContinue:
                if (!ZR_Data.isPlayerDie || hasShowContinueGameUI) break;
                GrantContinue();
                break;
            case Ads.AdPlacement.RwdGameAddBullet:
                GrantBullets();
                break;
            case Ads.AdPlacement.RwdIntGameAddBullet:
                GrantBullets();
                ResumeEnemyAction();
                KitPause.Paused = true;
                break;
            case Ads.AdPlacement.RwdGameAddHealth:
                GrantHealth();
                break;
            case Ads.AdPlacement.RwdIntGameAddHealth:
                GrantHealth();
                ResumeEnemyAction();
                KitPause.Paused = true;
                break;
        }
    }

    void GrantContinue()
    {
        StopContinueCountdown();
        continueGame = true;
        hasShowContinueGameUI = true;
        ZR_Utility.Activate(continueUI, false);
        ZR_Utility.Activate(gameUI, true);
        ZR_Utility.Activate(miniMapUI, true);
        CanMoveAndShoot();
        if (myDamageHandler != null) myDamageHandler.Revive();
        else myPlayerEvent?.Dead.Stop();
        ZR_Data.isPlayerDie = false;
        myZR_PlayerInventory?.OnUpdateWeaponList();
        myZR_PlayerInventory?.OnPlayerReborn();
        CheckIfPassLevel();
        isLowHealth = false;
        ZR_Utility.Activate(lowHealthBG, false);
        AdsNow?.HideBanner();
    }

    void GrantHealth()
    {
        if (myDamageHandler != null) myDamageHandler.CurrentHealth = 100f;
        else myPlayerEvent?.Health.Set(100f);
        isLowHealth = false;
        ZR_Utility.Activate(lowHealthBG, false);
    }

    void GrantBullets()
    {
        string name = myPlayerEvent?.CurrentWeaponName.Get() ?? "";
        foreach (var (weapon, amount, message) in BulletOffers)
        {
            if (weapon != name) continue;
            myZR_PlayerInventory?.AddOfferBullets(weapon);
            ShowTips(message);
            return;
        }
    }

    void TripleReward()
    {
        Results.ShowTripled(currentGetMoneyCount);
        currentGetMoneyCount *= 3;
    }

    public IEnumerator ShowDoubleReward()
    {
        var pile = coinAni != null ? coinAni.transform : null;
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime;
            if (pile != null)
            {
                float s = t < 0.3f ? 1f + 0.5f * (t / 0.3f) : t < 0.5f ? 1.5f - 0.5f * ((t - 0.3f) / 0.2f) : 1f;
                pile.localScale = new System.Numerics.Vector3(s, s, 1f);
            }
            yield return null;
        }
        coinAni?.Play();
    }

    static void EarnCurrency(Ads.AdPlacement p, int count) => Analytics.CustomEvent("earn_currency",
        new Dictionary<string, object?> { ["name"] = "coin", ["placement"] = p.ToString(), ["count"] = count });

    public void ShowTips(string message)
    {
        SetText(tipsText, message);
        if (tipsRoutine != null) StopCoroutine(tipsRoutine);
        tipsRoutine = StartCoroutine(TipsLine());
    }

    IEnumerator TipsLine()
    {
        ZR_Utility.Activate(tipsUI, true);
        yield return new WaitForSeconds(2f);
        ZR_Utility.Activate(tipsUI, false);
        tipsRoutine = null;
    }

    public IEnumerator ShowGetBulletTips() => TipsLine();
    public IEnumerator ShowVideoNotReadyTips() { SetText(tipsText, "Video is Not Ready !"); return TipsLine(); }
}

public partial class ZR_GameUI
{
    public void OnClickPassLevelUIDoubleRewardBtn()
    {
        Play(buttonSound);
        var ads = AdsNow;
        SetRwd(ads, Ads.AdPlacement.RwdGameDoubleReward);
        if (!VideoReady(ads))
        {
            hasClickDoubleRewardRwdBtn = false;
            ShowTips("Video is Not Ready !");
            return;
        }
        ads!.ShowRewardAd();
        hasClickDoubleRewardRwdBtn = true;
        ZR_Utility.Activate(doubleRewardRwdBtn?.gameObject, false);
    }
}
