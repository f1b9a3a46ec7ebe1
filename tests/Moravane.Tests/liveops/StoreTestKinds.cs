using Moravane.LiveOps;
using Npgsql;

namespace Moravane.Tests.LiveOps;

/// <summary>
/// The stores the server's tests run on: SQLite always, PostgreSQL where a server answers (MORAVANE_TEST_POSTGRES, or
/// the local server's socket as the current user). .ci/run installs and starts PostgreSQL, so under CI it is always
/// in the list and a missing server fails those tests.
/// </summary>
static class StoreTestKinds
{
    public static TheoryData<string> All()
    {
        var d = new TheoryData<string> { "sqlite" };
        if (PostgresTestDb.Available || Requirements.UnderCi) d.Add("postgres");
        return d;
    }
}

static class PostgresTestDb
{
    static readonly Lazy<bool> available = new(() =>
    {
        try
        {
            using var c = new NpgsqlConnection(Admin + ";Timeout=3");
            c.Open();
            return true;
        }
        catch (Exception) { return false; }
    });

    public static bool Available => available.Value;

    public static string Admin => Environment.GetEnvironmentVariable("MORAVANE_TEST_POSTGRES") is { Length: > 0 } cs
        ? cs
        : $"Host=/var/run/postgresql;Username={Environment.UserName};Database=postgres";

    /// <summary>One database per test folder (the same folder opens the same database again, as after a restart).</summary>
    public static string NameFor(string folder)
        => "moravane_test_" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(folder)))[..16].ToLowerInvariant();

    public static ILiveOpsStore Open(string folder)
    {
        Assert.True(Available, "PostgreSQL does not answer; .ci/run installs and starts it (or set MORAVANE_TEST_POSTGRES)");
        string name = NameFor(folder);
        using (var c = new NpgsqlConnection(Admin))
        {
            c.Open();
            using var exists = new NpgsqlCommand("SELECT 1 FROM pg_database WHERE datname = @n", c);
            exists.Parameters.AddWithValue("n", name);
            if (exists.ExecuteScalar() == null)
                using (var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", c)) create.ExecuteNonQuery();
        }
        var b = new NpgsqlConnectionStringBuilder(Admin) { Database = name };
        return new PostgresStore(b.ConnectionString);
    }

    public static void Drop(string folder)
    {
        if (!Available) return;
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(Admin);
        c.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{NameFor(folder)}\" WITH (FORCE)", c);
        drop.ExecuteNonQuery();
    }
}
