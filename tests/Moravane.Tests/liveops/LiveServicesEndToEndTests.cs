/*
 * Boots the real Home scene with LiveGameKit against a LiveOpsKit server and follows settings,
 * time, creatives and analytics from the server's store to what the player sees. A test first
 * prepares the store, then boots the game and runs frames until the answer has arrived, and only
 * then checks or clicks. The game folder holds the caches that outlive one boot, so booting again
 * on it shows what remains without a server. The last test leaves the scene out and drives
 * RemoteConfig on a bare engine.
 */
using System.Text.Json.Nodes;
using Moravane.LiveOps;
using Moravane.Tests.Profile;
using Moravane.Tests.Services;

namespace Moravane.Tests.LiveOps;

/// <summary>The game, headless, against the live-operations server on loopback: what a player would get.</summary>
public class LiveServicesEndToEndTests : IDisposable
{
    readonly TempDir game = new(), server = new();

    public void Dispose()
    {
        // This hook is static, so it is cleared here to keep one test's answer from reaching the
        // next.
        Http.LocalAnswer = null;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        game.Dispose(); server.Dispose();
    }

    [Fact]
    public async Task Fresh_settings_switch_on_what_the_server_says_the_calendar_opens_on_its_clock_and_the_claim_is_counted()
    {
        await using var s = await LiveOpsKit.Start(Stores.Open("sqlite", server.Path));
        using var g = LiveGameKit.Boot(game.Path, s.Url + "/config", s.Url + "/", s.Url + "/events");
        // the device's clock is three days behind: the calendar must go by the server's Date, not by it
        var skewed = DateTime.Now.AddDays(-3);
        // This has to come after Boot, which sets the device clock back to the real time.
        Device.Clock = () => DateTime.Now.AddDays(-3);

        // FetchCount tells only that a fetch has ended, since it rises without a server too. The
        // origin checked next tells whether the server's answer was used.
        Assert.True(g.RunUntil(() => GameServices.RemoteConfig.FetchCount > 0), "no answer from the server");
        Assert.Equal(ConfigOrigin.Remote, GameServices.RemoteConfig.origin);
        var my = g.MyAds;
        Assert.True(my.showIconAD && my.showVideoAD);
        Assert.True(my.showRwdIntInHome && my.showRwdIntInLowBullet && my.showRwdIntInLowHealth
            && my.showRwdIntInContinue && my.showRwdIntInDoubleReward && my.showRwdIntInGameOver);
        Assert.Equal(60, g.Ads.adsRate);
        Assert.Equal(s.Url + "/catalogue/icons", my.iconADConfigURL);

        // a fresh profile: the calendar opens by itself once the server's clock has answered
        Assert.True(g.RunUntil(() => g.Daily.isInitialized), "the calendar never got the time");
        Assert.True(g.Home.dailyRewardBtn!.gameObject.activeSelf);
        Assert.True(g.RunUntil(() => g.Active("UGUI/dailyUI")), "the calendar did not open");
        // Server and test run on the same machine, so the server's Date agrees with the unskewed
        // clock to within the two minutes allowed.
        Assert.InRange(g.Daily.now, DateTime.Now.AddMinutes(-2), DateTime.Now.AddMinutes(2));
        // The calendar should be three days ahead of the device. Asking for more than 2.9 leaves
        // room for the time the test itself takes.
        Assert.True(Math.Abs((g.Daily.now - skewed).TotalDays) > 2.9);
        // The balance is read before the claim, so the check is on the gain of 999 whatever the
        // profile started with.
        int coins = GameData.MoneyCount;
        g.Click("UGUI/dailyUI/boxEdge/box/claimDailyRewardBtn");
        Assert.Equal(coins + 999, GameData.MoneyCount);
        Assert.Equal(coins + 999, Prefs.GetInt("MoneyCount"));
        Assert.Equal(1, Prefs.GetInt("LastRewardDay"));
        Assert.False(string.IsNullOrEmpty(Prefs.GetString("LastRewardTime")));

        // the claim's event reaches the server and is counted under today's date
        g.Upload!.Flush();
        // The event carries the skewed device time, so this day is about three days back. It is
        // turned into UTC because the server counts by UTC day.
        string today = g.Memory.Last("earn_currency")!.time.ToUniversalTime().ToString("yyyy-MM-dd");   // stamped by the device
        Assert.True(g.RunUntil(() => s.Store.CountEvents().Any(c => c.name == "earn_currency" && c.day == today)), $"the claim was not counted: pending {g.Upload.Pending} sent {g.Upload.BatchesSent} dropped {g.Upload.EventsDropped} stored {string.Join(",", s.Store.CountEvents())} stamped {g.Memory.Last("earn_currency")?.time:O}");
        var page = await s.Json("api/events");
        Assert.Contains(page["counts"]!.AsArray(), c => (string)c!["name"]! == "earn_currency" && (int)c["count"]! == 1);
        Assert.Equal(0, g.Upload.Pending);
    }

    [Theory]
    [InlineData("https://moravane.example/store/app?id=games.moravane.skyracer", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public async Task The_icon_advert_shows_the_catalogues_creative_and_its_tap_opens_only_a_web_store_page(string storePage, bool opens)
    {
        await using var s = await LiveOpsKit.Start(Stores.Open("sqlite", server.Path));
        // The picture is given as a path on the server, and the game receives it as a full
        // address. The cached file's name below is made from that address.
        s.Store.SaveCatalogue(CatalogueKinds.Icons, "name\tstore\timage\tstorePage\tpackage\n" +
            $"Sky Racer\tGP\t/creatives/skyracer.png\t{storePage}\tgames.moravane.skyracer");
        // the home screen's coin offer would come up over the icon now and then
        var values = SampleData.SampleConfig(); values["showRwdIntInHome"] = false;
        s.Store.SaveConfig(new ConfigVariant("default", new Dictionary<string, string>(), values.ToJsonString(), DateTime.UtcNow));
        using var g = LiveGameKit.Boot(game.Path, s.Url + "/config", s.Url + "/", s.Url + "/events");
        Assert.True(g.RunUntil(() => GameServices.myAds?.HasIconAD() == true), "the icon never arrived");
        var cached = File.ReadAllBytes(Path.Combine(game.Path, "ADCache", CreativeCache.FileName(s.Url + "/creatives/skyracer.png")));
        Assert.Equal(96, Png.Decode(cached, "icon")!.width);

        g.RunSeconds(4);   // past the opening and the calendar
        // The calendar may be open by now and would cover the home screen, so it is claimed away
        // only if it is there.
        if (g.Active("UGUI/dailyUI")) g.Click("UGUI/dailyUI/boxEdge/box/claimDailyRewardBtn");
        g.RunSeconds(1);
        // Going to the menu and back brings the home screen up again, and the advert is looked for
        // after that return.
        g.Click("UGUI/homeUI/homePlayBtn");
        g.Click("UGUI/menuUI/header/menuBackBtn");
        Assert.True(g.Active("UGUI/MyIconAD/myIconADBtn"), "the icon advert is not shown");
        Assert.Equal("Sky Racer", g.Host.Get<Text>("UGUI/MyIconAD/myIconADBtn/name")!.text);
        var image = g.Home.myIconAD!.myIconADImage!;
        Assert.True(image.gameObject.activeInHierarchy);
        Assert.Equal(96, image.sprite!.texture.width);   // the server's picture, not a placeholder

        g.Click("UGUI/MyIconAD/myIconADBtn");
        // Boot replaces the launcher with one that records addresses, so no browser starts. For
        // the file and javascript pages the list stays empty, yet the advert still closes and its
        // click is still counted.
        Assert.Equal(opens ? new[] { storePage } : Array.Empty<string>(), g.Opened.ToArray());
        Assert.False(g.Active("UGUI/MyIconAD/myIconADBtn"));
        Assert.NotNull(g.Memory.Last("click_Sky Racer_I"));
    }

    [FfmpegFact]
    public async Task The_video_advert_plays_the_servers_clip_in_its_landscape_frame()
    {
        await using var s = await LiveOpsKit.Start(Stores.Open("sqlite", server.Path));
        // The coin offer is switched off here as well, so it cannot come up over the video.
        var values = SampleData.SampleConfig(); values["showRwdIntInHome"] = false;
        s.Store.SaveConfig(new ConfigVariant("default", new Dictionary<string, string>(), values.ToJsonString(), DateTime.UtcNow));
        using var g = LiveGameKit.Boot(game.Path, s.Url + "/config", s.Url + "/");
        Assert.True(g.RunUntil(() => GameServices.myAds?.HasVideoAD() == true), "the clip never arrived");
        g.RunSeconds(4);
        if (g.Active("UGUI/dailyUI")) g.Click("UGUI/dailyUI/boxEdge/box/claimDailyRewardBtn");
        g.RunSeconds(1);
        g.MyAds.isFirstLogin = false;   // as after the first level: the home screen may now show the video
        g.Click("UGUI/homeUI/homePlayBtn");
        g.Click("UGUI/menuUI/header/menuBackBtn");
        Assert.True(g.Active("UGUI/MyVideoAD/HPADBtn"), "the video advert is not shown");
        Assert.False(g.Active("UGUI/MyVideoAD/SPADBtn"));
        var player = g.Home.myVideoAD!.HPADVideoPlayer!;
        Assert.Equal("Race the clouds", g.Home.myVideoAD.HPADTitleText!.text);
        // Several frames have to be shown, since a single one could not tell a running clip from a
        // still picture.
        Assert.True(g.RunUntil(() => player.framesShown > 5, 15), "the clip does not play");
        Assert.False(player.showingPoster);
        // The image on the screen must use the player's own texture, otherwise frames could be
        // decoded without being seen.
        Assert.Same(player.texture, player.targetImage!.texture);
    }

    [Fact]
    public async Task Without_the_server_the_cached_settings_serve_and_with_neither_the_defaults()
    {
        // The game and then the server are disposed at the end of this block, leaving adsRate 42
        // behind in the game folder.
        await using (var s = await LiveOpsKit.Start(Stores.Open("sqlite", server.Path)))
        {
            var values = SampleData.SampleConfig(); values["adsRate"] = 42;
            s.Store.SaveConfig(new ConfigVariant("default", new Dictionary<string, string>(), values.ToJsonString(), DateTime.UtcNow));
            using var g = LiveGameKit.Boot(game.Path, s.Url + "/config", s.Url + "/");
            Assert.True(g.RunUntil(() => GameServices.RemoteConfig.FetchCount > 0));
            Assert.Equal(ConfigOrigin.Remote, GameServices.RemoteConfig.origin);
            Assert.Equal(42, g.Ads.adsRate);
        }
        // The port stays reserved until the test ends, so both later boots ask an address where no
        // server answers.
        using var dead = new ClosedPort();
        string deadUrl = dead.Url;

        // the server is gone: the last answer, kept in the data folder, serves (origin 1) and the switches keep their values
        using (var g = LiveGameKit.Boot(game.Path, deadUrl + "/config", deadUrl + "/"))
        {
            Assert.True(g.RunUntil(() => GameServices.RemoteConfig.FetchCount > 0));
            Assert.Equal(ConfigOrigin.Cached, GameServices.RemoteConfig.origin);
            Assert.Equal(42, GameServices.RemoteConfig.GetInt("adsRate"));
            Assert.True(Debug.Contains("No settings loaded this session; using cached values from a previous session."));
            // The calendar must have used up its retries and have no request running. Before that,
            // the two checks below would pass merely because it was still trying.
            Assert.True(g.RunUntil(() => g.Daily.connectrionRetries == g.Daily.maxRetries && !g.Daily.isRequesting));
            Assert.False(g.Daily.isInitialized);
            Assert.False(g.Active("UGUI/homeUI/leftColumn/dailyRewardBtn"));
        }

        // a new player with no server: defaults (origin 0) switch every offer and both creative kinds off
        using var empty = new TempDir();
        using (var g = LiveGameKit.Boot(empty.Path, deadUrl + "/config", deadUrl + "/"))
        {
            // The switches are turned on before any further frame runs, so finding them off
            // afterwards proves that the defaults were applied. Cached settings, by contrast,
            // leave them alone.
            g.MyAds.showIconAD = g.MyAds.showRwdIntInHome = true;   // authoring values
            Assert.True(g.RunUntil(() => GameServices.RemoteConfig.FetchCount > 0));
            Assert.Equal(ConfigOrigin.Default, GameServices.RemoteConfig.origin);
            Assert.False(g.MyAds.showIconAD || g.MyAds.showRwdIntInHome);
            Assert.True(Debug.Contains("No settings loaded this session; using default values."));
        }
    }

    [Fact]
    public async Task The_client_sends_its_user_id_and_attributes_and_gets_the_variant_made_for_them()
    {
        await using var s = await LiveOpsKit.Start(Stores.Open("sqlite", server.Path));
        // All three conditions must hold for this variant: the user id, the channel and the level.
        s.Store.SaveConfig(new ConfigVariant("beta", new Dictionary<string, string> { ["userId"] = "some-user-id", ["app.channel"] = "beta", ["user.level"] = "3" },
            """{"adsRate":9}""", DateTime.UtcNow));
        Engine.Reset();
        Debug.EchoToConsole = false;
        // No scene is booted here, so the main loop is installed by hand after the reset, ready
        // for the steps that Fetch runs.
        MainLoop.Install();
        // Each call makes a new RemoteConfig, so FetchCount starts at zero and the loop really
        // waits for this answer. The user id is set before the fetch so that the request carries
        // it.
        int Fetch(object? user, object? app)
        {
            var rc = new RemoteConfig(s.Url + "/config", new FileStore(game.Path));
            rc.SetCustomUserID("some-user-id");
            rc.FetchConfigs(user, app);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // Stepping the engine lets the answer be taken in. If ten seconds pass without one,
            // the origin check below fails.
            while (rc.FetchCount == 0 && sw.Elapsed.TotalSeconds < 10) { Engine.Step(1 / 60f); Thread.Sleep(1); }
            Assert.Equal(ConfigOrigin.Remote, rc.origin);
            return rc.GetInt("adsRate");
        }
        // The attributes reach the server as user.level and app.channel, and the number 3 matches
        // the text "3".
        Assert.Equal(9, Fetch(new { level = 3 }, new Dictionary<string, string> { ["channel"] = "beta" }));
        // One condition out of three fails at level 4, so the variant is left out entirely and the
        // default's 60 remains.
        Assert.Equal(60, Fetch(new { level = 4 }, new Dictionary<string, string> { ["channel"] = "beta" }));
        Assert.Equal(60, Fetch(new object(), new object()));     // what the game sends: no attributes
    }
}
