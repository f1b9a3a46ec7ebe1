
/*
 * Tests how MyAds takes its remote settings, downloads the icon creatives listed in a catalogue
 * and offers them to MyIconAD. A LocalServer plays the remote side: /cfg holds the settings and
 * names the address of the catalogue, which in turn names the images. MyAds is added first, and
 * the config address is set before Ads joins it on the same object. Frames then run through
 * Kit.RunUntil until the expected result shows, and the tests check the ADCache folder, the
 * request log and the debug log.
 */
namespace Moravane.Tests.Services;

public class MyAdsTests
{
    /// <summary>
    /// Makes the ad network fail to start, so these tests show that the icon creatives work without
    /// it.
    /// </summary>
    static (Ads ads, MyAds my) Hub(string configUrl)
    {
        GameServices.Settings["remoteConfigURL"] = configUrl;
        GameServices.Settings["ads.initFails"] = "true";
        var go = new GameObject("VELDON");
        var my = go.AddComponent<MyAds>();
        var ads = go.AddComponent<Ads>();
        return (ads, my);
    }

    /// <summary>
    /// The three origins: a 200 answer that leaves out the ad rate, a 503 with a cached file on
    /// disk, and a 503 with nothing cached.
    /// </summary>
    public enum Answer { FreshWithoutRate, Cached, Defaults }

    [Theory]
    [InlineData(Answer.FreshWithoutRate)]
    [InlineData(Answer.Cached)]
    [InlineData(Answer.Defaults)]
    public void Settings_apply_by_their_origin(Answer answer)
    {
        Kit.Fresh(out var dir);
        // Written before any component exists, so that it is already on disk when the fetch fails.
        if (answer == Answer.Cached) new FileStore(dir).WriteAllText("remote_config.json", "{\"showRwdIntInHome\":false}");
        using var srv = new LocalServer().Route("/cfg", () => answer == Answer.FreshWithoutRate
            ? (200, System.Text.Encoding.UTF8.GetBytes("{\"showRwdIntInHome\":true,\"version\":\"2.0\"}"))
            : (503, Array.Empty<byte>()));
        var go = new GameObject("VELDON");
        var my = go.AddComponent<MyAds>();
        // Chosen to differ from what a reset would give, so that kept and overwritten values can
        // be told apart.
        my.showRwdIntInGameOver = true; my.showIconAD = true; my.version = "1.0"; // authoring values
        GameServices.Settings["remoteConfigURL"] = srv.Url("/cfg");
        var ads = go.AddComponent<Ads>();
        ads.adsRate = 30;
        // The count reaches 1 for a 503 as well, so this one wait serves all three cases.
        Assert.True(Kit.RunUntil(() => GameServices.RemoteConfig.FetchCount == 1));
        switch (answer)
        {
            case Answer.FreshWithoutRate:
                // With a fresh answer a missing key counts as zero or false: the rate drops from
                // 30 to 0 and showRwdIntInGameOver is switched off.
                Assert.Equal(0f, ads.adsRate);
                Assert.True(my.showRwdIntInHome);
                Assert.False(my.showRwdIntInGameOver);
                Assert.Equal("2.0", my.version);
                Assert.True(Debug.Contains("New settings loaded this session"));
                break;
            case Answer.Cached:
                // With cached values the component's own fields stay as they were, although the
                // cached file holds a setting.
                Assert.Equal((30f, true, true, "1.0"), (ads.adsRate, my.showRwdIntInGameOver, my.showIconAD, my.version));
                Assert.True(Debug.Contains("using cached values"));
                break;
            case Answer.Defaults:
                // With defaults the flags are switched off, but the rate and the version keep
                // their authored values.
                Assert.False(my.showRwdIntInGameOver || my.showIconAD || my.showVideoAD);
                Assert.Equal((30f, "1.0"), (ads.adsRate, my.version));
                Assert.True(Debug.Contains("using default values"));
                break;
        }
    }

    [Fact]
    public void Icon_catalogue_downloads_gp_creatives_in_order_skips_bad_lines_and_never_picks_the_own_game()
    {
        Kit.Fresh(out var dir);
        using var srv = new LocalServer();
        string Rec(string name, string store, string img, string pkg) => $"{name}\t{store}\t{srv.Url(img)}\thttps://store.example/{name}\t{pkg}";
        string catalogue = string.Join("\n",
            "name\tstore\timage\tpage\tpackage",
            Rec("Alpha", "GP", "/a.png", "com.alpha"),
            Rec("Other", "IOS", "/x.png", "com.other"),
            "Short\tGP\tonly-three",
            Rec("Self", "GP", "/../../s.png", "com.moravane.game"),
            Rec("Gamma", "GP", "/g.png", "com.gamma"));
        srv.Text("/icons", catalogue)
           .Bytes("/a.png", Png.Encode(Kit.Picture(4, 4, 1)))
           .Bytes("/s.png", Png.Encode(Kit.Picture(4, 4, 2)))
           .Bytes("/x.png", Png.Encode(Kit.Picture(4, 4, 3)))
           .Bytes("/g.png", Png.Encode(Kit.Picture(4, 4, 4)))
           .Text("/cfg", $"{{\"showIconAD\":true,\"iconADConfigURL\":\"{srv.Url("/icons")}\"}}");
        var (_, my) = Hub(srv.Url("/cfg"));
        // Three files are expected from five records: Alpha, Self and Gamma. Other is for another
        // store and Short is dropped.
        Assert.True(Kit.RunUntil(() => Directory.Exists(Path.Combine(dir, "ADCache")) && Directory.GetFiles(Path.Combine(dir, "ADCache")).Length == 3));

        // Proves the order and that /x.png is never asked for. The dot segments in Self's address
        // are gone by the time the request is made, so it appears as /s.png.
        Assert.Equal(new[] { "/cfg", "/icons", "/a.png", "/s.png", "/g.png" }, srv.RequestLog);
        Assert.True(Debug.Contains("line 4 has 3 fields"));
        Assert.Equal(4, my.iconADRecords.Count); // the short line is dropped; the non-GP record is kept but never used
        // Every cached file sits in the cache folder under its numeric name, whatever the address said.
        Assert.All(Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("remote_config.json")), f =>
        {
            Assert.Equal(Path.Combine(dir, "ADCache"), Path.GetDirectoryName(f));
            // The name is a signed whole number, so a leading minus is valid.
            Assert.Matches("^-?[0-9]+$", Path.GetFileName(f));
        });

        Assert.True(my.HasIconAD());
        var picked = new HashSet<string>();
        // Forty draws give both usable names room to turn up. The set removes repeats, and sorting
        // takes the draw order out of the comparison. Self is in the cache but must not appear.
        for (int i = 0; i < 40; i++) { Assert.NotNull(my.IconSprite()); picked.Add(my.currentIconADName); }
        Assert.Equal(new[] { "Alpha", "Gamma" }, picked.OrderBy(n => n));
    }

    [Theory]
    [InlineData("/big.png")]
    [InlineData("/bad.png")]
    public void Oversized_or_undecodable_creative_is_skipped_without_writing_and_the_next_one_still_downloads(string first)
    {
        Kit.Fresh(out var dir);
        using var srv = new LocalServer();
        var noise = new byte[64 * 64 * 4];
        // Random bytes hardly compress, so the PNG stays near 64 * 64 * 4 = 16,384 bytes, far
        // above the 4,000 limit set below. The fixed seed keeps the picture the same in each run.
        new Random(1).NextBytes(noise);
        srv.Text("/icons", $"h\nFirst\tGP\t{srv.Url(first)}\thttps://s.example/b\tcom.first\nNext\tGP\t{srv.Url("/ok.png")}\thttps://s.example/c\tcom.next")
           .Bytes("/big.png", Png.Encode(new Texture2D(64, 64, noise)))
           .Text("/bad.png", "GIF89a not a png")
           .Bytes("/ok.png", Png.Encode(Kit.Picture(2, 2, 1)))
           .Text("/cfg", $"{{\"showIconAD\":true,\"iconADConfigURL\":\"{srv.Url("/icons")}\"}}");
        var go = new GameObject("VELDON");
        var my = go.AddComponent<MyAds>();
        // Set before the catalogue is fetched, so that it applies to the first download.
        my.maxIconBytes = 4000;
        GameServices.Settings["remoteConfigURL"] = srv.Url("/cfg");
        go.AddComponent<Ads>();
        Assert.True(Kit.RunUntil(() => Debug.Contains("Icon download failed (First)")));
        // The two cases fail at different checks, one on size and one on decoding, and the log
        // must name the right one.
        Assert.True(Debug.Contains(first == "/big.png" ? "too large" : "does not decode"));
        // one bad entry does not hold up the rest: the next creative is fetched and cached, the bad one never written
        Assert.True(Kit.RunUntil(my.HasIconAD), "the entry after the failed one was not downloaded");
        // The failed creative is requested once and not retried.
        Assert.Equal(1, srv.RequestLog.Count(p => p == first));
        Assert.Contains("/ok.png", srv.RequestLog);
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "ADCache")));
        for (int i = 0; i < 10; i++) { Assert.NotNull(my.IconSprite()); Assert.Equal("Next", my.currentIconADName); }
    }

    [Fact]
    public void Icon_display_shows_the_creative_and_a_tap_opens_only_a_web_store_page()
    {
        var sink = Kit.Fresh(out var dir);
        using var srv = new LocalServer();
        // The page field is not a web address, yet the record is still accepted and its image
        // shown; the address only matters when the icon is tapped.
        srv.Text("/icons", $"h\nAlpha\tGP\t{srv.Url("/a.png")}\tjavascript:alert(1)\tcom.alpha")
           .Bytes("/a.png", Png.Encode(Kit.Picture(3, 3, 5)))
           .Text("/cfg", $"{{\"showIconAD\":true,\"iconADConfigURL\":\"{srv.Url("/icons")}\"}}");
        var (_, my) = Hub(srv.Url("/cfg"));
        Assert.True(Kit.RunUntil(my.HasIconAD));

        var icon = new GameObject("Icon");
        icon.SetActive(false); // authored before it wakes, as a scene builder does
        var btn = new GameObject("IconBtn"); btn.transform.SetParent(icon.transform, false);
        var display = icon.AddComponent<MyIconAD>();
        display.myIconADBtn = btn.AddComponent<Button>();
        display.myIconADImage = btn.AddComponent<Image>();
        display.myIconADName = icon.AddComponent<Text>();
        // Hidden by hand, so that ShowMyIconAD has to switch it on.
        btn.SetActive(false);
        icon.SetActive(true);

        display.ShowMyIconAD();
        Assert.True(btn.activeSelf);
        Assert.Equal("Alpha", display.myIconADName.text);
        // The served picture is 3 pixels wide, which ties the sprite to the download.
        Assert.Equal(3, display.myIconADImage.sprite!.texture!.width);
        Assert.NotNull(sink.Last("show_Alpha_I"));

        display.myIconADBtn.Press();
        // A tap hides the icon and logs the click even though the page is refused.
        Assert.False(btn.activeSelf);
        Assert.Empty(Kit.Opened); // not an http(s) address
        Assert.True(Debug.Contains("Refused to open"));
        Assert.NotNull(sink.Last("click_Alpha_I"));
    }
}
