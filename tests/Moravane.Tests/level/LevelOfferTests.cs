/*
 * Drives whole level runs in the headless host to check when a rewarded video is offered, what it
 * pays and what happens when it is refused or missing. The tests start with Run, which enters a
 * map and quiets the soldiers, then bring about the moment of an offer with Hurt, a kill of the
 * soldiers or an emptied gun. Where a video plays, Watch carries it to its close, and the asserts
 * then read the panel, the player's health, money or ammunition. Results are read from static game
 * state such as ZR_Data, GameData, Prefs and AdNetwork.activeVideo as well as from the ui, so the
 * order of steps within a test matters.
 */
using Moravane.Tests.Home;
using Xunit;

namespace Moravane.Tests.Level;

/// <summary>
/// The rewarded offers of a run, entered from the home scene so the real ad manager runs on the simulated network
/// (videos of 3 s, skippable after 1 s).
/// </summary>
public class LevelOfferTests
{
    /// <summary>
    /// A fillRate above 0 makes the run wait for a loaded video, so a missing offer later cannot be
    /// blamed on a slow load. At 0 no load is ever filled, so that wait could never succeed and a
    /// short fixed run takes its place.
    /// </summary>
    static (HomeKit kit, ZR_GameUI ui) Run(string map, float fillRate, int level = 1)
    {
        var kit = LevelKit.OpenFromHome(map, level, fillRate);
        var ui = LevelKit.Start(kit.Host);
        // Start also returns when the loadout panel opens, so this makes sure that the level
        // itself has loaded.
        Assert.True(ui.hasLoadLevel);
        // the soldiers stand down: the shots and hits in these runs are the test's own
        ui.PauseEnemyAction();
        EnemyEvents.RaiseGameOver();
        if (fillRate > 0) Assert.True(kit.Host.RunUntil(kit.Ads.HasRewardAd, 300), "no rewarded video loaded");
        else kit.Host.RunSeconds(0.5f);
        return (kit, ui);
    }

    /// <summary>Plays the open rewarded video to its end (or skips it after 1 s) and presses its close button.</summary>
    static void Watch(HomeKit kit, bool toEnd = true)
    {
        // Taken before time runs on, because activeVideo is expected to be null once the video
        // closes, while completed still has to be read.
        var video = AdNetwork.activeVideo;
        Assert.NotNull(video);
        Assert.True(video!.isRewarded);
        // 3.1 s passes the 3 s end, so completed must be true; 1.2 s passes only the 1 s skip
        // point, so the video can be closed but must count as unfinished.
        kit.Host.RunSeconds(toEnd ? 3.1f : 1.2f);
        Assert.Equal(toEnd, video.completed);
        // The overlay is closed directly only when the click finds no button to press.
        Assert.True(kit.Host.Click("AdRewardedVideo/Close") || CloseDirect(video));
        kit.Host.RunFrames(3);
        Assert.Null(AdNetwork.activeVideo);
    }

    /// <summary>
    /// Returns true so that it can stand as the second half of the assert in Watch.
    /// </summary>
    static bool CloseDirect(AdVideoOverlay v) { v.Close(); return true; }

    /// <summary>
    /// The damage dealt varies around the given figure (88 takes 83-92), so callers pick amounts
    /// whose whole spread has one outcome: 500 kills, 88 leaves low health, 50 leaves a middling
    /// value.
    /// </summary>
    static void Hurt(ZR_GameUI ui, float damage) => ui.player!.SendMessage("Damage", damage);

    [Fact]
    public void ContinueIsGrantedOnlyOncePerRun()
    {
        var (kit, ui) = Run("Dock", 1f);
        var host = kit.Host;
        Hurt(ui, 500f);
        Assert.True(ZR_Data.isPlayerDie);
        // Dead but not over: while the continue offer is open the run is undecided, so the death
        // is not yet added to TotalNumberOfDie.
        Assert.False(ZR_Data.isGameOver);
        Assert.True(ZR_Utility.IsActive(ui.continueUI));
        Assert.True(ZR_Utility.IsActive(ui.continueBtnRwd!.gameObject));
        Assert.False(ZR_Utility.IsActive(ui.continuePanelRwdInt));
        Assert.False(ZR_Utility.IsActive(ui.gameUI));
        Assert.Equal(0, Prefs.GetInt("TotalNumberOfDie", 0));
        host.RunSeconds(2f);
        // The countdown starts at 5, so after 2 s it shows 3.
        Assert.Equal("3", ui.videoContinueTime!.text);

        Assert.True(host.Click("LevelUI/continueUI/box/continueBtnRwd"));
        Assert.Equal(Ads.AdPlacement.RwdGameContinue, kit.Ads.CurrentRwdPlacement);
        Watch(kit);
        Assert.True(ui.continueGame && ui.hasShowContinueGameUI);
        Assert.False(ZR_Data.isPlayerDie);
        Assert.False(ZR_Data.isGameOver);
        Assert.Equal(ui.myDamageHandler!.MaxHealth, ui.myDamageHandler.CurrentHealth);
        Assert.False(ui.myPlayerEvent!.Dead.Active);
        Assert.True(ZR_Utility.IsActive(ui.gameUI));
        Assert.False(ZR_Utility.IsActive(ui.continueUI));
        // Six seconds outlast the five-second countdown, so one left running would have ended the
        // run by now. The level clock must lose at least 5 in the same time, which shows that play
        // really resumed.
        int left = ui.leftTimeCount;
        host.RunSeconds(6f); // the stopped countdown ends nothing; the clock runs on
        Assert.False(ZR_Data.isPlayerDie);
        Assert.True(ui.leftTimeCount <= left - 5);
        Assert.Equal(0, Prefs.GetInt("TotalNumberOfDie", 0));

        // the second death, with a video ready again, ends the run at once
        Assert.True(host.RunUntil(kit.Ads.HasRewardAd, 300));
        // With a video known to be ready, only the continue already used can explain why no offer
        // appears.
        Hurt(ui, 500f);
        Assert.True(ZR_Data.isPlayerDie && ZR_Data.isGameOver);
        Assert.False(ZR_Utility.IsActive(ui.continueUI));
        Assert.Equal(1, Prefs.GetInt("TotalNumberOfDie", 0));
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.gameOverReplayBtn!.gameObject), 600));
        Assert.True(ZR_Utility.IsActive(ui.dieObj));
    }

    /// <summary>
    /// The ways a death can end without a continue; the test expects the same final state from all
    /// of them.
    /// </summary>
    public enum DeathEnd { CountdownRunsOut, VideoSkipped, PanelClosedInterstitialForm, NoVideo }

    [Theory]
    [InlineData(DeathEnd.CountdownRunsOut)]
    [InlineData(DeathEnd.VideoSkipped)]
    [InlineData(DeathEnd.PanelClosedInterstitialForm)]
    [InlineData(DeathEnd.NoVideo)]
    public void DeathWithoutAContinueEndsTheRun(DeathEnd how)
    {
        var (kit, ui) = Run("Warehouse", how == DeathEnd.NoVideo ? 0f : 1f);
        var host = kit.Host;
        // Must be set before the hit, since the form of the offer is already on screen when Hurt
        // returns.
        if (how == DeathEnd.PanelClosedInterstitialForm) kit.MyAds.showRwdIntInContinue = true;
        Hurt(ui, 500f);
        Assert.True(ZR_Data.isPlayerDie);
        switch (how)
        {
            case DeathEnd.NoVideo:
                Assert.False(ZR_Utility.IsActive(ui.continueUI));
                Assert.True(ZR_Data.isGameOver);
                break;
            case DeathEnd.CountdownRunsOut:
                Assert.True(ZR_Utility.IsActive(ui.continueUI));
                // 4.9 s and then 0.3 s more bracket the five-second countdown: still open just
                // before its end, closed at 5.2 s.
                host.RunSeconds(4.9f);
                Assert.False(ZR_Data.isGameOver);
                host.RunSeconds(0.3f);
                Assert.Equal("0", ui.videoContinueTime!.text);
                Assert.False(ZR_Utility.IsActive(ui.continueUI));
                break;
            case DeathEnd.VideoSkipped:
                Assert.True(host.Click("LevelUI/continueUI/box/continueBtnRwd"));
                Watch(kit, toEnd: false);
                Assert.False(ZR_Data.isGameOver); // half a second of grace before the end
                host.RunSeconds(0.6f);
                Assert.False(ui.continueGame);
                break;
            case DeathEnd.PanelClosedInterstitialForm:
                Assert.True(ZR_Utility.IsActive(ui.continuePanelRwdInt));
                Assert.False(ZR_Utility.IsActive(ui.continueBtnRwd!.gameObject));
                Assert.True(host.Click("LevelUI/continueUI/box/continuePanelRwdInt/closeContinuePanelBtn"));
                host.RunSeconds(6f); // the closed panel's countdown shows no video afterwards
                Assert.Null(AdNetwork.activeVideo);
                break;
        }
        // Common to the four cases: the run is over, no continue was given, the death is counted
        // once and the screen names death, not time, as the cause.
        Assert.True(ZR_Data.isGameOver);
        Assert.False(ui.continueGame);
        Assert.Equal(1, Prefs.GetInt("TotalNumberOfDie", 0));
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.gameOverExitBtn!.gameObject), 600));
        Assert.True(ZR_Utility.IsActive(ui.dieObj) && !ZR_Utility.IsActive(ui.timeOverObj));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HealthOfferWithAndWithoutAVideo(bool ready)
    {
        var (kit, ui) = Run("IceWall", ready ? 1f : 0f);
        var host = kit.Host;
        // From full health of 100 this leaves between 8 and 17.
        Hurt(ui, 88f); // 83-92 taken: always below the low-health line of 20, never dead
        Assert.True(ui.isLowHealth);
        if (!ready)
        {
            Assert.False(ZR_Utility.IsActive(ui.addHealthRwdBtn!.gameObject));
            Assert.False(ui.hasShowAddHealthUI); // tried again at the next hit
            // The hidden button cannot be clicked, so its handler is called directly to reach the
            // message for a missing video.
            ui.OnClickAddHealthRwdBtn();
            Assert.True(ZR_Utility.IsActive(ui.tipsUI));
            Assert.Equal("Video is Not Ready !", ui.tipsText!.text);
            host.RunSeconds(2.1f);
            Assert.False(ZR_Utility.IsActive(ui.tipsUI));
            Assert.True(ui.myDamageHandler!.CurrentHealth < 20f);
            return;
        }
        Assert.True(ui.hasShowAddHealthUI);
        Assert.True(ZR_Utility.IsActive(ui.addHealthRwdBtn!.gameObject));
        Assert.Equal("5", ui.addHealthRwdTimeText!.text);
        // The extra 0.05 s carries the run safely past the second tick, from 5 to 3.
        host.RunSeconds(2.05f);
        Assert.Equal("3", ui.addHealthRwdTimeText.text);
        Assert.True(host.Click("LevelUI/gameUI/addHealthRwdBtn"));
        Assert.False(ZR_Utility.IsActive(ui.addHealthRwdBtn.gameObject));
        Watch(kit);
        Assert.Equal(100f, ui.myDamageHandler!.CurrentHealth);
        Assert.False(ui.isLowHealth);
        Assert.False(ZR_Utility.IsActive(ui.lowHealthBG));
        // made once per run: the next low hit offers nothing
        Assert.True(host.RunUntil(kit.Ads.HasRewardAd, 300));
        // A video is loaded again by now, so the button stays hidden because the offer was used,
        // not for want of a video.
        Hurt(ui, 88f); // 83-92 taken: always below the low-health line of 20, never dead
        Assert.False(ZR_Utility.IsActive(ui.addHealthRwdBtn.gameObject));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TripleRewardOnThePassWithAndWithoutAVideo(bool ready)
    {
        var (kit, ui) = Run("DustCastle", ready ? 1f : 0f);
        var host = kit.Host;
        // Read before the soldiers fall, as the base for the sums below. With 100 in hand and a
        // reward of 50, the pass ends at 150 without the video and at 250 with it.
        int money = GameData.MoneyCount;
        LevelKit.KillAll();
        host.RunFrames(2);
        Assert.True(ZR_Data.isGameOver && !ZR_Data.isPlayerDie);
        // Kept now because currentGetMoneyCount itself is tripled once the video has been watched.
        int reward = ui.currentGetMoneyCount;
        Assert.True(reward > 0);
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.rewardUI), 600));
        host.RunSeconds(1.05f);
        if (!ready)
        {
            Assert.False(ZR_Utility.IsActive(ui.doubleRewardRwdBtn!.gameObject));
            Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.passLevelBtnsObj), 300));
            Assert.Equal(money + reward, GameData.MoneyCount);
            return;
        }
        Assert.True(ZR_Utility.IsActive(ui.doubleRewardRwdBtn!.gameObject));
        Assert.True(host.Click("LevelUI/passLevelUI/box/rewardUI/doubleRewardRwdBtn"));
        Watch(kit);
        Assert.Equal("+ 3 X " + reward, ui.rewardText!.text);
        Assert.Equal(reward * 3, ui.currentGetMoneyCount);
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.passLevelBtnsObj), 600));
        Assert.Equal(money + 3 * reward, GameData.MoneyCount);
        // The saved count must match the one in memory, so the tripled reward outlives the
        // session.
        Assert.Equal(money + 3 * reward, Prefs.GetInt("MoneyCount", 0));
        host.RunSeconds(6f); // the countdown's end plays no second coin animation and pays nothing more
        Assert.Equal(money + 3 * reward, GameData.MoneyCount);
    }

    [Fact]
    public void AmmunitionOfferWhenTheGunRunsDry()
    {
        var (kit, ui) = Run("IceFactory", 1f);
        var host = kit.Host;
        var weapons = ui.player!.GetComponent<KitWeaponHandler>()!;
        var inv = weapons.Inventory!;
        ui.OnClickSwtichWeaponBtn();
        host.RunSeconds(0.6f);
        Assert.Equal("02AK47", ui.myPlayerEvent!.CurrentWeaponName.Get());
        var bank = inv.BankOf(weapons.CurrentWeapon)!;
        // Both the magazine and the reserve are emptied, since rounds left in reserve could still
        // refill the gun.
        bank.count = 0;
        var unit = weapons.CurrentWeapon!.bankType!.unitType;
        inv.TakeUnits(unit, inv.GetUnitCount(unit));
        host.RunFrames(2);
        ui.myPlayerEvent.Attack.TryStart(); // the trigger finds nothing to fire
        Assert.True(ZR_Utility.IsActive(ui.addBulletRwdBtn!.gameObject));
        Assert.True(host.Click("LevelUI/gameUI/addBulletRwdBtn"));
        Watch(kit);
        Assert.Equal("+ AK47 AMMO!", ui.tipsText!.text);
        Assert.True(ZR_Utility.IsActive(ui.tipsUI));
        // Magazine and reserve are added together, so the total of 30 holds however a reload has
        // split the rounds.
        Assert.Equal(30, inv.GetAmmoCount(weapons.CurrentWeapon) + ui.myPlayerEvent.ReserveCount.Get());
    }

    [Theory]
    [InlineData(Ads.AdPlacement.RwdGameAddHealth, "health")]
    [InlineData(Ads.AdPlacement.RwdIntGameAddHealth, "health")]
    [InlineData(Ads.AdPlacement.RwdGameAddBullet, "ammo")]
    [InlineData(Ads.AdPlacement.RwdIntGameAddBullet, "ammo")]
    [InlineData(Ads.AdPlacement.RwdIntGameAddCoin, "coins")]
    [InlineData(Ads.AdPlacement.RwdGameContinue, "")]
    [InlineData(Ads.AdPlacement.RwdGameDoubleReward, "")]
    [InlineData(Ads.AdPlacement.Null, "")]
    public void EachRewardPaysOnlyForItsOwnPlacement(Ads.AdPlacement placement, string pays)
    {
        var (kit, ui) = Run("DustWall", 1f);
        var host = kit.Host;
        // Leaves health below full, so that a health payment would show.
        Hurt(ui, 50f);
        var weapons = ui.player!.GetComponent<KitWeaponHandler>()!;
        // Counts magazine plus reserve, so a reload during the wait does not look like a payment.
        int ammo() => weapons.Inventory!.GetAmmoCount(weapons.CurrentWeapon) + ui.myPlayerEvent!.ReserveCount.Get();
        int ammoBefore = ammo(), money = GameData.MoneyCount;
        float health = ui.myDamageHandler!.CurrentHealth;
        Assert.InRange(health, 30f, 70f);
        bool isPass = ZR_Utility.IsActive(ui.passLevelBtnsObj);
        // The reward is raised without playing a video, which lets placements be tried whose offer
        // is not on screen.
        kit.Reward(placement);
        host.RunSeconds(2f);
        // The untouched values are checked too: a coin reward must add exactly 1000 and leave
        // health and ammunition alone.
        Assert.Equal(pays == "health" ? 100f : health, ui.myDamageHandler.CurrentHealth);
        Assert.Equal(pays == "ammo", ammo() > ammoBefore);
        Assert.Equal(money + (pays == "coins" ? 1000 : 0), GameData.MoneyCount);
        Assert.False(ui.continueGame); // a continue is paid only to a dead player
        Assert.Equal(isPass, ZR_Utility.IsActive(ui.passLevelBtnsObj)); // nor a triple reward before the pass
        Assert.False(ZR_Data.isGameOver);
    }

    [Fact]
    public void TheRewardPanelFreezesTheAssaultSoldiersAndReleasesThem()
    {
        var (kit, ui) = Run("DustWall", 1f, level: 61);
        // Run has paused the soldiers, so they are set going again; otherwise the freeze below
        // would prove nothing.
        ui.ResumeEnemyAction();
        // A copy of the list, so the same soldiers are checked before, during and after the panel.
        var assault = EnemyEvents.Enemies.ToList();
        Assert.NotEmpty(assault);
        Assert.All(assault, e => Assert.False(e.isActionPaused));
        kit.MyAds.showRwdIntInLowHealth = true;
        Hurt(ui, 88f); // 83-92 taken: always below the low-health line of 20, never dead
        Assert.All(assault, e => Assert.True(e.isActionPaused));
        kit.Reward(Ads.AdPlacement.RwdIntGameAddHealth);
        // Soldiers destroyed in the meantime are left out, as only the remaining ones can be
        // released.
        Assert.All(assault.Where(e => !e.IsDestroyed), e => Assert.False(e.isActionPaused));
        Assert.Equal(100f, ui.myDamageHandler!.CurrentHealth);
    }
}
