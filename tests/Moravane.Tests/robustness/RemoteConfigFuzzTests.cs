/*
 * Feeds damaged remote-configuration answers and cache files to RemoteConfig and the two ad
 * components, and checks what they fall back to. Each test clears state with Kit.Fresh, serves or
 * stores one body, runs frames until FetchCount reaches 1, then looks at the origin, the logged
 * warnings and the ad values. An answer that cannot be read as an object must leave the Default
 * origin, while an object with one bad key must still count as Remote. The mutation tests apply
 * the same checks to many variants of one good sample. Http.Handler is shared by the whole
 * process, so it is cleared after each test.
 */
using System.Text;
using Moravane.Tests.Services;

namespace Moravane.Tests.Robustness;

/// <summary>The remote configuration answer and the cross-promotion catalogues it points to, malformed and mutated.</summary>
public class RemoteConfigFuzzTests : IDisposable
{
    /// <summary>
    /// The transport is a static, so one left installed here would go on answering requests in the
    /// tests that run next.
    /// </summary>
    public void Dispose() => Http.Handler = null;

    /// <summary>The hub's ad switches and ad manager, fetching from <paramref name="url"/>; authoring values set so a change shows.</summary>
    static (Ads ads, MyAds my) Hub(string url)
    {
        // Both settings are written before the components are added, so they are in place whenever
        // a component first reads them.
        GameServices.Settings["remoteConfigURL"] = url;
        GameServices.Settings["ads.initFails"] = "true";
        var go = new GameObject("VELDON");
        var my = go.AddComponent<MyAds>();
        var ads = go.AddComponent<Ads>();
        // The value 30 tells two outcomes apart: a refused answer leaves it at 30, while an
        // accepted answer without a usable adsRate brings it to 0.
        ads.adsRate = 30;
        return (ads, my);
    }

    /// <summary>
    /// True as soon as one switch is on, so asserting it false demands that all of them are off.
    /// </summary>
    static bool AnySwitchOn(MyAds my) => my.showIconAD || my.showVideoAD || my.showRwdIntInHome || my.showRwdIntInLowBullet
        || my.showRwdIntInLowHealth || my.showRwdIntInContinue || my.showRwdIntInDoubleReward || my.showRwdIntInGameOver;

    /// <summary>
    /// Builds balanced nesting, Deep(3) being "[[[]]]", so depth is the one thing wrong with the
    /// text.
    /// </summary>
    static string Deep(int levels) => new string('[', levels) + new string(']', levels);

    /// <summary>
    /// Bodies that must be refused as a whole; the first item is just a label for failure messages.
    /// Several carry showIconAD as true before or inside the damage, so a reader that kept what it
    /// had parsed so far would turn a switch on and fail. The oversized body is well-formed JSON
    /// with 300 * 1024 = 307,200 filler characters, which leaves its length as the reason to refuse
    /// it.
    /// </summary>
    public static TheoryData<string, byte[]> NotAnObject() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "whitespace", Encoding.UTF8.GetBytes(" \r\n\t ") },
        { "truncated", Encoding.UTF8.GetBytes("{\"showIconAD\":true,\"adsRate\":") },
        { "unclosed string", Encoding.UTF8.GetBytes("{\"version\":\"2.0") },
        { "a list", Encoding.UTF8.GetBytes("[{\"showIconAD\":true}]") },
        { "a string", Encoding.UTF8.GetBytes("\"showIconAD\"") },
        { "a number", Encoding.UTF8.GetBytes("42") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "NaN", Encoding.UTF8.GetBytes("{\"adsRate\":NaN}") },
        { "Infinity", Encoding.UTF8.GetBytes("{\"adsRate\":Infinity}") },
        { "single quotes", Encoding.UTF8.GetBytes("{'showIconAD':true}") },
        { "trailing garbage", Encoding.UTF8.GetBytes("{\"showIconAD\":true} and more") },
        { "nested garbage", Encoding.UTF8.GetBytes("{\"a\":" + Deep(5000) + "}") },
        { "invalid UTF-8", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
        { "HTML error page", Encoding.UTF8.GetBytes("<html><body>502 Bad Gateway</body></html>") },
        { "over the size limit", Encoding.UTF8.GetBytes("{\"v\":\"" + new string('x', 300 * 1024) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(NotAnObject))]
    public void A_malformed_answer_falls_back_to_defaults_with_a_warning(string name, byte[] body)
    {
        Kit.Fresh(out _);
        using var srv = new LocalServer().Bytes("/cfg", body);
        var (ads, my) = Hub(srv.Url("/cfg"));
        my.showRwdIntInHome = true; // authoring value: defaults switch every offer off
        Assert.True(Kit.RunUntil(() => GameServices.RemoteConfig.FetchCount == 1), name);
        // FetchCount says the fetch ended; the extra frames give the components time to react
        // before their fields are read.
        Kit.Frames(0.2f);

        FuzzKit.NoEscapes();
        Assert.Equal(ConfigOrigin.Default, GameServices.RemoteConfig.origin);
        Assert.True(FuzzKit.WarnedAbout("Remote configuration"), $"no warning for {name}");
        Assert.False(AnySwitchOn(my));
        Assert.Equal(30f, ads.adsRate);
        Assert.Equal(new[] { "/cfg" }, srv.RequestLog); // nothing else was asked for
    }

    /// <summary>
    /// The second item is raw JSON spliced in after the colon, so "\"30\"" arrives as a text and
    /// "[30]" as a list. Among the numbers, 1e400 is beyond double, -1e300 fits double but not
    /// float, and 99999999999999999999 is beyond a 64-bit integer.
    /// </summary>
    public static TheoryData<string, string> WrongTypes() => new()
    {
        { "showIconAD", "\"yes\"" }, { "showIconAD", "1" }, { "showIconAD", "null" }, { "showIconAD", "{\"on\":true}" },
        { "adsRate", "\"30\"" }, { "adsRate", "1e400" }, { "adsRate", "-1e300" }, { "adsRate", "99999999999999999999" }, { "adsRate", "[30]" },
        { "version", "2.0" }, { "version", "false" }, { "version", "[\"2.0\"]" },
        { "iconADConfigURL", "12" }, { "showRwdIntInGameOver", "\"true\"" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_key_of_the_wrong_type_keeps_its_default_with_a_warning(string key, string value)
    {
        Kit.Fresh(out _);
        // The doubled braces are literal ones: key adsRate with value [30] becomes
        // {"adsRate":[30]}, a valid object with one unusable member.
        using var srv = new LocalServer().Text("/cfg", $"{{\"{key}\":{value}}}");
        var (ads, my) = Hub(srv.Url("/cfg"));
        Assert.True(Kit.RunUntil(() => GameServices.RemoteConfig.FetchCount == 1));
        Kit.Frames(0.2f);

        FuzzKit.NoEscapes();
        // One bad key does not cost the answer its standing, unlike the bodies of NotAnObject,
        // which end with the Default origin.
        Assert.Equal(ConfigOrigin.Remote, GameServices.RemoteConfig.origin);
        Assert.True(FuzzKit.WarnedAbout($"key \"{key}\" is not a"), $"no warning for {key}={value}");
        Assert.False(AnySwitchOn(my));
        Assert.Equal(0f, ads.adsRate); // the fresh answer's default
        Assert.Equal("", my.version);
    }

    /// <summary>
    /// Float ends near 3.4028e38, so -3.5e38 is just outside and 1e300 far outside, yet both fit a
    /// double. A plain cast would give an infinity instead of the default.
    /// </summary>
    [Theory]
    [InlineData("1e300")]
    [InlineData("-3.5e38")]
    public void A_float_beyond_the_float_range_keeps_its_default_with_a_warning(string value)
    {
        Kit.Fresh(out var dir);
        var rc = new RemoteConfig("", new FileStore(dir));
        // The cache file has to exist before FetchConfigs runs, because with an empty address the
        // values can come from nowhere else. The second store sees the same folder, and the good
        // key "ok" shows that a bad neighbour does not spoil it.
        new FileStore(dir).WriteAllText("remote_config.json", $"{{\"showMyAD1Value\":{value},\"ok\":0.25}}");
        rc.FetchConfigs();
        Assert.True(Kit.RunUntil(() => rc.FetchCount == 1));
        Assert.Equal(ConfigOrigin.Cached, rc.origin);
        Assert.Equal(0.25f, rc.GetFloat("ok", 0.5f));
        float f = rc.GetFloat("showMyAD1Value", 0.5f);
        Assert.Equal(0.5f, f);
        Assert.True(FuzzKit.WarnedAbout("\"showMyAD1Value\" is not a float"));
    }

    /// <summary>
    /// Switches are on and off in turn, and text and number keys are mixed in, so a mutation can
    /// hit each kind of value. The catalogue addresses use the host of ScriptedWeb.
    /// </summary>
    const string Sample = "{\"showIconAD\":true,\"showVideoAD\":false,\"version\":\"2.0\",\"adsRate\":45,"
        + "\"iconADConfigURL\":\"http://fuzz.test/icons\",\"videoADConfigURL\":\"http://fuzz.test/videos\","
        + "\"showRwdIntInHome\":true,\"showRwdIntInLowBullet\":false,\"showRwdIntInLowHealth\":true,"
        + "\"showRwdIntInContinue\":false,\"showRwdIntInDoubleReward\":true,\"showRwdIntInGameOver\":false,\"showMyAD1Value\":0.5}";

    /// <summary>
    /// Each mutant of a good answer is served fresh to the hub (on the in-process transport, so a mutated address
    /// reaches no host). The hub must settle within a bounded number of frames, keep a usable state, and warn
    /// whenever it did not take the answer as it stands.
    /// </summary>
    [Fact]
    public void Mutated_answers_never_break_the_hub()
    {
        int fresh = 0, refused = 0;
        foreach (var m in FuzzKit.Mutants(Encoding.UTF8.GetBytes(Sample), seed: 7201))
        {
            // State is cleared for each mutant; otherwise the FetchCount and warnings of the one
            // before could satisfy the checks below.
            Kit.Fresh(out _);
            // The catalogue at /icons is a header line and one tab-separated row. No route is set
            // for /videos, so that request gets a 404.
            using var web = new ScriptedWeb().Bytes("/cfg", m).Text("/icons", "h\nA\tGP\thttp://fuzz.test/a.png\thttps://s.example/a\tcom.a");
            var (ads, my) = Hub(ScriptedWeb.Url("/cfg"));
            // Decoded for failure messages only; the hub is served the raw bytes, including any
            // that are not valid UTF-8.
            var text = Encoding.UTF8.GetString(m);
            Assert.True(Kit.RunUntil(() => GameServices.RemoteConfig.FetchCount == 1, 600), "no answer for " + FuzzKit.Show(text));
            Kit.Frames(0.1f);

            FuzzKit.NoEscapes();
            Assert.True(float.IsFinite(ads.adsRate));
            if (GameServices.RemoteConfig.origin == ConfigOrigin.Remote) fresh++;
            else
            {
                refused++;
                Assert.True(FuzzKit.WarnedAbout("Remote configuration"), "refused without a warning: " + FuzzKit.Show(text));
                Assert.False(AnySwitchOn(my));
            }
            foreach (var key in GameServices.RemoteConfig.Keys)
            {
                // The results are dropped on purpose: each key is read as types it may not have,
                // and the point is that no getter throws.
                GameServices.RemoteConfig.GetBool(key); GameServices.RemoteConfig.GetInt(key);
                Assert.True(float.IsFinite(GameServices.RemoteConfig.GetFloat(key)), key);
                Assert.NotNull(GameServices.RemoteConfig.GetString(key));
            }
        }
        // Guards against an empty success: if the mutants were all accepted or all refused, one of
        // the two branches above would never have been tested.
        Assert.True(fresh > 0 && refused > 0, $"fresh {fresh}, refused {refused}");
    }

    /// <summary>Mutants of a good answer kept in the cache file, read back after a failed fetch.</summary>
    [Fact]
    public void Mutated_cache_files_fall_back_to_defaults_with_a_warning()
    {
        int cached = 0;
        foreach (var m in FuzzKit.Mutants(Encoding.UTF8.GetBytes(Sample), seed: 7202))
        {
            Kit.Fresh(out var dir);
            new FileStore(dir).WriteAllBytes("remote_config.json", m);
            // An address that cannot be fetched makes the cache file the next source, so the
            // mutant is what gets read.
            var rc = new RemoteConfig("not a web address", new FileStore(dir));
            rc.FetchConfigs();
            Assert.True(Kit.RunUntil(() => rc.FetchCount == 1, 60));
            FuzzKit.NoEscapes();
            if (rc.origin == ConfigOrigin.Cached) cached++;
            else
            {
                Assert.Equal(ConfigOrigin.Default, rc.origin);
                Assert.True(FuzzKit.WarnedAbout("Cached remote configuration unreadable"), FuzzKit.Show(m));
                Assert.Empty(rc.Keys);
            }
        }
        // At least one mutant must be taken from the cache and at least one refused, so both
        // branches are known to have run.
        Assert.InRange(cached, 1, FuzzKit.Mutations - 1);
    }
}
