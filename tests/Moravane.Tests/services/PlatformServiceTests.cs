
/*
 * Exercises the platform services: PNG coding, the file store, the URL opener, HTTP, remote config
 * and the share sheet. Each test begins with Kit.Fresh, which resets the engine, log, preferences,
 * launcher list and data folder, so the log lines and opened addresses it checks are its own. HTTP
 * callbacks run only while frames are stepped, so a network test starts its request, pumps
 * Kit.RunUntil and asserts afterwards. Answers come from a LocalServer on the loopback address, or
 * from a handler that never responds.
 */
namespace Moravane.Tests.Services;

public class PlatformServiceTests
{
    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_bad_data_gives_no_picture()
    {
        Kit.Fresh(out _);
        var pic = Kit.Picture(7, 5, 3);
        var back = Png.Decode(Png.Encode(pic));
        Assert.NotNull(back);
        Assert.Equal((7, 5), (back!.width, back.height));
        Assert.Equal(pic.pixels, back.pixels);

        // The signature (8 bytes) and the header chunk (25) fill the first 33 bytes, so a cut at
        // 40 keeps a complete header and stops inside the next chunk's length and type fields. The
        // decoder must answer null here, not throw.
        var truncated = Png.Encode(pic)[..40];
        Assert.Null(Png.Decode(truncated));
        Assert.Null(Png.Decode(System.Text.Encoding.ASCII.GetBytes("<html>not a picture</html>")));
        // A header claiming a huge picture is refused before any memory is taken for it.
        var huge = Png.Encode(new Texture2D(1, 1));
        // Byte 16 is the highest byte of the big-endian width, after 8 signature, 4 length and 4
        // type bytes. Setting it turns a width of 1 into 0x7F000001, over two billion pixels.
        huge[16] = 0x7f;
        Assert.Null(Png.Decode(huge));
        Assert.True(Debug.Contains("Picture does not decode"));
    }

    /// <summary>
    /// The second row enters one folder and climbs two, so it aims at the same place as the first.
    /// The others are an absolute path and an empty name.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("ADCache/../../escape.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void File_store_refuses_names_that_leave_its_folder(string name)
    {
        Kit.Fresh(out var dir);
        var store = new FileStore(dir);
        Assert.Null(store.PathOf(name));
        Assert.False(store.WriteAllBytes(name, new byte[] { 1 }));
        // Both climbing rows would land in the parent of the store's folder. That parent is shared
        // by all folders Kit.Fresh makes, so an escape.txt left there by one failing run fails
        // later runs too until it is deleted.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(dir)!, "escape.txt")));
    }

    [Fact]
    public void File_store_writes_inside_its_folder()
    {
        Kit.Fresh(out var dir);
        var store = new FileStore(dir).Sub("ADCache")!;
        Assert.True(store.WriteAllText("123", "x"));
        // Read with System.IO and a hand-built path, so a store that wrote and read consistently
        // in the wrong place would still fail.
        Assert.Equal("x", File.ReadAllText(Path.Combine(dir, "ADCache", "123")));
        // Slash and backslash each become an underscore while dots stay: without a separator, ".."
        // is just part of one file name.
        Assert.Equal("a_b_.._c", FileStore.SafeName("a/b\\../c"));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market://details?id=x")]
    [InlineData("not a url")]
    [InlineData(null)]
    public void Url_opener_refuses_anything_but_http(string? url)
    {
        Kit.Fresh(out _);
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(Kit.Opened);
        Assert.True(Debug.Contains("Refused to open"));
    }

    /// <summary>What reaches the system opener is the parsed address in standard form, never the raw text.</summary>
    [Theory]
    [InlineData("  https://store.example/app?id=1", "https://store.example/app?id=1")]
    [InlineData("https://store.example/app?id=1\n", "https://store.example/app?id=1")]
    [InlineData("\thttps://STORE.example", "https://store.example/")]
    [InlineData("http://store.example/a b", null)]
    [InlineData("http://store.example/a\nb", null)]
    [InlineData("http://store.example/a\u0000b", null)]
    [InlineData("http://store.example/\u2028x", null)]
    [InlineData("http:///no-host", null)]
    [InlineData(" javascript:alert(1)", null)]
    [InlineData("\n", null)]
    public void Url_opener_hands_on_the_normalised_address_or_refuses_it(string raw, string? launched)
    {
        Kit.Fresh(out _);
        Assert.Equal(launched != null, UrlOpener.Open(raw));
        // The expected address doubles as the verdict: null means Open returns false and the list
        // stays empty, otherwise the list holds that one address. The row with a leading tab, for
        // example, loses the tab, gets a lower-case host and gains a closing slash. A line break
        // at the end is trimmed, but one inside the address causes refusal.
        Assert.Equal(launched == null ? Array.Empty<string>() : new[] { launched }, Kit.Opened);
    }

    [Fact]
    public void Url_opener_hands_web_addresses_to_the_launcher()
    {
        Kit.Fresh(out _);
        Assert.True(UrlOpener.Open("https://store.example/app?id=1"));
        Assert.Equal(new[] { "https://store.example/app?id=1" }, Kit.Opened);
    }

    [Fact]
    public void Http_returns_text_and_headers_and_refuses_bodies_over_the_limit()
    {
        Kit.Fresh(out _);
        using var srv = new LocalServer().Text("/hello", "hi there").Bytes("/big", new byte[5000]);
        HttpResult? small = null, big = null, missing = null;
        Http.GetText(srv.Url("/hello"), r => small = r);
        // The 5000-byte body exceeds this request's own limit of 4096, which must give an error
        // and not a shortened body.
        Http.GetBytes(srv.Url("/big"), r => big = r, new HttpOptions { maxBytes = 4096 });
        Http.GetText(srv.Url("/nothing"), r => missing = r);
        // The three requests overlap and may finish in any order, so the wait covers all of them.
        // "/nothing" has no route, which makes LocalServer answer 404.
        Assert.True(Kit.RunUntil(() => small != null && big != null && missing != null));
        Assert.True(small!.ok);
        Assert.Equal("hi there", small.text);
        // The server sends "X-Test"; asking in lower case checks that header names match
        // regardless of case.
        Assert.Equal("loopback", small.GetHeader("x-test"));
        Assert.False(big!.ok);
        Assert.Contains("too large", big.error);
        Assert.False(missing!.ok);
        Assert.Equal(404, missing.statusCode);
    }

    [Fact]
    public void Http_results_arrive_on_the_main_loop_and_a_silent_server_times_out()
    {
        Kit.Fresh(out _);
        // This handler takes the place of the transport, so nothing is contacted at the address
        // below. The finally block puts null back even when an assertion fails.
        Http.Handler = new NeverAnswers();
        try
        {
            HttpResult? r = null;
            int thread = -1;
            Http.GetText("http://127.0.0.1:9/slow", x => { r = x; thread = Environment.CurrentManagedThreadId; },
                new HttpOptions { timeout = TimeSpan.FromMilliseconds(50) });
            Assert.Null(r); // never inside the caller's own call
            Assert.True(Kit.RunUntil(() => r != null));
            Assert.False(r!.ok);
            Assert.Contains("timed out", r.error);
            // RunUntil steps the engine on this thread, so equal ids show that the callback ran
            // inside a frame and not on the thread where the timeout fired.
            Assert.Equal(Environment.CurrentManagedThreadId, thread);
        }
        finally { Http.Handler = null; }
    }

    sealed class NeverAnswers : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Ends only by cancellation, when Task.Delay throws; the return below it is there for
            // the compiler and is not reached.
            await Task.Delay(Timeout.Infinite, ct);
            return new HttpResponseMessage();
        }
    }

    [Fact]
    public void Remote_config_reports_fresh_then_cached_then_defaults()
    {
        Kit.Fresh(out var dir);
        bool fail = false;
        // The route reads the flag on each request, so one address can answer properly first and
        // fail with 500 later.
        using var srv = new LocalServer().Route("/cfg", () => fail
            ? (500, System.Text.Encoding.UTF8.GetBytes("down"))
            : (200, System.Text.Encoding.UTF8.GetBytes("{\"adsRate\":45,\"showIconAD\":true,\"version\":\"1.2\",\"ratio\":0.25}")));
        var rc = new RemoteConfig(srv.Url("/cfg"), new FileStore(dir));
        var origins = new List<ConfigOrigin>();
        rc.FetchCompleted += r => origins.Add(r.requestOrigin);

        rc.FetchConfigs();
        Assert.True(Kit.RunUntil(() => origins.Count == 1));
        Assert.Equal(ConfigOrigin.Remote, origins[0]);
        Assert.Equal(45, rc.GetInt("adsRate", 0));
        Assert.True(rc.GetBool("showIconAD", false));
        // 0.25 is exact in binary, so no tolerance is needed.
        Assert.Equal(0.25f, rc.GetFloat("ratio", 0));
        Assert.Equal(7, rc.GetInt("missing", 7));

        fail = true;
        rc.FetchConfigs();
        Assert.True(Kit.RunUntil(() => origins.Count == 2));
        Assert.Equal(ConfigOrigin.Cached, origins[1]);
        Assert.Equal("1.2", rc.GetString("version", ""));

        // The server is still failing and this folder holds no saved copy, so neither remote nor
        // cached values exist and only defaults remain. The 0 read below also shows that the 45
        // held by the first instance is not shared.
        var noCache = new RemoteConfig(srv.Url("/cfg"), new FileStore(Path.Combine(dir, "other")));
        ConfigOrigin? third = null;
        noCache.FetchCompleted += r => third = r.requestOrigin;
        noCache.FetchConfigs();
        Assert.True(Kit.RunUntil(() => third != null));
        Assert.Equal(ConfigOrigin.Default, third);
        Assert.Equal(0, noCache.GetInt("adsRate", 0));
    }

    /// <summary>
    /// One row is no JSON at all, one is valid JSON but an array, and one is an object cut off in
    /// the middle.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"adsRate\":")]
    public void Malformed_remote_answer_falls_back_to_the_cache_with_a_log_line(string body)
    {
        Kit.Fresh(out var dir);
        var store = new FileStore(dir);
        store.WriteAllText("remote_config.json", "{\"adsRate\":12}");
        using var srv = new LocalServer().Text("/cfg", body);
        var rc = new RemoteConfig(srv.Url("/cfg"), store);
        ConfigResponse? resp = null;
        rc.FetchCompleted += r => resp = r;
        rc.FetchConfigs();
        Assert.True(Kit.RunUntil(() => resp != null));
        Assert.Equal(ConfigOrigin.Cached, resp!.requestOrigin);
        Assert.Equal(12, rc.GetInt("adsRate", 0));
        Assert.True(Debug.Contains("not a JSON object"));
        // The bad body must not replace the last good copy, or the next failed fetch would have
        // nothing to fall back on.
        Assert.Equal("{\"adsRate\":12}", store.ReadAllText("remote_config.json"));
    }

    [Fact]
    public void Remote_keys_of_the_wrong_type_read_as_their_default()
    {
        Kit.Fresh(out var dir);
        // Each key is present but has the wrong type. Values are not converted: 1 does not read as
        // true, nor 3 as "3".
        using var srv = new LocalServer().Text("/cfg", "{\"adsRate\":\"soon\",\"showIconAD\":1,\"version\":3}");
        var rc = new RemoteConfig(srv.Url("/cfg"), new FileStore(dir));
        bool done = false;
        rc.FetchCompleted += _ => done = true;
        rc.FetchConfigs();
        Assert.True(Kit.RunUntil(() => done));
        Assert.Equal(0, rc.GetInt("adsRate", 0));
        Assert.False(rc.GetBool("showIconAD", false));
        Assert.Equal("", rc.GetString("version", ""));
        Assert.True(Debug.Contains("\"adsRate\" is not a int"));
    }

    [Fact]
    public void Share_sheet_copies_to_the_clipboard_or_reports_not_shared()
    {
        Kit.Fresh(out _);
        var results = new List<(ShareResult, string)>();
        var sheet = new ShareSheet().SetText("Beat me").SetSubject("Moravane").SetUrl("https://store.example/m")
            .SetCallback((r, t) => results.Add((r, t)));
        sheet.Share();
        Engine.Step(Kit.Dt);
        sheet.copyButton!.Press();
        Assert.Empty(results); // reported on a later frame
        Engine.Step(Kit.Dt); Engine.Step(Kit.Dt);
        Assert.Equal((ShareResult.Shared, ShareSheet.ClipboardTarget), results.Single());
        // Text and address are joined by one space; the subject is not copied.
        Assert.Equal("Beat me https://store.example/m", Clipboard.Get());
        Assert.True(sheet.panel!.IsDestroyed);

        var second = new ShareSheet().SetText("x").SetCallback((r, t) => results.Add((r, t)));
        second.Share();
        var third = new ShareSheet().SetText("y").SetCallback((r, t) => results.Add((r, t)));
        third.Share(); // replaces the open sheet: the first one's outcome is unknown
        third.cancelButton!.Press();
        Engine.Step(Kit.Dt); Engine.Step(Kit.Dt);
        // Skip(1) passes over the first sheet's Shared entry. The replaced sheet reports before
        // the cancelled one, each once and with an empty target.
        Assert.Equal(new[] { (ShareResult.Unknown, ""), (ShareResult.NotShared, "") }, results.Skip(1));
    }
}
