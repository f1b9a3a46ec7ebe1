// Analytics sent to the game's own server in batches, in the background. Events wait in a bounded file in the
// data folder until the server has taken them, so nothing is lost while it is unreachable or the game is killed.
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Moravane.Platform.Services;

/// <summary>
/// Appends every event, with an id of its own, to an outbox file and posts the oldest ones as one batch
/// ({"events":[…]}) to <see cref="Url"/>. A batch leaves the file only once the server has answered 2xx (the ids let
/// the server keep a batch sent twice once). A refused batch (4xx) is dropped with a log line, so one bad event never
/// blocks the rest; an unreachable server is tried again later, waiting longer each time. The file never grows past
/// <see cref="MaxFileBytes"/>: the oldest events give way first.
/// </summary>
public sealed class ServerAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const string OutboxName = "analytics_outbox.jsonl";

    public string Url { get; }
    public int BatchSize { get; init; } = 50;
    public TimeSpan Interval { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(5);
    public long MaxFileBytes { get; init; } = 1024 * 1024;

    readonly FileStore folder;
    readonly object gate = new();
    readonly List<string> pending = new();
    long pendingBytes;
    readonly SemaphoreSlim wake = new(0);
    readonly CancellationTokenSource stop = new();
    readonly HttpClient client;
    readonly Task loop;
    bool droppedLogged;

    /// <summary>Batches the server has taken, and events dropped for the size bound or refused by the server.</summary>
    public int BatchesSent => Volatile.Read(ref batchesSent);
    public int EventsDropped => Volatile.Read(ref eventsDropped);
    int batchesSent, eventsDropped;

    public ServerAnalyticsSink(FileStore dataFolder, string url, HttpMessageHandler? handler = null)
    {
        folder = dataFolder;
        Url = url;
        client = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(5) })
        { Timeout = TimeSpan.FromSeconds(15) };
        LoadOutbox();
        loop = Task.Run(SendLoop);
    }

    /// <summary>Events waiting for the server (in the outbox file).</summary>
    public int Pending { get { lock (gate) return pending.Count; } }

    public string? OutboxPath => folder.PathOf(OutboxName);

    public void Write(AnalyticsEvent e)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["id"] = Guid.NewGuid().ToString("N"),
            ["time"] = e.time.ToString("O"),
            ["kind"] = e.kind,
            ["name"] = e.name,
            ["params"] = e.parameters,
        });
        bool full;
        lock (gate)
        {
            pending.Add(line);
            pendingBytes += Encoding.UTF8.GetByteCount(line) + 1;
            if (pendingBytes > MaxFileBytes) TrimOldest();
            else folder.AppendText(OutboxName, line + "\n");
            full = pending.Count >= BatchSize;
        }
        if (full) wake.Release();
    }

    /// <summary>Sends what is waiting now instead of at the next interval.</summary>
    public void Flush() => wake.Release();

    void LoadOutbox()
    {
        var text = folder.Exists(OutboxName) ? folder.ReadAllText(OutboxName) : null;
        if (text == null) return;
        int bad = 0;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            // a line cut short by a kill is not an event: leave it out rather than have the server refuse the batch
            try { if (JsonNode.Parse(line) is JsonObject) { pending.Add(line); pendingBytes += Encoding.UTF8.GetByteCount(line) + 1; continue; } }
            catch (JsonException) { }
            bad++;
        }
        if (bad > 0) MainLoop.Post(() => Debug.LogWarning($"Analytics outbox: {bad} unreadable line(s) left out"));
        if (bad > 0 || pendingBytes > MaxFileBytes) { if (pendingBytes > MaxFileBytes) TrimOldest(); else Rewrite(); }
    }

    // under the lock
    void TrimOldest()
    {
        int n = 0;
        while (pending.Count > 0 && pendingBytes > MaxFileBytes * 3 / 4)
        {
            pendingBytes -= Encoding.UTF8.GetByteCount(pending[0]) + 1;
            pending.RemoveAt(0);
            n++;
        }
        Interlocked.Add(ref eventsDropped, n);
        Rewrite();
        if (!droppedLogged)
        {
            droppedLogged = true;
            MainLoop.Post(() => Debug.LogWarning($"Analytics outbox over {MaxFileBytes} bytes: the oldest {n} event(s) dropped"));
        }
    }

    // under the lock
    void Rewrite()
    {
        var sb = new StringBuilder();
        foreach (var l in pending) sb.Append(l).Append('\n');
        folder.WriteAllText(OutboxName, sb.ToString());
    }

    async Task SendLoop()
    {
        var wait = Interval;
        while (!stop.IsCancellationRequested)
        {
            try { await wake.WaitAsync(wait, stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            while (!stop.IsCancellationRequested)
            {
                List<string> batch;
                lock (gate) batch = pending.Take(BatchSize).ToList();
                if (batch.Count == 0) { wait = Interval; break; }
                var outcome = await Send(batch).ConfigureAwait(false);
                if (outcome == Outcome.Unreachable)
                {
                    wait = wait < Interval ? Interval : TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, wait.Ticks * 2));
                    break;
                }
                lock (gate)
                {
                    // the batch is the front of the list: events written meanwhile were added behind it
                    foreach (var l in batch) pendingBytes -= Encoding.UTF8.GetByteCount(l) + 1;
                    pending.RemoveRange(0, Math.Min(batch.Count, pending.Count));
                    Rewrite();
                }
                if (outcome == Outcome.Taken) Interlocked.Increment(ref batchesSent);
                else Interlocked.Add(ref eventsDropped, batch.Count);
                wait = Interval;
            }
        }
    }

    enum Outcome { Taken, Refused, Unreachable }

    async Task<Outcome> Send(List<string> batch)
    {
        var body = "{\"events\":[" + string.Join(",", batch) + "]}";
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var resp = await client.PostAsync(Url, content, stop.Token).ConfigureAwait(false);
            int status = (int)resp.StatusCode;
            if (status is >= 200 and < 300) return Outcome.Taken;
            if (status is >= 400 and < 500 and not 408 and not 429)
            {
                string why = await resp.Content.ReadAsStringAsync(stop.Token).ConfigureAwait(false);
                if (why.Length > 300) why = why[..300];
                MainLoop.Post(() => Debug.LogWarning($"Analytics server refused a batch of {batch.Count} ({status}): {why}"));
                return Outcome.Refused;
            }
            return Outcome.Unreachable;
        }
        catch (Exception) when (!stop.IsCancellationRequested)
        {
            return Outcome.Unreachable;
        }
        catch (OperationCanceledException) { return Outcome.Unreachable; }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        client.Dispose();
    }
}
