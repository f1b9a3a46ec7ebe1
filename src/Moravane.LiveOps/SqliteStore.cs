// The default store: one SQLite file, no set-up. Every write is committed before the request is answered.
using System.Data.Common;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Moravane.LiveOps;

/// <summary>
/// Keeps the server's data in a SQL database: SqliteStore supplies the file, its connections and
/// its dialect, and the abstract SqlStore runs the queries. Each operation opens a connection, uses
/// it and disposes it, so Initialize must have created the tables before the others run. Event
/// writes take a longer path: when WriteLock returns an object, AddEvents queues its batch, and
/// whichever caller gets the lock writes the waiting batches together through Insert. The queue and
/// that lock are the state that concurrent callers share.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    readonly string connectionString;

    public SqliteStore(string path)
    {
        // The path is made absolute once, so a later change of the working directory can't lead to
        // another file.
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        // SQLite creates a missing file but not a missing folder.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public string Path { get; }

    protected override DbConnection Open()
    {
        // synchronous and busy_timeout belong to the connection and not to the file, so they are
        // set at each Open.
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // WAL lets readers run beside the writer; FULL syncs each commit, so an answered batch survives a power cut
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    // SQLite takes one writer at a time: writers of this process queue here in turn instead of polling the file lock
    readonly object writer = new();
    /// <summary>
    /// Returning an object here is what switches AddEvents from direct writes to the shared queue.
    /// </summary>
    protected override object? WriteLock => writer;

    protected override string BlobType => "BLOB";
    protected override string InsertEventSql =>
        "INSERT INTO events (id, time_utc, day, kind, name, params, received_utc) VALUES (@id, @time, @day, @kind, @name, @params, @received) ON CONFLICT (id) DO NOTHING";
    protected override string UpsertConfigSql =>
        "INSERT INTO configs (id, match, config_values, updated_utc) VALUES (@id, @match, @values, @updated) ON CONFLICT (id) DO UPDATE SET match = excluded.match, config_values = excluded.config_values, updated_utc = excluded.updated_utc";
    protected override string UpsertCatalogueSql =>
        "INSERT INTO catalogues (kind, body) VALUES (@kind, @body) ON CONFLICT (kind) DO UPDATE SET body = excluded.body";
    protected override string UpsertCreativeSql =>
        "INSERT INTO creatives (name, content_type, data) VALUES (@name, @type, @data) ON CONFLICT (name) DO UPDATE SET content_type = excluded.content_type, data = excluded.data";

    /// <summary>
    /// Pooled connections keep the file open after their using blocks end, so the pools are emptied
    /// to release it. The call covers every SQLite pool in the process.
    /// </summary>
    public override void Dispose() => SqliteConnection.ClearAllPools();
}

/// <summary>The SQL both stores share; each supplies its connection and the few statements that differ.</summary>
public abstract class SqlStore : ILiveOpsStore
{
    /// <summary>
    /// Must return a connection that is already open; the calling method disposes it.
    /// </summary>
    protected abstract DbConnection Open();
    /// <summary>Held around each event write when the database takes one writer at a time.</summary>
    protected virtual object? WriteLock => null;
    protected abstract string BlobType { get; }
    /// <summary>
    /// Must accept the seven parameters that Insert binds and report 0 rows for an id already
    /// stored, as AddEvents counts new events by rows changed.
    /// </summary>
    protected abstract string InsertEventSql { get; }
    protected abstract string UpsertConfigSql { get; }
    protected abstract string UpsertCatalogueSql { get; }
    protected abstract string UpsertCreativeSql { get; }

    public void Initialize()
    {
        // Can be run at every start, since existing tables are left alone; for the same reason a
        // column changed here does not reach an existing database.
        using var c = Open();
        Exec(c, null, $"""
            CREATE TABLE IF NOT EXISTS configs (id TEXT PRIMARY KEY, match TEXT NOT NULL, config_values TEXT NOT NULL, updated_utc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS catalogues (kind TEXT PRIMARY KEY, body TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS creatives (name TEXT PRIMARY KEY, content_type TEXT NOT NULL, data {BlobType} NOT NULL);
            CREATE TABLE IF NOT EXISTS events (id TEXT PRIMARY KEY, time_utc TEXT NOT NULL, day TEXT NOT NULL, kind TEXT NOT NULL,
                name TEXT NOT NULL, params TEXT NOT NULL, received_utc TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS events_day_name ON events (day, name);
            """);
    }

    public IReadOnlyList<ConfigVariant> Configs()
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT id, match, config_values, updated_utc FROM configs ORDER BY id");
        using var r = cmd.ExecuteReader();
        var list = new List<ConfigVariant>();
        while (r.Read())
        {
            var match = JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(1)) ?? new();
            // RoundtripKind reads back the "O" text written by SaveConfig with its kind kept, so a
            // UTC time stays UTC instead of turning into local time.
            list.Add(new ConfigVariant(r.GetString(0), match, r.GetString(2), DateTime.Parse(r.GetString(3), null, System.Globalization.DateTimeStyles.RoundtripKind)));
        }
        return list;
    }

    public void SaveConfig(ConfigVariant v)
    {
        using var c = Open();
        Exec(c, null, UpsertConfigSql, ("@id", v.id), ("@match", JsonSerializer.Serialize(v.match)), ("@values", v.valuesJson), ("@updated", v.updatedUtc.ToString("O")));
    }

    public string? Catalogue(string kind)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT body FROM catalogues WHERE kind = @kind", ("@kind", kind));
        // With no matching row ExecuteScalar returns null, which becomes the "no catalogue"
        // answer.
        return cmd.ExecuteScalar() as string;
    }

    public void SaveCatalogue(string kind, string text)
    {
        using var c = Open();
        Exec(c, null, UpsertCatalogueSql, ("@kind", kind), ("@body", text));
    }

    public Creative? Creative(string name)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT content_type, data FROM creatives WHERE name = @name", ("@name", name));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Creative(name, r.GetString(0), (byte[])r.GetValue(1)) : null;
    }

    public IReadOnlyList<string> CreativeNames()
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT name FROM creatives ORDER BY name");
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    public void SaveCreative(Creative cr)
    {
        using var c = Open();
        Exec(c, null, UpsertCreativeSql, ("@name", cr.name), ("@type", cr.contentType), ("@data", cr.data));
    }

    /// <summary>
    /// One caller's batch on its way through the queue. The thread holding the lock fills in the
    /// result, and the caller that queued it reads it.
    /// </summary>
    sealed class PendingBatch(IReadOnlyList<StoredEvent> events)
    {
        public readonly IReadOnlyList<StoredEvent> events = events;
        public int added;
        public Exception? error;
        /// <summary>
        /// Set after added and error; being volatile, it guarantees that a caller who sees true
        /// also sees those two.
        /// </summary>
        public volatile bool done;
        public readonly ManualResetEventSlim signal = new(false);
    }

    readonly System.Collections.Concurrent.ConcurrentQueue<PendingBatch> queued = new();

    public int AddEvents(IReadOnlyList<StoredEvent> events)
    {
        var gate = WriteLock;
        if (gate == null)
        {
            // Without a lock there is no grouping: the batch gets its own transaction, and a
            // database exception reaches the caller unwrapped.
            var only = new PendingBatch(events);
            Insert(new[] { only });
            return only.added;
        }
        // Group commit: whoever holds the writer's turn writes every batch queued so far in one transaction, so
        // many clients share one sync of the file; each request is answered only once its batch is committed.
        var mine = new PendingBatch(events);
        queued.Enqueue(mine);
        while (!mine.done)
        {
            // Each waiting caller tries to become the writer. One that fails waits at most 2 ms
            // and tries again, which is needed because the holder may leave while this batch is
            // still queued.
            if (Monitor.TryEnter(gate))
            {
                try
                {
                    // The holder stops once its own batch is done, so it isn't kept serving
                    // others; what remains is written by the callers still waiting.
                    while (!mine.done && !queued.IsEmpty)
                    {
                        var group = new List<PendingBatch>();
                        int count = 0;
                        // The limit is checked before a batch is taken, and batches are not split:
                        // with batches of 3000 the count goes 0, 3000, 6000, so two share the
                        // transaction.
                        while (count < 5000 && queued.TryDequeue(out var b)) { group.Add(b); count += b.events.Count; }
                        // A failure undoes the whole group, so each batch in it gets the error,
                        // even if another batch caused it.
                        try { Insert(group); }
                        catch (Exception e) { foreach (var b in group) b.error = e; }
                        foreach (var b in group) { b.done = true; b.signal.Set(); }
                    }
                }
                finally { Monitor.Exit(gate); }
            }
            else mine.signal.Wait(2);
        }
        mine.signal.Dispose();
        // Each caller throws its own exception, with the shared one inside.
        if (mine.error != null) throw new InvalidOperationException("The events could not be stored", mine.error);
        return mine.added;
    }

    void Insert(IReadOnlyList<PendingBatch> group)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        string received = DateTime.UtcNow.ToString("O");
        // One command serves the whole group: the empty values are replaced for each event, and
        // only the received time stays the same.
        using var cmd = Command(c, tx, InsertEventSql, ("@id", ""), ("@time", ""), ("@day", ""), ("@kind", ""), ("@name", ""), ("@params", ""), ("@received", received));
        foreach (var b in group)
        {
            int added = 0;
            foreach (var e in b.events)
            {
                cmd.Parameters["@id"].Value = e.id;
                cmd.Parameters["@time"].Value = e.timeUtc.ToString("O");
                // The day is cut from timeUtc without conversion. Year-first text sorts in date
                // order, which CountEvents relies on.
                cmd.Parameters["@day"].Value = e.timeUtc.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
                cmd.Parameters["@kind"].Value = e.kind;
                cmd.Parameters["@name"].Value = e.name;
                cmd.Parameters["@params"].Value = e.paramsJson;
                // Adds 1 for a new row and 0 for a known id: three events with one already stored
                // give 2.
                added += cmd.ExecuteNonQuery();
            }
            b.added = added;
        }
        // If anything throws before this succeeds, disposing the transaction rolls it back, and
        // AddEvents reports the error instead of the counts.
        tx.Commit();
    }

    public IReadOnlyList<EventCount> CountEvents()
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT day, name, COUNT(*) FROM events GROUP BY day, name ORDER BY day DESC, name");
        using var r = cmd.ExecuteReader();
        var list = new List<EventCount>();
        while (r.Read()) list.Add(new EventCount(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2))));
        return list;
    }

    public long EventTotal()
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT COUNT(*) FROM events");
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public abstract void Dispose();

    static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // A command run while its connection has an open transaction must carry that transaction,
        // or the SQLite provider refuses it.
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    static void Exec(DbConnection c, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        cmd.ExecuteNonQuery();
    }
}
