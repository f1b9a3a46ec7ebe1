using Moravane.Tests.Home;
using Moravane.Tests.Services;

namespace Moravane.Tests.App;

/// <summary>Two games running side by side in one process, each on its own host, keep their own services.</summary>
public class TwoGamesTests
{
    static T In<T>(HomeKit game, Func<T> read)
    {
        EngineContext.Enter(game.Host.Context);
        return read();
    }

    /// <summary>Runs both games frame for frame, with real time for the network between frames, until <paramref name="done"/>.</summary>
    static bool RunBoth(HomeKit a, HomeKit b, Func<bool> done, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            a.Host.Frame();
            b.Host.Frame();
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>The volume of the newest click the game's sound manager is playing.</summary>
    static float? LastClickVolume()
    {
        var click = GameClips.Get("click");
        return SoundManager.Instance?.transform.children
            .Select(c => c.gameObject.GetComponent<AudioSource>())
            .LastOrDefault(s => s != null && !s.gameObject.IsDestroyed && s.clip == click)?.volume;
    }

    [Fact]
    public void Each_game_keeps_its_own_ad_manager_remote_settings_and_sound_volume()
    {
        using var server = new LocalServer()
            .Text("/a", "{\"adsRate\":5,\"version\":\"first\"}")
            .Text("/b", "{\"adsRate\":50,\"version\":\"second\"}");
        // both games start, then run frame for frame while their answers come in
        var a = HomeKit.Boot(() => GameServices.Settings["remoteConfigURL"] = server.Url("/a"), alongside: true);
        var b = HomeKit.Boot(() => GameServices.Settings["remoteConfigURL"] = server.Url("/b"), alongside: true);
        try { BothGames(a, b); }
        finally { a.Host.Context.Shutdown(); b.Host.Context.Shutdown(); }
    }

    static void BothGames(HomeKit a, HomeKit b)
    {
        Assert.True(RunBoth(a, b, () => In(a, () => GameServices.RemoteConfig.FetchCount) > 0 && In(b, () => GameServices.RemoteConfig.FetchCount) > 0),
            "both games should have fetched their remote settings");
        for (int i = 0; i < 30; i++) { a.Host.Frame(); b.Host.Frame(); }

        var (adsA, remoteA, rateA, versionA) = In(a, () => (a.Ads, GameServices.RemoteConfig, a.Ads.adsRate, a.MyAds.version));
        var (adsB, remoteB, rateB, versionB) = In(b, () => (b.Ads, GameServices.RemoteConfig, b.Ads.adsRate, b.MyAds.version));
        Assert.NotSame(adsA, adsB);
        Assert.NotSame(remoteA, remoteB);
        Assert.Equal((5f, "first"), (rateA, versionA));
        Assert.Equal((50f, "second"), (rateB, versionB));
        Assert.False(In(a, () => adsA.IsDestroyed) || In(b, () => adsB.IsDestroyed));

        // the player of the first game turns its volume right down on the settings page
        EngineContext.Enter(a.Host.Context);
        if (a.Active("UGUI/dailyUI")) a.Click("UGUI/dailyUI/boxEdge/box/claimDailyRewardBtn");
        a.Host.RunSeconds(1f);
        a.Click("UGUI/homeUI/tools/settingBtn");
        a.Host.RunSeconds(0.5f);
        var handle = a.Home.volumeSensitivitySlider!.handleRect!.gameObject;
        var from = HeadlessHost.ScreenPointOf(handle)!.Value;
        a.Host.Drag(from, from - new System.Numerics.Vector2(2000, 0));
        float quiet = In(a, () => SoundManager.soundVolume);
        Assert.True(quiet < 0.1f, $"the first game's volume is {quiet}");
        Assert.Equal(1f, In(b, () => SoundManager.soundVolume));

        // and each game's clicks sound at its own volume
        a.Click("UGUI/settingUI/settingDim/settingBox/settingBackBtn");
        Assert.Equal(quiet, In(a, LastClickVolume));
        EngineContext.Enter(b.Host.Context);
        if (b.Active("UGUI/dailyUI")) b.Click("UGUI/dailyUI/boxEdge/box/claimDailyRewardBtn");
        b.Host.RunSeconds(1f);
        b.Click("UGUI/homeUI/tools/settingBtn");
        Assert.Equal(1f, In(b, LastClickVolume));
        Assert.Equal(quiet, In(a, () => SoundManager.soundVolume));
    }
}
