using Moravane.Tests.Home;
using Moravane.Tests.Level;
using Moravane.Tests.Services;

namespace Moravane.Tests.Robustness;

/// <summary>Small things that went wrong quietly: a marked configuration, a missing table, stored numbers out of range, files that only grew.</summary>
[Collection(Shared.LogFile)] // opens the log file
public class SmallerFindingsTests : IDisposable
{
    public void Dispose()
    {
        Bounded.Reset();
        Debug.CloseLogFile();
        Debug.MaxLogFileBytes = 4L * 1024 * 1024;
    }

    [Fact]
    public void A_remote_configuration_that_starts_with_a_byte_order_mark_is_used()
    {
        Kit.Fresh(out _);
        var body = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes("{\"showRwdIntInHome\":true,\"version\":\"3.1\"}")).ToArray();
        using var srv = new LocalServer().Route("/cfg", () => (200, body));
        GameServices.Settings["remoteConfigURL"] = srv.Url("/cfg");
        GameServices.Settings["ads.initFails"] = "true";
        var go = new GameObject("VELDON");
        var my = go.AddComponent<MyAds>();
        go.AddComponent<Ads>();
        Assert.True(Kit.RunUntil(() => GameServices.RemoteConfig.FetchCount == 1));
        Assert.True(my.showRwdIntInHome);
        Assert.Equal("3.1", my.version);
        Assert.False(Debug.Contains("is not a JSON object"));
    }

    [Fact]
    public void A_folder_without_a_localisation_table_says_so()
    {
        Debug.EchoToConsole = false;
        Debug.Clear();
        var dir = Directory.CreateTempSubdirectory("moravane-loc-").FullName;
        File.WriteAllText(Path.Combine(dir, "readme.txt"), "no table here");
        Assert.Equal(0, Localization.LoadFolder(dir));
        Assert.True(Debug.Contains("Localization: no table file"), "nothing was logged");
    }

    public static TheoryData<float> OffScreen => new() { float.NaN, float.PositiveInfinity, -500f, 1e9f, -0.5f };

    /// <summary>A stored control position that is NaN or off the screen is refused: the control stays where it was, reachable.</summary>
    [Theory]
    [MemberData(nameof(OffScreen))]
    public void A_stored_layout_position_off_the_screen_is_refused(float bad)
    {
        var host = LevelKit.Open("Dock", 1);
        var layout = GameObject.FindObjectOfType<CustomBtn>()!;
        var jump = layout.jumpBtn!.GetComponent<RectTransform>()!;
        var before = jump.position;
        Prefs.SetFloat(ProfileKeys.LayoutX("jumpBtnPos"), bad);
        Prefs.SetFloat(ProfileKeys.LayoutY("jumpBtnPos"), 100f);   // a good value on the other axis is still used
        Debug.Clear();
        layout.LoadBtnPosData();
        host.RunFrames(1);
        Assert.Equal(before.X, jump.position.X);
        Assert.Equal(100f, jump.position.Y);
        Assert.Equal(1, Debug.Entries.Count(e => e.Text.Contains("jumpBtnPos.x1", StringComparison.Ordinal)));
    }

    /// <summary>An out-of-range stored volume is repaired in the profile at the first visit of Home and not warned about again.</summary>
    [Theory]
    [InlineData(7f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void An_out_of_range_stored_volume_is_repaired_once(float stored, float repaired)
    {
        var k = HomeKit.Boot(() => Prefs.SetFloat(ProfileKeys.soundVolume, stored)).Settle();
        Assert.Equal(repaired, SoundManager.soundVolume);
        Assert.Equal(repaired, Prefs.GetFloat(ProfileKeys.soundVolume));
        int warned = Debug.Entries.Count(e => e.Text.Contains("Stored soundVolume", StringComparison.Ordinal));
        Assert.Equal(1, warned);
        SceneManager.LoadScene("Home");
        k.Host.RunSeconds(1f);
        Assert.Equal(warned, Debug.Entries.Count(e => e.Text.Contains("Stored soundVolume", StringComparison.Ordinal)));
    }

    /// <summary>The log and the analytics events roll over to "&lt;name&gt;.1" at their bound: the two files together stay under twice the bound.</summary>
    [Fact]
    public void The_log_and_the_analytics_file_stay_within_their_bound()
    {
        var dir = Directory.CreateTempSubdirectory("moravane-rotate-").FullName;
        var log = Path.Combine(dir, "moravane.log");
        Debug.EchoToConsole = false;
        Debug.MaxLogFileBytes = 64 * 1024;
        Debug.OpenLogFile(log);
        for (int i = 0; i < 5000; i++) Debug.Log("line " + i + " " + new string('x', 80));
        Debug.CloseLogFile();
        long logBytes = new FileInfo(log).Length + new FileInfo(log + ".1").Length;
        Assert.InRange(logBytes, 64 * 1024, 2 * 64 * 1024 + 200);
        Assert.Contains("line 4999", File.ReadAllText(log));

        var sink = new JsonLinesAnalyticsSink(new FileStore(dir)) { maxBytes = 32 * 1024 };
        for (int i = 0; i < 3000; i++)
            sink.Write(new AnalyticsEvent(DateTime.Now, "custom", "ev" + i, new Dictionary<string, object?> { ["n"] = i }));
        long events = new FileInfo(sink.FilePath!).Length + new FileInfo(sink.FilePath! + ".1").Length;
        Assert.InRange(events, 32 * 1024, 2 * 32 * 1024 + 200);
        Assert.Contains("ev2999", File.ReadAllText(sink.FilePath!));
    }
}
