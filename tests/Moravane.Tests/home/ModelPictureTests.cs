/*
 * Checks that ModelPicture replaces drawn art only when a picture is ready under its key. These
 * tests run without a window, so nothing is rendered; where a ready picture is needed, a blank
 * texture is handed to OffscreenRender.Keep under the gun's key before the page or results panel
 * opens. The tests then look for that same texture object in the sprite shown.
 */
using Moravane.Tests.Level;

namespace Moravane.Tests.Home;

/// <summary>The shop's, the map tab's and the results' pictures come from the models; without a window the drawn art stays.</summary>
public class ModelPictureTests
{
    const string Pages = "UGUI/menuUI/shopUI/pages/";

    static ModelPicture PictureOf(HomeKit k, string path) => k.Host.Find(path)!.GetComponent<ModelPicture>()!;

    [Fact]
    public void Without_a_window_every_shop_page_and_map_card_keeps_its_drawn_art_and_asks_for_nothing()
    {
        var k = HomeKit.Boot().Settle();
        k.OpenShop();
        Assert.False(OffscreenRender.Available);
        // Each turn checks the page now open and steps on to the next, so GunTable.Guns has to be
        // in the order of the shop's pages.
        foreach (var gun in GunTable.Guns)
        {
            var page = Pages + gun.PageName;
            Assert.True(k.Active(page), gun.PageName + " not shown");
            var pic = PictureOf(k, page + "/gun");
            Assert.Equal(GunPictures.Key(gun.KitName), pic.source);
            k.Host.RunFrames(3);
            Assert.False(pic.Shown);
            Assert.True(k.Active(page + "/gun/art"), gun.PageName + " lost its drawn gun");
            k.Click("UGUI/menuUI/shopUI/shopNextPageBtn");
            k.Host.RunSeconds(0.7f);
        }
        k.Click("UGUI/menuUI/header/menuMapBtn");
        k.Host.RunSeconds(0.5f);
        foreach (var map in MapLoader.MapNames)
        {
            // Widget names begin with a small letter: DustCastle is looked up as dustCastleBtn.
            var card = $"UGUI/menuUI/mapUI/maps/{char.ToLowerInvariant(map[0]) + map[1..]}Btn/view";
            var pic = PictureOf(k, card);
            Assert.Equal(MapPictures.Key(map, 400, 224), pic.source);
            Assert.False(pic.Shown);
            Assert.True(k.Active(card + "/art"));
        }
        Assert.Equal(0, OffscreenRender.PendingCount);
        Assert.DoesNotContain(Debug.Entries, e => e.Level == Debug.Level.Error);
    }

    [Fact]
    public void A_picture_that_is_ready_takes_the_place_of_the_drawn_art_when_its_page_opens()
    {
        var k = HomeKit.Boot().Settle();
        var ak = new Texture2D(GunPictures.Width, GunPictures.Height);
        OffscreenRender.Keep(GunPictures.Key("02AK47"), ak);
        k.OpenShop();
        var page = Pages + "W02AK47Page/gun";
        var pic = PictureOf(k, page);
        Assert.False(pic.Shown); // not asked before the page is shown
        // The shop opens on its first page and the AK47 is two steps further. The wait lets each
        // slide finish before the next press.
        for (int i = 0; i < 2; i++) { k.Click("UGUI/menuUI/shopUI/shopNextPageBtn"); k.Host.RunSeconds(0.7f); }
        Assert.True(pic.Shown);
        Assert.Same(ak, pic.Picture!.sprite!.texture);
        Assert.False(k.Active(page + "/art"));
        // No picture was kept for this gun, so it must not borrow the AK47's.
        Assert.False(PictureOf(k, Pages + "W03M4A1Page/gun").Shown);
    }

    [Fact]
    public void The_pass_summary_shows_the_gun_in_hand_from_its_shop_picture()
    {
        var host = LevelKit.Open("Dock", 1);
        var ui = LevelKit.Start(host);
        var ready = new Texture2D(GunPictures.Width, GunPictures.Height);
        // Read before the level ends, because the results must show the gun held at that moment.
        // It has to be in CombatTable, which supplies the title compared at the end.
        string inHand = ui.myPlayerEvent!.CurrentWeaponName.Get();
        Assert.NotNull(CombatTable.ByKitName(inHand));
        OffscreenRender.Keep(GunPictures.Key(inHand), ready);
        EnemyEvents.RaiseGameOver();
        LevelKit.KillAll();
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.passLevelUI), 600));
        host.RunFrames(3);
        var pic = ui.Results.GunPicture!;
        Assert.Equal(GunPictures.Key(inHand), pic.source);
        Assert.Same(ready, pic.Picture!.sprite!.texture);
        Assert.Equal(CombatTable.ByKitName(inHand)!.Entry.Title, host.Get<Text>("LevelUI/passLevelUI/box/runGunObj/gunName")!.text);
    }
}
