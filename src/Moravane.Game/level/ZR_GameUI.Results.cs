// The level's results: coin marks and map scores, the pass and game-over reveals, the reward credit, leaving the level.
using System.Collections;

namespace Moravane.Game.Level;

public partial class ZR_GameUI
{
    /// <summary>
    /// True while the matching reveal coroutine runs. A second start breaks off at once while the
    /// flag is set, so two reveals of the same screen cannot overlap; the coroutine clears the flag
    /// near its end.
    /// </summary>
    public bool hasShowPassLevelUI, hasShowGameOverUI;
    /// <summary>
    /// Set when the game-over reveal starts and, unlike hasShowGameOverUI, not cleared when the
    /// reveal ends. PlayerDie reads it to recognise a death that has already been handled.
    /// </summary>
    [NonCopied] bool hasShowGameOverUIStarted;

    // pass screen
    public GameObject? passLevelUI, killObj, headshotObj, timeObj, titleObj, passTexObj, currentCoinObj, rewardUI, passLevelBtnsObj, rewardWeaponUI;
    public CoinPileAni? coinAni;
    /// <summary>The numbers of the results and the coin marks.</summary>
    [NonCopied] public readonly LevelResultsView Results = new();
    /// <summary>
    /// The widget properties from here to moneyText store nothing themselves: reading or assigning
    /// one goes straight to the field of Results, so the view and the controller cannot hold
    /// different widgets.
    /// </summary>
    public Image? currentClaimTex { get => Results.claimImage; set => Results.claimImage = value; }
    public Sprite? oneClaimTex { get => Results.singleClaim; set => Results.singleClaim = value; }
    /// <summary>
    /// Despite its name this is the sprite of the triple claim, in line with the Add3XCoinRewards
    /// offer made by ShowPassLevelUI.
    /// </summary>
    public Sprite? doubleClaimTex { get => Results.tripleClaim; set => Results.tripleClaim = value; }
    public Text? killEnemyCountText { get => Results.killsText; set => Results.killsText = value; }
    public Text? headShotEnemyCountText { get => Results.headShotsText; set => Results.headShotsText = value; }
    public Text? timeSpendText { get => Results.timeSpentText; set => Results.timeSpentText = value; }
    public Text? rewardText { get => Results.rewardText; set => Results.rewardText = value; }
    public Text? hasMoneyCount_PassLevel { get => Results.moneyText; set => Results.moneyText = value; }
    public Button? passLevelNextBtn, passLevelExitBtn, claimWeaponBtn, rateBtn, shareBtn;
    // game-over screen
    public GameObject? gameOverUI, dieRootObj, gameOverTitleObj, loseObj;
    public Button? gameOverExitBtn, gameOverReplayBtn;
    // reward marks and sounds
    public GameObject? getKillMoney { get => Results.killMark; set => Results.killMark = value; }
    public GameObject? getHeadShotMoney { get => Results.headShotMark; set => Results.headShotMark = value; }
    public AudioClip? pickUpSound;

    public const string ShareText = "推荐你一款好玩的射击游戏！";
    public const string ShareSubject = "MV1.6";

    /// <summary>
    /// Started by OnEnemyDie. The score is added before the one-second wait, so it is already
    /// booked if the level is left while the mark is still showing.
    /// </summary>
    public IEnumerator ShowKillEnemyMoneyUI()
    {
        Results.ShowKillMark(true);
        AddKillScores();
        yield return new WaitForSeconds(1f);
        Results.ShowKillMark(false);
    }

    public IEnumerator ShowHeadShotEnemyMoneyUI()
    {
        Results.ShowHeadShotMark(true);
        AddHeadShotScores();
        yield return new WaitForSeconds(1f);
        Results.ShowHeadShotMark(false);
    }

    public void AddKillScores() => AddScore(rewardPerKill);
    public void AddHeadShotScores() => AddScore(rewardPerHeadShot);

    /// <summary>
    /// Adds the amount to the score of one map. An enemy count of 0 for level 1 serves as the test
    /// for "this is no playable map": the selected map is tried first, then the map of the running
    /// scene, and if both give 0 no score is written. The coin sound plays in either case.
    /// </summary>
    void AddScore(int amount)
    {
        Play(getCoinSound);
        var map = ZR_Data.CurrentSelectedMap;
        if (LevelRules.EnemyCount(map, 1) == 0) map = CurrentMap; // a level opened without the map screen
        if (LevelRules.EnemyCount(map, 1) == 0) return;
        LevelRules.ScoreOf(map).Add(amount);
    }

    /// <summary>
    /// A destroyed service counts as absent, so callers need to test for null and nothing else. The
    /// check is made again on every read; a coroutine that keeps the result in a local works with
    /// the state at the time it read it.
    /// </summary>
    internal static Ads? AdsNow => GameServices.ads is { IsDestroyed: false } a ? a : null;
    internal static MyAds? RemoteNow => GameServices.myAds is { IsDestroyed: false } m ? m : null;

    /// <summary>
    /// Started by CheckIfPassLevel. It hides the HUD, shows an interstitial or asks for a review,
    /// reveals the result rows one after another and ends with the triple reward offer. The coins
    /// are not credited here: that is left to PassLevelGetReward.
    /// </summary>
    public IEnumerator ShowPassLevelUI()
    {
        if (hasShowPassLevelUI) yield break;
        hasShowPassLevelUI = true;
        yield return new WaitForSeconds(1f);
        ZR_Utility.Activate(gameUI, false);
        ZR_Utility.Activate(miniMapUI, false);
        var ads = AdsNow;
        // The placement is set before the ad is queried and shown, so both calls run under this
        // screen's placement.
        if (ads != null) ads.CurrentIntPlacement = Ads.AdPlacement.IntGameOver;
        if (ads != null && ads.HasInterstitialAd())
        {
            ads.ShowInterstitialAd();
            yield return new WaitForSeconds(0.2f);
        }
        else if (LevelResults.AsksForReview(ZR_Data.PassLevelTime, rated: ZR_Data.hasClickRateBtn_100 != 0))
        {
            // Reached when no interstitial was ready, so an ad and a review request do not meet in
            // the same pass.
            RequestReview();
        }
        // One draw decides both buttons, so exactly one of them is offered: 0.3 shows rate, 0.7
        // shows share, and 0.5 itself falls to share.
        bool rate = Rng.value < 0.5f;
        ZR_Utility.Activate(rateBtn?.gameObject, rate);
        ZR_Utility.Activate(shareBtn?.gameObject, !rate);
        Results.ShowGun(myPlayerEvent?.CurrentWeaponName.Get() ?? "");
        ZR_Utility.Activate(passLevelUI, true);
        Play(GameClips.Has("level_pass") ? GameClips.Get("level_pass") : null);
        if (ads != null) { ads.CurrentBannerPlacement = Ads.AdPlacement.BnrGameOver; ads.ShowBanner(); }
        Results.ShowSingleClaim();
        // Counted from here, the rows appear at 0.3, 0.6 and 0.9 seconds, the title at 1.2, the
        // pass picture and coins at 2.2, the reward at 3.2, and the offer is decided at 4.2.
        yield return new WaitForSeconds(0.3f);
        ZR_Utility.Activate(killObj, true); yield return new WaitForSeconds(0.3f);
        ZR_Utility.Activate(headshotObj, true); yield return new WaitForSeconds(0.3f);
        ZR_Utility.Activate(timeObj, true); yield return new WaitForSeconds(0.3f);
        ZR_Utility.Activate(titleObj, true); yield return new WaitForSeconds(1f);
        ZR_Utility.Activate(passTexObj, true);
        ZR_Utility.Activate(currentCoinObj, true); yield return new WaitForSeconds(1f);
        ZR_Utility.Activate(rewardUI, true); yield return new WaitForSeconds(1f);

        // the triple reward offer
        if (ads != null) ads.CurrentRwdPlacement = Ads.AdPlacement.RwdIntGameDoubleReward;
        // Three outcomes follow: the offer panel if the remote switch is on and a rewarded
        // interstitial is ready, else the reward button with a countdown if a reward ad is loaded,
        // else the coin animation at once. In the first case the animation is not started here.
        if (RemoteNow is { showRwdIntInDoubleReward: true } && RwdIntReady(ads))
        {
            ShowOfferPanel(MyAddRewards.RewardsType.Add3XCoinRewards);
        }
        else
        {
            if (ads != null) ads.CurrentRwdPlacement = Ads.AdPlacement.RwdGameDoubleReward;
            if (ads != null && ads.HasRewardAd())
            {
                ZR_Utility.Activate(doubleRewardRwdBtn?.gameObject, true);
                // Cleared before the countdown, so a click left over from an earlier offer cannot
                // count for this one.
                hasClickDoubleRewardRwdBtn = false;
                // Shows 5, 4, 3, 2, 1 for one second each. A click does not shorten the loop; the
                // flag is read after it, and then decides whether the button is withdrawn and the
                // plain coin animation started.
                int t = 5;
                while (t > 0)
                {
                    SetText(doubleRewardRwdTimeText, t.ToString());
                    yield return new WaitForSeconds(1f);
                    t--;
                }
                if (!hasClickDoubleRewardRwdBtn)
                {
                    SetText(doubleRewardRwdTimeText, "0");
                    ZR_Utility.Activate(doubleRewardRwdBtn?.gameObject, false);
                    coinAni?.Play();
                }
            }
            else coinAni?.Play();
        }
        hasShowPassLevelUI = false;
        ShowIconAd(true);
        // Passing and losing report through the same analytics call; the last argument tells them
        // apart.
        Analytics.GameOver(thisScene?.name ?? "", currentLevelCount, "pass_level");
    }

    /// <summary>Credits the pass reward (the coin animation's end); pays once per run.</summary>
    public void PassLevelGetReward()
    {
        Play(getCoinSound);
        // When TakeReward answers false nothing is added, but the panel still closes and the
        // buttons still appear, so a repeated call cannot leave the player without a way on.
        if (Run.TakeReward(out int coins)) GameSession.Current.Profile.Coins.Add(coins);
        ZR_Utility.Activate(rewardUI, false);
        ZR_Utility.Activate(passLevelBtnsObj, true);
    }

    public void OnClickPassLevelUIClaimWeaponBtn()
    {
        Play(pickUpSound);
        ZR_Utility.Activate(rewardWeaponUI, false);
        ZR_Utility.Activate(passLevelBtnsObj, true);
    }

    /// <summary>
    /// Started by both TimeCounter and PlayerDie; whichever comes second while the reveal is
    /// running ends at the flag check. The 1.5 second wait leaves the scene in view before the HUD
    /// goes.
    /// </summary>
    public IEnumerator ShowGameOverUI()
    {
        if (hasShowGameOverUI) yield break;
        hasShowGameOverUI = true;
        hasShowGameOverUIStarted = true;
        StopTimeCounter();
        ZR_Utility.Activate(lowHealthBG, false);
        yield return new WaitForSeconds(1.5f);
        ZR_Utility.Activate(gameUI, false);
        ZR_Utility.Activate(miniMapUI, false);
        var ads = AdsNow;
        if (ads != null)
        {
            ads.CurrentRwdPlacement = Ads.AdPlacement.RwdIntGameAddCoin;
            ads.CurrentIntPlacement = Ads.AdPlacement.IntGameOver;
        }
        // The coin offer goes before the interstitial, and the else keeps both from opening on the
        // same defeat.
        if (RemoteNow is { showRwdIntInGameOver: true } && RwdIntReady(ads))
        {
            ShowOfferPanel(MyAddRewards.RewardsType.AddCoinRewards);
            yield return new WaitForSeconds(0.2f);
        }
        else if (ads != null && ads.HasInterstitialAd())
        {
            ads.ShowInterstitialAd();
            yield return new WaitForSeconds(0.2f);
        }
        ZR_Utility.Activate(gameOverUI, true);
        Play(GameClips.Has("level_fail") ? GameClips.Get("level_fail") : null);
        if (ads != null) { ads.CurrentBannerPlacement = Ads.AdPlacement.BnrGameOver; ads.ShowBanner(); }
        // From here the root appears after 0.3 seconds, the title after 0.6, the lose mark after
        // 1.6 and the two buttons after 1.9, so the screen cannot be left through them before the
        // reveal is complete.
        yield return new WaitForSeconds(0.3f);
        ZR_Utility.Activate(dieRootObj, true); yield return new WaitForSeconds(0.3f);
        ZR_Utility.Activate(gameOverTitleObj, true); yield return new WaitForSeconds(1f);
        ZR_Utility.Activate(loseObj, true); yield return new WaitForSeconds(0.3f);
        ZR_Utility.Activate(gameOverExitBtn?.gameObject, true);
        ZR_Utility.Activate(gameOverReplayBtn?.gameObject, true);
        hasShowGameOverUI = false;
        ShowIconAd(true);
        Analytics.GameOver(thisScene?.name ?? "", currentLevelCount, "game_over");
    }

    // ---- leaving ----
    public void OnClickPassLevelExitBtn() => ExitToHome(pauseFirst: false);
    public void OnClickGameOverExitBtn() => ExitToHome(pauseFirst: true);
    public void OnClickPauseUIExitBtn() => ExitToHome(pauseFirst: false);

    /// <summary>
    /// Shared by exit, replay and next: the first click wins and later ones just play the sound.
    /// Without it a double click on exit would count two plays, and one on next would skip a level.
    /// </summary>
    [NonCopied] bool leaving;
    /// <summary>
    /// Saves the run's counters, recycles the level's objects, then loads the home scene. The game
    /// is left paused; Awake of the next level controller releases it.
    /// </summary>
    void ExitToHome(bool pauseFirst)
    {
        if (pauseFirst) KitPause.Paused = true;
        Play(buttonSound);
        if (leaving) return;
        leaving = true;
        ZR_Data.showRandomShopView = true;
        KitPause.Paused = true;
        GameSession.Current.Profile.NumberOfPlayTime.Add(1);
        Prefs.SetInt(ProfileKeys.TotalNumberOfUsedBullet, ZR_Data.TotalNumberOfUsedBullet);
        myZR_PlayerInventory?.OnUpdateAmmo();
        // Raised before the scene is loaded, so listeners can take back their objects while the
        // level still exists.
        OnRecycleObjEvent.Invoke();
        AdsNow?.RequestBannerAd();
        SceneManager.LoadScene(ConstData.HomeMap);
        // With a parent, the parent goes and takes the controller and its siblings along; without
        // one, the controller's own object is destroyed.
        var root = transform.parent != null ? transform.parent.gameObject : gameObject;
        Destroy(root);
    }

    public void OnClickGameOverUIReplayBtn()
    {
        Play(buttonSound);
        if (leaving) return;
        leaving = true;
        OnRecycleObjEvent.Invoke();
        // The enum name doubles as the scene name, so a map and its scene must be renamed
        // together. The selected level is untouched, so the same level starts again.
        SceneManager.LoadScene(CurrentMap.ToString());
        AdsNow?.HideBanner();
        ShowIconAd(false);
    }

    public void OnClickPassLevelNextBtn()
    {
        Play(buttonSound);
        if (leaving) return;
        leaving = true;
        OnRecycleObjEvent.Invoke();
        foreach (var o in new[] { passLevelBtnsObj, killObj, headshotObj, timeObj, titleObj, passTexObj, rewardUI, currentCoinObj })
            ZR_Utility.Activate(o, false);
        // Undoes the input lock that CheckIfPassLevel set when the level was passed.
        CanMoveAndShoot();
        var map = CurrentMap;
        var max = LevelRules.MaxLevelOf(map);
        // Decided with the level just played, hence before the selected level is raised below.
        if (LevelResults.NextRaisesHighest(max.Value, ZR_Data.CurrentSelectLevelCount))
        {
            ZR_Data.CurrentMapMaxLevelCount = max.Add(1);
        }
        // The new scene's InitData reads this number, so it must be raised before the load: after
        // level 4 it holds 5. If that is no level, InitData writes back the one Run.Begin chose.
        ZR_Data.CurrentSelectLevelCount++;
        SceneManager.LoadScene(map.ToString());
        AdsNow?.HideBanner();
        ShowIconAd(false);
    }

    public void OnClickRateBtn() => Rate("passlevel_screen");
    public void OnClickPauseUIRateBtn() => Rate("pause_screen");

    /// <summary>
    /// An address that is not http or https is not opened, but the click is still recorded and
    /// reported. The stored 1 is what ShowPassLevelUI later passes on as "rated" when it considers
    /// a review request.
    /// </summary>
    void Rate(string placement)
    {
        Play(buttonSound);
        string url = GameServices.storeURL;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            UrlOpener.Open(url);
        GameSession.Current.Profile.hasClickRateBtn_100.Set(1);
        Analytics.CustomEvent("social_rate", new Dictionary<string, object?> { ["placement"] = placement });
    }

    public void OnClickShareBtn()
    {
        Play(buttonSound);
        // The analytics event is sent from the callback, not on the click, because the result and
        // target are known only then.
        new ShareSheet().SetText(ShareText).SetSubject(ShareSubject).SetUrl(GameServices.storeURL)
            .SetCallback((result, target) => Analytics.CustomEvent("social_share", new Dictionary<string, object?>
            {
                ["placement"] = "passlevel_screen",
                ["result"] = result switch { ShareResult.Shared => "shared", ShareResult.NotShared => "not_shared", _ => "unknown" },
                ["target"] = target,
            }))
            .Share();
    }

    static void RequestReview()
    {
        var r = VELDON.Instance?.myReviewManager;
        if (r != null && !r.IsDestroyed) r.RequestReviews();
    }
}
