// Stored settings: one small SQLite file per installation, read through an in-memory cache, every set durable.
using System.Globalization;
using Microsoft.Data.Sqlite;
using static Moravane.Platform.Services.Prefs;

namespace Moravane.Platform.Services;

/// <summary>
/// The player's stored settings: a flat map from a case-sensitive key to an int, a float or a string.
/// Gets read a memory cache; every set is written through to the file before it returns (WAL, synchronous=NORMAL),
/// so killing or crashing the game right after a set loses nothing. (A power cut may lose the last sets, never the
/// file: syncing the disk on every set, as FULL does, cost 0.2 ms per shot for the cartridge count alone.) Trouble with the file never throws: a damaged file
/// is moved aside and a fresh profile starts; an unwritable or locked file, or a folder that cannot be
/// created, leaves the store working in memory for the run. <see cref="StartupNotice"/> then says so.
/// Without <see cref="Open"/> the store works in memory.
/// </summary>
public sealed class PrefsStore : IKeyValueStore
{
    readonly record struct Entry(Kind Kind, int I, float F, string? S);

    const string Table = "prefs";
    /// <summary>The profile files open in this process, each with the store that writes it.</summary>
    static readonly Dictionary<string, PrefsStore> openFiles = new(StringComparer.Ordinal);
    readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);
    readonly HashSet<string> pending = new(StringComparer.Ordinal);
    SqliteConnection? conn;
    SqliteCommand? upsert;
    /// <summary>Held while this process writes the profile: a second game on the same folder finds it taken.</summary>
    FileStream? ownerLock;
    /// <summary>The file this store is listed for in <see cref="openFiles"/>.</summary>
    string? ownedPath;
    bool writeFailureLogged;

    public StoreMode Mode { get; private set; } = StoreMode.Memory;
    /// <summary>Full path of the profile file given to <see cref="Open"/>, or null in memory mode.</summary>
    public string? FilePath { get; private set; }
    /// <summary>True while sets reach the file.</summary>
    public bool IsPersistent => Mode == StoreMode.File && conn != null;
    /// <summary>A short sentence for the player when the profile could not be used normally at open; null otherwise.</summary>
    public string? StartupNotice { get; private set; }
    /// <summary>Where a damaged file was moved at open, or null.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>Keys whose latest value did not reach the file yet (a failed write); retried on the next set or Save.</summary>
    public int PendingWrites => pending.Count;

    /// <summary>A notice for the player raised while the game runs (the first write that could not be saved).</summary>
    public string? RuntimeNotice { get; private set; }
    bool toldNotSaved;

    /// <summary>Returns the running notice once and clears it.</summary>
    public string? TakeRuntimeNotice()
    {
        var n = RuntimeNotice;
        RuntimeNotice = null;
        return n;
    }

    /// <summary>Returns the startup notice once and clears it (the game shows it a single time).</summary>
    public string? TakeStartupNotice()
    {
        var n = StartupNotice;
        StartupNotice = null;
        return n;
    }

    // ---------------------------------------------------------------- reads

    public int GetInt(string key, int defaultValue = 0)
        => cache.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => cache.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => cache.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? "" : defaultValue;

    public bool HasKey(string key) => cache.ContainsKey(key);

    /// <summary>The kind stored under the key, or null when the key is absent.</summary>
    public Kind? KindOf(string key) => cache.TryGetValue(key, out var e) ? e.Kind : null;

    /// <summary>Number of stored keys.</summary>
    public int Count => cache.Count;


    // ---------------------------------------------------------------- writes

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    /// <summary>Every set is already on disk; this only retries writes that failed earlier.</summary>
    public void Save()
    {
        if (pending.Count > 0) Flush(null);
    }

    void Set(string key, Entry e)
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
    public TextWriter? Trace { get; set; }

    /// <summary>The keys held now.</summary>
    public IReadOnlyCollection<string> Keys => cache.Keys;

    /// <summary>
    /// The value under the key as the trace writes it, or null when the key is absent: an int in invariant digits,
    /// a float in round-trip form ("NaN" for a stored null), a string in double quotes with \\, \", \n, \r, \t and
    /// \uXXXX escapes.
    /// </summary>
    public string? Describe(string key) => cache.TryGetValue(key, out var e) ? Describe(e) : null;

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
    void Flush(string? key)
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

    void Write(string key, SqliteTransaction? tx)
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
    public void UseMemory()
    {
        CloseConnection();
        ReleaseOwnership();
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
    public void Close()
    {
        Save();
        CloseConnection();
        ReleaseOwnership();
        if (Mode == StoreMode.File) Mode = StoreMode.Memory;
    }

    /// <summary>
    /// Opens (or creates) the profile file at <paramref name="path"/> and loads every value into memory.
    /// Never throws; see the class summary for what happens when the file cannot be used.
    /// </summary>
    public void Open(string path)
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

        // One writer per profile: a second game on the same folder shows the progress and writes nothing, or the two
        // would each save from their own copy and the later one would undo the other's progress.
        if (TakeOwnership(full) == Ownership.HeldElsewhere)
        {
            LoadReadOnly(full);
            StartupNotice = NoticeAlreadyRunning;
            FallBack($"Profile: the game is already running with {full}; this run shows it read-only and saves nothing.");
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
            // what can still be read goes into the fresh profile (the damaged file itself is kept aside)
            var salvaged = failure is ForeignFileException ? new Dictionary<string, Entry>() : Salvage(full);
            string? moved = MoveAside(full);
            if (moved == null)
            {
                foreach (var (k, e) in salvaged) cache[k] = e;
                FallBack($"Profile: {full} is damaged ({Reason(failure)}) and could not be moved aside; progress is kept in memory for this run.");
                return;
            }
            MovedAsidePath = moved;
            if (TryOpenFile(full, out var second) == OpenOutcome.Ok)
            {
                if (salvaged.Count > 0)
                {
                    foreach (var (k, e) in salvaged) { cache[k] = e; pending.Add(k); }
                    Flush(null);
                    StartupNotice = NoticeSalvaged;
                    Debug.LogWarning($"Profile: {full} was damaged ({Reason(failure)}); it was moved aside to {moved} and the {salvaged.Count} values that could be read were kept in a fresh profile.");
                    return;
                }
                StartupNotice = NoticeFreshProfile;
                Debug.LogWarning($"Profile: {full} was damaged ({Reason(failure)}); it was moved aside to {moved} and a fresh profile was started.");
                return;
            }
            foreach (var (k, e) in salvaged) cache[k] = e;
            FallBack($"Profile: {full} was damaged ({Reason(failure)}) and moved aside to {moved}, but a new file could not be started ({Reason(second)}); progress is kept in memory for this run.");
            return;
        }

        // Whatever stops the writes (a read-only file or folder, a full disk, a lock), the stored progress is shown.
        if (File.Exists(full)) LoadReadOnly(full);
        if (outcome == OpenOutcome.ReadOnly)
        {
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

    enum Ownership { Owned, HeldElsewhere, Unavailable }

    /// <summary>
    /// Takes the profile's lock file ("profile.db.lock", held with an exclusive lock for the whole run; the system
    /// drops it when the process ends, however it ends). A folder where the lock cannot even be created (read-only)
    /// is no reason to refuse the profile: the open then finds out what it can do.
    /// </summary>
    Ownership TakeOwnership(string full)
    {
        ReleaseOwnership();
        // A game of this process that still has the file open (one left behind by a restart in the same process)
        // hands it over: it keeps its values but writes no more, so two stores never write one file.
        PrefsStore? previous;
        lock (openFiles) openFiles.TryGetValue(full, out previous);
        if (previous != null && previous != this) previous.Close();
        string path = full + ".lock";
        var result = Ownership.Owned;
        try
        {
            ownerLock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException ex) when (IsLockConflict(ex)) { return Ownership.HeldElsewhere; }
        catch (IOException) { result = Ownership.Unavailable; }
        catch (Exception ex) when (ex is UnauthorizedAccessException or NotSupportedException) { result = Ownership.Unavailable; }
        lock (openFiles) openFiles[full] = this;
        ownedPath = full;
        return result;
    }

    /// <summary>The lock is held by another open of the file (EWOULDBLOCK on Unix, a sharing violation on Windows).</summary>
    static bool IsLockConflict(IOException ex) => OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult == 11;

    void ReleaseOwnership()
    {
        ownerLock?.Dispose();
        ownerLock = null;
        if (ownedPath == null) return;
        lock (openFiles)
            if (openFiles.TryGetValue(ownedPath, out var owner) && owner == this) openFiles.Remove(ownedPath);
        ownedPath = null;
    }

    /// <summary>A database that another program marked as its own.</summary>
    sealed class ForeignFileException(string message) : Exception(message);

    enum OpenOutcome { Ok, Damaged, ReadOnly, Locked, Failed }

    OpenOutcome TryOpenFile(string full, out Exception? failure)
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
            long appId = Convert.ToInt64(Scalar(c, "PRAGMA application_id"), CultureInfo.InvariantCulture);
            if (appId != 0 && appId != Prefs.ApplicationId)
                throw new ForeignFileException($"a database of another program (application id {appId})");
            // an unmarked file is ours only when it is empty or holds our table (profiles written before the mark)
            if (appId == 0 && !hasTable && Convert.ToInt64(Scalar(c, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture) > 0)
                throw new ForeignFileException("a database of another program (no profile table)");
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
            if (appId == 0)
            {
                Exec(c, "PRAGMA application_id = " + Prefs.ApplicationId.ToString(CultureInfo.InvariantCulture));
                Exec(c, "PRAGMA user_version = " + FormatVersion.ToString(CultureInfo.InvariantCulture));
            }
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
        catch (Exception ex) when (ex is InvalidDataException or ForeignFileException) { failure = ex; c?.Dispose(); return OpenOutcome.Damaged; }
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

    void LoadRows(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT key, kind, value FROM {Table}";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (ReadRow(r) is (string key, Entry e)) cache[key] = e;
    }

    /// <summary>One row as an entry; null for a row without a key, of an unknown kind (left alone in the file) or an int without a value.</summary>
    static (string, Entry)? ReadRow(SqliteDataReader r)
    {
        if (r.IsDBNull(0)) return null;
        string key = r.GetString(0);
        long kind = r.IsDBNull(1) ? 0 : r.GetInt64(1);
        bool isNull = r.IsDBNull(2);
        return (Kind)kind switch
        {
            Kind.Int when !isNull => (key, new Entry(Kind.Int, unchecked((int)r.GetInt64(2)), 0, null)),
            Kind.Float => (key, new Entry(Kind.Float, 0, isNull ? float.NaN : (float)r.GetDouble(2), null)),
            Kind.String => (key, new Entry(Kind.String, 0, 0, isNull ? "" : r.GetString(2))),
            _ => null,
        };
    }

    /// <summary>
    /// Reads what a file holds without writing to it; best effort (an unreadable file leaves the cache empty).
    /// SQLite cannot open a WAL file read-only when its shared-memory file is missing and the folder is read-only
    /// (or the disk is full), so the files are then read from a copy in the temporary folder, and as a last resort
    /// the main file alone is read as it stands (without the latest sets its WAL holds).
    /// </summary>
    void LoadReadOnly(string full)
    {
        cache.Clear();
        if (TryLoadFrom(full, SqliteOpenMode.ReadOnly, immutable: false)) return;
        string? copyDir = null;
        try
        {
            copyDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "moravane-read-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(copyDir);
            string copy = System.IO.Path.Combine(copyDir, "profile.db");
            File.Copy(full, copy);
            if (File.Exists(full + "-wal")) File.Copy(full + "-wal", copy + "-wal");
            if (TryLoadFrom(copy, SqliteOpenMode.ReadWrite, immutable: false)) return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        finally
        {
            if (copyDir != null)
                try { Directory.Delete(copyDir, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        TryLoadFrom(full, SqliteOpenMode.ReadOnly, immutable: true);
    }

    bool TryLoadFrom(string file, SqliteOpenMode mode, bool immutable)
    {
        try
        {
            string cs = immutable
                ? $"Data Source=file:{Uri.EscapeDataString(file).Replace("%2F", "/", StringComparison.Ordinal)}?immutable=1;Mode=ReadOnly;Pooling=False"
                : ConnectionString(file, mode);
            using var c = new SqliteConnection(cs);
            c.Open();
            bool hasTable = Convert.ToInt64(Scalar(c, $"SELECT count(*) FROM sqlite_master WHERE type='table' AND name='{Table}'"), CultureInfo.InvariantCulture) > 0;
            if (!hasTable) return true;
            long appId = Convert.ToInt64(Scalar(c, "PRAGMA application_id"), CultureInfo.InvariantCulture);
            if (appId != 0 && appId != Prefs.ApplicationId) return true;
            CheckColumns(c);
            LoadRows(c);
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException or InvalidOperationException or FormatException or InvalidCastException or ArgumentException)
        {
            cache.Clear();
            return false;
        }
    }

    /// <summary>
    /// Every row of a damaged profile that can still be read: the table is walked from its first row forwards and
    /// from its last row backwards, so one bad page in the middle loses only the rows on it.
    /// </summary>
    static Dictionary<string, Entry> Salvage(string full)
    {
        var found = new Dictionary<string, Entry>(StringComparer.Ordinal);
        SqliteConnection? c = null;
        string? copyDir = null;
        try
        {
            // read from a copy cut to whole pages: a page cut off half-way would read as zeros after its end
            copyDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "moravane-salvage-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(copyDir);
            string copy = System.IO.Path.Combine(copyDir, "profile.db");
            File.Copy(full, copy);
            if (File.Exists(full + "-wal")) File.Copy(full + "-wal", copy + "-wal");
            using (var fs = new FileStream(copy, FileMode.Open, FileAccess.ReadWrite))
            {
                var head = new byte[18];
                if (fs.Read(head, 0, 18) < 18) return found;
                int pageSize = head[16] << 8 | head[17];
                if (pageSize == 1) pageSize = 65536;
                if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0) return found;
                fs.SetLength(fs.Length / pageSize * pageSize);
            }
            c = new SqliteConnection(ConnectionString(copy, SqliteOpenMode.ReadWrite));
            c.Open();
            // lets SQLite read a file shorter than its header says (a cut-off copy) instead of refusing all of it
            Exec(c, "PRAGMA writable_schema = ON");
            foreach (var order in new[] { "rowid ASC", "rowid DESC", "key ASC", "key DESC" })
            {
                try
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = $"SELECT key, kind, value FROM {Table} ORDER BY {order}";
                    using var r = cmd.ExecuteReader();
                    while (r.Read())
                        if (ReadRow(r) is (string key, Entry e)) found.TryAdd(key, e);
                }
                catch (Exception ex) when (IsReadFailure(ex)) { /* the walk stops at the first damaged page; the others go on */ }
            }
            // Then row by row: a damaged page on the way down hides only what hangs below it. Rows are numbered from 1
            // in the order keys were first stored; the search stops after a long run of numbers that give nothing.
            using var one = c.CreateCommand();
            one.CommandText = $"SELECT key, kind, value FROM {Table} WHERE rowid = $r";
            var rp = one.Parameters.Add("$r", SqliteType.Integer);
            for (long rowid = 1, misses = 0; misses < 2000 && rowid < 1_000_000; rowid++)
            {
                bool hit = false;
                try
                {
                    rp.Value = rowid;
                    using var r = one.ExecuteReader();
                    if (r.Read() && ReadRow(r) is (string key, Entry e)) { found.TryAdd(key, e); hit = true; }
                }
                catch (Exception ex) when (IsReadFailure(ex)) { }
                misses = hit ? 0 : misses + 1;
            }
        }
        catch (Exception ex) when (IsReadFailure(ex) || ex is UnauthorizedAccessException) { /* nothing more can be read */ }
        finally
        {
            c?.Dispose();
            if (copyDir != null)
                try { Directory.Delete(copyDir, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    static bool IsReadFailure(Exception ex)
        => ex is SqliteException or InvalidDataException or IOException or InvalidOperationException or FormatException or InvalidCastException or OverflowException;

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

    void FallBack(string logLine)
    {
        CloseConnection();
        ReleaseOwnership();   // this run writes nothing, so it keeps no other run from writing
        Mode = StoreMode.MemoryFallback;
        StartupNotice ??= NoticeNotSaved;
        toldNotSaved = true;
        Debug.LogWarning(logLine);
    }

    void CloseConnection()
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
    internal void LimitFileSizeForTests(int maxPages)
    {
        if (conn == null) return;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA max_page_count = " + maxPages.ToString(CultureInfo.InvariantCulture);
        cmd.ExecuteScalar();
    }
}

/// <summary>
/// The stored settings of the running game: forwards to the <see cref="PrefsStore"/> of the current engine, so
/// each game (each test) has its own store, open on its own file or in memory.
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

    public const string NoticeFreshProfile = "Your saved progress could not be read, so a new profile was started. The old file has been kept.";
    public const string NoticeNotSaved = "Your progress cannot be saved right now; changes made in this session will be lost when you quit.";
    public const string NoticeSalvaged = "Your saved progress was damaged; everything that could still be read was kept in a new profile. The old file has been kept.";
    public const string NoticeAlreadyRunning = "The game is already running with this profile; this window shows your progress but saves nothing.";

    /// <summary>Marks our files (SQLite's application_id, "MRVN"): a database of another program is never adopted.</summary>
    public const int ApplicationId = 0x4D52564E;
    /// <summary>The layout of the prefs table this build writes (SQLite's user_version).</summary>
    public const int FormatVersion = 1;

    /// <summary>The store of the running game.</summary>
    public static PrefsStore Store => EngineContext.Current.Prefs;

    public static StoreMode Mode => Store.Mode;
    /// <summary>Full path of the profile file given to <see cref="Open"/>, or null in memory mode.</summary>
    public static string? FilePath => Store.FilePath;
    /// <summary>True while sets reach the file.</summary>
    public static bool IsPersistent => Store.IsPersistent;
    /// <summary>A short sentence for the player when the profile could not be used normally at open; null otherwise.</summary>
    public static string? StartupNotice => Store.StartupNotice;
    /// <summary>Where a damaged file was moved at open, or null.</summary>
    public static string? MovedAsidePath => Store.MovedAsidePath;
    /// <summary>Keys whose latest value did not reach the file yet (a failed write); retried on the next set or Save.</summary>
    public static int PendingWrites => Store.PendingWrites;
    /// <summary>A notice for the player raised while the game runs (the first write that could not be saved).</summary>
    public static string? RuntimeNotice => Store.RuntimeNotice;
    public static string? TakeRuntimeNotice() => Store.TakeRuntimeNotice();
    public static string? TakeStartupNotice() => Store.TakeStartupNotice();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static Kind? KindOf(string key) => Store.KindOf(key);
    public static int Count => Store.Count;
    public static IReadOnlyCollection<string> Keys => Store.Keys;

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void Save() => Store.Save();

    /// <summary>Where the running game's sets are announced (--trace-sets); see <see cref="PrefsStore.Trace"/>.</summary>
    public static TextWriter? Trace { get => Store.Trace; set => Store.Trace = value; }
    public static string? Describe(string key) => Store.Describe(key);
    public static string EscapeForTrace(string s) => PrefsStore.EscapeForTrace(s);

    public static void UseMemory() => Store.UseMemory();
    public static void Close() => Store.Close();
    public static void Open(string path) => Store.Open(path);
    internal static void LimitFileSizeForTests(int maxPages) => Store.LimitFileSizeForTests(maxPages);
}
