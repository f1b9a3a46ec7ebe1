/*
 * Runs the live-operations server inside the test process and hands the test its address, an HTTP
 * client and the store behind it, so a test can act over HTTP and then look straight into the
 * store. Start builds the server on a store the caller has opened and creates the kit once the
 * server is listening. Stores.Open picks the kind of store.
 */
using Microsoft.AspNetCore.Builder;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Moravane.LiveOps;

namespace Moravane.Tests.LiveOps;

/// <summary>The live-operations server on a free loopback port, on its own store.</summary>
sealed class LiveOpsKit : IAsyncDisposable
{
    public readonly WebApplication App;
    public readonly string Url;
    public readonly HttpClient Client;
    public readonly ILiveOpsStore Store;

    /// <summary>
    /// Call this only after the app has started: with port 0 the real address is not known before.
    /// </summary>
    LiveOpsKit(WebApplication app, ILiveOpsStore store)
    {
        App = app; Store = store;
        Url = LiveOpsServer.BaseAddress(app);
        // The closing slash makes relative paths such as "config" resolve below the server's root.
        Client = new HttpClient { BaseAddress = new Uri(Url + "/"), Timeout = TimeSpan.FromSeconds(20) };
    }

    public static async Task<LiveOpsKit> Start(ILiveOpsStore store, bool sample = true, long maxBody = 256 * 1024, string urls = "http://127.0.0.1:0")
    {
        var app = LiveOpsServer.Build(new LiveOpsOptions { Urls = urls, Sample = sample, MaxBodyBytes = maxBody }, store);
        await app.StartAsync();
        return new LiveOpsKit(app, store);
    }

    public async Task<JsonObject> Json(string path) => (JsonObject)JsonNode.Parse(await Client.GetStringAsync(path))!;

    public async Task<HttpResponseMessage> PostEvents(object batch) => await Client.PostAsJsonAsync("events", batch);

    /// <summary>
    /// The @ only lets a C# keyword serve as a name, so the JSON field is "params". Without a value
    /// it is sent as an empty object.
    /// </summary>
    public static object Event(string id, string name, string kind = "custom", string time = "2026-12-24T09:30:00Z", object? p = null)
        => new { id, time, kind, name, @params = p ?? new { } };

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

/// <summary>The stores the server's tests run on: SQLite always, PostgreSQL where a server is there.</summary>
static class Stores
{
    /// <summary>
    /// The SQLite file lies in the given folder, so opening the same folder again finds the earlier
    /// data, which the restart tests rely on.
    /// </summary>
    public static ILiveOpsStore Open(string kind, string folder) => kind switch
    {
        "sqlite" => new SqliteStore(Path.Combine(folder, "liveops.db")),
        "postgres" => PostgresTestDb.Open(folder),
        _ => throw new ArgumentException(kind),
    };
}
