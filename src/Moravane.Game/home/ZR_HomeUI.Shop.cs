// The weapon shop: a ring of twelve pages, cartridge packs for coins, guns for diamonds, two video buttons. Every
// page, price and buy handler is made from the gun table; the named members below are the scenes' names for them.

namespace Moravane.Game.Home;

/// <summary>One page of the shop: its gun, its widgets and its prices.</summary>
public sealed class ShopSlot
{
    /// <summary>
    /// The key to everything saved about the gun: Record passes it to the profile to find the
    /// ownership flag and the cartridge count, so the slot itself holds no player state.
    /// </summary>
    public readonly GunEntry Gun;
    /// <summary>
    /// Stays null until a page is assigned, and the ring copes with that: a null page counts as not
    /// shown in CurrentPage, and TurnPage skips its slide-in.
    /// </summary>
    public GameObject? Page;
    public Text? CartridgeLabel;
    public Button? PackButton;
    /// <summary>The diamond purchase button, or for a reward gun the button to the daily rewards.</summary>
    public Button? OwnershipButton;
    /// <summary>
    /// Shown exactly when OwnershipButton is hidden; ShowOwnership switches the two together.
    /// </summary>
    public GameObject? OwnedMarker;
    /// <summary>
    /// What BuyPack charges in coins. It starts as the gun table's value, but a write to one of the
    /// named price members changes it for this slot alone and leaves the table untouched.
    /// </summary>
    public int PackPrice;
    /// <summary>
    /// What BuyGun charges in diamonds. Reward guns are not sold through BuyGun, so for them the
    /// value has no effect on a purchase.
    /// </summary>
    public int DiamondPrice;

    public ShopSlot(GunEntry gun)
    {
        Gun = gun;
        PackPrice = gun.PackPrice;
        DiamondPrice = gun.DiamondPrice;
    }
}

public sealed partial class ZR_HomeUI
{
    /// <summary>
    /// The index in this array is the ring position, and it follows the order of GunTable.Guns. The
    /// named members below use fixed indexes from 0 to 11, so reordering the table would silently
    /// tie each name to another gun, and a table shorter than twelve would make the last names
    /// throw.
    /// </summary>
    readonly ShopSlot[] slots = Array.ConvertAll(GunTable.Guns, g => new ShopSlot(g));

    /// <summary>The shop page of a ring position (the home builder fills in its widgets).</summary>
    public ShopSlot ShopSlotAt(int page) => slots[page];

    // ---- pages, in ring order ----
    public GameObject? W01DeaglePage { get => slots[0].Page; set => slots[0].Page = value; }
    /// <summary>
    /// The two pages named W01 take indexes 0 and 1; from W02 on, the number in the name equals the
    /// index. These properties store nothing themselves, so a value set here is the same one that
    /// ShopSlotAt hands out.
    /// </summary>
    public GameObject? W01DoubleDeaglePage { get => slots[1].Page; set => slots[1].Page = value; }
    public GameObject? W02AK47Page { get => slots[2].Page; set => slots[2].Page = value; }
    public GameObject? W03M4A1Page { get => slots[3].Page; set => slots[3].Page = value; }
    public GameObject? W04MAC10Page { get => slots[4].Page; set => slots[4].Page = value; }
    public GameObject? W05P90Page { get => slots[5].Page; set => slots[5].Page = value; }
    public GameObject? W06AUGPage { get => slots[6].Page; set => slots[6].Page = value; }
    public GameObject? W07BazookaPage { get => slots[7].Page; set => slots[7].Page = value; }
    public GameObject? W08M3Page { get => slots[8].Page; set => slots[8].Page = value; }
    public GameObject? W09FamasPage { get => slots[9].Page; set => slots[9].Page = value; }
    public GameObject? W10AWPPage { get => slots[10].Page; set => slots[10].Page = value; }
    public GameObject? W11GrenadePage { get => slots[11].Page; set => slots[11].Page = value; }

    // ---- cartridge labels ----
    public Text? hasDeagleBulletCount { get => slots[0].CartridgeLabel; set => slots[0].CartridgeLabel = value; }
    public Text? hasDoubleDeagleBulletCount { get => slots[1].CartridgeLabel; set => slots[1].CartridgeLabel = value; }
    public Text? hasAK47BulletCountText { get => slots[2].CartridgeLabel; set => slots[2].CartridgeLabel = value; }
    public Text? hasM4A1BulletCountText { get => slots[3].CartridgeLabel; set => slots[3].CartridgeLabel = value; }
    public Text? hasMAC10BulletCountText { get => slots[4].CartridgeLabel; set => slots[4].CartridgeLabel = value; }
    public Text? hasP90BulletCountText { get => slots[5].CartridgeLabel; set => slots[5].CartridgeLabel = value; }
    public Text? hasAUGBulletCountText { get => slots[6].CartridgeLabel; set => slots[6].CartridgeLabel = value; }
    public Text? hasBazookaBulletCountText { get => slots[7].CartridgeLabel; set => slots[7].CartridgeLabel = value; }
    public Text? hasM3BulletCountText { get => slots[8].CartridgeLabel; set => slots[8].CartridgeLabel = value; }
    public Text? hasFamasBulletCountText { get => slots[9].CartridgeLabel; set => slots[9].CartridgeLabel = value; }
    public Text? hasAWPBulletCountText { get => slots[10].CartridgeLabel; set => slots[10].CartridgeLabel = value; }
    public Text? hasGrenadeCountText { get => slots[11].CartridgeLabel; set => slots[11].CartridgeLabel = value; }

    // ---- cartridge buttons ----
    public Button? shopBuy01DeagleBulletBtn { get => slots[0].PackButton; set => slots[0].PackButton = value; }
    public Button? shopBuy01DoubleDeagleBulletBtn { get => slots[1].PackButton; set => slots[1].PackButton = value; }
    public Button? shopBuy02AK47BulletBtn { get => slots[2].PackButton; set => slots[2].PackButton = value; }
    public Button? shopBuy03M4A1BulletBtn { get => slots[3].PackButton; set => slots[3].PackButton = value; }
    public Button? shopBuy04MAC10BulletBtn { get => slots[4].PackButton; set => slots[4].PackButton = value; }
    public Button? shopBuy05P90BulletBtn { get => slots[5].PackButton; set => slots[5].PackButton = value; }
    public Button? shopBuy06AUGBulletBtn { get => slots[6].PackButton; set => slots[6].PackButton = value; }
    public Button? shopBuy07BazookaBulletBtn { get => slots[7].PackButton; set => slots[7].PackButton = value; }
    public Button? shopBuy08M3BulletBtn { get => slots[8].PackButton; set => slots[8].PackButton = value; }
    public Button? shopBuy09FamasBulletBtn { get => slots[9].PackButton; set => slots[9].PackButton = value; }
    public Button? shopBuy10AWPBulletBtn { get => slots[10].PackButton; set => slots[10].PackButton = value; }
    public Button? shopBuy11GrenadeBtn { get => slots[11].PackButton; set => slots[11].PackButton = value; }

    // ---- ownership controls ----
    public Button? unlockDoubleDeagleBtn { get => slots[1].OwnershipButton; set => slots[1].OwnershipButton = value; }
    /// <summary>
    /// The names skip index 2, as they skip 0 and 11: those slots have no ownership control by
    /// name, and ShowOwnership accepts the missing widgets as null.
    /// </summary>
    public Button? diamondBuyM4A1Btn { get => slots[3].OwnershipButton; set => slots[3].OwnershipButton = value; }
    public Button? diamondBuyMAC10Btn { get => slots[4].OwnershipButton; set => slots[4].OwnershipButton = value; }
    public Button? diamondBuyP90Btn { get => slots[5].OwnershipButton; set => slots[5].OwnershipButton = value; }
    public Button? diamondBuyAUGBtn { get => slots[6].OwnershipButton; set => slots[6].OwnershipButton = value; }
    public Button? unlockBazookaBtn { get => slots[7].OwnershipButton; set => slots[7].OwnershipButton = value; }
    public Button? diamondBuyM3Btn { get => slots[8].OwnershipButton; set => slots[8].OwnershipButton = value; }
    public Button? unlockFamasBtn { get => slots[9].OwnershipButton; set => slots[9].OwnershipButton = value; }
    public Button? diamondBuyAWPBtn { get => slots[10].OwnershipButton; set => slots[10].OwnershipButton = value; }
    public GameObject? unlockDoubleDeagleObj { get => slots[1].OwnedMarker; set => slots[1].OwnedMarker = value; }
    public GameObject? unlockM4A1Obj { get => slots[3].OwnedMarker; set => slots[3].OwnedMarker = value; }
    public GameObject? unlockMAC10Obj { get => slots[4].OwnedMarker; set => slots[4].OwnedMarker = value; }
    public GameObject? unlockP90Obj { get => slots[5].OwnedMarker; set => slots[5].OwnedMarker = value; }
    public GameObject? unlockAUGObj { get => slots[6].OwnedMarker; set => slots[6].OwnedMarker = value; }
    public GameObject? unlockBazookaObj { get => slots[7].OwnedMarker; set => slots[7].OwnedMarker = value; }
    public GameObject? unlockM3Obj { get => slots[8].OwnedMarker; set => slots[8].OwnedMarker = value; }
    public GameObject? unlockFamasObj { get => slots[9].OwnedMarker; set => slots[9].OwnedMarker = value; }
    public GameObject? unlockAWPObj { get => slots[10].OwnedMarker; set => slots[10].OwnedMarker = value; }

    // ---- prices (authoring values, from the gun table) ----
    public int DeagleClipPrice { get => slots[0].PackPrice; set => slots[0].PackPrice = value; }
    /// <summary>
    /// Writing a price here takes effect on the next click, even after the buttons are wired,
    /// because BuyPack reads the slot at the time of purchase.
    /// </summary>
    public int DoubleDeagleClipPrice { get => slots[1].PackPrice; set => slots[1].PackPrice = value; }
    public int AK47BulletPrice { get => slots[2].PackPrice; set => slots[2].PackPrice = value; }
    public int M4A1BulletPrice { get => slots[3].PackPrice; set => slots[3].PackPrice = value; }
    public int MAC10BulletPrice { get => slots[4].PackPrice; set => slots[4].PackPrice = value; }
    public int P90BulletPrice { get => slots[5].PackPrice; set => slots[5].PackPrice = value; }
    public int AUGBulletPrice { get => slots[6].PackPrice; set => slots[6].PackPrice = value; }
    public int BazookaBulletPrice { get => slots[7].PackPrice; set => slots[7].PackPrice = value; }
    public int M3BulletPrice { get => slots[8].PackPrice; set => slots[8].PackPrice = value; }
    public int FamasBulletPrice { get => slots[9].PackPrice; set => slots[9].PackPrice = value; }
    public int AWPBulletPrice { get => slots[10].PackPrice; set => slots[10].PackPrice = value; }
    public int GrenadePrice { get => slots[11].PackPrice; set => slots[11].PackPrice = value; }
    /// <summary>
    /// Diamond prices have names just for indexes 3, 4, 5, 6, 8 and 10, the same six that have a
    /// diamond purchase handler below. Indexes 1, 7 and 9 lead to the daily rewards instead.
    /// </summary>
    public int M4A1Price_Diamond { get => slots[3].DiamondPrice; set => slots[3].DiamondPrice = value; }
    public int MAC10Price_Diamond { get => slots[4].DiamondPrice; set => slots[4].DiamondPrice = value; }
    public int P90Price_Diamond { get => slots[5].DiamondPrice; set => slots[5].DiamondPrice = value; }
    public int AUGPrice_Diamond { get => slots[6].DiamondPrice; set => slots[6].DiamondPrice = value; }
    public int M3Price_Diamond { get => slots[8].DiamondPrice; set => slots[8].DiamondPrice = value; }
    public int AWPPrice_Diamond { get => slots[10].DiamondPrice; set => slots[10].DiamondPrice = value; }

    // ---- the handlers the scenes bind by name ----
    public void OnBuyDeagleBullet() => BuyPack(slots[0]);
    /// <summary>
    /// These handlers pick their slot by fixed index and end in the same BuyPack or BuyGun call as
    /// the lambdas made in AttachShopButtons, so a change to the purchase rules belongs in those
    /// two methods.
    /// </summary>
    public void OnClickBuyDoubleDeagleBulletBtn() => BuyPack(slots[1]);
    public void OnClickBuyAK47BulletBtn() => BuyPack(slots[2]);
    public void OnClickBuyM4A1BulletBtn() => BuyPack(slots[3]);
    public void OnClickBuyMAC10BulletBtn() => BuyPack(slots[4]);
    public void OnClickBuyP90BulletBtn() => BuyPack(slots[5]);
    public void OnClickBuyAUGBulletBtn() => BuyPack(slots[6]);
    public void OnClickBuyBazookaBulletBtn() => BuyPack(slots[7]);
    public void OnClickBuyM3BulletBtn() => BuyPack(slots[8]);
    public void OnClickBuyFamasBulletBtn() => BuyPack(slots[9]);
    public void OnClickBuyAWPBulletBtn() => BuyPack(slots[10]);
    public void OnBuyGrenade() => BuyPack(slots[11]);
    public void OnClickDiamondBuyM4A1Btn() => BuyGun(slots[3]);
    public void OnClickDiamondBuyMAC10Btn() => BuyGun(slots[4]);
    public void OnClickDiamondBuyP90Btn() => BuyGun(slots[5]);
    public void OnClickDiamondBuyAUGBtn() => BuyGun(slots[6]);
    public void OnClickDiamondBuyM3Btn() => BuyGun(slots[8]);
    public void OnClickDiamondBuyAWPBtn() => BuyGun(slots[10]);
    /// <summary>
    /// The reward guns have nothing to buy, so which of the three buttons was pressed does not
    /// matter and no slot is passed on.
    /// </summary>
    public void OnShowUnlockDoubleDeagleBtn() => OpenDailyForRewardGun();
    public void OnShowUnlockBazookaBtn() => OpenDailyForRewardGun();
    public void OnShowUnlockFamasBtn() => OpenDailyForRewardGun();

    // ---- video buttons ----
    public Button? shopVideoAddCoinBtn, shopVideoAddDiamondBtn, shopPrePageBtn, shopNextPageBtn;
    public Text? shopVideoAddCoinCountText, shopVideoAddDiamondCountText;

    // ---- clips ----
    public AudioClip? pickupSound, getCoinSound, getDiamondSound;

    /// <summary>Where an incoming page starts and an outgoing page ends, in local units.</summary>
    public const float PageSlide = 1500f;

    /// <summary>
    /// Fetched from the session at each use and not kept in a field, so the shop works on whichever
    /// profile the session holds at that moment.
    /// </summary>
    ProfileModel Profile => this.Session().Profile;
    GunRecord Record(ShopSlot s) => Profile.Gun(s.Gun);
    /// <summary>
    /// Reads the saved record each time, so the answer changes as soon as BuyGun or a daily claim
    /// has stored the ownership.
    /// </summary>
    bool Owns(ShopSlot s) => Record(s).IsOwned;

    /// <summary>
    /// Runs early in Awake. A clip that is already assigned is kept, and the named default is
    /// loaded just for an empty field. The coin sound also serves other screens, through the
    /// controller's PaySound.
    /// </summary>
    void AwakeShopClips()
    {
        pickupSound ??= GameClips.Get("pickup");
        getCoinSound ??= GameClips.Get("coins");
        getDiamondSound ??= GameClips.Get("diamond");
    }

    /// <summary>
    /// Called from AttachButtons at the end of Awake, so the slots' widgets must be assigned by
    /// then: the buttons are read once here, and one put into a slot later gets no handler from
    /// this method.
    /// </summary>
    void AttachShopButtons()
    {
        // the counters repaint themselves on every change of the balance, whoever paid it
        BalanceLabel.Bind(moneyCountText, diamonds: false);
        BalanceLabel.Bind(diamondCountText, diamonds: true);
        Wire(shopPrePageBtn, OnClickMenuUIPreWeaponBtn);
        Wire(shopNextPageBtn, OnClickMenuUINextWeaponBtn);
        foreach (var slot in slots)
        {
            // Each lambda below holds its own slot, so a click buys from the page its button
            // belongs to and uses the price the slot has at that moment.
            var s = slot;
            Wire(s.PackButton, () => BuyPack(s));
            // A starter gun matches neither branch and gets no ownership handler.
            if (s.Gun.Kind == GunKind.Diamond) Wire(s.OwnershipButton, () => BuyGun(s));
            else if (s.Gun.Kind == GunKind.Reward) Wire(s.OwnershipButton, OpenDailyForRewardGun);
        }
        Wire(shopVideoAddCoinBtn, OnClickShopUIVideoAddCoinBtn);
        Wire(shopVideoAddDiamondBtn, OnClickShopUIVideoAddDiamondBtn);
    }

    // ---------------------------------------------------------------- state display

    void ShowCartridges(ShopSlot s)
    {
        // Cartridge labels are not bound to the stored count as the balance counters are, so
        // whatever changes the count has to call this afterwards or the old number stays on
        // screen.
        if (s.CartridgeLabel != null) s.CartridgeLabel.text = Record(s).Cartridges.Value.ToString();
    }

    /// <summary>
    /// Takes the ownership as an argument and does not read the record, which lets BuyGun show the
    /// owned state before it has stored it. Either widget may be missing.
    /// </summary>
    static void ShowOwnership(ShopSlot s, bool owned)
    {
        s.OwnershipButton?.gameObject.SetActive(!owned);
        s.OwnedMarker?.SetActive(owned);
    }

    /// <summary>The starters' labels and the other guns' ownership controls (only the owned ones when asked).</summary>
    void ShowWeaponState(bool ownedOnly)
    {
        // Start calls this with ownedOnly false to set up the whole ring; the home screen's play
        // button calls it with true, which refreshes starters and owned guns and leaves the
        // controls of the others as they were.
        foreach (var s in slots)
        {
            // Starters are handled before the ownership test: they show their cartridges whatever
            // their record says, and their ownership widgets are left alone.
            if (s.Gun.Kind == GunKind.Starter) { ShowCartridges(s); continue; }
            bool owned = Owns(s);
            if (ownedOnly && !owned) continue;
            ShowOwnership(s, owned);
            ShowCartridges(s);
        }
    }

    // ---------------------------------------------------------------- tab and pages

    public void OnClickMenuUIShopBtn()
    {
        // Reached by the menu's shop button and also from Awake, when the controller opens
        // straight on the shop. It guarantees that some page is visible, provided the first page
        // exists.
        PlaySound(buttonSound);
        ShowTab(shopUI, shopBtnImage);
        // The search starts at 1 because page 0 is the fallback. If page 4 was open when the
        // player left the tab, it is still active, so the shop reopens there and the video buttons
        // stay as that page set them.
        for (int i = 1; i < slots.Length; i++) if (slots[i].Page?.activeSelf ?? false) return;
        var first = slots[0].Page;
        if (first != null)
        {
            first.SetActive(true);
            var rt = first.GetComponent<RectTransform>();
            // A page that was turned away rests 1500 units to one side. Activating it without this
            // reset would leave it out of place.
            if (rt != null) rt.anchoredPosition.X = 0;
        }
        ShowVideoAddCoinsBtn();
    }

    /// <summary>
    /// The sign is used throughout the turn: it picks the neighbour, the side the new page enters
    /// from and the order in which CurrentPage searches.
    /// </summary>
    public void OnClickMenuUINextWeaponBtn() => TurnPage(+1);
    public void OnClickMenuUIPreWeaponBtn() => TurnPage(-1);

    /// <summary>The page the ring turns away from: the first shown page, searched forwards for next and backwards for previous.</summary>
    int CurrentPage(int direction)
    {
        // Two pages can be active at once while one slides in and the other out, so the search
        // order decides. With pages 3 and 4 both active, next finds 3 and previous finds 4.
        int n = slots.Length;
        for (int k = 0; k < n; k++)
        {
            // Turns the step count into an index from either end: with twelve slots, k = 0 gives 0
            // for next and 11 for previous.
            int i = direction > 0 ? k : n - 1 - k;
            if (slots[i].Page?.activeSelf ?? false) return i;
        }
        // No page is shown, or none is assigned; TurnPage then does nothing, not even play the
        // click.
        return -1;
    }

    void TurnPage(int direction)
    {
        int current = CurrentPage(direction);
        if (current < 0) return;
        PlaySound(buttonSound);
        // Adding the length before the remainder keeps the index from going negative: from page 0
        // backwards, (0 - 1 + 12) % 12 = 11, and from page 11 forwards, (11 + 1 + 12) % 12 = 0.
        var incomingSlot = slots[(current + direction + slots.Length) % slots.Length];
        // Cannot be null here, since CurrentPage returns just an index whose page exists and is
        // active.
        var outgoing = slots[current].Page!;
        var incoming = incomingSlot.Page;

        if (incoming != null)
        {
            var inRt = incoming.Rect();
            // The page may still be sliding out from an earlier turn. Without the kill, that
            // tween's completion would deactivate the page just as it comes back in.
            inRt.DOKill();
            // The page is first moved to its starting side while normally still hidden, and
            // becomes visible when that move ends. For next it waits at +1500, for previous at
            // -1500. The callback runs later, when the page may already be destroyed, hence the
            // check.
            inRt.DOAnchorPosX(PageSlide * direction, 0.1f).OnComplete(() => { if (!incoming.IsDestroyed) incoming.SetActive(true); });
            // The delay equals the length of the move above, so the slide to the centre begins
            // once the page is in its starting place. The two tweens drive the same coordinate and
            // would fight if they overlapped.
            inRt.DOAnchorPosX(0f, 0.5f).SetDelay(0.1f).SetEase(Ease.OutExpo);
        }
        var outRt = outgoing.Rect();
        // Stops a slide-in that has not finished, which would otherwise pull the page back to the
        // centre while it is leaving.
        outRt.DOKill();
        // Leaves on the side opposite to the one the new page enters from. The page must stay
        // active for the whole slide and is hidden at its end.
        outRt.DOAnchorPosX(-PageSlide * direction, 0.5f).OnComplete(() => { if (!outgoing.IsDestroyed) outgoing.SetActive(false); });

        // Runs at once, not after the slide, so the ownership and video buttons already match the
        // new page while it is still moving. It is called even when the new slot has no page
        // object.
        ShowPageControls(incomingSlot);
    }

    /// <summary>
    /// Picks the video that helps with this page: coins when the gun can already be used and just
    /// needs cartridges, diamonds when it is still to be bought, and neither for an unowned reward
    /// gun, which no currency buys.
    /// </summary>
    void ShowPageControls(ShopSlot s)
    {
        var kind = s.Gun.Kind;
        if (kind == GunKind.Starter) { ShowVideoAddCoinsBtn(); return; }
        bool owned = Owns(s);
        ShowOwnership(s, owned);
        if (owned) ShowVideoAddCoinsBtn();
        else if (kind == GunKind.Reward) HideVideoAddRewardBtns();
        else ShowVideoAddDiamondsBtn();
    }

    // ---------------------------------------------------------------- video buttons

    public void ShowVideoAddCoinsBtn()
    {
        // Hidden while the count is written and then shown again, even if it was visible before.
        // The diamond button goes off last, so of the two just the coin button remains.
        shopVideoAddCoinBtn?.gameObject.SetActive(false);
        ShowAllowance(Profile.VideoCoinsLeft, shopVideoAddCoinCountText);
        shopVideoAddCoinBtn?.gameObject.SetActive(true);
        shopVideoAddDiamondBtn?.gameObject.SetActive(false);
    }

    /// <summary>
    /// The mirror image of ShowVideoAddCoinsBtn, with the diamond allowance; at the end the coin
    /// button is off.
    /// </summary>
    public void ShowVideoAddDiamondsBtn()
    {
        shopVideoAddDiamondBtn?.gameObject.SetActive(false);
        ShowAllowance(Profile.VideoDiamondsLeft, shopVideoAddDiamondCountText);
        shopVideoAddDiamondBtn?.gameObject.SetActive(true);
        shopVideoAddCoinBtn?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Changes visibility and nothing else: the allowances are neither refilled nor redrawn here.
    /// </summary>
    public void HideVideoAddRewardBtns()
    {
        shopVideoAddCoinBtn?.gameObject.SetActive(false);
        shopVideoAddDiamondBtn?.gameObject.SetActive(false);
    }

    static void ShowAllowance(StoredInt allowance, Text? label)
    {
        // Showing a video button is also the point where its allowance is refilled: on a new day
        // the stored count goes back to the full number before the label is written. Without a
        // VELDON instance the stored count stands.
        if (VELDON.Instance?.isNewDay ?? false) allowance.Set(HomeEconomy.VideosPerDay);
        if (label != null) label.text = AllowanceText(allowance.Value);
    }

    /// <summary>
    /// Gives what is left over the daily number: 2 left out of 5, for instance, would read (2/5).
    /// </summary>
    static string AllowanceText(int allowance) => "(" + allowance + "/" + HomeEconomy.VideosPerDay + ")";

    public void OnClickShopUIVideoAddCoinBtn() => OfferShopVideo(GameData.videoAddCoinCount, Ads.AdPlacement.RwdHomeAddCoin);
    public void OnClickShopUIVideoAddDiamondBtn() => OfferShopVideo(GameData.videoAddDiamondCount, Ads.AdPlacement.RwdHomeAddDiamond);

    /// <summary>
    /// Nothing is paid or counted down here. The reward comes later, when the ad manager raises its
    /// event and OnSuccessRewarded calls the matching pay method.
    /// </summary>
    void OfferShopVideo(int allowance, Ads.AdPlacement placement)
    {
        if (allowance <= 0) { PlaySound(warningSound); return; }
        PlaySound(buttonSound);
        var ads = AdsService;
        if (ads == null) { ShowVideoNotReadyTips(); return; }
        // Must be set before the video is shown, because OnSuccessRewarded reads this placement to
        // decide between coins, diamonds and a map unlock.
        ads.CurrentRwdPlacement = placement;
        if (ads.HasRewardAd()) ads.ShowRewardAd();
        else ShowVideoNotReadyTips();
    }

    /// <summary>
    /// Called for two placements: the shop's own button and the unasked offer on the home screen.
    /// Both pay the same amount and both use up one of the day's coin videos.
    /// </summary>
    void PayVideoCoins(Ads.AdPlacement placement)
    {
        PlaySound(getCoinSound);
        Pulse(moneyCountText);
        Profile.Coins.Add(HomeEconomy.VideoCoins);
        var left = Profile.VideoCoinsLeft;
        left.Set(left.Value - 1);
        // The counter of coins repaints itself, but the allowance label does not, so it is
        // rewritten after the count has gone down.
        if (shopVideoAddCoinCountText != null) shopVideoAddCoinCountText.text = AllowanceText(left.Value);
        Analytics.CustomEvent("earn_currency", new Dictionary<string, object?>
        {
            ["name"] = "coin", ["placement"] = placement.ToString(), ["count"] = HomeEconomy.VideoCoins,
        });
        // The reward effect plays just for the shop button's placement; the home screen's offer is
        // paid without it from here.
        if (placement == Ads.AdPlacement.RwdHomeAddCoin) VELDON.Instance?.myGetRewardsEffect?.ShowGetCoinRewardsEffect(10);
    }

    /// <summary>
    /// Works as PayVideoCoins does, on the diamond balance and the diamond allowance, and also
    /// serves both the shop button and the unasked offer.
    /// </summary>
    void PayVideoDiamonds(Ads.AdPlacement placement)
    {
        PlaySound(getDiamondSound);
        Pulse(diamondCountText);
        Profile.Diamonds.Add(HomeEconomy.VideoDiamonds);
        var left = Profile.VideoDiamondsLeft;
        left.Set(left.Value - 1);
        if (shopVideoAddDiamondCountText != null) shopVideoAddDiamondCountText.text = AllowanceText(left.Value);
        Analytics.CustomEvent("earn_currency", new Dictionary<string, object?>
        {
            ["name"] = "diamond", ["placement"] = placement.ToString(), ["count"] = HomeEconomy.VideoDiamonds,
        });
        if (placement == Ads.AdPlacement.RwdHomeAddDiamond) VELDON.Instance?.myGetRewardsEffect?.ShowGetDiamondRewardsEffect(10);
    }

    // ---------------------------------------------------------------- purchases

    void BuyPack(ShopSlot s)
    {
        var coins = Profile.Coins;
        // A balance equal to the price is enough: with 300 coins and a price of 300 the purchase
        // goes through and leaves 0. A refusal returns before anything has changed, which keeps
        // the balance from going below zero.
        if (coins.Value < s.PackPrice) { ShowNotEnoughCoinsAni(); return; }
        PlaySound(pickupSound);
        Pulse(moneyCountText);
        coins.Set(coins.Value - s.PackPrice);
        Pulse(s.CartridgeLabel);
        var cartridges = Record(s).Cartridges;
        // One purchase adds the whole pack: 20 in stock and a pack size of 30 would give 50. The
        // label is written afterwards so that it shows the new total.
        cartridges.Set(cartridges.Value + s.Gun.PackSize);
        ShowCartridges(s);
    }

    void BuyGun(ShopSlot s)
    {
        var diamonds = Profile.Diamonds;
        // The same inclusive test as in BuyPack, and again it comes before any change, so a
        // refused purchase leaves the balance, the record and the page untouched.
        if (diamonds.Value < s.DiamondPrice) { ShowNotEnoughDiamondsAni(); return; }
        PlaySound(pickupSound);
        Pulse(diamondCountText);
        diamonds.Set(diamonds.Value - s.DiamondPrice);
        // Passes true directly because the record is not marked as owned until just below. This
        // hides the purchase button and with it ends the offer for this gun.
        ShowOwnership(s, owned: true);
        var gun = Record(s);
        gun.Owned.Set(1);
        // Set, not added to: the purchase leaves the gun with exactly the table's starting amount.
        gun.Cartridges.Set(s.Gun.CartridgesOnPurchase);
        ShowCartridges(s);
        ShowVideoAddCoinsBtn(); // the page now shows an owned gun
        Analytics.CustomEvent("unlock_weapon", new Dictionary<string, object?> { ["name"] = s.Gun.AnalyticsName });
    }

    /// <summary>
    /// Does not give the gun. It just opens the daily rewards, and the page changes once a claim
    /// arrives through OnClaimDailyRewards.
    /// </summary>
    void OpenDailyForRewardGun()
    {
        PlaySound(buttonSound);
        var daily = myDailyRewards;
        // The coroutine is started on the daily rewards object, so it lives and stops with that
        // object and not with this controller.
        if (daily != null) daily.StartCoroutine(daily.TryShowDailyUI());
    }

    /// <summary>After a daily claim: the reward guns the calendar may have given (the counters follow the balance by themselves).</summary>
    public void OnClaimDailyRewards()
    {
        // Bound in OnEnable to the daily rewards' claim event. The event does not say what was
        // given, so each reward gun's record is checked again.
        foreach (var s in slots)
        {
            // Guns of other kinds are passed over, and an unowned reward gun needs no repaint
            // because its controls already show it as locked.
            if (s.Gun.Kind != GunKind.Reward || !Owns(s)) continue;
            ShowOwnership(s, owned: true);
            ShowCartridges(s);
        }
    }

    // ---------------------------------------------------------------- refusals

    public void ShowNotEnoughCoinsAni() => RefuseOn(moneyCountText);
    /// <summary>
    /// Public, like its coin counterpart, so a refusal can be shown from outside the shop as well;
    /// neither touches a balance.
    /// </summary>
    public void ShowNotEnoughDiamondsAni() => RefuseOn(diamondCountText);

    void RefuseOn(Text? counter)
    {
        PlaySound(warningSound);
        // Without a counter the player still hears the warning; just the visual part is dropped.
        if (counter == null) return;
        counter.color = failColor;
        // The fail colour lasts as long as the pulse and is cleared by its completion. The counter
        // always returns to white, not to the colour it had before, so a counter styled
        // differently would lose its colour after the first refusal.
        Pulse(counter, () => { if (!counter.IsDestroyed) counter.color = Color.white; });
    }
}
