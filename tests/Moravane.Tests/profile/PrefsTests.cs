/*
 * Tests the Prefs key-value store, in memory and on a SQLite file, through what its gets return,
 * what a second connection reads from the file and what lands in the debug log. Prefs and Debug
 * are static, so the constructor resets both before each test, and tests that need a file open one
 * inside their own TempDir. Persistence is shown by closing and reopening the same path. The
 * failure tests first prepare a damaged, foreign, read-only, locked or unreachable file, then
 * count the log lines of a single Open and check the mode and notice it leaves.
 */
using Microsoft.Data.Sqlite;

namespace Moravane.Tests.Profile;

/// <summary>A scratch folder per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The field hides System.IO.Path inside this class, and the File method does the same to
    /// System.IO.File, which is why both are written out in full here.
    /// </summary>
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "moravane-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Windows has a read-only attribute while other systems use permission bits, so each branch
    /// takes write access away in its own way. MakeWritable is the counterpart that Dispose relies
    /// on.
    /// </summary>
    public static void MakeReadOnly(string file)
    {
        if (OperatingSystem.IsWindows()) System.IO.File.SetAttributes(file, FileAttributes.ReadOnly);
        else System.IO.File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    public static void MakeWritable(string file)
    {
        if (OperatingSystem.IsWindows()) System.IO.File.SetAttributes(file, FileAttributes.Normal);
        else System.IO.File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
    /// <summary>
    /// The order matters: the store leaves its file first, then each file is made writable, because
    /// Windows refuses to delete a read-only one, and only then is the folder removed. An
    /// IOException is swallowed, so a file still in use leaves the folder behind without failing
    /// the test.
    /// </summary>
    public void Dispose()
    {
        Prefs.UseMemory();
        try
        {
            foreach (var f in Directory.GetFiles(Path, "*", SearchOption.AllDirectories))
                MakeWritable(f);
            Directory.Delete(Path, true);
        }
        catch (IOException) { }
    }
}

public class PrefsTests : IDisposable
{
    readonly TempDir dir = new();

    public PrefsTests()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Debug.Clear();
        Prefs.UseMemory();
    }

    public void Dispose() => dir.Dispose();

    static string Profile(TempDir d) => d.File("profile.db");

    /// <summary>
    /// Counts log entries as the difference before and after the action, so the action itself must
    /// not clear the log. Clearing it beforehand is fine.
    /// </summary>
    static int LogLinesDuring(Action a)
    {
        int before = Debug.Entries.Count;
        a();
        return Debug.Entries.Count - before;
    }

    /// <summary>Reads a row straight from the file with an independent connection.</summary>
    static object? ReadRaw(string file, string key)
    {
        // Without pooling, disposing the connection really closes the file, so no handle lingers
        // to disturb a later move or delete. The result is null when the key has no row; SQLite
        // integers come back as long and reals as double, hence the 1234L and the cast to double
        // in the callers.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    [Theory]
    // stored kind, what a get of each kind returns
    [InlineData("int", 7, 0f, "", 7)]
    [InlineData("float", 0, 2.5f, "", 0)]
    [InlineData("string", 0, 0f, "abc", 0)]
    public void A_key_holds_one_kind_and_a_get_of_another_kind_returns_the_default(string kind, int i, float f, string s, int expectInt)
    {
        switch (kind)
        {
            case "int": Prefs.SetInt("k", i); break;
            case "float": Prefs.SetFloat("k", f); break;
            default: Prefs.SetString("k", s); break;
        }
        Assert.True(Prefs.HasKey("k"));
        Assert.Equal(expectInt, Prefs.GetInt("k", 0));
        // A default of -1 separates "not an int" from a stored 0, which the line above cannot do:
        // for the float and string rows it expects 0, the same as its default.
        Assert.Equal(kind == "int" ? 7 : -1, Prefs.GetInt("k", -1));
        Assert.Equal(kind == "float" ? 2.5f : -1f, Prefs.GetFloat("k", -1f));
        Assert.Equal(kind == "string" ? "abc" : "dflt", Prefs.GetString("k", "dflt"));
    }

    [Fact]
    public void Setting_another_kind_replaces_the_value_also_in_the_file()
    {
        Prefs.Open(Profile(dir));
        // The second set changes the kind under the same key. Reopening then shows that the file
        // holds just the string, since the int get falls back to 0.
        Prefs.SetInt("k", 5);
        Prefs.SetString("k", "five");
        Assert.Equal(-1, Prefs.GetInt("k", -1));
        Prefs.Close();
        Prefs.Open(Profile(dir));
        Assert.Equal(Prefs.Kind.String, Prefs.KindOf("k"));
        Assert.Equal("five", Prefs.GetString("k"));
        Assert.Equal(0, Prefs.GetInt("k"));
    }

    [Fact]
    public void Absent_keys_give_the_default_or_zero_and_keys_are_case_sensitive()
    {
        Assert.False(Prefs.HasKey("MoneyCount"));
        Assert.Equal(0, Prefs.GetInt("MoneyCount"));
        Assert.Equal(0f, Prefs.GetFloat("MoneyCount"));
        Assert.Equal("", Prefs.GetString("MoneyCount"));
        Prefs.SetInt("MoneyCount", 3);
        Assert.False(Prefs.HasKey("moneycount"));
        // The default of 42 proves the miss: a lookup that ignored case would return 3.
        Assert.Equal(42, Prefs.GetInt("MONEYCOUNT", 42));
        Assert.Equal(3, Prefs.GetInt("MoneyCount"));
    }

    [Fact]
    public void Values_survive_closing_and_reopening_exactly()
    {
        // Serves as both key and value, so it comes back intact only if quotes and SQL text are
        // treated as data in both places.
        string evil = "a'b\"; DROP TABLE prefs; --";
        Prefs.Open(Profile(dir));
        Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);
        Prefs.SetInt("min", int.MinValue);
        Prefs.SetInt("max", int.MaxValue);
        Prefs.SetFloat("third", 1f / 3f);
        Prefs.SetFloat("nan", float.NaN);
        Prefs.SetFloat("negInf", float.NegativeInfinity);
        Prefs.SetString("text", "推荐你一款好玩的射击游戏！");
        Prefs.SetString("empty", "");
        Prefs.SetString(evil, evil);
        Prefs.SetInt("Case", 1);
        Prefs.SetInt("case", 2);
        Prefs.Close();

        Prefs.Open(Profile(dir));
        Assert.Null(Prefs.StartupNotice);
        Assert.Equal(int.MinValue, Prefs.GetInt("min"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("max"));
        Assert.Equal(1f / 3f, Prefs.GetFloat("third"));
        // The default of 1 would show up if the key had been lost, so only a stored NaN passes.
        Assert.True(float.IsNaN(Prefs.GetFloat("nan", 1f)));
        Assert.Equal(float.NegativeInfinity, Prefs.GetFloat("negInf"));
        Assert.Equal("推荐你一款好玩的射击游戏！", Prefs.GetString("text"));
        Assert.True(Prefs.HasKey("empty"));
        Assert.Equal("", Prefs.GetString("empty", "x"));
        Assert.Equal(evil, Prefs.GetString(evil));
        Assert.Equal(1, Prefs.GetInt("Case"));
        Assert.Equal(2, Prefs.GetInt("case"));
        // Ten sets, ten keys: "Case" and "case" count separately, and the empty string counts as a
        // stored value.
        Assert.Equal(10, Prefs.Count);
    }

    [Fact]
    public void Every_set_is_in_the_file_when_it_returns()
    {
        string file = Profile(dir);
        Prefs.Open(file);
        Prefs.SetInt("MoneyCount", 1234);
        // The store is still open here, and a second connection sees only committed data, so each
        // set must have been committed by the time it returned.
        Assert.Equal(1234L, ReadRaw(file, "MoneyCount"));
        Prefs.SetFloat("soundVolume", 0.25f);
        // 0.25 is exact in binary, so the float and the double compare equal; 0.1f widened to
        // double would not equal 0.1.
        Assert.Equal(0.25, (double)ReadRaw(file, "soundVolume")!);
        Prefs.SetString("weaponAName", "03M4A1");
        Assert.Equal("03M4A1", ReadRaw(file, "weaponAName"));
        Prefs.SetInt("MoneyCount", 1);
        Assert.Equal(1L, ReadRaw(file, "MoneyCount"));
    }

    [Fact]
    public void A_copy_of_the_files_taken_mid_run_holds_every_set_like_after_a_kill()
    {
        string file = Profile(dir);
        Prefs.Open(file);
        for (int i = 0; i < 50; i++) Prefs.SetInt("k" + i, i * 10);
        Prefs.SetString("LastRewardTime", "2024-01-02T03:04:05.0000000+00:00");
        // The connection is still open: the recent sets sit in the write-ahead log, as they would at a kill.
        Assert.True(new FileInfo(file + "-wal").Length > 0);

        using var copy = new TempDir();
        // Both files are needed: sets that are still in the log would be missing from a copy of
        // the main file alone.
        File.Copy(file, copy.File("profile.db"));
        File.Copy(file + "-wal", copy.File("profile.db-wal"));

        Prefs.Open(copy.File("profile.db"));
        Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);
        for (int i = 0; i < 50; i++) Assert.Equal(i * 10, Prefs.GetInt("k" + i, -1));
        Assert.Equal("2024-01-02T03:04:05.0000000+00:00", Prefs.GetString("LastRewardTime"));
    }

    public static TheoryData<string> DamagedFiles => new() { "random", "truncated", "zeroed-header", "zeroed-page" };

    static void WriteDamaged(string file, string how)
    {
        if (how == "random")
        {
            var bytes = new byte[5000];
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(file, bytes);
            return;
        }
        // A real profile with enough data for several pages, then damaged.
        Prefs.Open(file);
        // 400 values of 100 characters take more than 40,000 bytes, so the block zeroed below,
        // bytes 32768 to 36863, lies inside the file.
        for (int i = 0; i < 400; i++) Prefs.SetString("key" + i, new string('x', 100));
        // Closing comes before reading the bytes, so that the rows are in the main file and not in
        // the write-ahead log, which is not damaged here.
        Prefs.Close();
        Prefs.UseMemory();
        var all = File.ReadAllBytes(file);
        Assert.True(all.Length > 8192);
        // Truncation keeps the first third of the file. The last branch clears the first 100
        // bytes, which are the SQLite header, so the file no longer passes as a database although
        // its rows are untouched.
        if (how == "truncated") File.WriteAllBytes(file, all[..(all.Length / 3)]);
        else if (how == "zeroed-page") { Array.Clear(all, 8 * 4096, 4096); File.WriteAllBytes(file, all); }
        else { Array.Clear(all, 0, 100); File.WriteAllBytes(file, all); }
    }

    /// <summary>
    /// A damaged file is kept aside byte for byte; every row that can still be read goes into the fresh profile
    /// (none from a file that is not a database at all), and the fresh profile is a working file.
    /// </summary>
    [Theory]
    [InlineData("random", false)]
    [InlineData("zeroed-header", false)]
    [InlineData("truncated", true)]
    [InlineData("zeroed-page", true)]
    public void A_damaged_file_is_moved_aside_kept_and_what_can_be_read_is_salvaged_with_one_log_line(string how, bool salvages)
    {
        string file = Profile(dir);
        WriteDamaged(file, how);
        // Taken after the damage and before Open, as the reference for the byte-for-byte
        // comparison with the file moved aside.
        byte[] original = File.ReadAllBytes(file);
        Debug.Clear();

        int lines = LogLinesDuring(() => Prefs.Open(file));

        Assert.Equal(1, lines);
        Assert.Contains("moved aside", Debug.Entries[^1].Text);
        Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);
        Assert.NotNull(Prefs.MovedAsidePath);
        Assert.StartsWith(file + ".bad-", Prefs.MovedAsidePath);
        Assert.Equal(original, File.ReadAllBytes(Prefs.MovedAsidePath!));
        // Read before MoneyCount is added, so the count after reopening must be exactly one
        // higher.
        int kept = Prefs.Count;
        if (salvages)
        {
            // most of the 400 rows survive; each one that does holds its value exactly
            Assert.InRange(kept, 60, 400);
            foreach (var k in Prefs.Keys) Assert.Equal(new string('x', 100), Prefs.GetString(k));
            Assert.Equal(Prefs.NoticeSalvaged, Prefs.TakeStartupNotice());
        }
        else
        {
            Assert.Equal(0, kept);
            Assert.Equal(Prefs.NoticeFreshProfile, Prefs.TakeStartupNotice());
        }
        // Taking the notice also clears it, so the player can be told once at most.
        Assert.Null(Prefs.TakeStartupNotice());

        // the fresh profile works and persists, the salvaged rows with it
        Prefs.SetInt("MoneyCount", 77);
        Prefs.Close();
        Prefs.Open(file);
        Assert.Equal(77, Prefs.GetInt("MoneyCount"));
        Assert.Equal(kept + 1, Prefs.Count);
        Assert.Null(Prefs.StartupNotice);
    }

    [Fact]
    public void A_database_of_another_shape_is_moved_aside_not_overwritten()
    {
        string file = Profile(dir);
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // A valid database whose prefs table has the columns name and data where ReadRaw's
            // query expects key and value. It must be treated like a damaged file, although SQLite
            // itself opens it without complaint.
            cmd.CommandText = "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('a', x'00');";
            cmd.ExecuteNonQuery();
        }
        Assert.Equal(1, LogLinesDuring(() => Prefs.Open(file)));
        Assert.True(File.Exists(Prefs.MovedAsidePath));
        Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);
    }

    [Fact]
    public void A_read_only_file_is_kept_untouched_and_the_run_works_in_memory()
    {
        string file = Profile(dir);
        Prefs.Open(file);
        Prefs.SetInt("MoneyCount", 500);
        Prefs.Close();
        // The profile is closed before it loses write access, so the bytes read next are its
        // settled state and can be compared again at the end.
        TempDir.MakeReadOnly(file);
        byte[] before = File.ReadAllBytes(file);
        Debug.Clear();

        int lines = LogLinesDuring(() => Prefs.Open(file));

        Assert.Equal(1, lines);
        Assert.Contains("read-only", Debug.Entries[^1].Text);
        Assert.Equal(Prefs.StoreMode.MemoryFallback, Prefs.Mode);
        Assert.False(Prefs.IsPersistent);
        Assert.Equal(Prefs.NoticeNotSaved, Prefs.StartupNotice);
        Assert.Equal(500, Prefs.GetInt("MoneyCount"));   // the player's progress is still there for this run
        Prefs.SetInt("MoneyCount", 600);
        // The new value lives in memory only; the byte comparison after Close shows that 600 never
        // reached the file.
        Assert.Equal(600, Prefs.GetInt("MoneyCount"));
        Prefs.Close();
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
    }

    [Fact]
    public void A_file_locked_by_another_program_is_kept_and_the_run_works_in_memory()
    {
        string file = Profile(dir);
        Prefs.Open(file);
        Prefs.SetInt("MoneyCount", 321);
        Prefs.Close();

        using var other = new SqliteConnection($"Data Source={file};Pooling=False");
        other.Open();
        // The transaction stays open across the store's Open and its sets, and holds the write
        // lock until the ROLLBACK below.
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE"; cmd.ExecuteNonQuery(); }
        Debug.Clear();

        int lines = LogLinesDuring(() => Prefs.Open(file));

        Assert.Equal(1, lines);
        Assert.Contains("locked", Debug.Entries[^1].Text);
        Assert.Equal(Prefs.StoreMode.MemoryFallback, Prefs.Mode);
        Assert.Equal(Prefs.NoticeNotSaved, Prefs.StartupNotice);
        Assert.Equal(321, Prefs.GetInt("MoneyCount"));
        Prefs.SetInt("MoneyCount", 1);
        Assert.Equal(1, Prefs.GetInt("MoneyCount"));
        // The store lets go before the lock does, so the 321 read afterwards shows that the set of
        // 1 was not written, neither while locked nor later.
        Prefs.UseMemory();
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "ROLLBACK"; cmd.ExecuteNonQuery(); }
        Assert.Equal(321L, ReadRaw(file, "MoneyCount"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_gives_a_memory_store_and_a_notice()
    {
        File.WriteAllText(dir.File("plainfile"), "x");
        // A plain file stands where a parent folder would have to be, so creating the folder fails
        // on any system, whatever the user's permissions.
        string impossible = System.IO.Path.Combine(dir.File("plainfile"), "sub", "profile.db");

        int lines = LogLinesDuring(() => Prefs.Open(impossible));

        Assert.Equal(1, lines);
        Assert.Equal(Prefs.StoreMode.MemoryFallback, Prefs.Mode);
        Assert.Equal(Prefs.NoticeNotSaved, Prefs.StartupNotice);
        Prefs.SetString("weaponAName", "05P90");
        Assert.Equal("05P90", Prefs.GetString("weaponAName"));
    }

    [Fact]
    public void A_failing_write_is_logged_once_keeps_the_value_and_is_retried_later()
    {
        string file = Profile(dir);
        Prefs.Open(file);
        // Written while there is still room, so the limit meets a working file and the failures
        // come from later growth, not from opening.
        Prefs.SetInt("small", 1);
        Debug.Clear();
        Prefs.LimitFileSizeForTests(3);   // the file cannot grow: every larger write fails like a full disk

        var big = new string('z', 20000);
        var ex = Record.Exception(() =>
        {
            Prefs.SetString("big1", big);
            Prefs.SetString("big2", big);
            Prefs.SetInt("MoneyCount", 9);
        });

        Assert.Null(ex);
        // Several writes in a row can fail, but the log must hold one line for the whole spell.
        Assert.Equal(1, Debug.Entries.Count(e => e.Text.Contains("could not save")));
        Assert.Equal(big, Prefs.GetString("big1"));
        Assert.Equal(9, Prefs.GetInt("MoneyCount"));
        // At least the two 20,000-character strings are waiting. The bound is not exact because
        // the small int may or may not fit.
        Assert.True(Prefs.PendingWrites >= 2);

        Prefs.LimitFileSizeForTests(1_000_000);   // space again
        // Save retries what is pending. The count falls to zero, and the reopen below proves that
        // the values came from the file and not from memory.
        Prefs.Save();
        Assert.Equal(0, Prefs.PendingWrites);
        Prefs.Close();
        Prefs.Open(file);
        Assert.Equal(big, Prefs.GetString("big1"));
        Assert.Equal(big, Prefs.GetString("big2"));
        Assert.Equal(9, Prefs.GetInt("MoneyCount"));
    }

    [Fact]
    public void Without_open_the_store_works_in_memory_and_writes_no_file()
    {
        Prefs.SetInt("a", 1);
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.Equal(Prefs.StoreMode.Memory, Prefs.Mode);
        Assert.Null(Prefs.FilePath);
        // Switching to memory again starts an empty store, which is what lets the constructor
        // isolate one test from the next.
        Prefs.UseMemory();
        Assert.False(Prefs.HasKey("a"));
    }
}
