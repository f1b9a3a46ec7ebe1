// The rewarded offers during a level: ammunition, health, the continue after death and the triple reward. The
// presenter decides which form an offer takes (the full-screen panel, a button with its countdown, or none), shows
// it and pays what the video earned. Its timed sequences run on the level controller's object.
using System.Collections;

namespace Moravane.Game.Level;

/// <summary>
/// The thread through these methods is ads.CurrentRwdPlacement: an offer sets it before it asks for
/// or shows an ad, and OnSuccessRewarded and OnRewardedClosed read it to decide what follows. A new
/// offer therefore needs its own placement, set before its ad is shown, and a case in
/// OnSuccessRewarded.
/// </summary>
public sealed class LevelOffers
{
    readonly ZR_GameUI ui;

    public LevelOffers(ZR_GameUI level) { ui = level; }

    /// <summary>
    /// hasShowAddHealthUI is set once a health offer has started, and nothing here clears it, so
    /// that offer comes once per instance. The click flags tell a countdown or a closing video that
    /// the player did press.
    /// </summary>
    public bool hasShowAddHealthUI, hasClickAddHealthBtn, hasClickAddBulletBtn, hasClickDoubleRewardRwdBtn;
    /// <summary>
    /// Both are set by GrantContinue: hasShowContinueGameUI sends the next death straight to
    /// PlayerDie, and continueGame keeps OnRewardedClosed from ending a run that has just been
    /// continued.
    /// </summary>
    public bool hasShowContinueGameUI, continueGame;

    public Button? addHealthRwdBtn, addBulletRwdBtn, doubleRewardRwdBtn, continueBtnRwd, closeContinuePanelBtn;
    public Text? addHealthRwdTimeText, addBulletRwdTimeText, doubleRewardRwdTimeText, videoContinueTime, continuePanelTimeText;
    public GameObject? continueUI, continuePanelRwdInt, tipsUI;
    public Text? tipsText;

    /// <summary>Ammunition of the rewarded offer by the wielded weapon's name, with its message.</summary>
    public static readonly (string weapon, int amount, string message)[] BulletOffers =
        CombatTable.Guns.Append(CombatTable.Grenade).Select(g => (g.KitName, g.OfferAmount, g.OfferMessage)).ToArray();

    Coroutine? continueCountdown, tipsRoutine;

    internal static void SetRwd(Ads? ads, Ads.AdPlacement p) { if (ads != null) ads.CurrentRwdPlacement = p; }
    internal static bool VideoReady(Ads? ads) => ads != null && ads.HasRewardAd();
    // the full-screen offer needs its panel, which every level carries beside the controller
    internal bool RwdIntReady(Ads? ads) => ads != null && ads.HasRewardedInterstitialAd() && ui.OfferPanel != null;
    /// <summary>
    /// Call it only after RwdIntReady has returned true, which is what guarantees a panel here.
    /// </summary>
    internal void ShowOfferPanel(MyAddRewards.RewardsType kind) => ui.OfferPanel!.ShowAddRewardsUI(kind);

    // ---- health ----
    public void TryShowAddHealthUI()
    {
        if (hasShowAddHealthUI || ZR_Data.isGameOver) return;
        var ads = ZR_GameUI.AdsNow;
        SetRwd(ads, Ads.AdPlacement.RwdIntGameAddHealth);
        // The panel needs its remote switch on, its ad loaded and the ammunition panel not
        // showing. Otherwise the offer falls back to the button, under a different placement.
        if (ZR_GameUI.RemoteNow is { showRwdIntInLowHealth: true } && RwdIntReady(ads) && !GameData.isShowingAddBulletRwdIntUI)
        {
            ui.PauseEnemyAction();
            ShowOfferPanel(MyAddRewards.RewardsType.AddHealthRewards);
        }
        else
        {
            SetRwd(ads, Ads.AdPlacement.RwdGameAddHealth);
            // Leaving here skips the flag below, so an offer that could not be shown is not used
            // up and the next call tries again.
            if (!VideoReady(ads)) return;
            ui.StartCoroutine(ShowAddHealthRwdUI());
        }
        hasShowAddHealthUI = true;
    }

    public IEnumerator ShowAddHealthRwdUI()
    {
        // This method is no iterator itself, so the flag is cleared at the call, before the
        // countdown starts, and a press on an earlier offer cannot count for this one.
        hasClickAddHealthBtn = false;
        return ButtonCountdown(addHealthRwdBtn, addHealthRwdTimeText, () => hasClickAddHealthBtn);
    }

    public void OnClickAddHealthRwdBtn()
    {
        ZR_GameUI.Play(ui.buttonSound);
        hasClickAddHealthBtn = true;
        ShowOfferVideo(Ads.AdPlacement.RwdGameAddHealth, addHealthRwdBtn);
    }

    // ---- ammunition ----
    public void TryShowAddBulletUI()
    {
        if (ZR_Data.isGameOver) return;
        var ads = ZR_GameUI.AdsNow;
        SetRwd(ads, Ads.AdPlacement.RwdIntGameAddBullet);
        if (ZR_GameUI.RemoteNow is { showRwdIntInLowBullet: true } && RwdIntReady(ads) && !GameData.isShowingAddHealthRwdIntUI)
        {
            ShowOfferPanel(MyAddRewards.RewardsType.AddBulletRewards);
            ui.PauseEnemyAction();
            return;
        }
        SetRwd(ads, Ads.AdPlacement.RwdGameAddBullet);
        // A button still showing may have a countdown under way; a second one would write to the
        // same text, and the older one could hide the button early.
        if (VideoReady(ads) && (addBulletRwdBtn == null || !addBulletRwdBtn.gameObject.activeSelf)) ui.StartCoroutine(ShowAddBulletRwdBtn());
    }

    public IEnumerator ShowAddBulletRwdBtn()
    {
        hasClickAddBulletBtn = false;
        return ButtonCountdown(addBulletRwdBtn, addBulletRwdTimeText, () => hasClickAddBulletBtn);
    }

    public void OnClickGameUIAddBulletBtn()
    {
        ZR_GameUI.Play(ui.buttonSound);
        hasClickAddBulletBtn = true;
        ShowOfferVideo(Ads.AdPlacement.RwdGameAddBullet, addBulletRwdBtn);
    }

    void ShowOfferVideo(Ads.AdPlacement placement, Button? btn)
    {
        var ads = ZR_GameUI.AdsNow;
        // Set again because another offer may have changed the placement since this button
        // appeared, and the payout follows the placement.
        SetRwd(ads, placement);
        if (!VideoReady(ads))
        {
            ShowTips("Video is Not Ready !");
            return;
        }
        ads!.ShowRewardAd();
        ZR_Utility.Activate(btn?.gameObject, false);
    }

    /// <summary>
    /// Shows 5, 4, 3, 2, 1 and 0, a second apart. The press is asked about only after the last
    /// second, so pressing does not shorten the count; without a press the button is hidden here.
    /// </summary>
    IEnumerator ButtonCountdown(Button? btn, Text? timeText, Func<bool> pressed)
    {
        ZR_Utility.Activate(btn?.gameObject, true);
        int t = 5;
        ZR_GameUI.SetText(timeText, t.ToString());
        while (t > 0)
        {
            yield return new WaitForSeconds(1f);
            t--;
            ZR_GameUI.SetText(timeText, t.ToString());
        }
        if (!pressed())
        {
            ZR_GameUI.SetText(timeText, "0");
            ZR_Utility.Activate(btn?.gameObject, false);
        }
    }

    // ---- continue ----
    public void OnPlayerDie()
    {
        if (ZR_Data.isGameOver && !ZR_Data.isPlayerDie) return; // the run already ended (pass or time-out)
        var ads = ZR_GameUI.AdsNow;
        SetRwd(ads, Ads.AdPlacement.RwdIntGameContinue);
        // Once a continue has been granted, both forms are passed over and the death goes on to
        // PlayerDie.
        if (ZR_GameUI.RemoteNow is { showRwdIntInContinue: true } && RwdIntReady(ads) && !hasShowContinueGameUI)
        {
            // Must be set before the ad can pay: OnSuccessRewarded grants a continue only while
            // isPlayerDie is true.
            ZR_Data.isPlayerDie = true;
            continueCountdown = ui.StartCoroutine(ShowContinueGameRwdIntUI());
            return;
        }
        SetRwd(ads, Ads.AdPlacement.RwdGameContinue);
        if (!VideoReady(ads) || hasShowContinueGameUI)
        {
            ui.PlayerDie();
            return;
        }
        ZR_Data.isPlayerDie = true;
        continueCountdown = ui.StartCoroutine(ShowContinueGameRwdUI());
    }

    /// <summary>
    /// Gives the player five seconds to press continue. Unanswered, the count ends in PlayerDie; a
    /// press or a close stops this routine first, so that call is not reached.
    /// </summary>
    public IEnumerator ShowContinueGameRwdUI()
    {
        ZR_Utility.Activate(ui.gameUI, false);
        ZR_Utility.Activate(ui.miniMapUI, false);
        ZR_Utility.Activate(continueBtnRwd?.gameObject, true);
        ZR_Utility.Activate(continuePanelRwdInt, false);
        ZR_Utility.Activate(continueUI, true);
        int t = 5;
        while (t > 0)
        {
            ZR_GameUI.SetText(videoContinueTime, t.ToString());
            yield return new WaitForSeconds(1f);
            t--;
        }
        ZR_GameUI.SetText(videoContinueTime, "0");
        ZR_Utility.Activate(continueUI, false);
        continueCountdown = null;
        ui.PlayerDie();
    }

    /// <summary>
    /// Here silence means yes: at zero the ad is started without a press, and the player declines
    /// by closing the panel within the five seconds.
    /// </summary>
    public IEnumerator ShowContinueGameRwdIntUI()
    {
        ZR_Utility.Activate(ui.gameUI, false);
        ZR_Utility.Activate(ui.miniMapUI, false);
        ZR_Utility.Activate(continueBtnRwd?.gameObject, false);
        ZR_Utility.Activate(continuePanelRwdInt, true);
        ZR_Utility.Activate(continueUI, true);
        int t = 5;
        while (t > 0)
        {
            ZR_GameUI.SetText(continuePanelTimeText, t.ToString());
            yield return new WaitForSeconds(1f);
            t--;
        }
        ZR_GameUI.SetText(continuePanelTimeText, "0");
        continueCountdown = null;
        var ads = ZR_GameUI.AdsNow;
        SetRwd(ads, Ads.AdPlacement.RwdIntGameContinue);
        ads?.ShowRewardedInterstitialAd();
        ZR_Utility.Activate(continueUI, false);
    }

    // Pressing continue or closing the panel stops its countdown: the player has answered.
    void StopContinueCountdown()
    {
        if (continueCountdown != null) ui.StopCoroutine(continueCountdown);
        continueCountdown = null;
    }

    public void OnClickGameOverUIContinueGameBtn()
    {
        ZR_GameUI.Play(ui.buttonSound);
        // The count must stop before the video starts, or it would reach zero behind it and call
        // PlayerDie while the reward is still being earned.
        StopContinueCountdown();
        ZR_Utility.Activate(continueUI, false);
        var ads = ZR_GameUI.AdsNow;
        SetRwd(ads, Ads.AdPlacement.RwdGameContinue);
        if (VideoReady(ads)) ads!.ShowRewardAd();
        else ui.StartCoroutine(ContinueFailed()); // the video went away meanwhile: the run ends
    }

    public void OnClickCloseContinuePanelBtn()
    {
        ZR_GameUI.Play(ui.buttonSound);
        StopContinueCountdown();
        ZR_Utility.Activate(continueUI, false);
        ui.PlayerDie();
    }

    public IEnumerator ContinueFailed()
    {
        yield return new WaitForSeconds(0.5f);
        ui.PlayerDie();
    }

    public void OnRewardedClosed()
    {
        var ads = ZR_GameUI.AdsNow;
        if (ads == null) return;
        // The continue video closed without earning: the player is still dead and nothing was
        // granted, so the run ends through ContinueFailed.
        if (ads.CurrentRwdPlacement == Ads.AdPlacement.RwdGameContinue && !ads.hasGetReward && ZR_Data.isPlayerDie && !continueGame)
        {
            ZR_Utility.Activate(continueUI, false);
            ui.StartCoroutine(ContinueFailed());
        }
        // An unearned triple reward still plays the coins here; an earned one plays them at the
        // end of ShowDoubleReward.
        if (ads.CurrentRwdPlacement == Ads.AdPlacement.RwdGameDoubleReward && !ads.hasGetReward && hasClickDoubleRewardRwdBtn)
            ui.coinAni?.Play();
    }

    public void OnSuccessRewarded()
    {
        var ads = ZR_GameUI.AdsNow;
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
                // Tripled first, so the analytics event carries the new total: 200 coins are
                // reported as 600.
                TripleReward();
                ui.StartCoroutine(ShowDoubleReward());
                EarnCurrency(p, ui.currentGetMoneyCount);
                break;
            case Ads.AdPlacement.RwdIntGameDoubleReward:
                TripleReward();
                EarnCurrency(p, ui.currentGetMoneyCount);
                break;
            case Ads.AdPlacement.RwdGameContinue:
            case Ads.AdPlacement.RwdIntGameContinue:
                // GrantContinue clears isPlayerDie and sets hasShowContinueGameUI, so a repeated
                // callback stops here and pays nothing more.
                if (!ZR_Data.isPlayerDie || hasShowContinueGameUI) break;
                GrantContinue();
                break;
            case Ads.AdPlacement.RwdGameAddBullet:
                GrantBullets();
                break;
            case Ads.AdPlacement.RwdIntGameAddBullet:
                GrantBullets();
                // The full-screen form paused the enemies when it was shown, so its payout has to
                // release them; the button form never paused them.
                ui.ResumeEnemyAction();
                KitPause.Paused = true;
                break;
            case Ads.AdPlacement.RwdGameAddHealth:
                GrantHealth();
                break;
            case Ads.AdPlacement.RwdIntGameAddHealth:
                GrantHealth();
                ui.ResumeEnemyAction();
                KitPause.Paused = true;
                break;
        }
    }

    /// <summary>
    /// Undoes a death: stops the count that would end the run, brings back the game and map views,
    /// revives the player and refreshes the weapons. isPlayerDie is cleared after the revive but
    /// before CheckIfPassLevel, so that check runs with the player marked alive.
    /// </summary>
    void GrantContinue()
    {
        StopContinueCountdown();
        continueGame = true;
        hasShowContinueGameUI = true;
        ZR_Utility.Activate(continueUI, false);
        ZR_Utility.Activate(ui.gameUI, true);
        ZR_Utility.Activate(ui.miniMapUI, true);
        ui.CanMoveAndShoot();
        if (ui.myDamageHandler != null) ui.myDamageHandler.Revive();
        else ui.myPlayerEvent?.Dead.Stop();
        ZR_Data.isPlayerDie = false;
        ui.myZR_PlayerInventory?.OnUpdateWeaponList();
        ui.myZR_PlayerInventory?.OnPlayerReborn();
        ui.CheckIfPassLevel();
        ui.isLowHealth = false;
        ZR_Utility.Activate(ui.lowHealthBG, false);
        ZR_GameUI.AdsNow?.HideBanner();
    }

    void GrantHealth()
    {
        // Health is set to 100, not raised by an amount, so a second grant changes nothing.
        if (ui.myDamageHandler != null) ui.myDamageHandler.CurrentHealth = 100f;
        else ui.myPlayerEvent?.Health.Set(100f);
        ui.isLowHealth = false;
        ZR_Utility.Activate(ui.lowHealthBG, false);
    }

    /// <summary>
    /// Goes by the weapon in hand when the reward is paid, which may differ from the one held when
    /// the offer appeared. A weapon outside BulletOffers gets neither rounds nor a tip.
    /// </summary>
    void GrantBullets()
    {
        string name = ui.myPlayerEvent?.CurrentWeaponName.Get() ?? "";
        foreach (var (weapon, amount, message) in BulletOffers)
        {
            if (weapon != name) continue;
            ui.myZR_PlayerInventory?.AddOfferBullets(weapon);
            ShowTips(message);
            return;
        }
    }

    /// <summary>
    /// ShowTripled takes the untripled amount, so it must come before the multiplication: with 200
    /// it is given 200, and the field then becomes 600. Each call multiplies again, so call it once
    /// per result.
    /// </summary>
    void TripleReward()
    {
        ui.Results.ShowTripled(ui.currentGetMoneyCount);
        ui.currentGetMoneyCount *= 3;
    }

    public IEnumerator ShowDoubleReward()
    {
        var pile = ui.coinAni != null ? ui.coinAni.transform : null;
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime;
            if (pile != null)
            {
                // The pile swells to 1.5 in the first 0.3 s, shrinks back to 1 by 0.5 s and rests
                // until 1 s; at t = 0.15 and again at t = 0.4 the scale is 1.25.
                float s = t < 0.3f ? 1f + 0.5f * (t / 0.3f) : t < 0.5f ? 1.5f - 0.5f * ((t - 0.3f) / 0.2f) : 1f;
                pile.localScale = new System.Numerics.Vector3(s, s, 1f);
            }
            yield return null;
        }
        ui.coinAni?.Play();
    }

    static void EarnCurrency(Ads.AdPlacement p, int count) => Analytics.CustomEvent("earn_currency",
        new Dictionary<string, object?> { ["name"] = "coin", ["placement"] = p.ToString(), ["count"] = count });

    public void ShowTips(string message)
    {
        ZR_GameUI.SetText(tipsText, message);
        // The earlier timer is stopped, or it would hide the new message before its own two
        // seconds are over.
        if (tipsRoutine != null) ui.StopCoroutine(tipsRoutine);
        tipsRoutine = ui.StartCoroutine(TipsLine());
    }

    IEnumerator TipsLine()
    {
        ZR_Utility.Activate(tipsUI, true);
        yield return new WaitForSeconds(2f);
        ZR_Utility.Activate(tipsUI, false);
        tipsRoutine = null;
    }

    public IEnumerator ShowGetBulletTips() => TipsLine();
    public IEnumerator ShowVideoNotReadyTips() { ZR_GameUI.SetText(tipsText, "Video is Not Ready !"); return TipsLine(); }

    public void OnClickPassLevelUIDoubleRewardBtn()
    {
        ZR_GameUI.Play(ui.buttonSound);
        var ads = ZR_GameUI.AdsNow;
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
