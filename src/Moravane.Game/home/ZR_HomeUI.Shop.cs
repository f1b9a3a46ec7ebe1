// The weapon shop: a ring of twelve pages, cartridge packs for coins, guns for diamonds, two video buttons.
using Moravane.Platform;

namespace Moravane.Game;

public sealed partial class ZR_HomeUI
{
    // ---- pages, in ring order ----
    public GameObject? W01DeaglePage, W01DoubleDeaglePage, W02AK47Page, W03M4A1Page, W04MAC10Page, W05P90Page,
        W06AUGPage, W07BazookaPage, W08M3Page, W09FamasPage, W10AWPPage, W11GrenadePage;

    // ---- cartridge labels ----
    public Text? hasDeagleBulletCount, hasDoubleDeagleBulletCount, hasAK47BulletCountText, hasM4A1BulletCountText,
        hasMAC10BulletCountText, hasP90BulletCountText, hasAUGBulletCountText, hasBazookaBulletCountText, hasM3BulletCountText,
        hasFamasBulletCountText, hasAWPBulletCountText, hasGrenadeCountText;

    // ---- cartridge buttons ----
    public Button? shopBuy01DeagleBulletBtn, shopBuy01DoubleDeagleBulletBtn, shopBuy02AK47BulletBtn, shopBuy03M4A1BulletBtn,
        shopBuy04MAC10BulletBtn, shopBuy05P90BulletBtn, shopBuy06AUGBulletBtn, shopBuy07BazookaBulletBtn, shopBuy08M3BulletBtn,
        shopBuy09FamasBulletBtn, shopBuy10AWPBulletBtn, shopBuy11GrenadeBtn;

    // ---- ownership controls ----
    public Button? diamondBuyM4A1Btn, diamondBuyMAC10Btn, diamondBuyP90Btn, diamondBuyAUGBtn, diamondBuyM3Btn, diamondBuyAWPBtn;
    public Button? unlockDoubleDeagleBtn, unlockBazookaBtn, unlockFamasBtn;
    public GameObject? unlockDoubleDeagleObj, unlockM4A1Obj, unlockMAC10Obj, unlockP90Obj, unlockAUGObj, unlockBazookaObj,
        unlockM3Obj, unlockFamasObj, unlockAWPObj;

    // ---- video buttons ----
    public Button? shopVideoAddCoinBtn, shopVideoAddDiamondBtn, shopPrePageBtn, shopNextPageBtn;
    public Text? shopVideoAddCoinCountText, shopVideoAddDiamondCountText;

    // ---- prices (see HomeEconomy) ----
    public int DeagleClipPrice = HomeEconomy.DeagleClipPrice, DoubleDeagleClipPrice = HomeEconomy.DoubleDeagleClipPrice,
        AK47BulletPrice = HomeEconomy.AK47BulletPrice, M4A1BulletPrice = HomeEconomy.M4A1BulletPrice,
        MAC10BulletPrice = HomeEconomy.MAC10BulletPrice, P90BulletPrice = HomeEconomy.P90BulletPrice,
        AUGBulletPrice = HomeEconomy.AUGBulletPrice, BazookaBulletPrice = HomeEconomy.BazookaBulletPrice,
        M3BulletPrice = HomeEconomy.M3BulletPrice, FamasBulletPrice = HomeEconomy.FamasBulletPrice,
        AWPBulletPrice = HomeEconomy.AWPBulletPrice, GrenadePrice = HomeEconomy.GrenadePrice;
    public int M4A1Price_Diamond = HomeEconomy.M4A1Price_Diamond, MAC10Price_Diamond = HomeEconomy.MAC10Price_Diamond,
        P90Price_Diamond = HomeEconomy.P90Price_Diamond, AUGPrice_Diamond = HomeEconomy.AUGPrice_Diamond,
        M3Price_Diamond = HomeEconomy.M3Price_Diamond, AWPPrice_Diamond = HomeEconomy.AWPPrice_Diamond;

    // ---- clips ----
    public AudioClip? pickupSound, getCoinSound, getDiamondSound;

    /// <summary>Where an incoming page starts and an outgoing page ends, in local units.</summary>
    public const float PageSlide = 1500f;

    enum Kind { Owned, Reward, Diamond }
    enum Gun { Deagle, DoubleDeagle, AK47, M4A1, MAC10, P90, AUG, Bazooka, M3, Famas, AWP, Grenade }
    const int PageCount = 12;

    static Kind KindOf(Gun g) => g switch
    {
        Gun.Deagle or Gun.AK47 or Gun.Grenade => Kind.Owned,
        Gun.DoubleDeagle or Gun.Bazooka or Gun.Famas => Kind.Reward,
        _ => Kind.Diamond,
    };

    static string CartridgeKey(Gun g) => g == Gun.Grenade ? "has_Grenade_Count" : "has_" + g + "Bullet_Count";
    static string OwnedKey(Gun g) => "has_" + g + "_Count";

    static ref int Cartridges(Gun g)
    {
        switch (g)
        {
            case Gun.Deagle: return ref ZR_Data.has_DeagleBullet_Count;
            case Gun.DoubleDeagle: return ref ZR_Data.has_DoubleDeagleBullet_Count;
            case Gun.AK47: return ref ZR_Data.has_AK47Bullet_Count;
            case Gun.M4A1: return ref ZR_Data.has_M4A1Bullet_Count;
            case Gun.MAC10: return ref ZR_Data.has_MAC10Bullet_Count;
            case Gun.P90: return ref ZR_Data.has_P90Bullet_Count;
            case Gun.AUG: return ref ZR_Data.has_AUGBullet_Count;
            case Gun.Bazooka: return ref ZR_Data.has_BazookaBullet_Count;
            case Gun.M3: return ref ZR_Data.has_M3Bullet_Count;
            case Gun.Famas: return ref ZR_Data.has_FamasBullet_Count;
            case Gun.AWP: return ref ZR_Data.has_AWPBullet_Count;
            default: return ref ZR_Data.has_Grenade_Count;
        }
    }

    static ref int Ownership(Gun g)
    {
        switch (g)
        {
            case Gun.DoubleDeagle: return ref ZR_Data.has_DoubleDeagle_Count;
            case Gun.AK47: return ref ZR_Data.has_AK47_Count;
            case Gun.M4A1: return ref ZR_Data.has_M4A1_Count;
            case Gun.MAC10: return ref ZR_Data.has_MAC10_Count;
            case Gun.P90: return ref ZR_Data.has_P90_Count;
            case Gun.AUG: return ref ZR_Data.has_AUG_Count;
            case Gun.Bazooka: return ref ZR_Data.has_Bazooka_Count;
            case Gun.M3: return ref ZR_Data.has_M3_Count;
            case Gun.Famas: return ref ZR_Data.has_Famas_Count;
            case Gun.AWP: return ref ZR_Data.has_AWP_Count;
            default: return ref ZR_Data.has_Deagle_Count;
        }
    }

    static bool Owns(Gun g) => KindOf(g) == Kind.Owned || Ownership(g) == 1;

    GameObject? Page(Gun g) => g switch
    {
        Gun.Deagle => W01DeaglePage, Gun.DoubleDeagle => W01DoubleDeaglePage, Gun.AK47 => W02AK47Page, Gun.M4A1 => W03M4A1Page,
        Gun.MAC10 => W04MAC10Page, Gun.P90 => W05P90Page, Gun.AUG => W06AUGPage, Gun.Bazooka => W07BazookaPage,
        Gun.M3 => W08M3Page, Gun.Famas => W09FamasPage, Gun.AWP => W10AWPPage, _ => W11GrenadePage,
    };

    Text? CartridgeLabel(Gun g) => g switch
    {
        Gun.Deagle => hasDeagleBulletCount, Gun.DoubleDeagle => hasDoubleDeagleBulletCount, Gun.AK47 => hasAK47BulletCountText,
        Gun.M4A1 => hasM4A1BulletCountText, Gun.MAC10 => hasMAC10BulletCountText, Gun.P90 => hasP90BulletCountText,
        Gun.AUG => hasAUGBulletCountText, Gun.Bazooka => hasBazookaBulletCountText, Gun.M3 => hasM3BulletCountText,
        Gun.Famas => hasFamasBulletCountText, Gun.AWP => hasAWPBulletCountText, _ => hasGrenadeCountText,
    };

    int PackPrice(Gun g) => g switch
    {
        Gun.Deagle => DeagleClipPrice, Gun.DoubleDeagle => DoubleDeagleClipPrice, Gun.AK47 => AK47BulletPrice,
        Gun.M4A1 => M4A1BulletPrice, Gun.MAC10 => MAC10BulletPrice, Gun.P90 => P90BulletPrice, Gun.AUG => AUGBulletPrice,
        Gun.Bazooka => BazookaBulletPrice, Gun.M3 => M3BulletPrice, Gun.Famas => FamasBulletPrice, Gun.AWP => AWPBulletPrice,
        _ => GrenadePrice,
    };

    static int PackSize(Gun g) => g switch
    {
        Gun.Bazooka => HomeEconomy.BazookaPack, Gun.M3 => HomeEconomy.M3Pack, Gun.AWP => HomeEconomy.AWPPack,
        Gun.Grenade => HomeEconomy.GrenadePack, _ => HomeEconomy.ClipPack,
    };

    int GunPrice(Gun g) => g switch
    {
        Gun.M4A1 => M4A1Price_Diamond, Gun.MAC10 => MAC10Price_Diamond, Gun.P90 => P90Price_Diamond,
        Gun.AUG => AUGPrice_Diamond, Gun.M3 => M3Price_Diamond, _ => AWPPrice_Diamond,
    };

    static int CartridgesOnPurchase(Gun g) => g switch
    {
        Gun.M3 => HomeEconomy.M3CartridgesOnPurchase, Gun.AWP => HomeEconomy.AWPCartridgesOnPurchase,
        _ => HomeEconomy.RifleCartridgesOnPurchase,
    };

    /// <summary>The ownership button: the diamond purchase button, or for a reward gun the button to the daily rewards.</summary>
    Button? OwnershipButton(Gun g) => g switch
    {
        Gun.DoubleDeagle => unlockDoubleDeagleBtn, Gun.Bazooka => unlockBazookaBtn, Gun.Famas => unlockFamasBtn,
        Gun.M4A1 => diamondBuyM4A1Btn, Gun.MAC10 => diamondBuyMAC10Btn, Gun.P90 => diamondBuyP90Btn,
        Gun.AUG => diamondBuyAUGBtn, Gun.M3 => diamondBuyM3Btn, Gun.AWP => diamondBuyAWPBtn, _ => null,
    };

    GameObject? OwnedMarker(Gun g) => g switch
    {
        Gun.DoubleDeagle => unlockDoubleDeagleObj, Gun.M4A1 => unlockM4A1Obj, Gun.MAC10 => unlockMAC10Obj, Gun.P90 => unlockP90Obj,
        Gun.AUG => unlockAUGObj, Gun.Bazooka => unlockBazookaObj, Gun.M3 => unlockM3Obj, Gun.Famas => unlockFamasObj,
        Gun.AWP => unlockAWPObj, _ => null,
    };

    static readonly Gun[] OwnershipGuns =
        { Gun.DoubleDeagle, Gun.M4A1, Gun.MAC10, Gun.P90, Gun.AUG, Gun.Bazooka, Gun.M3, Gun.Famas, Gun.AWP };

    void AwakeShopClips()
    {
        pickupSound ??= GameClips.Get("pickup");
        getCoinSound ??= GameClips.Get("coins");
        getDiamondSound ??= GameClips.Get("diamond");
    }

    void AttachShopButtons()
    {
        Wire(shopPrePageBtn, OnClickMenuUIPreWeaponBtn);
        Wire(shopNextPageBtn, OnClickMenuUINextWeaponBtn);
        Wire(shopBuy01DeagleBulletBtn, OnBuyDeagleBullet);
        Wire(shopBuy01DoubleDeagleBulletBtn, OnClickBuyDoubleDeagleBulletBtn);
        Wire(shopBuy02AK47BulletBtn, OnClickBuyAK47BulletBtn);
        Wire(shopBuy03M4A1BulletBtn, OnClickBuyM4A1BulletBtn);
        Wire(shopBuy04MAC10BulletBtn, OnClickBuyMAC10BulletBtn);
        Wire(shopBuy05P90BulletBtn, OnClickBuyP90BulletBtn);
        Wire(shopBuy06AUGBulletBtn, OnClickBuyAUGBulletBtn);
        Wire(shopBuy07BazookaBulletBtn, OnClickBuyBazookaBulletBtn);
        Wire(shopBuy08M3BulletBtn, OnClickBuyM3BulletBtn);
        Wire(shopBuy09FamasBulletBtn, OnClickBuyFamasBulletBtn);
        Wire(shopBuy10AWPBulletBtn, OnClickBuyAWPBulletBtn);
        Wire(shopBuy11GrenadeBtn, OnBuyGrenade);
        Wire(diamondBuyM4A1Btn, OnClickDiamondBuyM4A1Btn);
        Wire(diamondBuyMAC10Btn, OnClickDiamondBuyMAC10Btn);
        Wire(diamondBuyP90Btn, OnClickDiamondBuyP90Btn);
        Wire(diamondBuyAUGBtn, OnClickDiamondBuyAUGBtn);
        Wire(diamondBuyM3Btn, OnClickDiamondBuyM3Btn);
        Wire(diamondBuyAWPBtn, OnClickDiamondBuyAWPBtn);
        Wire(unlockDoubleDeagleBtn, OnShowUnlockDoubleDeagleBtn);
        Wire(unlockBazookaBtn, OnShowUnlockBazookaBtn);
        Wire(unlockFamasBtn, OnShowUnlockFamasBtn);
        Wire(shopVideoAddCoinBtn, OnClickShopUIVideoAddCoinBtn);
        Wire(shopVideoAddDiamondBtn, OnClickShopUIVideoAddDiamondBtn);
    }

    // ---------------------------------------------------------------- state display

    int shownMoney = -1, shownDiamonds = -1;

    void RefreshCounters()
    {
        shownMoney = GameData.MoneyCount; shownDiamonds = GameData.DiamondCount;
        if (moneyCountText != null) moneyCountText.text = shownMoney.ToString();
        if (diamondCountText != null) diamondCountText.text = shownDiamonds.ToString();
    }

    /// <summary>The counters follow every change of the balance, whoever paid it (timed, daily or offline rewards, videos).</summary>
    void KeepCountersCurrent()
    {
        if (GameData.MoneyCount != shownMoney || GameData.DiamondCount != shownDiamonds) RefreshCounters();
    }

    void ShowCartridges(Gun g)
    {
        var label = CartridgeLabel(g);
        if (label != null) label.text = Cartridges(g).ToString();
    }

    void ShowOwnership(Gun g, bool owned)
    {
        OwnershipButton(g)?.gameObject.SetActive(!owned);
        OwnedMarker(g)?.SetActive(owned);
    }

    /// <summary>Counters, the always-owned labels and the nine guns' ownership controls (only the owned ones when asked).</summary>
    void ShowWeaponState(bool ownedOnly)
    {
        RefreshCounters();
        ShowCartridges(Gun.Deagle);
        ShowCartridges(Gun.AK47);
        ShowCartridges(Gun.Grenade);
        foreach (var g in OwnershipGuns)
        {
            bool owned = Owns(g);
            if (ownedOnly && !owned) continue;
            ShowOwnership(g, owned);
            ShowCartridges(g);
        }
    }

    // ---------------------------------------------------------------- tab and pages

    public void OnClickMenuUIShopBtn()
    {
        PlaySound(buttonSound);
        ShowTab(shopUI, shopBtnImage);
        bool laterShown = false;
        for (int i = 1; i < PageCount; i++) if (Page((Gun)i)?.activeSelf ?? false) laterShown = true;
        if (laterShown) return;
        var deagle = W01DeaglePage;
        if (deagle != null)
        {
            deagle.SetActive(true);
            var rt = deagle.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition.X = 0;
        }
        ShowVideoAddCoinsBtn();
    }

    public void OnClickMenuUINextWeaponBtn() => TurnPage(+1);
    public void OnClickMenuUIPreWeaponBtn() => TurnPage(-1);

    /// <summary>The page the ring turns away from: the first shown page, searched forwards for next and backwards for previous.</summary>
    int CurrentPage(int direction)
    {
        for (int k = 0; k < PageCount; k++)
        {
            int i = direction > 0 ? k : PageCount - 1 - k;
            if (Page((Gun)i)?.activeSelf ?? false) return i;
        }
        return -1;
    }

    void TurnPage(int direction)
    {
        int current = CurrentPage(direction);
        if (current < 0) return;
        PlaySound(buttonSound);
        var incomingGun = (Gun)((current + direction + PageCount) % PageCount);
        var outgoing = Page((Gun)current)!;
        var incoming = Page(incomingGun);

        if (incoming != null)
        {
            var inRt = incoming.Rect();
            inRt.DOKill();
            inRt.DOAnchorPosX(PageSlide * direction, 0.1f).OnComplete(() => { if (!incoming.IsDestroyed) incoming.SetActive(true); });
            inRt.DOAnchorPosX(0f, 0.5f).SetDelay(0.1f).SetEase(Ease.OutExpo);
        }
        var outRt = outgoing.Rect();
        outRt.DOKill();
        outRt.DOAnchorPosX(-PageSlide * direction, 0.5f).OnComplete(() => { if (!outgoing.IsDestroyed) outgoing.SetActive(false); });

        ShowPageControls(incomingGun);
    }

    void ShowPageControls(Gun g)
    {
        var kind = KindOf(g);
        if (kind == Kind.Owned) { ShowVideoAddCoinsBtn(); return; }
        bool owned = Owns(g);
        ShowOwnership(g, owned);
        if (owned) ShowVideoAddCoinsBtn();
        else if (kind == Kind.Reward) HideVideoAddRewardBtns();
        else ShowVideoAddDiamondsBtn();
    }

    // ---------------------------------------------------------------- video buttons

    public void ShowVideoAddCoinsBtn()
    {
        shopVideoAddCoinBtn?.gameObject.SetActive(false);
        ShowAllowance(ref GameData.videoAddCoinCount, ProfileKeys.videoAddCoinCount, shopVideoAddCoinCountText);
        shopVideoAddCoinBtn?.gameObject.SetActive(true);
        shopVideoAddDiamondBtn?.gameObject.SetActive(false);
    }

    public void ShowVideoAddDiamondsBtn()
    {
        shopVideoAddDiamondBtn?.gameObject.SetActive(false);
        ShowAllowance(ref GameData.videoAddDiamondCount, ProfileKeys.videoAddDiamondCount, shopVideoAddDiamondCountText);
        shopVideoAddDiamondBtn?.gameObject.SetActive(true);
        shopVideoAddCoinBtn?.gameObject.SetActive(false);
    }

    public void HideVideoAddRewardBtns()
    {
        shopVideoAddCoinBtn?.gameObject.SetActive(false);
        shopVideoAddDiamondBtn?.gameObject.SetActive(false);
    }

    static void ShowAllowance(ref int allowance, string key, Text? label)
    {
        if (VELDON.Instance?.isNewDay ?? false) GameData.SetInt(key, ref allowance, HomeEconomy.VideosPerDay);
        if (label != null) label.text = AllowanceText(allowance);
    }

    static string AllowanceText(int allowance) => "(" + allowance + "/" + HomeEconomy.VideosPerDay + ")";

    public void OnClickShopUIVideoAddCoinBtn() => OfferShopVideo(GameData.videoAddCoinCount, Ads.AdPlacement.RwdHomeAddCoin);
    public void OnClickShopUIVideoAddDiamondBtn() => OfferShopVideo(GameData.videoAddDiamondCount, Ads.AdPlacement.RwdHomeAddDiamond);

    void OfferShopVideo(int allowance, Ads.AdPlacement placement)
    {
        if (allowance <= 0) { PlaySound(warningSound); return; }
        PlaySound(buttonSound);
        var ads = AdsService;
        if (ads == null) { ShowVideoNotReadyTips(); return; }
        ads.CurrentRwdPlacement = placement;
        if (ads.HasRewardAd()) ads.ShowRewardAd();
        else ShowVideoNotReadyTips();
    }

    void PayVideoCoins(Ads.AdPlacement placement)
    {
        PlaySound(getCoinSound);
        Pulse(moneyCountText);
        ProfileStore.AddInt(ProfileKeys.MoneyCount, ref GameData.MoneyCount, HomeEconomy.VideoCoins);
        RefreshCounters();
        GameData.SetInt(ProfileKeys.videoAddCoinCount, ref GameData.videoAddCoinCount, GameData.videoAddCoinCount - 1);
        if (shopVideoAddCoinCountText != null) shopVideoAddCoinCountText.text = AllowanceText(GameData.videoAddCoinCount);
        Analytics.CustomEvent("earn_currency", new Dictionary<string, object?>
        {
            ["name"] = "coin", ["placement"] = placement.ToString(), ["count"] = HomeEconomy.VideoCoins,
        });
        if (placement == Ads.AdPlacement.RwdHomeAddCoin) VELDON.Instance?.myGetRewardsEffect?.ShowGetCoinRewardsEffect(10);
    }

    void PayVideoDiamonds(Ads.AdPlacement placement)
    {
        PlaySound(getDiamondSound);
        Pulse(diamondCountText);
        ProfileStore.AddInt(ProfileKeys.DiamondCount, ref GameData.DiamondCount, HomeEconomy.VideoDiamonds);
        RefreshCounters();
        GameData.SetInt(ProfileKeys.videoAddDiamondCount, ref GameData.videoAddDiamondCount, GameData.videoAddDiamondCount - 1);
        if (shopVideoAddDiamondCountText != null) shopVideoAddDiamondCountText.text = AllowanceText(GameData.videoAddDiamondCount);
        Analytics.CustomEvent("earn_currency", new Dictionary<string, object?>
        {
            ["name"] = "diamond", ["placement"] = placement.ToString(), ["count"] = HomeEconomy.VideoDiamonds,
        });
        if (placement == Ads.AdPlacement.RwdHomeAddDiamond) VELDON.Instance?.myGetRewardsEffect?.ShowGetDiamondRewardsEffect(10);
    }

    // ---------------------------------------------------------------- purchases

    public void OnBuyDeagleBullet() => BuyPack(Gun.Deagle);
    public void OnClickBuyDoubleDeagleBulletBtn() => BuyPack(Gun.DoubleDeagle);
    public void OnClickBuyAK47BulletBtn() => BuyPack(Gun.AK47);
    public void OnClickBuyM4A1BulletBtn() => BuyPack(Gun.M4A1);
    public void OnClickBuyMAC10BulletBtn() => BuyPack(Gun.MAC10);
    public void OnClickBuyP90BulletBtn() => BuyPack(Gun.P90);
    public void OnClickBuyAUGBulletBtn() => BuyPack(Gun.AUG);
    public void OnClickBuyBazookaBulletBtn() => BuyPack(Gun.Bazooka);
    public void OnClickBuyM3BulletBtn() => BuyPack(Gun.M3);
    public void OnClickBuyFamasBulletBtn() => BuyPack(Gun.Famas);
    public void OnClickBuyAWPBulletBtn() => BuyPack(Gun.AWP);
    public void OnBuyGrenade() => BuyPack(Gun.Grenade);

    void BuyPack(Gun g)
    {
        int price = PackPrice(g);
        if (GameData.MoneyCount < price) { ShowNotEnoughCoinsAni(); return; }
        PlaySound(pickupSound);
        Pulse(moneyCountText);
        GameData.SetInt(ProfileKeys.MoneyCount, ref GameData.MoneyCount, GameData.MoneyCount - price);
        RefreshCounters();
        var label = CartridgeLabel(g);
        Pulse(label);
        ZR_Data.SetInt(CartridgeKey(g), ref Cartridges(g), Cartridges(g) + PackSize(g));
        ShowCartridges(g);
    }

    public void OnClickDiamondBuyM4A1Btn() => BuyGun(Gun.M4A1, "m4a1");
    public void OnClickDiamondBuyMAC10Btn() => BuyGun(Gun.MAC10, "mac10");
    public void OnClickDiamondBuyP90Btn() => BuyGun(Gun.P90, "p90");
    public void OnClickDiamondBuyAUGBtn() => BuyGun(Gun.AUG, "aug");
    public void OnClickDiamondBuyM3Btn() => BuyGun(Gun.M3, "m3");
    public void OnClickDiamondBuyAWPBtn() => BuyGun(Gun.AWP, "awp");

    void BuyGun(Gun g, string analyticsName)
    {
        int price = GunPrice(g);
        if (GameData.DiamondCount < price) { ShowNotEnoughDiamondsAni(); return; }
        PlaySound(pickupSound);
        Pulse(diamondCountText);
        GameData.SetInt(ProfileKeys.DiamondCount, ref GameData.DiamondCount, GameData.DiamondCount - price);
        RefreshCounters();
        ShowOwnership(g, owned: true);
        ZR_Data.SetInt(OwnedKey(g), ref Ownership(g), 1);
        ZR_Data.SetInt(CartridgeKey(g), ref Cartridges(g), CartridgesOnPurchase(g));
        ShowCartridges(g);
        ShowVideoAddCoinsBtn(); // the page now shows an owned gun
        Analytics.CustomEvent("unlock_weapon", new Dictionary<string, object?> { ["name"] = analyticsName });
    }

    public void OnShowUnlockDoubleDeagleBtn() => OpenDailyForRewardGun();
    public void OnShowUnlockBazookaBtn() => OpenDailyForRewardGun();
    public void OnShowUnlockFamasBtn() => OpenDailyForRewardGun();

    void OpenDailyForRewardGun()
    {
        PlaySound(buttonSound);
        var daily = myDailyRewards;
        if (daily != null) daily.StartCoroutine(daily.TryShowDailyUI());
    }

    /// <summary>After a daily claim: the coin counter and the reward guns the calendar may have given.</summary>
    public void OnClaimDailyRewards()
    {
        RefreshCounters();
        foreach (var g in new[] { Gun.DoubleDeagle, Gun.Famas, Gun.Bazooka })
        {
            if (!Owns(g)) continue;
            ShowOwnership(g, owned: true);
            ShowCartridges(g);
        }
    }

    // ---------------------------------------------------------------- refusals

    public void ShowNotEnoughCoinsAni() => RefuseOn(moneyCountText);
    public void ShowNotEnoughDiamondsAni() => RefuseOn(diamondCountText);

    void RefuseOn(Text? counter)
    {
        PlaySound(warningSound);
        if (counter == null) return;
        counter.color = failColor;
        Pulse(counter, () => { if (!counter.IsDestroyed) counter.color = Color.white; });
    }
}
