
/*
 * Checks how ad values from the settings text, GameServices.Settings and MORAVANE_ variables end
 * up in AdNetwork.settings, and what happens to unusable numbers. StartAds resets the engine,
 * loads the text, applies any extra settings and only then creates Ads in a scene, so the values
 * are in place when it starts. The last test instead boots the home screen and plays a rewarded
 * video with bad timings. Settings and environment variables are shared by the whole process, so
 * Dispose clears them.
 */
namespace Moravane.Tests.Services;

/// <summary>The shipped settings file's ad values reach the simulated ad network.</summary>
[Collection(Shared.ProcessEnvironment)] // sets MORAVANE_ variables
public class AdSettingsTests : IDisposable
{
    public void Dispose()
    {
        // Setting a variable to null deletes it, so it cannot override the settings of a later
        // test.
        foreach (var v in new[] { "MORAVANE_ADVIDEOSECONDS", "MORAVANE_ADS.CLOSEAFTER" }) Environment.SetEnvironmentVariable(v, null);
        BuildSettings.Reset();
        Bounded.Reset();
    }

    static AdNetworkSettings StartAds(string settingsJson, Action? more = null)
    {
        EngineContext.EnterNew();
        Engine.Reset();
        Debug.EchoToConsole = false;
        Prefs.UseMemory();
        BuildSettings.LoadFromText(settingsJson);
        // Runs after the text is loaded and before Ads exists, so a test can add or replace single
        // settings in time for them to be read.
        more?.Invoke();
        SceneManager.Register("S", _ => new GameObject("VELDON").AddComponent<Ads>());
        SceneManager.LoadScene("S");
        Engine.Step(1f / 60f);
        Engine.Step(1f / 60f);
        return AdNetwork.settings;
    }

    [Fact]
    public void The_settings_file_names_set_fill_rate_latency_and_video_length()
    {
        var s = StartAds("""{ "adFillRate": 0.25, "adLatencySeconds": 2.5, "adVideoSeconds": 7 }""");
        Assert.Equal((0.25f, 2.5f, 7f), (s.fillRate, s.latency, s.videoLength));
    }

    [Fact]
    public void The_network_key_wins_over_the_settings_file_name()
    {
        // Both names mean the same value, and 0.75 under the network key beats 0.25. The latency
        // arrives as the string "0.4" and must still be read as a number.
        var s = StartAds("""{ "adFillRate": 0.25, "ads.fillRate": 0.75 }""", () => GameServices.Settings["ads.latency"] = "0.4");
        Assert.Equal((0.75f, 0.4f), (s.fillRate, s.latency));
    }

    /// <summary>
    /// 1e30 is finite but far out of range, 1e400 is too large for a float, and 121 shows that the
    /// upper limit lies below it.
    /// </summary>
    public static readonly TheoryData<string> BadNumbers = new() { "NaN", "Infinity", "-Infinity", "1e30", "1e400", "-5", "121", "abc", "0x10" };

    /// <summary>
    /// A video length or close delay that is not a finite number in range, from the settings file or from a
    /// MORAVANE_ variable, is refused with one log line and the default used.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void A_bad_video_length_or_close_delay_is_refused_with_one_line_and_the_default_used(string bad)
    {
        // An untouched settings object supplies the defaults, so the test does not repeat their
        // numbers.
        var d = new AdNetworkSettings();
        Bounded.Reset();
        Debug.Clear();
        var fromFile = StartAds($$"""{ "adVideoSeconds": "{{bad}}", "ads.closeAfter": "{{bad}}" }""");
        Assert.Equal((d.videoLength, d.closeAfter), (fromFile.videoLength, fromFile.closeAfter));
        // The log names the network key although the file used adVideoSeconds. The space after the
        // key keeps longer key names from matching.
        Assert.Equal(1, Debug.Entries.Count(e => e.Text.Contains("ads.videoLength " , StringComparison.Ordinal)));
        Assert.Equal(1, Debug.Entries.Count(e => e.Text.Contains("ads.closeAfter ", StringComparison.Ordinal)));

        Bounded.Reset();
        Environment.SetEnvironmentVariable("MORAVANE_ADVIDEOSECONDS", bad);
        Environment.SetEnvironmentVariable("MORAVANE_ADS.CLOSEAFTER", bad);
        // The file's 7 and 2 are valid, yet the defaults are expected: a variable replaces the
        // file's value, and refusing it does not bring that value back.
        var fromEnv = StartAds("""{ "adVideoSeconds": 7, "ads.closeAfter": 2 }""");
        Assert.Equal((d.videoLength, d.closeAfter), (fromEnv.videoLength, fromEnv.closeAfter));
        Assert.True(float.IsFinite(fromEnv.videoLength) && float.IsFinite(fromEnv.closeAfter));
    }

    /// <summary>Through the real home screen: a video asked to last for ever still ends in a close button, and game time runs again after it.</summary>
    [Theory]
    [InlineData("NaN", "NaN")]
    [InlineData("1e30", "1e30")]
    [InlineData("Infinity", "1e400")]
    public void Every_rewarded_video_can_be_closed_and_gives_game_time_back(string length, string closeAfter)
    {
        var k = Moravane.Tests.Home.HomeKit.Boot(() =>
        {
            GameServices.Settings["ads.videoLength"] = length;
            GameServices.Settings["ads.closeAfter"] = closeAfter;
        }).Settle(2f);
        VELDON.Instance!.isNewDay = false;
        k.OpenShop();
        Assert.True(k.Host.RunUntil(k.Ads.HasRewardAd, 400));
        k.Click("UGUI/menuUI/shopUI/shopVideoAddCoinBtn");
        Assert.NotNull(AdNetwork.activeVideo);
        Assert.Equal(0f, Time.timeScale);
        // The limit is 60 * 40 = 2,400, forty seconds at sixty frames a second, so a close button
        // that never appears fails the test instead of hanging it. The pattern also copes with
        // Find returning null.
        Assert.True(k.Host.RunUntil(() => GameObject.Find("AdRewardedVideo/Close") is { activeInHierarchy: true }, 60 * 40), "no close button");
        Assert.True(k.Host.Click("AdRewardedVideo/Close"));
        k.Host.RunFrames(3);
        Assert.Null(AdNetwork.activeVideo);
        Assert.Equal(1f, Time.timeScale);
    }
}
