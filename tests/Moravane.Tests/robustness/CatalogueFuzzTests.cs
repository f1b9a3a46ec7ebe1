/*
 * Feeds damaged cross-promotion catalogues, creatives and addresses to MyAds and checks that it
 * shows nothing broken, logs why, and writes just numerically named files into its cache folders.
 * The tests that run MyAds start from Kit.Fresh, put the catalogue on a loopback LocalServer or an
 * in-process ScriptedWeb, set the switch and URL, call CheckDownloadAD, and then pump frames until
 * requests and main-loop work have settled. The verdict comes from the shared Debug log, read
 * through FuzzKit, and from the state left on the component and on disk. Http.Handler,
 * GameServices.Settings and that log are static, so the order of setup matters.
 */
using System.Text;
using Moravane.Tests.Services;

namespace Moravane.Tests.Robustness;

/// <summary>The cross-promotion catalogues (tab-separated lines) and the creatives they name, malformed and mutated.</summary>
public class CatalogueFuzzTests : IDisposable
{
    /// <summary>
    /// Http.Handler is static and would outlive the test. xUnit disposes the instance after each
    /// case, so the next one starts without this transport.
    /// </summary>
    public void Dispose() => Http.Handler = null;

    /// <summary>
    /// Call after Kit.Fresh. The caller then sets the show flag and the catalogue URL, and must do
    /// both before CheckDownloadAD.
    /// </summary>
    static MyAds Switches()
    {
        GameServices.Settings["remoteConfigURL"] = "";
        var go = new GameObject("VELDON");
        return go.AddComponent<MyAds>();
    }

    /// <summary>Every file under the data folder besides the configuration cache sits in a cache folder under a numeric name.</summary>
    static void AssertCacheNames(string dir)
    {
        // A folder without files passes, so this proves nothing about whether a download happened;
        // the callers check that separately.
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("remote_config.json")))
        {
            Assert.Contains(Path.GetFileName(Path.GetDirectoryName(f)), new[] { "ADCache", "VideoCache" });
            // The optional minus sign is there because names may be negative numbers: "-123" and
            // "123.mp4" pass, "a.png" does not.
            Assert.Matches("^-?[0-9]+(\\.mp4)?$", Path.GetFileName(f));
        }
    }

    /// <summary>
    /// Pass exactly one of web and srv. The request log is checked as well as Pending because
    /// nothing is pending before the first request either, and the wait would otherwise end at
    /// once.
    /// </summary>
    static bool Quiet(ScriptedWeb? web, LocalServer? srv, string path)
        => (web?.RequestLog ?? srv!.RequestLog).Contains(path) && MainLoop.Pending == 0;

    public static TheoryData<string, string, string> BadIconCatalogues() => new()
    {
        { "empty", "", "no records" },
        { "whitespace", " \n\t\n  ", "no records" },
        { "header only", "name\tstore\timage\tpage\tpackage", "no records" },
        { "blank lines", "h\n\n\n\n", "no records" },
        { "short line", "h\nShort\tGP\t{img}", "line 2 has 3 fields" },
        { "comma separated", "h\nA,GP,{img},https://s.example/a,com.a", "line 2 has 1 fields" },
        { "one long line", "h\n" + new string('x', 200_000), "line 2 has 1 fields" },
        { "script address", "h\nA\tGP\tjavascript:alert(1)\thttps://s.example/a\tcom.a", "Icon download failed (A)" },
        { "local file address", "h\nA\tGP\tfile:///etc/passwd\thttps://s.example/a\tcom.a", "Icon download failed (A)" },
        { "empty address", "h\nA\tGP\t\thttps://s.example/a\tcom.a", "Icon download failed (A)" },
        { "picture that does not decode", "h\nA\tGP\t{bad}\thttps://s.example/a\tcom.a", "Icon download failed (A)" },
        { "missing picture", "h\nA\tGP\t{missing}\thttps://s.example/a\tcom.a", "Icon download failed (A)" },
        { "over the size limit", "h\n" + string.Concat(Enumerable.Repeat("A\tGP\t{img}\tp\tcom.a\n", 20_000)), "Icon catalogue download failed" },
    };

    [Theory]
    [MemberData(nameof(BadIconCatalogues))]
    public void A_bad_icon_catalogue_shows_no_icon_and_says_why(string name, string catalogue, string warning)
    {
        Kit.Fresh(out var dir);
        using var srv = new LocalServer();
        srv.Bytes("/img.png", Png.Encode(Kit.Picture(2, 2, 1))).Text("/bad.png", "\x89PNG\r\n\x1a\n broken");
        // The server's addresses are known only once it runs, so the static rows carry
        // placeholders that are filled in here. /none.png is never registered, which makes it the
        // missing picture.
        catalogue = catalogue.Replace("{img}", srv.Url("/img.png")).Replace("{bad}", srv.Url("/bad.png")).Replace("{missing}", srv.Url("/none.png"));
        srv.Text("/icons", catalogue);
        var my = Switches();
        my.showIconAD = true; my.iconADConfigURL = srv.Url("/icons");
        my.CheckDownloadAD();
        Assert.True(Kit.RunUntil(() => Quiet(null, srv, "/icons") && FuzzKit.Warned), $"{name}: no warning");
        // Runs on a little after the warning, so that a late exception or an icon appearing
        // afterwards is still caught by the checks below.
        Kit.Frames(0.3f);

        FuzzKit.NoEscapes();
        Assert.True(FuzzKit.WarnedAbout(warning), $"{name}: expected a warning about \"{warning}\"");
        Assert.False(my.HasIconAD());
        Assert.Null(my.IconSprite());
        AssertCacheNames(dir);
    }

    /// <summary>
    /// A complete video record has seven tab-separated fields. The second row stops at six because
    /// the package is left out, and the third is complete but has an ftp address.
    /// </summary>
    [Theory]
    [InlineData("", "no records")]
    [InlineData("h\nV\tGP\t1\tTitle\thttp://fuzz.test/v.mp4\thttps://s.example/v", "line 2 has 6 fields")]
    [InlineData("h\nV\tGP\t1\tTitle\tftp://fuzz.test/v.mp4\thttps://s.example/v\tcom.v", "Video download failed (V)")]
    public void A_bad_video_catalogue_offers_no_video_and_says_why(string catalogue, string warning)
    {
        Kit.Fresh(out var dir);
        using var web = new ScriptedWeb().Text("/videos", catalogue).Bytes("/v.mp4", new byte[] { 1, 2, 3 });
        var my = Switches();
        my.showVideoAD = true; my.videoADConfigURL = ScriptedWeb.Url("/videos");
        my.CheckDownloadAD();
        Assert.True(Kit.RunUntil(() => Quiet(web, null, "/videos") && FuzzKit.Warned));
        Kit.Frames(0.2f);
        FuzzKit.NoEscapes();
        Assert.True(FuzzKit.WarnedAbout(warning), $"expected a warning about \"{warning}\"");
        Assert.False(my.HasVideoAD());
        AssertCacheNames(dir);
    }

    /// <summary>
    /// The three damaged files are an empty one, a bare PNG signature, and the first ten bytes of a
    /// JPEG header.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F' })]
    public void A_damaged_cached_icon_is_not_shown_and_is_logged(byte[] damaged)
    {
        Kit.Fresh(out var dir);
        using var web = new ScriptedWeb().Text("/icons", "h\nA\tGP\thttp://fuzz.test/a.png\thttps://s.example/a\tcom.a");
        // The creative is already in the cache, but damaged (a disk error, a half-written file from an older build).
        new FileStore(Path.Combine(dir, "ADCache")).WriteAllBytes(CreativeCache.FileName("http://fuzz.test/a.png"), damaged);
        var my = Switches();
        my.showIconAD = true; my.iconADConfigURL = ScriptedWeb.Url("/icons");
        my.CheckDownloadAD();
        // HasIconAD turns true although the bytes are damaged: being in the cache is enough here,
        // and the damage comes to light when the icon is displayed.
        Assert.True(Kit.RunUntil(my.HasIconAD));
        Assert.DoesNotContain("/a.png", web.RequestLog); // a cached creative is not fetched again

        var icon = new GameObject("Icon");
        var btn = new GameObject("IconBtn"); btn.transform.SetParent(icon.transform, false);
        var display = icon.AddComponent<MyIconAD>();
        display.myIconADBtn = btn.AddComponent<Button>();
        display.myIconADImage = btn.AddComponent<Image>();
        // The button starts hidden, so finding it inactive at the end shows that ShowMyIconAD did
        // not leave it switched on without a picture.
        btn.SetActive(false);
        display.ShowMyIconAD();
        FuzzKit.NoEscapes();
        Assert.False(btn.activeSelf);
        Assert.Null(display.myIconADImage.sprite);
        Assert.True(FuzzKit.WarnedAbout("Picture does not decode (A)"));
    }

    /// <summary>
    /// Covers directory climbing, rooted and drive paths, an embedded NUL, a surrogate without its
    /// partner, and very long addresses, all of which would be trouble if any part of the address
    /// reached the file name.
    /// </summary>
    public static TheoryData<string> Addresses() => new()
    {
        "", " ", "http://fuzz.test/../../../etc/passwd", "..\\..\\boot.ini", "/absolute/path.png", "C:\\Windows\\x.png",
        "http://fuzz.test/a.png\0.exe", "\uD800\uDC00\uD800", new string('/', 100_000), "http://fuzz.test/" + new string('é', 5000),
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Cache_names_of_any_address_are_plain_numbers_inside_the_cache(string url)
    {
        Kit.Fresh(out var dir);
        var cache = new FileStore(Path.Combine(dir, "ADCache"));
        foreach (var ext in new[] { "", ".mp4" })
        {
            var name = FuzzKit.Bounded(() => CreativeCache.FileName(url, ext), "FileName");
            // Ten digits and a sign are enough for any 32-bit integer, the longest being
            // -2147483648.
            Assert.Matches("^-?[0-9]{1,10}" + System.Text.RegularExpressions.Regex.Escape(ext) + "$", name);
            // The name has to be repeatable, because a later lookup computes it again from the
            // address to find the stored file.
            Assert.Equal(name, CreativeCache.FileName(url, ext));
            Assert.True(cache.WriteAllBytes(name, new byte[] { 1 }));
        }
        AssertCacheNames(dir);
    }

    const string Sample = "name\tstore\timage\tpage\tpackage\n"
        + "Alpha\tGP\thttp://fuzz.test/a.png\thttps://s.example/a\tcom.alpha\n"
        + "Beta\tIOS\thttp://fuzz.test/b.png\thttps://s.example/b\tcom.beta\n"
        + "Gamma\tGP\thttp://fuzz.test/g.png\thttps://s.example/g\tcom.gamma\n";

    /// <summary>Mutants of a good catalogue on the in-process transport (mutated addresses reach no host).</summary>
    [Fact]
    public void Mutated_icon_catalogues_never_break_the_switches()
    {
        // The 3 x 3 size serves as a marker: a sprite 3 wide further down must have come from this
        // picture.
        var picture = Png.Encode(Kit.Picture(3, 3, 2));
        int shown = 0;
        foreach (var text in FuzzKit.Mutants(Sample, seed: 3303))
        {
            // Runs again for every mutant, so that a creative cached for one does not replace a
            // download for the next.
            Kit.Fresh(out var dir);
            // /b.png gets no answer here, so a mutant that leads to Beta's picture exercises the
            // failed download.
            using var web = new ScriptedWeb().Text("/icons", text).Bytes("/a.png", picture).Bytes("/g.png", picture);
            var my = Switches();
            my.showIconAD = true; my.iconADConfigURL = ScriptedWeb.Url("/icons");
            my.CheckDownloadAD();
            Assert.True(Kit.RunUntil(() => my.iconADConfigLines.Length > 0, 600), "catalogue never read: " + FuzzKit.Show(text));
            // then until the picture downloads it started have come back: no new request and nothing pending for ten frames
            int seen = -1, still = 0;
            Assert.True(Kit.RunUntil(() =>
            {
                int n = web.RequestLog.Length;
                // Counts consecutive quiet polls. With two requests logged, the first poll sees 2
                // against -1 and gives 0, and the next ten raise it to 10, which ends the wait. A
                // new request or pending work on the way sets it back to 0.
                still = n == seen && MainLoop.Pending == 0 ? still + 1 : 0;
                seen = n;
                return still >= 10;
            }, 600));

            FuzzKit.NoEscapes();
            Assert.All(my.iconADRecords, r => Assert.Equal(MyAds.IconFields, r.Length));
            // Works out independently whether a record was too short: the heading and empty lines
            // are left out, so "Beta\tIOS" with two fields counts as dropped and must have been
            // warned about.
            bool dropped = text.Split('\n').Skip(1).Any(l => l.Length > 0 && l.Split('\t').Length < MyAds.IconFields);
            if (dropped) Assert.True(FuzzKit.WarnedAbout("catalogue line"), "dropped a line silently: " + FuzzKit.Show(text));
            if (my.iconADRecords.Count == 0) Assert.True(FuzzKit.Warned, "no records and no warning: " + FuzzKit.Show(text));
            var sprite = FuzzKit.Bounded(() => my.IconSprite(), "IconSprite");
            if (sprite != null)
            {
                shown++;
                Assert.Equal(3, sprite.texture!.width);
                // Field 0 is the name and field 4 the package, so this checks that the game does
                // not advertise itself.
                Assert.NotEqual(GameServices.PackageId, my.iconADRecords.First(r => r[0] == my.currentIconADName)[4]);
            }
            AssertCacheNames(dir);
        }
        // Guards the test itself. No icon in 300 mutants would mean the good path never ran, and
        // 300 icons would mean the mutations did no harm.
        Assert.InRange(shown, 1, FuzzKit.Mutations - 1);
    }
}
