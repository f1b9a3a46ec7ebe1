// The live-operations server on this machine, on SQLite: analytics batches and configuration fetches from many
// clients at once over loopback, as requests a second and the 99th-percentile latency.
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Moravane.LiveOps;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Moravane.Bench;

/// <summary>
/// Measures requests a second and 99th-percentile latency of a live-operations server started in
/// this process, in two modes: posting event batches and fetching configuration. All only yields
/// named delegates, so no server starts until a figure is called. Figure does one Run for each mode
/// and keeps the outcome in done, so the rate and the p99 of a mode describe the same run. Run
/// starts the server on a new database, drives it with parallel client loops over one shared
/// HttpClient, then stops it and deletes the folder.
/// </summary>
public static class LiveOpsFigures
{
    public const int Clients = 32, EventsPerBatch = 20;
    /// <summary>
    /// Requests are sent from the start, but only those finishing from 0.5 s up to 3.5 s on the
    /// run's clock are counted.
    /// </summary>
    static readonly TimeSpan Warmup = TimeSpan.FromSeconds(0.5), Measure = TimeSpan.FromSeconds(3);

    public static IEnumerable<(string, Func<(double, string)>)> All()
    {
        yield return ($"liveops_event_batches_{EventsPerBatch}_events_{Clients}_clients", () => Figure(true).perSecond);
        yield return ("liveops_event_batch_p99", () => Figure(true).p99);
        yield return ($"liveops_config_fetches_{Clients}_clients", () => Figure(false).perSecond);
        yield return ("liveops_config_fetch_p99", () => Figure(false).p99);
    }

    static readonly Dictionary<bool, ((double, string) perSecond, (double, string) p99)> done = new();

    /// <summary>
    /// A run that throws stores nothing in done, so the mode's other figure starts a run of its
    /// own.
    /// </summary>
    static ((double, string) perSecond, (double, string) p99) Figure(bool events)
    {
        if (done.TryGetValue(events, out var r)) return r;
        var (rate, p99, stored) = Run(events).GetAwaiter().GetResult();
        if (events) Console.WriteLine($"#   {stored} events stored in SQLite during the run");
        done[events] = r = ((rate, "requests/s"), (p99, "ms"));
        return r;
    }

    static async Task<(double rate, double p99, long stored)> Run(bool events)
    {
        string dir = Path.Combine(Path.GetTempPath(), "moravane-bench-liveops-" + Guid.NewGuid().ToString("N"));
        var store = new SqliteStore(Path.Combine(dir, "liveops.db"));
        // Port 0 lets the system pick a free port, so the real address can only be read after
        // StartAsync.
        var app = LiveOpsServer.Build(new LiveOpsOptions { Urls = "http://127.0.0.1:0" }, store);
        await app.StartAsync();
        try
        {
            string url = LiveOpsServer.BaseAddress(app);
            // Each client has one request open at a time, so 64 connections for 32 clients keep
            // requests from queueing for a connection.
            using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            { Timeout = TimeSpan.FromSeconds(30) };
            var latencies = new List<double>[Clients];
            int seq = 0;
            var clock = Stopwatch.StartNew();
            var measureFrom = Warmup;
            var measureTo = Warmup + Measure;
            var tasks = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            {
                // One list for each client means samples need no lock; they are merged only after
                // all tasks have ended.
                var mine = latencies[c] = new List<double>();
                while (clock.Elapsed < measureTo)
                {
                    var sw = Stopwatch.StartNew();
                    HttpResponseMessage resp;
                    if (events)
                    {
                        var sb = new StringBuilder("{\"events\":[");
                        for (int i = 0; i < EventsPerBatch; i++)
                        {
                            // The counter is shared by the clients, so it needs an atomic step to
                            // give each event of the run its own id.
                            int id = Interlocked.Increment(ref seq);
                            if (i > 0) sb.Append(',');
                            sb.Append("{\"id\":\"b").Append(id).Append("\",\"time\":\"2026-12-24T10:00:00Z\",\"kind\":\"custom\",\"name\":\"earn_currency\",\"params\":{\"name\":\"coin\",\"placement\":\"day_reward\",\"count\":999}}");
                        }
                        sb.Append("]}");
                        resp = await client.PostAsync(url + "/events", new StringContent(sb.ToString(), Encoding.UTF8, "application/json"));
                    }
                    else
                    {
                        using var req = new HttpRequestMessage(HttpMethod.Get, url + "/config");
                        req.Headers.Add(LiveOpsServer.UserIdHeader, "some-user-id");
                        resp = await client.SendAsync(req);
                    }
                    await resp.Content.ReadAsByteArrayAsync();
                    if (resp.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"the server answered {(int)resp.StatusCode}");
                    resp.Dispose();
                    var at = clock.Elapsed;
                    // The finishing time decides: a request begun in the warm-up and answered at
                    // 0.6 s counts, one answered at 3.5 s does not.
                    if (at >= measureFrom && at < measureTo) mine.Add(sw.Elapsed.TotalMilliseconds);
                }
            })).ToArray();
            await Task.WhenAll(tasks);
            var all = latencies.SelectMany(l => l).OrderBy(x => x).ToList();
            double rate = all.Count / Measure.TotalSeconds;
            // Nearest rank on the sorted list: 250 samples give ceiling(247.5) - 1 = index 247.
            // With no samples the figure is NaN.
            double p99 = all.Count == 0 ? double.NaN : all[Math.Min(all.Count - 1, (int)Math.Ceiling(all.Count * 0.99) - 1)];
            return (rate, p99, store.EventTotal());
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            // Pooled connections keep the database file open, which can block the delete below.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
