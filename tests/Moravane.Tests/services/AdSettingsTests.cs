using Moravane.Game;
using Moravane.Platform;

namespace Moravane.Tests.Services;

/// <summary>The shipped settings file's ad values reach the simulated ad network.</summary>
public class AdSettingsTests : IDisposable
{
    public void Dispose() => BuildSettings.Reset();

    static AdNetworkSettings StartAds(string settingsJson, Action? more = null)
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Prefs.UseMemory();
        GameServices.Reset();
        BuildSettings.LoadFromText(settingsJson);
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
        var s = StartAds("""{ "adFillRate": 0.25, "ads.fillRate": 0.75 }""", () => GameServices.Settings["ads.latency"] = "0.4");
        Assert.Equal((0.75f, 0.4f), (s.fillRate, s.latency));
    }
}
