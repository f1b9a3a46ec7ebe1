// The default store: one SQLite file, no set-up. Every write is committed before the request is answered.
using System.Data.Common;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Moravane.LiveOps;

public sealed class SqliteStore : SqlStore
{
    readonly string connectionString;

    public SqliteStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public string Path { get; }

    protected override DbConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // WAL lets readers run beside the writer; FULL syncs each commit, so an answered batch survives a power cut
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    protected override string BlobType => "BLOB";
    protected override string InsertEventSql =>
        "INSERT INTO events (id, time_utc, day, kind, name, params, received_utc) VALUES (@id, @time, @day, @kind, @name, @params, @received) ON CONFLICT (id) DO NOTHING";
    protected override string UpsertConfigSql =>
        "INSERT INTO configs (id, match, config_values, updated_utc) VALUES (@id, @match, @values, @updated) ON CONFLICT (id) DO UPDATE SET match = excluded.match, config_values = excluded.config_values, updated_utc = excluded.updated_utc";
    protected override string UpsertCatalogueSql =>
        "INSERT INTO catalogues (kind, body) VALUES (@kind, @body) ON CONFLICT (kind) DO UPDATE SET body = excluded.body";
    protected override string UpsertCreativeSql =>
        "INSERT INTO creatives (name, content_type, data) VALUES (@name, @type, @data) ON CONFLICT (name) DO UPDATE SET content_type = excluded.content_type, data = excluded.data";

    public override void Dispose() => SqliteConnection.ClearAllPools();
}

/// <summary>The SQL both stores share; each supplies its connection and the few statements that differ.</summary>
public abstract class SqlStore : ILiveOpsStore
{
    protected abstract DbConnection Open();
    protected abstract string BlobType { get; }
    protected abstract string InsertEventSql { get; }
    protected abstract string UpsertConfigSql { get; }
    protected abstract string UpsertCatalogueSql { get; }
    protected abstract string UpsertCreativeSql { get; }

    public void Initialize()
    {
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

    public int AddEvents(IReadOnlyList<StoredEvent> events)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        int added = 0;
        string received = DateTime.UtcNow.ToString("O");
        using var cmd = Command(c, tx, InsertEventSql, ("@id", ""), ("@time", ""), ("@day", ""), ("@kind", ""), ("@name", ""), ("@params", ""), ("@received", received));
        foreach (var e in events)
        {
            cmd.Parameters["@id"].Value = e.id;
            cmd.Parameters["@time"].Value = e.timeUtc.ToString("O");
            cmd.Parameters["@day"].Value = e.timeUtc.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            cmd.Parameters["@kind"].Value = e.kind;
            cmd.Parameters["@name"].Value = e.name;
            cmd.Parameters["@params"].Value = e.paramsJson;
            added += cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return added;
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
