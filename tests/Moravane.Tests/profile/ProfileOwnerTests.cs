using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Moravane.Tests.Profile;

/// <summary>
/// One writer per profile, and a profile that cannot be written at start (another game has it, the folder is
/// read-only, the disk is full) still shows the stored progress instead of a fresh start.
/// </summary>
public class ProfileOwnerTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly TempDir dir = new();
    readonly List<string> mounts = new();

    public ProfileOwnerTests(ITestOutputHelper output)
    {
        this.output = output;
        Engine.Reset();
        Debug.EchoToConsole = false;
        Debug.Clear();
        Prefs.UseMemory();
    }

    public void Dispose()
    {
        Prefs.UseMemory();
        foreach (var m in Enumerable.Reverse(mounts)) GameProcess.Tool("umount", m);
        dir.Dispose();
    }

    static long CountRows(string file, string likeKey)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM prefs WHERE key LIKE $k";
        cmd.Parameters.AddWithValue("$k", likeKey);
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// A second game on the same data folder says in one line that the game is already running with this profile,
    /// shows it, and writes nothing; once the first one has quit, the next start writes as usual.
    /// </summary>
    [Fact]
    public async Task A_second_game_on_the_same_profile_writes_nothing_and_says_so()
    {
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var profile = Path.Combine(data, DataFolder.ProfileFileName);
        Prefs.Open(profile);
        Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);
        Prefs.SetInt("MoneyCount", 4321);

        var second = await GameProcess.RunAsync(new[] { "--profile-writes", "20", "--data-dir", data });
        Assert.Equal(0, second.ExitCode);
        Assert.Equal(1, second.Count("the game is already running with " + profile));
        Assert.Equal(0, CountRows(profile, "durability_%"));   // the second game wrote nothing...
        Prefs.SetInt("MoneyCount", 4322);                      // ...and the first one goes on writing
        Assert.Equal(4322, Prefs.GetInt("MoneyCount"));

        Prefs.Close();
        var third = await GameProcess.RunAsync(new[] { "--profile-writes", "20", "--data-dir", data });
        Assert.Equal(0, third.ExitCode);
        Assert.Equal(0, third.Count("already running"));
        Assert.Equal(40, CountRows(profile, "durability_%"));
        Prefs.Open(profile);
        Assert.Equal(4322, Prefs.GetInt("MoneyCount"));
    }

    [Fact]
    public void In_one_process_a_second_open_of_a_held_profile_is_read_only_with_the_notice()
    {
        var profile = dir.File("profile.db");
        Prefs.Open(profile);
        Prefs.SetInt("MoneyCount", 77);
        // another game holds the lock the way a running store does
        Prefs.Close();
        using var other = new FileStream(profile + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        Prefs.Open(profile);
        Assert.Equal(Prefs.StoreMode.MemoryFallback, Prefs.Mode);
        Assert.Equal(77, Prefs.GetInt("MoneyCount"));
        Assert.Equal(Prefs.NoticeAlreadyRunning, Prefs.TakeStartupNotice());
        Prefs.SetInt("MoneyCount", 1);
        Prefs.UseMemory();
        other.Dispose();
        Prefs.Open(profile);
        Assert.Equal(77, Prefs.GetInt("MoneyCount"));
    }

    /// <summary>
    /// A profile whose latest sets sit in its write-ahead log (the game was killed) and whose shared-memory file is
    /// gone, in a folder that then becomes read-only or on a disk that is full: the start shows every stored value,
    /// read-only, with the notice, and leaves the files as they were.
    /// </summary>
    [Theory]
    [InlineData("read-only folder")]
    [InlineData("full disk")]
    public void A_profile_that_cannot_be_written_at_start_still_shows_the_stored_progress(string how)
    {
        var disk = dir.File("disk");
        Directory.CreateDirectory(disk);
        var mount = OperatingSystem.IsLinux() ? GameProcess.Tool("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", disk) : null;
        if (mount is not { code: 0 })
        {
            string line = "SKIPPED (not a pass): no small file system can be mounted here (" + (mount?.output.Trim() ?? "no mount tool") + ")";
            output.WriteLine(line);
            Console.WriteLine(nameof(ProfileOwnerTests) + ": " + line);
            return;
        }
        mounts.Add(disk);

        // the player's progress, as a killed run leaves it: the sets in the WAL, no shared-memory file
        var work = dir.File("work.db");
        Prefs.Open(work);
        Prefs.SetInt("MoneyCount", 4321);
        Prefs.SetString("ConsentAsked", "yes");
        for (int i = 0; i < 30; i++) Prefs.SetInt("TotalScore_" + i, i * 100);
        var profile = Path.Combine(disk, DataFolder.ProfileFileName);
        File.Copy(work, profile);
        File.Copy(work + "-wal", profile + "-wal");
        Prefs.UseMemory();
        Assert.False(File.Exists(profile + "-shm"));
        byte[] main = File.ReadAllBytes(profile), wal = File.ReadAllBytes(profile + "-wal");

        if (how == "read-only folder")
        {
            var ro = GameProcess.Tool("mount", "-o", "remount,ro", disk);
            Assert.True(ro is { code: 0 }, ro?.output);
        }
        else
        {
            using var fs = new FileStream(Path.Combine(disk, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            var block = new byte[4096];
            try { while (true) fs.Write(block); }
            catch (IOException) { }
        }

        Prefs.Open(profile);
        Assert.Equal(Prefs.StoreMode.MemoryFallback, Prefs.Mode);
        Assert.Equal(4321, Prefs.GetInt("MoneyCount"));
        Assert.Equal("yes", Prefs.GetString("ConsentAsked"));
        for (int i = 0; i < 30; i++) Assert.Equal(i * 100, Prefs.GetInt("TotalScore_" + i, -1));
        Assert.Equal(Prefs.NoticeNotSaved, Prefs.TakeStartupNotice());
        Prefs.UseMemory();
        Assert.Equal(main, File.ReadAllBytes(profile));
        Assert.Equal(wal, File.ReadAllBytes(profile + "-wal"));
    }

    /// <summary>A database another program marked as its own, even with a table shaped like ours, is moved aside, not adopted.</summary>
    [Theory]
    [InlineData("other application id", "PRAGMA application_id = 1234; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); INSERT INTO prefs VALUES ('MoneyCount', 1, 5);")]
    [InlineData("other tables only", "CREATE TABLE songs (title TEXT); INSERT INTO songs VALUES ('a');")]
    public void A_database_of_another_program_is_not_adopted(string what, string sql)
    {
        var file = dir.File("profile.db");
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        byte[] before = File.ReadAllBytes(file);
        Prefs.Open(file);
        Assert.True(Prefs.MovedAsidePath != null, what);
        Assert.Equal(before, File.ReadAllBytes(Prefs.MovedAsidePath!));
        Assert.Equal(0, Prefs.Count);   // nothing of theirs is taken for ours
        Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);
        Prefs.Close();

        // our own file is marked, and an unmarked profile of an older build is adopted and marked
        using var check = new SqliteConnection($"Data Source={file};Pooling=False;Mode=ReadOnly");
        check.Open();
        using var q = check.CreateCommand();
        q.CommandText = "PRAGMA application_id";
        Assert.Equal((long)Prefs.ApplicationId, (long)q.ExecuteScalar()!);
    }
}
