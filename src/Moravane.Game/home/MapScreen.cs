// The map tab: eight maps with their locks and unlocks, pages of ten levels, game modes and play.
using System.Numerics;

namespace Moravane.Game.Home;

/// <summary>
/// Runs the map tab: choosing a map and level, paging through levels, unlocking maps and starting
/// play. The chosen map and level live in the static ZR_Data, which outlasts the scene change,
/// while the page and highest level are kept here and recomputed whenever a map is picked. Drawing
/// goes in a fixed order: level values first, then the page, then the ten buttons, then the
/// highlight painted over them. Video and currency unlocks take separate routes to payment and meet
/// in CompleteUnlock, which writes the stored flag that IsLocked reads. AttachButtons connects the
/// presses to all this.
/// </summary>
public sealed class MapScreen
{
    readonly HomeFeedback feedback;
    readonly IHomeWallet wallet;

    public MapScreen(HomeFeedback feedback, IHomeWallet wallet)
    {
        this.feedback = feedback;
        this.wallet = wallet;
    }

    /// <summary>The tab's panel.</summary>
    public GameObject? mapUI;

    // ---- map buttons and selected markers ----
    public Button? dustWallBtn, iceWallBtn, iceWall2Btn, dustCastleBtn, dockBtn, iceFactoryBtn, warehouseBtn, snowMountainBtn;
    public GameObject? dustWallSelected, iceWallSelected, iceWall2Selected, dustCastleSelected, dockSelected, iceFactorySelected,
        warehouseSelected, snowMountainSelected;

    // ---- locks ----
    public GameObject? lockDustWallObj, unlockDustWallObj, lockIceWall2Obj, unlockIceWall2Obj, lockDustCastleObj, unlockDustCastleObj,
        lockDockObj, unlockDockObj, lockIceFactoryObj, unlockIceFactoryObj, lockWarehouseObj, unlockWarehouseObj,
        lockSnowMountainObj, unlockSnowMountainObj;
    public Button? videoUnlockDustWallBtn, videoUnlockIceWall2Btn, coinUnlockDustCastleBtn, coinUnlockSnowMountainBtn,
        diamondUnlockDockBtn, diamondUnlockWarehouseBtn, diamondUnlockIceFactoryBtn;
    /// <summary>
    /// Copied from HomeEconomy when the screen is built; CurrencyUnlock charges these instance
    /// values, so a change here alters the real price.
    /// </summary>
    public int coinUnlockDustCastlePrice = HomeEconomy.coinUnlockDustCastlePrice, coinUnlockSnowMountainPrice = HomeEconomy.coinUnlockSnowMountainPrice,
        diamondUnlockDockPrice = HomeEconomy.diamondUnlockDockPrice, diamondUnlockIceFactoryPrice = HomeEconomy.diamondUnlockIceFactoryPrice,
        diamondUnlockWarhousePrice = HomeEconomy.diamondUnlockWarhousePrice;

    // ---- level grid ----
    public GameObject? levelsObj;
    /// <summary>Slots 1-10 label and colour the ten level buttons of a page; slot 0 is not used.</summary>
    public Text?[] levelCountTexts = new Text?[11];
    public Image?[] levelBtnImages = new Image?[11];
    public Button?[] levelBtns = new Button?[11];
    /// <summary>
    /// Levels and pages count from 1. currentLevelCount mirrors ZR_Data.CurrentSelectLevelCount, so
    /// the two must be set together; defauleStayPage is the page holding the highest open level.
    /// </summary>
    public int maxLevelCount, currentLevelCount, currentPage = 1, defauleStayPage = 1, maxPage = 2;
    /// <summary>
    /// passedColor is more than decoration: SelectLevelSlot accepts a press only when the button
    /// has exactly this colour, so it must differ from lockedColor.
    /// </summary>
    public Color lockedColor = Color.FromHex(0x4a4f5c), passedColor = Color.FromHex(0x3d8bd9), selectedColor = Color.FromHex(0xf08a24);
    public Color modeSelectedColor = Color.FromHex(0xd9342b);
    public Button? mapNextPageBtn, mapPrePageBtn, LevelModeBtn, ZombieModeBtn, DeathModeBtn;
    public Text? levelPageText;

    public AudioClip? unlockSound;

    /// <summary>
    /// Membership here is also the test for a playable map: Home is absent, so UpdateLevelValue and
    /// the play button treat it as nothing chosen.
    /// </summary>
    static readonly ZR_Data.MyMap[] CombatMaps =
    {
        ZR_Data.MyMap.DustWall, ZR_Data.MyMap.IceWall, ZR_Data.MyMap.IceWall2, ZR_Data.MyMap.DustCastle,
        ZR_Data.MyMap.Dock, ZR_Data.MyMap.IceFactory, ZR_Data.MyMap.Warehouse, ZR_Data.MyMap.SnowMountain,
    };

    public void LoadClips() => unlockSound ??= GameClips.Get("unlock");

    /// <summary>
    /// Call once per set of buttons: listeners add up, and a second call would make each press run
    /// its handler twice, skipping a page or paying twice.
    /// </summary>
    public void AttachButtons()
    {
        HomeWiring.Wire(dustWallBtn, OnClickMenuUIDustWallBtn);
        HomeWiring.Wire(iceWallBtn, OnClickMenuUIIceWallBtn);
        HomeWiring.Wire(iceWall2Btn, OnClickMenuUIIceWall2Btn);
        HomeWiring.Wire(dustCastleBtn, OnClickMenuUIDustCastleBtn);
        HomeWiring.Wire(dockBtn, OnClickMenuUIDockBtn);
        HomeWiring.Wire(iceFactoryBtn, OnClickMenuUIIceFactoryBtn);
        HomeWiring.Wire(warehouseBtn, OnClickMenuUIWarehouseBtn);
        HomeWiring.Wire(snowMountainBtn, OnClickMenuUISnowMountainBtn);
        HomeWiring.Wire(mapNextPageBtn, OnClickMenuUINextPageBtn);
        HomeWiring.Wire(mapPrePageBtn, OnClickMenuUIPrePageBtn);
        HomeWiring.Wire(LevelModeBtn, OnClickLevelModeBtn);
        HomeWiring.Wire(ZombieModeBtn, OnClickZombieModeBtn);
        HomeWiring.Wire(DeathModeBtn, OnClickDeathModeBtn);
        HomeWiring.Wire(videoUnlockDustWallBtn, OnClickVideoUnlockDustWallBtn);
        HomeWiring.Wire(videoUnlockIceWall2Btn, OnClickVideoUnlockIceWall2Btn);
        HomeWiring.Wire(coinUnlockDustCastleBtn, OnClickCoinUnlockDustCastleBtn);
        HomeWiring.Wire(coinUnlockSnowMountainBtn, OnClickCoinUnlockSnowMountainBtn);
        HomeWiring.Wire(diamondUnlockDockBtn, OnClickDiamondUnlockDockBtn);
        HomeWiring.Wire(diamondUnlockWarehouseBtn, OnClickDiamondUnlockWarhouseBtn);
        HomeWiring.Wire(diamondUnlockIceFactoryBtn, OnClickDiamondUnlockIceFactoryBtn);
        Action[] levelHandlers =
        {
            OnClickMenuUILevel01Btn, OnClickMenuUILevel02Btn, OnClickMenuUILevel03Btn, OnClickMenuUILevel04Btn, OnClickMenuUILevel05Btn,
            OnClickMenuUILevel06Btn, OnClickMenuUILevel07Btn, OnClickMenuUILevel08Btn, OnClickMenuUILevel09Btn, OnClickMenuUILevel10Btn,
        };
        // Buttons start at slot 1 and handlers at index 0, hence n - 1: slot 10 gets
        // levelHandlers[9]. The length test allows a shorter button array.
        for (int n = 1; n <= 10 && n < levelBtns.Length; n++) HomeWiring.Wire(levelBtns[n], levelHandlers[n - 1]);
    }

    // ---------------------------------------------------------------- per-map facts

    Button? MapButton(ZR_Data.MyMap m) => m switch
    {
        ZR_Data.MyMap.DustWall => dustWallBtn, ZR_Data.MyMap.IceWall => iceWallBtn, ZR_Data.MyMap.IceWall2 => iceWall2Btn,
        ZR_Data.MyMap.DustCastle => dustCastleBtn, ZR_Data.MyMap.Dock => dockBtn, ZR_Data.MyMap.IceFactory => iceFactoryBtn,
        ZR_Data.MyMap.Warehouse => warehouseBtn, ZR_Data.MyMap.SnowMountain => snowMountainBtn, _ => null,
    };

    GameObject? SelectedMarker(ZR_Data.MyMap m) => m switch
    {
        ZR_Data.MyMap.DustWall => dustWallSelected, ZR_Data.MyMap.IceWall => iceWallSelected, ZR_Data.MyMap.IceWall2 => iceWall2Selected,
        ZR_Data.MyMap.DustCastle => dustCastleSelected, ZR_Data.MyMap.Dock => dockSelected, ZR_Data.MyMap.IceFactory => iceFactorySelected,
        ZR_Data.MyMap.Warehouse => warehouseSelected, ZR_Data.MyMap.SnowMountain => snowMountainSelected, _ => null,
    };

    (GameObject? locked, GameObject? unlocked) LockPair(ZR_Data.MyMap m) => m switch
    {
        ZR_Data.MyMap.DustWall => (lockDustWallObj, unlockDustWallObj), ZR_Data.MyMap.IceWall2 => (lockIceWall2Obj, unlockIceWall2Obj),
        ZR_Data.MyMap.DustCastle => (lockDustCastleObj, unlockDustCastleObj), ZR_Data.MyMap.Dock => (lockDockObj, unlockDockObj),
        ZR_Data.MyMap.IceFactory => (lockIceFactoryObj, unlockIceFactoryObj), ZR_Data.MyMap.Warehouse => (lockWarehouseObj, unlockWarehouseObj),
        ZR_Data.MyMap.SnowMountain => (lockSnowMountainObj, unlockSnowMountainObj), _ => (null, null),
    };

    /// <summary>
    /// Hands back the stored flag itself, so IsLocked can read it and CompleteUnlock can set it.
    /// The value 1 means unlocked.
    /// </summary>
    static StoredInt UnlockFlag(ZR_Data.MyMap m) => GameSession.Current.Profile.Map(m).Unlocked;

    /// <summary>Whether a map's button refuses the press: every map but the first needs its unlock.</summary>
    public static bool IsLocked(ZR_Data.MyMap m) => m != ZR_Data.MyMap.IceWall && UnlockFlag(m) != 1;

    /// <summary>
    /// Gives the name sent with the unlock_map event. The last arm takes any map not listed, so a
    /// new lockable map needs its own arm or it would be reported as snow_mountain.
    /// </summary>
    static string AnalyticsName(ZR_Data.MyMap m) => m switch
    {
        ZR_Data.MyMap.DustWall => "dust_wall", ZR_Data.MyMap.IceWall2 => "ice_wall2", ZR_Data.MyMap.DustCastle => "dust_castle",
        ZR_Data.MyMap.Dock => "dock", ZR_Data.MyMap.IceFactory => "ice_factory", ZR_Data.MyMap.Warehouse => "warhouse",
        _ => "snow_mountain",
    };

    void ShowLock(ZR_Data.MyMap m, bool locked)
    {
        var (l, u) = LockPair(m);
        l?.SetActive(locked);
        u?.SetActive(!locked);
    }

    /// <summary>
    /// Shows each lockable map's locked or unlocked face from its flag, by the rule its button follows: a stored value
    /// other than 1 shows the lock with its unlock button, rather than an open face on a map that refuses the press.
    /// </summary>
    public void MarkMapLocks()
    {
        foreach (var m in CombatMaps) if (m != ZR_Data.MyMap.IceWall) ShowLock(m, IsLocked(m));
    }

    // ---------------------------------------------------------------- tab and map choice

    /// <summary>The tab was just shown: the chosen map (the first one in a new run), its levels and the mode.</summary>
    public void Open()
    {
        // The click sounds once on either path, because SelectMap plays its own when Home is still
        // the current map. IceWall can be chosen for the player since it is never locked.
        if (ZR_Data.CurrentSelectedMap != ZR_Data.MyMap.Home) feedback.Click();
        else OnClickMenuUIIceWallBtn();
        UpdateMapShow();
        // Also moves the selection to the highest open level of the map, so reopening the tab
        // drops an earlier choice of a lower level.
        UpdateLevelValue();
        currentPage = defauleStayPage;
        UpdateLevelShow();
        UpdateSelectedLevelColor();
        ColourLevelMode();
    }

    public void OnClickMenuUIDustWallBtn() => SelectMap(ZR_Data.MyMap.DustWall);
    public void OnClickMenuUIIceWallBtn() => SelectMap(ZR_Data.MyMap.IceWall);
    public void OnClickMenuUIIceWall2Btn() => SelectMap(ZR_Data.MyMap.IceWall2);
    public void OnClickMenuUIDustCastleBtn() => SelectMap(ZR_Data.MyMap.DustCastle);
    public void OnClickMenuUIDockBtn() => SelectMap(ZR_Data.MyMap.Dock);
    public void OnClickMenuUIIceFactoryBtn() => SelectMap(ZR_Data.MyMap.IceFactory);
    public void OnClickMenuUIWarehouseBtn() => SelectMap(ZR_Data.MyMap.Warehouse);
    public void OnClickMenuUISnowMountainBtn() => SelectMap(ZR_Data.MyMap.SnowMountain);

    /// <summary>
    /// A locked map returns before anything changes, silently, leaving the earlier map and level in
    /// force. Otherwise the map must be stored first, because UpdateMapShow and UpdateLevelValue
    /// read it from ZR_Data.
    /// </summary>
    void SelectMap(ZR_Data.MyMap map)
    {
        if (IsLocked(map)) return;
        feedback.Click();
        ZR_Data.CurrentSelectedMap = map;
        UpdateMapShow();
        levelsObj?.SetActive(true);
        UpdateLevelValue();
        currentPage = defauleStayPage;
        ZR_Data.CurrentSelectLevelCount = maxLevelCount = currentLevelCount = LevelRules.MaxLevelOf(map);
        UpdateLevelShow();
        UpdateSelectedLevelColor();
        foreach (var m in CombatMaps)
        {
            var b = MapButton(m);
            if (b == null) continue;
            // Ends a scale tween still running from an earlier pick, so that two tweens don't pull
            // the same button towards different sizes.
            b.transform.DOKill();
            if (m == map) b.transform.DOScale(1f, 0.2f).SetEase(Ease.InOutBack);
            else b.transform.DOScale(0.8f, 0.1f).SetEase(Ease.InOutBack);
        }
    }

    public void UpdateMapShow()
    {
        var sel = ZR_Data.CurrentSelectedMap;
        // With no map chosen yet the markers stay as they are, rather than all being switched off.
        if (sel == ZR_Data.MyMap.Home) return;
        foreach (var m in CombatMaps) SelectedMarker(m)?.SetActive(m == sel);
    }

    /// <summary>
    /// Reads the current map's highest level, selects it and works out its page. Level 20 gives 19
    /// / 10 + 1 = page 2 and level 21 gives page 3; a count of 0 still gives page 1, as -1 / 10
    /// truncates to 0. If no playable map is chosen, the pages come from the count already held.
    /// </summary>
    public void UpdateLevelValue()
    {
        var sel = ZR_Data.CurrentSelectedMap;
        if (Array.IndexOf(CombatMaps, sel) >= 0)
            ZR_Data.CurrentSelectLevelCount = maxLevelCount = currentLevelCount = LevelRules.MaxLevelOf(sel);
        defauleStayPage = (maxLevelCount - 1) / 10 + 1;
        maxPage = defauleStayPage + 1;
    }

    /// <summary>
    /// Repaints all ten buttons for currentPage, which also wipes the highlight, so callers follow
    /// it with UpdateSelectedLevelColor when the selected level may be on the page. With page 3 and
    /// a highest level of 23, the labels run from 21 to 30; the first three get passedColor and the
    /// rest lockedColor.
    /// </summary>
    public void UpdateLevelShow()
    {
        for (int k = 1; k <= 10; k++)
        {
            int level = (currentPage - 1) * 10 + k;
            var label = k < levelCountTexts.Length ? levelCountTexts[k] : null;
            var img = k < levelBtnImages.Length ? levelBtnImages[k] : null;
            if (label != null) label.text = level.ToString();
            if (img != null) img.color = level <= maxLevelCount ? passedColor : lockedColor;
        }
        LocalizedText.Show(levelPageText, "Map.Page", true, currentPage);
    }

    /// <summary>
    /// Paints over what UpdateLevelShow drew, so it must run after it.
    /// </summary>
    public void UpdateSelectedLevelColor()
    {
        // Leaves the page alone when nothing is selected, the level is on another page, or it lies
        // above the highest open one. Without the page test, level 17 would light up slot 7 on
        // every page.
        if (currentLevelCount < 1 || (currentLevelCount - 1) / 10 + 1 != currentPage || currentLevelCount > maxLevelCount) return;
        // Subtracting 1 before the remainder keeps multiples of ten in the last slot: level 20
        // gives 19 % 10 + 1 = 10, where 20 % 10 would give the unused slot 0.
        int slot = (currentLevelCount - 1) % 10 + 1;
        var img = slot < levelBtnImages.Length ? levelBtnImages[slot] : null;
        if (img != null) img.color = selectedColor;
    }

    // ---------------------------------------------------------------- levels and pages

    public void OnClickMenuUILevel01Btn() => SelectLevelSlot(1);
    public void OnClickMenuUILevel02Btn() => SelectLevelSlot(2);
    public void OnClickMenuUILevel03Btn() => SelectLevelSlot(3);
    public void OnClickMenuUILevel04Btn() => SelectLevelSlot(4);
    public void OnClickMenuUILevel05Btn() => SelectLevelSlot(5);
    public void OnClickMenuUILevel06Btn() => SelectLevelSlot(6);
    public void OnClickMenuUILevel07Btn() => SelectLevelSlot(7);
    public void OnClickMenuUILevel08Btn() => SelectLevelSlot(8);
    public void OnClickMenuUILevel09Btn() => SelectLevelSlot(9);
    public void OnClickMenuUILevel10Btn() => SelectLevelSlot(10);

    void SelectLevelSlot(int n)
    {
        // Must come before the colour test: it turns the highlighted button back to passedColor,
        // without which pressing the level already selected would be refused.
        UpdateLevelShow();
        var img = n < levelBtnImages.Length ? levelBtnImages[n] : null;
        // The button's colour stands in for the level check, so a slot without an image is refused
        // just like a locked one.
        if (img != null && img.color == passedColor)
        {
            feedback.Click();
            // Slot 4 on page 3 is level 2 * 10 + 4 = 24. Both copies change together, since play
            // uses the one in ZR_Data and the highlight uses the local one.
            ZR_Data.CurrentSelectLevelCount = currentLevelCount = (currentPage - 1) * 10 + n;
        }
        else feedback.Warn();
        UpdateSelectedLevelColor();
    }

    public void OnClickMenuUINextPageBtn()
    {
        // Allows one page beyond the one with the highest open level, as a look ahead at locked
        // levels. With a highest level of 23 the stay page is 3, so page 4 opens and a further
        // press gives the warning.
        if (currentPage > defauleStayPage) { feedback.Warn(); return; }
        feedback.Click();
        currentPage++;
        UpdateLevelShow();
        // The repaint removed the highlight, and it returns only if the selected level belongs to
        // the page now shown.
        if ((currentLevelCount - 1) / 10 + 1 == currentPage) UpdateSelectedLevelColor();
    }

    public void OnClickMenuUIPrePageBtn()
    {
        // Page 1 is the lowest; going below it would label the buttons with zero and negative
        // levels.
        if (currentPage < 2) { feedback.Warn(); return; }
        feedback.Click();
        currentPage--;
        UpdateLevelShow();
        if ((currentLevelCount - 1) / 10 + 1 == currentPage) UpdateSelectedLevelColor();
    }

    // ---------------------------------------------------------------- modes and play

    void ColourLevelMode()
    {
        var img = LevelModeBtn?.GetComponent<Image>();
        if (img != null) img.color = modeSelectedColor;
    }

    public void OnClickLevelModeBtn()
    {
        feedback.Click();
        ColourLevelMode();
        GameData.gameMode = GameData.GameMode.Level;
    }

    public void OnClickZombieModeBtn() => ComingSoon();
    public void OnClickDeathModeBtn() => ComingSoon();

    /// <summary>
    /// Answers with a message and leaves GameData.gameMode and the Level button's colour as they
    /// were.
    /// </summary>
    void ComingSoon()
    {
        feedback.Click();
        feedback.ShowMessage("Coming soon!");
    }

    public void OnClickMenuUIPlayBtn()
    {
        feedback.Click();
        // A menu opened straight onto the shop in a new run has not chosen yet: the first map's first level.
        if (Array.IndexOf(CombatMaps, ZR_Data.CurrentSelectedMap) < 0) ZR_Data.CurrentSelectedMap = ZR_Data.MyMap.IceWall;
        // Level numbers start at 1, so an unset 0 becomes the first level. This and the map must
        // be settled before the scene load, as they are what remains of the choice once this
        // screen is gone.
        if (ZR_Data.CurrentSelectLevelCount < 1) ZR_Data.CurrentSelectLevelCount = 1;
        SceneManager.LoadScene("loading");
    }

    // ---------------------------------------------------------------- unlocks

    public void OnClickVideoUnlockDustWallBtn() => VideoUnlock(Ads.AdPlacement.RwdUnlockDustWall);
    public void OnClickVideoUnlockIceWall2Btn() => VideoUnlock(Ads.AdPlacement.RwdUnlockIceWall2);

    /// <summary>
    /// Only starts the video; the map opens later, when PayVideoUnlock is called with the
    /// placement. The placement is recorded before the availability check, so it changes even when
    /// no video is ready.
    /// </summary>
    void VideoUnlock(Ads.AdPlacement placement)
    {
        var ads = feedback.Ads;
        if (ads != null) ads.CurrentRwdPlacement = placement;
        if (ads == null || !ads.HasRewardAd()) { feedback.ShowVideoNotReadyTips(); return; }
        feedback.Click();
        ads.ShowRewardAd();
    }

    /// <summary>Pays a watched unlock video.</summary>
    public void PayVideoUnlock(Ads.AdPlacement placement)
    {
        // Any placement other than RwdUnlockDustWall opens IceWall2, so callers must pass only the
        // two unlock placements, and a third video map needs a case here.
        var map = placement == Ads.AdPlacement.RwdUnlockDustWall ? ZR_Data.MyMap.DustWall : ZR_Data.MyMap.IceWall2;
        HomeFeedback.PlaySound(unlockSound, 1f);
        CompleteUnlock(map);
    }

    /// <summary>
    /// The shared last step of video and currency unlocks, to be called once the price is paid. It
    /// opens the map without selecting it, so the player still has to press its button.
    /// </summary>
    void CompleteUnlock(ZR_Data.MyMap map)
    {
        ShowLock(map, locked: false);
        // Stores exactly 1, the one value IsLocked accepts as open.
        UnlockFlag(map).Set(1);
        var (_, unlocked) = LockPair(map);
        // Shrinks the open face to 0.3 first so the tween has a visible pop up to full size.
        if (unlocked != null) { unlocked.transform.localScale = new Vector3(0.3f); unlocked.transform.DOScale(1f, 0.35f).SetEase(Ease.OutBack); }
        Analytics.CustomEvent("unlock_map", new Dictionary<string, object?> { ["name"] = AnalyticsName(map) });
    }

    public void OnClickCoinUnlockDustCastleBtn() => CurrencyUnlock(ZR_Data.MyMap.DustCastle, coinUnlockDustCastlePrice, diamonds: false);
    public void OnClickCoinUnlockSnowMountainBtn() => CurrencyUnlock(ZR_Data.MyMap.SnowMountain, coinUnlockSnowMountainPrice, diamonds: false);
    public void OnClickDiamondUnlockDockBtn() => CurrencyUnlock(ZR_Data.MyMap.Dock, diamondUnlockDockPrice, diamonds: true);
    public void OnClickDiamondUnlockIceFactoryBtn() => CurrencyUnlock(ZR_Data.MyMap.IceFactory, diamondUnlockIceFactoryPrice, diamonds: true);
    public void OnClickDiamondUnlockWarhouseBtn() => CurrencyUnlock(ZR_Data.MyMap.Warehouse, diamondUnlockWarhousePrice, diamonds: true);

    /// <summary>
    /// Either charges the price and opens the map, or turns the player down without touching the
    /// balance or the flag.
    /// </summary>
    void CurrencyUnlock(ZR_Data.MyMap map, int price, bool diamonds)
    {
        var ads = feedback.Ads;
        // Set before the balance is checked, so that a video started from the offer panel is
        // already marked with the currency that was short.
        if (ads != null) ads.CurrentRwdPlacement = diamonds ? Ads.AdPlacement.RwdIntHomeAddDiamond : Ads.AdPlacement.RwdIntHomeAddCoins;
        int held = diamonds ? GameData.DiamondCount : GameData.MoneyCount;
        // Holding exactly the price is enough and leaves a balance of 0.
        if (held < price)
        {
            var offer = wallet.CurrencyOffer;
            // The offer needs an ads service, a loaded video and a panel; if any is missing, the
            // player sees the matching shortage animation instead.
            if (ads != null && ads.HasRewardAd() && offer != null)
            {
                SoundManager.Instance?.PlayBtnSound();
                offer.ShowAddRewardsUI(diamonds ? MyAddRewards.RewardsType.AddDiamondRewards : MyAddRewards.RewardsType.AddCoinRewards);
            }
            else if (diamonds) wallet.ShowNotEnoughDiamondsAni(); // no video to offer: the refusal itself
            else wallet.ShowNotEnoughCoinsAni();
            return;
        }
        HomeFeedback.PlaySound(wallet.PaySound, 1f);
        // Set takes the new total, not the change: 500 held at a price of 300 stores 200.
        if (diamonds) GameSession.Current.Profile.Diamonds.Set(GameData.DiamondCount - price);
        else GameSession.Current.Profile.Coins.Set(GameData.MoneyCount - price);
        wallet.PulseCounter(diamonds);
        CompleteUnlock(map);
    }
}
