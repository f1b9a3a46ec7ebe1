using Moravane.Tests.Level;

namespace Moravane.Tests.Home;

/// <summary>The shop driven page by page from the gun table, and the counters that follow the balance.</summary>
public class GunTableShopTests
{
    const string Shop = "UGUI/menuUI/shopUI/";
    const string Pages = Shop + "pages/";

    static string Shown() => string.Join(",", GameObject.FindByPath("UGUI/menuUI/shopUI/pages")!.transform.children
        .Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.name));

    [Fact]
    public void Every_gun_of_the_table_is_sold_on_its_page_is_stored_and_is_in_the_hand_in_the_next_level()
    {
        var kit = LevelKit.OpenFromHome("IceWall", 1, fillRate: 1f, before: () =>
        {
            Prefs.SetInt("MoneyCount", 100_000);
            Prefs.SetInt("DiamondCount", 10_000);
        }, homeReady: k => { BuyOnEveryPage(k); return true; });

        // every gun the player now owns can be taken in hand with the weapon key
        var host = kit.Host;
        var ui = LevelKit.Start(host);
        var hands = ui.player!.GetComponent<KitWeaponHandler>()!;
        var held = new HashSet<string>();
        for (int i = 0; i < 24; i++)
        {
            if (hands.CurrentWeapon != null) held.Add(hands.CurrentWeapon.gameObject.name);
            host.PressKey(KeyCode.Q);
            host.RunFrames(2);
        }
        var owned = GunTable.Guns.Where(g => g.Kind != GunKind.Reward && !g.IsGrenade).Select(g => g.KitName).ToHashSet();
        Assert.Subset(held, owned);
        Assert.DoesNotContain(GunTable.Guns.Where(g => g.Kind == GunKind.Reward).Select(g => g.KitName), held.Contains);

        // and each one can be put in the first quick-switch slot on the loadout panel, which stores it
        var profile = GameSession.Current.Profile;
        foreach (var gun in GunTable.Guns.Where(g => !g.IsGrenade))
        {
            Assert.True(host.Click("LevelUI/gameUI/settingSwitchWeaponBtn"));
            Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.switchWeaponSelectUI), 60));
            string before = profile.WeaponSlotA.Value;
            Assert.True(host.Click("LevelUI/switchWeaponSelectUI/box/weaponList/" + gun.KitName));
            Assert.True(host.Click("LevelUI/switchWeaponSelectUI/box/closeSwitchWeaponUIBtn"));
            host.RunFrames(2);
            if (gun.Kind == GunKind.Reward) Assert.Equal(before, Prefs.GetString("weaponAName", "01Deagle")); // not owned: refused
            else Assert.Contains(gun.KitName, new[] { Prefs.GetString("weaponAName"), Prefs.GetString("weaponBName") });
            if (gun.Kind != GunKind.Reward) Assert.NotEqual(-1, profile.QuickSwitchSlotOf(gun));
        }
    }

    /// <summary>Turns the ring page by page with the shop's own buttons, buys a pack on each page and every gun for sale.</summary>
    static void BuyOnEveryPage(HomeKit k)
    {
        k.OpenShop();
        foreach (var gun in GunTable.Guns)
        {
            if (gun.Page > 0) k.Click(Shop + "shopNextPageBtn");
            k.Host.RunSeconds(0.7f);
            Assert.Equal(gun.PageName, Shown());
            string page = Pages + gun.PageName + "/";
            int before = Prefs.GetInt(gun.CartridgeKey, gun.InitialCartridges);
            int coins = GameData.MoneyCount;

            k.Click(page + "shopBuyBtn");
            Assert.Equal(before + gun.PackSize, Prefs.GetInt(gun.CartridgeKey, -1));
            Assert.Equal(coins - gun.PackPrice, Prefs.GetInt("MoneyCount", -1));
            Assert.Equal((before + gun.PackSize).ToString(), k.TextAt(page + "count/countText").text);
            Assert.Equal((coins - gun.PackPrice).ToString(), k.Home.moneyCountText!.text);

            switch (gun.Kind)
            {
                case GunKind.Diamond:
                    int diamonds = GameData.DiamondCount;
                    k.Click(page + "diamondBuyBtn");
                    Assert.Equal((1, gun.CartridgesOnPurchase), (Prefs.GetInt(gun.OwnershipKey!), Prefs.GetInt(gun.CartridgeKey)));
                    Assert.Equal(diamonds - gun.DiamondPrice, Prefs.GetInt("DiamondCount", -1));
                    Assert.Equal((diamonds - gun.DiamondPrice).ToString(), k.Home.diamondCountText!.text);
                    Assert.True(k.Active(page + "ownedObj"));
                    Assert.False(k.Active(page + "diamondBuyBtn"));
                    Assert.Equal(gun.AnalyticsName, k.Sink.Last("unlock_weapon")!["name"]);
                    break;
                case GunKind.Reward: // not for sale: its button leads to the calendar that gives it
                    Assert.True(k.Active(page + "unlockBtn"));
                    Assert.False(k.Active(page + "ownedObj"));
                    break;
                default:
                    Assert.True(k.Active(page + "ownedObj"));
                    break;
            }
        }
    }

    [Fact]
    public void A_reward_paid_while_the_shop_is_open_shows_at_once_on_the_visible_counters()
    {
        var k = HomeKit.Boot(() => Prefs.SetInt("MoneyCount", 400)).Settle();
        var daily = k.Home.myDailyRewards!;
        daily.useNetTime = false; // the calendar reads the device clock: no time server here
        k.OpenShop();
        Assert.Equal("400", k.Home.moneyCountText!.text);
        Assert.True(k.Home.moneyCountText.gameObject.activeInHierarchy);

        // the reward gun's page sends the player to the calendar; its first day pays coins
        k.Click(Shop + "shopNextPageBtn");
        k.Host.RunSeconds(0.7f);
        k.Click(Pages + "W01DoubleDeaglePage/unlockBtn");
        Assert.True(k.Host.RunUntil(() => daily.dailyUI!.activeInHierarchy, 300), "the calendar never opened");
        int day = daily.availableRewardDay;
        int pay = MyDailyRewards.RewardOf(day).coins;
        Assert.True(pay > 0, $"day {day} pays no coins");
        k.Click(PathOf(daily.claimDailyRewardBtn!.gameObject));
        Assert.Equal(400 + pay, GameData.MoneyCount);
        Assert.Equal((400 + pay).ToString(), k.Home.moneyCountText.text);
        Assert.Equal((400 + pay).ToString(), VELDON.Instance!.myGetRewardsEffect!.coinBoxCountText!.text);

        // and the diamonds of a shop video the same way
        k.Reward(Ads.AdPlacement.RwdIntHomeAddDiamond);
        Assert.Equal("50", k.Home.diamondCountText!.text);
    }

    static string PathOf(GameObject g)
    {
        var s = g.name;
        for (var t = g.transform.parent; t != null; t = t.parent) s = t.gameObject.name + "/" + s;
        return s;
    }
}
