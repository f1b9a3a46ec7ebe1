/*
 * Points the game's remote configuration at a server whose routes each fail in their own way: too
 * slow, unreadable, not JSON, redirected to another scheme, or far too large. A first boot against
 * a working server puts adsRate 42 into the cache in the game folder. A second boot on the same
 * folder then meets one bad route, and must finish its fetch, fall back to the cached 42 and keep
 * its frames short.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting;
using Moravane.LiveOps;
using Moravane.Tests.Profile;

namespace Moravane.Tests.LiveOps;

/// <summary>A configuration server that misbehaves changes nothing in the game and holds up no frame.</summary>
public class BadServerTests : IDisposable
{
    readonly TempDir game = new(), server = new();

    public void Dispose() { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); game.Dispose(); server.Dispose(); }

    static async Task<WebApplication> Misbehaving()
    {
        var b = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // server has started.
        b.WebHost.UseUrls("http://127.0.0.1:0");
        var app = b.Build();
        // Thirty seconds is far beyond the one-second timeout the game is given. Tying the delay
        // to RequestAborted ends it when the client hangs up, so the handler does not linger.
        app.MapGet("/slow", async (HttpContext c) => { await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted); return "{}"; });
        app.MapGet("/garbage", () => Results.Bytes(new byte[] { 0xff, 0xfe, 0x00, 0x7b, 0x22 }, "application/json"));
        app.MapGet("/notjson", () => Results.Text("<html>gateway error</html>", "text/html"));
        app.MapGet("/redirect-file", () => Results.Redirect("file:///etc/passwd"));
        app.MapGet("/redirect-ftp", () => Results.Redirect("ftp://127.0.0.1/config.json"));
        app.MapGet("/huge", async (HttpContext c) =>
        {
            c.Response.ContentType = "application/json";
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)' ');
            await c.Response.Body.WriteAsync("{\"adsRate\":1,\"pad\":\""u8.ToArray());
            // 160 chunks of 64 KiB make 10 MiB, against the 256 KiB the game's options accept. The
            // body opens with adsRate 1, so that value turning up later would mean part of a cut
            // answer had been used.
            for (int i = 0; i < 160 && !c.RequestAborted.IsCancellationRequested; i++) await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
        });
        await app.StartAsync();
        return app;
    }

    [Theory]
    [InlineData("slow")]
    [InlineData("garbage")]
    [InlineData("notjson")]
    [InlineData("redirect-file")]
    [InlineData("redirect-ftp")]
    [InlineData("huge")]
    public async Task The_cached_settings_serve_and_no_frame_waits(string mode)
    {
        await using (var s = await LiveOpsKit.Start(Stores.Open("sqlite", server.Path)))
        {
            var values = SampleData.SampleConfig(); values["adsRate"] = 42;
            s.Store.SaveConfig(new ConfigVariant("default", new Dictionary<string, string>(), values.ToJsonString(), DateTime.UtcNow));
            using var first = LiveGameKit.Boot(game.Path, s.Url + "/config", null);
            Assert.True(first.RunUntil(() => GameServices.RemoteConfig.FetchCount > 0));
            Assert.Equal(ConfigOrigin.Remote, GameServices.RemoteConfig.origin);
        }

        await using var bad = await Misbehaving();
        using var g = LiveGameKit.Boot(game.Path, LiveOpsServer.BaseAddress(bad) + "/" + mode, null, configTimeout: TimeSpan.FromSeconds(1));
        var my = g.MyAds;
        // FetchCount has to rise for a failed fetch too, otherwise this wait would run out.
        Assert.True(g.RunUntil(() => GameServices.RemoteConfig.FetchCount > 0, 10), "the fetch never finished");
        Assert.Equal(ConfigOrigin.Cached, GameServices.RemoteConfig.origin);
        Assert.Equal(42, GameServices.RemoteConfig.GetInt("adsRate"));
        Assert.False(my.showIconAD || my.showRwdIntInHome);          // cached settings leave the switches as they were
        Assert.NotEqual(1, g.Ads.adsRate);
        // The bound is a quarter of the fetch timeout, so a frame that sat waiting for the slow
        // route would break it.
        Assert.InRange(g.SlowestFrameMs, 0, 250);
    }
}
