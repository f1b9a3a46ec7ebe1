
/*
 * These tests drive the home menu's shop on a booted headless game, by clicks on its paths or by
 * calling the button handlers directly. Each boot can seed Prefs before the menu loads, and the
 * checks then compare live counts (GameData, ZR_Data), stored keys and displayed texts, which have
 * to agree after a purchase. Paging needs simulated time between clicks for a page move to end.
 * Video payouts share one daily allowance, which a new day restores, and a reward can be raised by
 * playing a video or directly through the kit.
 */
namespace Moravane.Tests.Home;

public class ShopTests
{
    const string Pages = "UGUI/menuUI/shopUI/pages/";

    /// <summary>
    /// Names of all active pages are joined with commas, so equality with one name also proves that
    /// no second page is still showing.
    /// </summary>
    static string Shown() => string.Join(",", GameObject.FindByPath("UGUI/menuUI/shopUI/pages")!.transform.children
        .Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.name));

    [Fact]
    public void Fresh_profile_pages_show_the_starting_counts_and_the_right_buttons_around_the_ring()
    {
        var k = HomeKit.Boot().Settle();
        k.OpenShop();
        Assert.Equal("W01DeaglePage", Shown());
        Assert.Equal("720", k.TextAt(Pages + "W01DeaglePage/count/countText").text);
        Assert.True(k.Active("UGUI/menuUI/shopUI/shopVideoAddCoinBtn"));
        Assert.Equal("(5/5)", k.Home.shopVideoAddCoinCountText!.text);

        k.Click("UGUI/menuUI/shopUI/shopNextPageBtn"); // double eagles: a daily reward, no video
        k.Host.RunSeconds(0.7f);
        Assert.Equal("W01DoubleDeaglePage", Shown());
        Assert.True(k.Active(Pages + "W01DoubleDeaglePage/unlockBtn"));
        Assert.False(k.Active(Pages + "W01DoubleDeaglePage/ownedObj"));
        // A page without a video reward must hide both video buttons, not only the one the
        // previous page used.
        Assert.False(k.Active("UGUI/menuUI/shopUI/shopVideoAddCoinBtn") || k.Active("UGUI/menuUI/shopUI/shopVideoAddDiamondBtn"));

        k.Click("UGUI/menuUI/shopUI/shopNextPageBtn");
        k.Host.RunSeconds(0.7f);
        Assert.Equal("360", k.TextAt(Pages + "W02AK47Page/count/countText").text);
        k.Click("UGUI/menuUI/shopUI/shopNextPageBtn"); // M4A1: bought with diamonds
        k.Host.RunSeconds(0.7f);
        Assert.True(k.Active(Pages + "W03M4A1Page/diamondBuyBtn"));
        Assert.True(k.Active("UGUI/menuUI/shopUI/shopVideoAddDiamondBtn"));
        Assert.False(k.Active("UGUI/menuUI/shopUI/shopVideoAddCoinBtn"));

        // The walk so far went Deagle, double Deagle, AK47, M4A1, so three steps back return to
        // the first page.
        for (int i = 0; i < 3; i++) { k.Click("UGUI/menuUI/shopUI/shopPrePageBtn"); k.Host.RunSeconds(0.7f); }
        Assert.Equal("W01DeaglePage", Shown());
        k.Click("UGUI/menuUI/shopUI/shopPrePageBtn"); // the ring: before the Deagle comes the grenade
        k.Host.RunSeconds(0.7f);
        Assert.Equal("W11GrenadePage", Shown());
        Assert.Equal("3", k.TextAt(Pages + "W11GrenadePage/count/countText").text);
        // After the wrap the grenade page must come to rest centred, at x = 0, and not one page
        // width to the side.
        Assert.Equal(0f, k.Host.Find(Pages + "W11GrenadePage")!.Rect().anchoredPosition.X, 1);
    }

    [Fact]
    public void Purchases_without_funds_are_refused_with_the_warning_and_change_nothing()
    {
        // The seeded 99 coins must stay below the Deagle pack price, or the click would buy
        // instead of being refused.
        var k = HomeKit.Boot(() => Prefs.SetInt("MoneyCount", 99)).Settle();
        k.OpenShop();
        k.Click(Pages + "W01DeaglePage/shopBuyBtn");
        Assert.True(HomeKit.Playing("warning"));
        Assert.Equal((99, 720), (GameData.MoneyCount, ZR_Data.has_DeagleBullet_Count));
        Assert.Equal("720", k.TextAt(Pages + "W01DeaglePage/count/countText").text);
        // The 720 is a starting value that was never stored, and a refused purchase must not write
        // the key even with an unchanged count.
        Assert.False(Prefs.HasKey("has_DeagleBullet_Count"));
        // The money text takes the fail colour at once and must be white again within half a
        // second.
        Assert.Equal(k.Home.failColor, k.Home.moneyCountText!.color);
        k.Host.RunSeconds(0.5f);
        Assert.Equal(Color.white, k.Home.moneyCountText.color);

        // The handler is called directly because the MAC10 page is not the one on screen.
        k.Home.OnClickDiamondBuyMAC10Btn(); // no diamonds at all
        k.Host.RunFrames(1);
        Assert.True(HomeKit.Playing("warning"));
        Assert.Equal(0, ZR_Data.has_MAC10_Count);
        Assert.False(Prefs.HasKey("has_MAC10_Count"));
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_zero_and_stores_every_key_at_once()
    {
        // Seeding the price from the gun table puts the balance exactly on the limit, so a
        // purchase check that demanded more than the price would fail here.
        var k = HomeKit.Boot(() => Prefs.SetInt("MoneyCount", GunTable.ByName("Deagle")!.PackPrice)).Settle();
        k.OpenShop();
        k.Click(Pages + "W01DeaglePage/shopBuyBtn");
        Assert.True(HomeKit.Playing("pickup"));
        // The default of -1 tells a stored zero from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("MoneyCount", -1));
        // The pack adds 30 cartridges to the starting 720.
        Assert.Equal(750, Prefs.GetInt("has_DeagleBullet_Count", -1));
        Assert.Equal("0", k.Home.moneyCountText!.text);
        Assert.Equal("750", k.TextAt(Pages + "W01DeaglePage/count/countText").text);
    }

    [Fact]
    public void Packs_for_a_gun_not_owned_are_replaced_by_the_purchase_amount_when_the_gun_is_bought()
    {
        // The 1000 coins have to cover two AWP packs, and the diamonds exactly one gun.
        var k = HomeKit.Boot(() => { Prefs.SetInt("MoneyCount", 1000); Prefs.SetInt("DiamondCount", GunTable.ByName("AWP")!.DiamondPrice); }).Settle();
        k.OpenShop();
        k.Home.OnClickBuyAWPBulletBtn();
        k.Home.OnClickBuyAWPBulletBtn();
        // Packs add up even while the gun is not owned: two purchases give twice the pack size.
        Assert.Equal(2 * GunTable.ByName("AWP")!.PackSize, ZR_Data.has_AWPBullet_Count);
        Assert.Equal(0, ZR_Data.has_AWP_Count);

        k.Home.OnClickDiamondBuyAWPBtn();
        k.Host.RunFrames(1);
        // Buying the gun sets the cartridge count instead of adding to it, so the two packs bought
        // before are gone. The same three values must also be in Prefs.
        Assert.Equal((1, GunTable.ByName("AWP")!.CartridgesOnPurchase, 0), (ZR_Data.has_AWP_Count, ZR_Data.has_AWPBullet_Count, GameData.DiamondCount));
        Assert.Equal((1, GunTable.ByName("AWP")!.CartridgesOnPurchase, 0), (Prefs.GetInt("has_AWP_Count"), Prefs.GetInt("has_AWPBullet_Count"), Prefs.GetInt("DiamondCount", -1)));
        Assert.False(k.Home.diamondBuyAWPBtn!.gameObject.activeSelf);
        Assert.True(k.Home.unlockAWPObj!.activeSelf);
        Assert.Equal("awp", k.Sink.Last("unlock_weapon")!["name"]);
    }

    [Fact]
    public void A_new_day_restores_the_allowance_every_time_a_video_button_shows()
    {
        var k = HomeKit.Boot(() => Prefs.SetInt("videoAddCoinCount", 2)).Settle();
        // The flag is cleared after boot so that the seeded 2 survives the opening of the shop.
        VELDON.Instance!.isNewDay = false;
        k.OpenShop();
        Assert.Equal("(2/5)", k.Home.shopVideoAddCoinCountText!.text);
        VELDON.Instance.isNewDay = true;
        // The next page has no video button, so the AK47 page after it has to show the button
        // afresh, which is the moment the allowance is restored.
        k.Click("UGUI/menuUI/shopUI/shopNextPageBtn");
        k.Host.RunSeconds(0.3f); // the first move ends
        k.Click("UGUI/menuUI/shopUI/shopNextPageBtn"); // the AK47 page shows the coin button again
        k.Host.RunSeconds(0.7f);
        Assert.Equal("W02AK47Page", Shown());
        Assert.Equal("(5/5)", k.Home.shopVideoAddCoinCountText.text);
        // The restored allowance is stored as well as displayed.
        Assert.Equal(5, Prefs.GetInt("videoAddCoinCount"));
    }

    [Fact]
    public void Shop_video_pays_1000_coins_and_a_payout_under_the_offer_placement_can_take_the_allowance_below_zero()
    {
        // The longer settling time lets a rewarded video load, which the click below depends on.
        var k = HomeKit.Boot(() => Prefs.SetInt("videoAddCoinCount", 1)).Settle(2f);
        VELDON.Instance!.isNewDay = false;
        k.OpenShop();
        Assert.True(k.Ads.HasRewardAd());
        k.Click("UGUI/menuUI/shopUI/shopVideoAddCoinBtn");
        Assert.Equal(Ads.AdPlacement.RwdHomeAddCoin, k.Ads.CurrentRwdPlacement);
        Assert.NotNull(AdNetwork.activeVideo);
        Assert.True(k.Host.RunUntil(() => AdNetwork.activeVideo!.completed, 400));
        k.Host.RunFrames(2);
        // The payout arrives when the video completes, before it is closed: 1000 + 1000 coins, and
        // the allowance goes from 1 to 0.
        Assert.Equal((2000, 0), (GameData.MoneyCount, GameData.videoAddCoinCount));
        Assert.Equal("RwdHomeAddCoin", k.Sink.Last("earn_currency")!["placement"]);
        AdNetwork.activeVideo!.Close();
        k.Host.RunFrames(2);

        k.Reward(Ads.AdPlacement.RwdIntHomeAddCoins); // the unasked offer pays from the same allowance
        // A payout does not check the allowance, so it falls from 0 to -1 while the coins still
        // rise to 3000. The stored value and the text carry the negative number unclamped.
        Assert.Equal((3000, -1), (GameData.MoneyCount, GameData.videoAddCoinCount));
        Assert.Equal(-1, Prefs.GetInt("videoAddCoinCount"));
        Assert.Equal("(-1/5)", k.Home.shopVideoAddCoinCountText!.text);
        // Waiting until a new video is ready makes sure that the refusal comes from the spent
        // allowance and not from a missing video.
        Assert.True(k.Host.RunUntil(k.Ads.HasRewardAd, 200));
        k.Click("UGUI/menuUI/shopUI/shopVideoAddCoinBtn");
        Assert.True(HomeKit.Playing("warning"));
        Assert.Null(AdNetwork.activeVideo);
    }

    /// <summary>
    /// A fresh profile holds 1000 coins and no diamonds. The two home placements add 50 diamonds,
    /// while the two game placements must leave the starting amounts alone.
    /// </summary>
    [Theory]
    [InlineData(Ads.AdPlacement.RwdHomeAddDiamond, 1000, 50)]
    [InlineData(Ads.AdPlacement.RwdIntHomeAddDiamond, 1000, 50)]
    [InlineData(Ads.AdPlacement.RwdGameContinue, 1000, 0)]
    [InlineData(Ads.AdPlacement.RwdIntGameAddCoin, 1000, 0)]
    public void Rewarded_payouts_only_for_the_home_menus_own_placements(Ads.AdPlacement placement, int coins, int diamonds)
    {
        var k = HomeKit.Boot().Settle();
        k.Reward(placement);
        Assert.Equal((coins, diamonds), (GameData.MoneyCount, GameData.DiamondCount));
        Assert.Equal(0, GameData.hasUnlockDustWall);
    }

    [Fact]
    public void A_daily_claim_shows_the_reward_guns_it_gave()
    {
        var k = HomeKit.Boot().Settle();
        k.OpenShop();
        Assert.True(k.Home.unlockFamasBtn!.gameObject.activeSelf);
        // The counts are set by hand in place of a real claim; raising the event only has to make
        // the menu read them again.
        ZR_Data.has_Famas_Count = 1;
        ZR_Data.has_FamasBullet_Count = 90;
        k.Home.myDailyRewards!.RaiseClaimed();
        Assert.False(k.Home.unlockFamasBtn.gameObject.activeSelf);
        Assert.True(k.Home.unlockFamasObj!.activeSelf);
        Assert.Equal("90", k.Home.hasFamasBulletCountText!.text);
        // A gun that was not given keeps its unlock button, so the refresh goes by each gun's own
        // count.
        Assert.True(k.Home.unlockDoubleDeagleBtn!.gameObject.activeSelf);
    }
}
