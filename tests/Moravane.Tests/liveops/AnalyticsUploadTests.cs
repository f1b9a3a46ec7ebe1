/*
 * Drives the analytics sink with real uploads to a loopback server, with a port nobody answers on,
 * and with addresses it should not use. Events given to Write wait in an outbox file under dir
 * until the server has accepted them, while the server keeps its own database under serverDir.
 * Sending goes on without the test's thread, so results are polled with WaitFor instead of being
 * asserted right after a write. The tests follow an event from the outbox to the store, or to the
 * count of dropped events.
 */
using Moravane.Tests.Profile;
using Moravane.Tests.Services;

namespace Moravane.Tests.LiveOps;

/// <summary>The game's analytics sink against the real server on loopback.</summary>
public class AnalyticsUploadTests : IDisposable
{
    readonly TempDir dir = new(), serverDir = new();
    readonly FileStore folder;

    /// <summary>
    /// xUnit builds a new instance for each test, so the folders are fresh each time, while the
    /// engine and the debug log are static and have to be reset by hand.
    /// </summary>
    public AnalyticsUploadTests()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Debug.Clear();
        folder = new FileStore(dir.Path);
    }

    /// <summary>
    /// Pooled SQLite connections keep the database file open after use, so the pools are cleared
    /// before the folders are deleted.
    /// </summary>
    public void Dispose() { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); dir.Dispose(); serverDir.Dispose(); }

    /// <summary>
    /// The number n is both the offset in seconds from a fixed time and the count parameter, so an
    /// event can be recognised in the outbox text: n = 299 is stamped 10:04:59 and carries
    /// "count":299.
    /// </summary>
    static AnalyticsEvent Ev(string name, string kind = "custom", int n = 0)
        => new(new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc).AddSeconds(n), kind, name, new Dictionary<string, object?> { ["count"] = n });

    /// <summary>
    /// The short interval and the 300 ms cap on backoff fit several tries into a test's wait. Three
    /// to a batch makes seven events need at least three batches.
    /// </summary>
    ServerAnalyticsSink Sink(string url, long maxBytes = 1024 * 1024, int batch = 3)
        => new(folder, url) { Interval = TimeSpan.FromMilliseconds(100), MaxBackoff = TimeSpan.FromMilliseconds(300), BatchSize = batch, MaxFileBytes = maxBytes };

    /// <summary>
    /// The condition is tested before the clock, and a timeout returns false instead of throwing,
    /// so the caller's assertion can report the state it found.
    /// </summary>
    static bool WaitFor(Func<bool> done, int ms = 15000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done()) { if (sw.ElapsedMilliseconds > ms) return false; Thread.Sleep(20); }
        return true;
    }

    /// <summary>
    /// A missing outbox reads as empty text, so the checks for "" hold whether the file was removed
    /// or merely emptied.
    /// </summary>
    string OutboxText() => File.Exists(Path.Combine(dir.Path, ServerAnalyticsSink.OutboxName)) ? File.ReadAllText(Path.Combine(dir.Path, ServerAnalyticsSink.OutboxName)) : "";

    [Fact]
    public async Task Events_arrive_in_batches_and_leave_the_outbox_once_the_server_has_them()
    {
        await using var s = await LiveOpsKit.Start(Stores.Open("sqlite", serverDir.Path));
        using var sink = Sink(s.Url + "/events");
        for (int i = 0; i < 7; i++) sink.Write(Ev(i % 2 == 0 ? "earn_currency" : "unlock_map", n: i));
        // the sink counts a batch just after it leaves the outbox, so the count is waited for too
        Assert.True(WaitFor(() => s.Store.EventTotal() == 7 && sink.Pending == 0 && sink.BatchesSent >= 3),
            $"stored {s.Store.EventTotal()}, waiting {sink.Pending}, batches {sink.BatchesSent} (at most three to a batch)");
        Assert.Equal("", OutboxText());
        var counts = s.Store.CountEvents();
        // The even values 0, 2, 4 and 6 make four earn_currency events, and 1, 3 and 5 make three
        // unlock_map events.
        Assert.Equal(4, counts.Single(c => c.name == "earn_currency").count);
        Assert.Equal(3, counts.Single(c => c.name == "unlock_map").count);
    }

    [Fact]
    public async Task While_the_server_is_down_events_wait_in_the_file_even_across_a_kill_and_go_once_it_is_back()
    {
        var down = new ClosedPort();
        string url = down.Url;
        var first = Sink(url + "/events");
        for (int i = 0; i < 5; i++) first.Write(Ev("update", n: i));
        Thread.Sleep(500);                       // several tries against nothing
        Assert.Equal(5, first.Pending);
        Assert.Equal(5, OutboxText().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        first.Dispose();                          // the game is gone; the file stays
        // The fragment has no closing quote and no line end. The next sink must leave it out of
        // its count, so 5 are pending and not 6, and the event written after it must still arrive
        // whole.
        File.AppendAllText(Path.Combine(dir.Path, ServerAnalyticsSink.OutboxName), "{\"id\":\"cut");   // a line cut short by the kill

        down.Dispose();                           // the server comes back on its port
        // The server takes the very address the first sink was failing against, so the port has to
        // be given up before this start.
        await using var s = await LiveOpsKit.Start(Stores.Open("sqlite", serverDir.Path), urls: url);
        using var again = Sink(url + "/events");
        Assert.Equal(5, again.Pending);
        again.Write(Ev("update", n: 5));
        Assert.True(WaitFor(() => s.Store.EventTotal() == 6 && again.Pending == 0), $"stored {s.Store.EventTotal()}");
        Assert.Equal("", OutboxText());
    }

    [Fact]
    public void The_outbox_never_grows_past_its_bound_and_keeps_the_newest_events()
    {
        using var down = new ClosedPort();
        using var sink = Sink(down.Url + "/events", maxBytes: 4096);
        // An event's line holds at least its 13-letter name and its count, so 300 of them cannot
        // fit into 4096 bytes and some have to go.
        for (int i = 0; i < 300; i++) sink.Write(Ev("earn_currency", n: i));
        long size = new FileInfo(Path.Combine(dir.Path, ServerAnalyticsSink.OutboxName)).Length;
        Assert.InRange(size, 1, 4096);
        Assert.True(sink.EventsDropped > 0);
        // Event 299 was written last and event 0 first, so finding the one and missing the other
        // shows that room is made at the old end.
        Assert.Contains("\"count\":299", OutboxText());
        Assert.DoesNotContain("\"count\":0}", OutboxText());
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("ftp://127.0.0.1/events", false)]
    [InlineData("http://127.0.0.1:9/events", true)]
    public void The_game_sends_to_a_server_only_when_an_http_address_is_set(string url, bool toServer)
    {
        // Nothing needs to listen on the http address, because for that case the test looks just
        // at the type of sink chosen. The empty and ftp addresses must give the local file sink,
        // which is proved by reading the event back.
        var sink = Moravane.Game.App.GameBoot.AnalyticsSinkFor(folder, url);
        try
        {
            Assert.Equal(toServer, sink is ServerAnalyticsSink);
            if (!toServer)
            {
                Assert.IsType<JsonLinesAnalyticsSink>(sink);
                sink.Write(Ev("update"));
                Assert.Contains("\"name\":\"update\"", File.ReadAllText(Path.Combine(dir.Path, "analytics.jsonl")));
            }
        }
        finally { (sink as IDisposable)?.Dispose(); }
    }

    [Fact]
    public async Task A_batch_the_server_refuses_is_dropped_and_the_ones_behind_it_still_go()
    {
        await using var s = await LiveOpsKit.Start(Stores.Open("sqlite", serverDir.Path));
        // With one event to a batch, the refused name takes no good event down with it.
        using var sink = Sink(s.Url + "/events", batch: 1);
        sink.Write(Ev("not_an_event"));
        sink.Write(Ev("update", n: 1));
        sink.Write(Ev("show_Sky Racer_I", "design", 2));
        // An empty outbox with two events stored shows that the refused batch was not kept for
        // another try, which would have held up the two behind it.
        Assert.True(WaitFor(() => sink.Pending == 0 && s.Store.EventTotal() == 2), $"stored {s.Store.EventTotal()}, waiting {sink.Pending}");
        Assert.Equal(1, sink.EventsDropped);
    }
}
