// The store for a fleet of servers: one PostgreSQL database shared by every server.
using System.Data.Common;
using Npgsql;

namespace Moravane.LiveOps;

/// <summary>
/// Gives SqlStore its PostgreSQL side, meaning the connections, the binary column type and the SQL
/// that the base class runs, and leaves WriteLock null so that each AddEvents call writes its batch
/// at once in its own transaction.
/// </summary>
public sealed class PostgresStore(string connectionString) : SqlStore
{
    /// <summary>
    /// One data source lives as long as the store, and each Open takes its connection from it.
    /// </summary>
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    protected override DbConnection Open() => source.OpenConnection();

    protected override string BlobType => "BYTEA";
    /// <summary>
    /// A repeated id changes 0 rows, so Insert leaves it out of the count of new events.
    /// </summary>
    protected override string InsertEventSql =>
        "INSERT INTO events (id, time_utc, day, kind, name, params, received_utc) VALUES (@id, @time, @day, @kind, @name, @params, @received) ON CONFLICT (id) DO NOTHING";
    protected override string UpsertConfigSql =>
        "INSERT INTO configs (id, match, config_values, updated_utc) VALUES (@id, @match, @values, @updated) ON CONFLICT (id) DO UPDATE SET match = excluded.match, config_values = excluded.config_values, updated_utc = excluded.updated_utc";
    protected override string UpsertCatalogueSql =>
        "INSERT INTO catalogues (kind, body) VALUES (@kind, @body) ON CONFLICT (kind) DO UPDATE SET body = excluded.body";
    protected override string UpsertCreativeSql =>
        "INSERT INTO creatives (name, content_type, data) VALUES (@name, @type, @data) ON CONFLICT (name) DO UPDATE SET content_type = excluded.content_type, data = excluded.data";

    public override void Dispose() => source.Dispose();
}
