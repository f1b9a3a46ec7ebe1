// Stored settings: one small SQLite file per installation, read through an in-memory cache, every set durable.
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Moravane.Platform;

/// <summary>
/// The player's stored settings: a flat map from a case-sensitive key to an int, a float or a string.
/// Gets read a memory cache; every set is written through to the file before it returns (WAL, synchronous=NORMAL),
/// so killing or crashing the game right after a set loses nothing. (A power cut may lose the last sets, never the
/// file: syncing the disk on every set, as FULL does, cost 0.2 ms per shot for the cartridge count alone.) Trouble with the file never throws: a damaged file
/// is moved aside and a fresh profile starts; an unwritable or locked file, or a folder that cannot be
/// created, leaves the store working in memory for the run. <see cref="StartupNotice"/> then says so.
/// Without <see cref="Open"/> the store works in memory.
/// </summary>
public static class Prefs
{
    public enum Kind : byte { Int = 1, Float = 2, String = 3 }

    /// <summary>Where the values of this run go.</summary>
    public enum StoreMode
    {
        /// <summary>Memory only, by choice (tests, or nothing opened yet).</summary>
        Memory,
        /// <summary>Written through to the profile file.</summary>
        File,
        /// <summary>The profile file could not be used; memory only for this run (see StartupNotice).</summary>
        MemoryFallback,
    }

    readonly record struct Entry(Kind Kind, int I, float F, string? S);

    const string Table = "prefs";
    static readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);
    static readonly HashSet<string> pending = new(StringComparer.Ordinal);
    static SqliteConnection? conn;
    static SqliteCommand? upsert;
    static bool writeFailureLogged;

    public static StoreMode Mode { get; private set; } = StoreMode.Memory;
    /// <summary>Full path of the profile file given to <see cref="Open"/>, or null in memory mode.</summary>
    public static string? FilePath { get; private set; }
    /// <summary>True while sets reach the file.</summary>
    public static bool IsPersistent => Mode == StoreMode.File && conn != null;
    /// <summary>A short sentence for the player when the profile could not be used normally at open; null otherwise.</summary>
    public static string? StartupNotice { get; private set; }
    /// <summary>Where a damaged file was moved at open, or null.</summary>
    public static string? MovedAsidePath { get; private set; }
    /// <summary>Keys whose latest value did not reach the file yet (a failed write); retried on the next set or Save.</summary>
    public static int PendingWrites => pending.Count;

    public const string NoticeFreshProfile = "Your saved progress could not be read, so a new profile was started. The old file has been kept.";
    public const string NoticeNotSaved = "Your progress cannot be saved right now; changes made in this session will be lost when you quit.";

    /// <summary>A notice for the player raised while the game runs (the first write that could not be saved).</summary>
    public static string? RuntimeNotice { get; private set; }
    static bool toldNotSaved;

    /// <summary>Returns the running notice once and clears it.</summary>
    public static string? TakeRuntimeNotice()
    {
        var n = RuntimeNotice;
        RuntimeNotice = null;
        return n;
    }

    /// <summary>Returns the startup notice once and clears it (the game shows it a single time).</summary>
    public static string? TakeStartupNotice()
    {
        var n = StartupNotice;
        StartupNotice = null;
        return n;
    }

    // ---------------------------------------------------------------- reads

    public static int GetInt(string key, int defaultValue = 0)
        => cache.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => cache.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => cache.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? "" : defaultValue;

    public static bool HasKey(string key) => cache.ContainsKey(key);

    /// <summary>The kind stored under the key, or null when the key is absent.</summary>
    public static Kind? KindOf(string key) => cache.TryGetValue(key, out var e) ? e.Kind : null;

    /// <summary>Number of stored keys.</summary>
    public static int Count => cache.Count;


    // ---------------------------------------------------------------- writes

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    /// <summary>Every set is already on disk; this only retries writes that failed earlier.</summary>
    public static void Save()
    {
        if (pending.Count > 0) Flush(null);
    }

    static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        cache[key] = e;
        if (Mode != StoreMode.File || conn == null) return;
        if (Trace is { } trace) TraceLine(trace, "setting " + EscapeForTrace(key) + "=" + Describe(e));
        Flush(key);
    }

    // ---------------------------------------------------------------- trace (--trace-sets)

    /// <summary>
    /// When set, every set that goes to the file is announced: "setting &lt;key&gt;=&lt;value&gt;" before the write and
    /// "set &lt;key&gt;" once the write has returned (also for earlier failed keys a later set or <see cref="Save"/>
    /// carried). A failed write prints no "set". Each line is flushed; keys and string values are escaped so a line stays one line (see <see cref="Describe(string)"/>).
    /// </summary>
    public static TextWriter? Trace { get; set; }

    /// <summary>The keys held now.</summary>
    public static IReadOnlyCollection<string> Keys => cache.Keys;

    /// <summary>
    /// The value under the key as the trace writes it, or null when the key is absent: an int in invariant digits,
    /// a float in round-trip form ("NaN" for a stored null), a string in double quotes with \\, \", \n, \r, \t and
    /// \uXXXX escapes.
    /// </summary>
    public static string? Describe(string key) => cache.TryGetValue(key, out var e) ? Describe(e) : null;

    static string Describe(Entry e) => e.Kind switch
    {
        Kind.Int => e.I.ToString(CultureInfo.InvariantCulture),
        Kind.Float => e.F.ToString("R", CultureInfo.InvariantCulture),
        _ => "\"" + EscapeForTrace(e.S ?? "") + "\"",
    };

    /// <summary>Escapes backslashes, quotes, '=', every control or line-breaking character and surrogate halves.</summary>
    public static string EscapeForTrace(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length + 8);
        foreach (char ch in s)
        {
            switch (ch)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < ' ' || ch == '=' || ch == '\u007f' || ch == '\u0085' || ch == '\u2028' || ch == '\u2029' || char.IsSurrogate(ch))
                        sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.ToString();
    }

    static void TraceLine(TextWriter w, string line)
    {
        try { w.WriteLine(line); w.Flush(); }
        catch (IOException) { /* a closed output must not stop the game */ }
    }

    /// <summary>Writes the given key (and any earlier failed ones) in one transaction; a failure keeps them pending.</summary>
    static void Flush(string? key)
    {
        if (conn == null || upsert == null) return;
        if (key != null) pending.Add(key);
        try
        {
            if (pending.Count == 1)
            {
                foreach (var k in pending) Write(k, null);
            }
            else
            {
                using var tx = conn.BeginTransaction();
                foreach (var k in pending) Write(k, tx);
                tx.Commit();
            }
            if (Trace is { } trace)
                foreach (var k in pending) TraceLine(trace, "set " + EscapeForTrace(k));
            pending.Clear();
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            if (!writeFailureLogged)
            {
                writeFailureLogged = true;
                // the player hears about it once, unless the start already told them the profile cannot be saved
                if (!toldNotSaved) { RuntimeNotice = NoticeNotSaved; toldNotSaved = true; }
                Debug.LogWarning($"Profile: could not save to {FilePath} ({Reason(ex)}); changes stay in memory and are retried on the next save.");
            }
        }
    }

    static void Write(string key, SqliteTransaction? tx)
    {
        var e = cache[key];
        var cmd = upsert!;
        cmd.Transaction = tx;
        cmd.Parameters["$k"].Value = key;
        cmd.Parameters["$t"].Value = (int)e.Kind;
        cmd.Parameters["$v"].Value = e.Kind switch
        {
            Kind.Int => e.I,
            Kind.Float => float.IsNaN(e.F) ? DBNull.Value : (double)e.F,
            _ => e.S ?? "",
        };
        cmd.ExecuteNonQuery();
    }

    // ---------------------------------------------------------------- lifecycle

    /// <summary>A fresh, empty store in memory (tests); clears the notice.</summary>
    public static void UseMemory()
    {
        CloseConnection();
        cache.Clear();
        pending.Clear();
        Mode = StoreMode.Memory;
        FilePath = null;
        StartupNotice = null;
        MovedAsidePath = null;
        writeFailureLogged = false;
        RuntimeNotice = null;
        toldNotSaved = false;
    }

    /// <summary>Retries pending writes and releases the file. Values stay readable; later sets stay in memory.</summary>
    public static void Close()
    {
        Save();
        CloseConnection();
        if (Mode == StoreMode.File) Mode = StoreMode.Memory;
    }

    /// <summary>
    /// Opens (or creates) the profile file at <paramref name="path"/> and loads every value into memory.
    /// Never throws; see the class summary for what happens when the file cannot be used.
    /// </summary>
    public static void Open(string path)
    {
        UseMemory();
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            FallBack($"Profile: the path \"{path}\" is not usable ({ex.Message}); progress is kept in memory for this run.");
            return;
        }
        FilePath = full;

        try
        {
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            FallBack($"Profile: the folder of {full} could not be created ({ex.Message}); progress is kept in memory for this run.");
            return;
        }

        if (File.Exists(full) && IsMarkedReadOnly(full))
        {
            LoadReadOnly(full);
            FallBack($"Profile: {full} is read-only; it is kept as it is and progress is kept in memory for this run.");
            return;
        }

        var outcome = TryOpenFile(full, out var failure);
        if (outcome == OpenOutcome.Ok) return;

        if (outcome == OpenOutcome.Damaged)
        {
            string? moved = MoveAside(full);
            if (moved == null)
            {
                FallBack($"Profile: {full} is damaged ({Reason(failure)}) and could not be moved aside; progress is kept in memory for this run.");
                return;
            }
            MovedAsidePath = moved;
            if (TryOpenFile(full, out var second) == OpenOutcome.Ok)
            {
                StartupNotice = NoticeFreshProfile;
                Debug.LogWarning($"Profile: {full} was damaged ({Reason(failure)}); it was moved aside to {moved} and a fresh profile was started.");
                return;
            }
            FallBack($"Profile: {full} was damaged ({Reason(failure)}) and moved aside to {moved}, but a new file could not be started ({Reason(second)}); progress is kept in memory for this run.");
            return;
        }

        if (outcome == OpenOutcome.ReadOnly)
        {
            if (cache.Count == 0) LoadReadOnly(full);
            FallBack($"Profile: {full} cannot be written ({Reason(failure)}); it is kept as it is and progress is kept in memory for this run.");
            return;
        }
        if (outcome == OpenOutcome.Locked)
        {
            FallBack($"Profile: {full} is locked by another program ({Reason(failure)}); it is kept as it is and progress is kept in memory for this run.");
            return;
        }
        FallBack($"Profile: {full} could not be opened ({Reason(failure)}); progress is kept in memory for this run.");
    }

    enum OpenOutcome { Ok, Damaged, ReadOnly, Locked, Failed }

    static OpenOutcome TryOpenFile(string full, out Exception? failure)
    {
        failure = null;
        SqliteConnection? c = null;
        try
        {
            c = new SqliteConnection(ConnectionString(full, SqliteOpenMode.ReadWriteCreate));
            c.Open();
            // Structure first: a file that is not a database, or a damaged one, fails here.
            string check = Scalar(c, "PRAGMA quick_check") as string ?? "";
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException("integrity check: " + check);
            bool hasTable = Convert.ToInt64(Scalar(c, $"SELECT count(*) FROM sqlite_master WHERE type='table' AND name='{Table}'"), CultureInfo.InvariantCulture) > 0;
            if (hasTable) CheckColumns(c);

            cache.Clear();
            if (hasTable) LoadRows(c);

            // SQLite quietly opens a file it may not write (an immutable file, for one) read-only; say so here,
            // or every later set would fail while the run counts as saved.
            if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1)
                throw new SqliteException("the file could only be opened read-only", 8);
            Exec(c, "PRAGMA journal_mode=WAL");
            Exec(c, "PRAGMA synchronous=NORMAL");
            if (!hasTable)
                Exec(c, $"CREATE TABLE IF NOT EXISTS {Table} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
            // Prove that this run can write (a read-only file or one locked elsewhere fails here).
            Exec(c, "BEGIN IMMEDIATE");
            Exec(c, "COMMIT");

            var cmd = c.CreateCommand();
            cmd.CommandText = $"INSERT INTO {Table}(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            cmd.Parameters.Add(new SqliteParameter("$k", SqliteType.Text));
            cmd.Parameters.Add(new SqliteParameter("$t", SqliteType.Integer));
            cmd.Parameters.Add(new SqliteParameter("$v", null));
            cmd.Prepare();

            conn = c;
            upsert = cmd;
            Mode = StoreMode.File;
            return OpenOutcome.Ok;
        }
        catch (SqliteException ex)
        {
            failure = ex;
            c?.Dispose();
            return (ex.SqliteErrorCode & 0xFF) switch
            {
                11 or 26 => OpenOutcome.Damaged,          // SQLITE_CORRUPT, SQLITE_NOTADB
                8 or 3 => OpenOutcome.ReadOnly,           // SQLITE_READONLY, SQLITE_PERM
                5 or 6 => OpenOutcome.Locked,             // SQLITE_BUSY, SQLITE_LOCKED
                _ => OpenOutcome.Failed,
            };
        }
        catch (InvalidDataException ex) { failure = ex; c?.Dispose(); return OpenOutcome.Damaged; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or InvalidCastException)
        {
            failure = ex;
            c?.Dispose();
            return OpenOutcome.Failed;
        }
    }

    static void CheckColumns(SqliteConnection c)
    {
        var cols = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA table_info({Table})";
        using var r = cmd.ExecuteReader();
        while (r.Read()) cols.Add(r.GetString(1));
        if (!cols.Contains("key") || !cols.Contains("kind") || !cols.Contains("value"))
            throw new InvalidDataException("not a profile table");
    }

    static void LoadRows(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT key, kind, value FROM {Table}";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            string key = r.GetString(0);
            long kind = r.IsDBNull(1) ? 0 : r.GetInt64(1);
            bool isNull = r.IsDBNull(2);
            switch ((Kind)kind)
            {
                case Kind.Int:
                    if (!isNull) cache[key] = new Entry(Kind.Int, unchecked((int)r.GetInt64(2)), 0, null);
                    break;
                case Kind.Float:
                    cache[key] = new Entry(Kind.Float, 0, isNull ? float.NaN : (float)r.GetDouble(2), null);
                    break;
                case Kind.String:
                    cache[key] = new Entry(Kind.String, 0, 0, isNull ? "" : r.GetString(2));
                    break;
                // rows of an unknown kind are left alone in the file and ignored
            }
        }
    }

    /// <summary>Reads what a file holds without writing to it; best effort (an unreadable file leaves the cache empty).</summary>
    static void LoadReadOnly(string full)
    {
        try
        {
            using var c = new SqliteConnection(ConnectionString(full, SqliteOpenMode.ReadOnly));
            c.Open();
            bool hasTable = Convert.ToInt64(Scalar(c, $"SELECT count(*) FROM sqlite_master WHERE type='table' AND name='{Table}'"), CultureInfo.InvariantCulture) > 0;
            if (!hasTable) return;
            CheckColumns(c);
            LoadRows(c);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException or InvalidOperationException or FormatException or InvalidCastException)
        {
            cache.Clear();
        }
    }

    static string? MoveAside(string full)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = full + ".bad-" + stamp;
        for (int n = 1; File.Exists(target) || File.Exists(target + "-wal"); n++) target = full + ".bad-" + stamp + "-" + n;
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(full, target);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(full + suffix)) File.Move(full + suffix, target + suffix);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return File.Exists(full) ? null : target;
        }
    }

    static bool IsMarkedReadOnly(string full)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return (File.GetAttributes(full) & FileAttributes.ReadOnly) != 0;
            return (File.GetUnixFileMode(full) & UnixFileMode.UserWrite) == 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    static void FallBack(string logLine)
    {
        CloseConnection();
        Mode = StoreMode.MemoryFallback;
        StartupNotice ??= NoticeNotSaved;
        toldNotSaved = true;
        Debug.LogWarning(logLine);
    }

    static void CloseConnection()
    {
        upsert?.Dispose();
        upsert = null;
        if (conn != null)
        {
            try { conn.Dispose(); }
            catch (SqliteException) { /* a failed final checkpoint leaves the WAL for the next open */ }
            conn = null;
        }
    }

    static string ConnectionString(string full, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = full,
        Mode = mode,
        Pooling = false,
        DefaultTimeout = 1,
    }.ToString();

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static string Reason(Exception? ex) => ex switch
    {
        null => "unknown reason",
        SqliteException s => s.Message.Replace("SQLite Error ", "error ", StringComparison.Ordinal),
        _ => ex.Message,
    };

    /// <summary>Caps the file's size in pages so tests can simulate a full disk.</summary>
    internal static void LimitFileSizeForTests(int maxPages)
    {
        if (conn == null) return;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA max_page_count = " + maxPages.ToString(CultureInfo.InvariantCulture);
        cmd.ExecuteScalar();
    }
}
