using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Moravane.Tests.Profile;

/// <summary>
/// The real game started twice on a profile in trouble: it reaches the home screen both times, tells the player on
/// the first start only, and never deletes the old file (its bytes stay on disk, moved aside or in place).
/// </summary>
public class DamagedProfileGameTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly TempDir dir = new();
    readonly List<Action> cleanup = new();

    const string Told = "Told the player: ";
    const string Marker = "test.marker";

    public DamagedProfileGameTests(ITestOutputHelper output)
    {
        this.output = output;
        Engine.Reset();
        Debug.EchoToConsole = false;
        Prefs.UseMemory();
    }

    public void Dispose()
    {
        foreach (var a in cleanup) a();
        dir.Dispose();
    }

    /// <summary>
    /// A start of the game: the headless smoke walk, which waits for the home screen before its first picture. A long
    /// start (1300 frames) also plays a level and comes back home, so the notice could show a second time.
    /// </summary>
    async Task<GameProcess.Result> StartGame(string dataDir, int frames)
    {
        var shots = Path.Combine(dir.Path, "shots-" + Guid.NewGuid().ToString("N"));
        var r = await GameProcess.RunAsync(new[] { "--headless", "--frames", frames.ToString(), "--smoke", shots, "--data-dir", dataDir });
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.All}");
        Assert.Contains(Path.Combine(shots, "home.png"), r.Out);            // the home screen was up
        Assert.DoesNotContain("Error: Smoke walk", r.All);
        Assert.Contains($"Headless run finished after {frames} frames", r.Out); // and the game kept running to the end
        if (frames >= 1300) Assert.Contains("map_DustWall.png", r.Out);    // home opened again after a level
        return r;
    }

    /// <summary>A profile the store wrote, large enough for several pages, closed cleanly (no WAL left).</summary>
    static byte[] WriteGoodProfile(string file)
    {
        Prefs.Open(file);
        Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);
        Prefs.SetInt(Marker, 4321);
        Prefs.SetString("test.note", "kept\nacross starts");
        for (int i = 0; i < 40; i++) Prefs.SetString("test.filler" + i, new string((char)('a' + i % 26), 700));
        Prefs.Close();
        Prefs.UseMemory();
        Assert.False(File.Exists(file + "-wal"));
        return File.ReadAllBytes(file);
    }

    static string[] MovedAside(string dataDir) => Directory.GetFiles(dataDir, DataFolder.ProfileFileName + ".bad-*")
        .Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm") && !f.EndsWith("-journal")).ToArray();

    /// <summary>Opens the profile with the store itself and hands it to <paramref name="check"/>.</summary>
    static void WithProfile(string file, Action check)
    {
        Debug.EchoToConsole = false;
        Prefs.Open(file);
        try
        {
            Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);
            Assert.Null(Prefs.MovedAsidePath);
            check();
        }
        finally { Prefs.Close(); Prefs.UseMemory(); }
    }

    // ---------------------------------------------------------------- a damaged file: moved aside, fresh profile

    public static TheoryData<string> DamagedFiles => new() { "random", "truncated" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task A_damaged_profile_is_moved_aside_and_the_game_starts_fresh(string how)
    {
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var profile = Path.Combine(data, DataFolder.ProfileFileName);
        byte[] old;
        if (how == "random")
        {
            old = new byte[8192];
            new Random(7).NextBytes(old);
        }
        else
        {
            var whole = WriteGoodProfile(profile);
            Assert.True(whole.Length >= 8 * 4096, "the profile should span several pages");
            old = whole[..(whole.Length / 2)];
        }
        File.WriteAllBytes(profile, old);

        var first = await StartGame(data, 1300);
        Assert.Equal(1, first.Count(Told));
        // a cut-off file still holds its first pages: what they hold is kept, the rest starts fresh
        bool salvaged = how == "truncated";
        Assert.Contains(Told + (salvaged ? Prefs.NoticeSalvaged : Prefs.NoticeFreshProfile), first.Out);
        var aside = Assert.Single(MovedAside(data));
        Assert.Equal(old, File.ReadAllBytes(aside));
        WithProfile(profile, () =>
        {
            if (salvaged) Assert.Equal(4321, Prefs.GetInt(Marker));
            else Assert.False(Prefs.HasKey(Marker));   // a fresh profile...
            Assert.True(Prefs.Count > 0);              // ...that the game saved into
        });

        var second = await StartGame(data, 400);
        Assert.Equal(0, second.Count(Told));
        Assert.Equal(aside, Assert.Single(MovedAside(data)));
        Assert.Equal(old, File.ReadAllBytes(aside));
    }

    // ---------------------------------------------------------------- a file the game may not write or open

    public static TheoryData<string> UnusableFiles => new() { "chmod 444", "immutable", "locked" };

    /// <summary>
    /// While the file cannot be used the game runs on memory and says so; once the trouble is gone the next start
    /// finds every old value and says nothing. The file itself is never changed.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public async Task An_unusable_profile_is_kept_as_it_is_and_the_game_runs_on_memory(string how)
    {
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var profile = Path.Combine(data, DataFolder.ProfileFileName);
        var old = WriteGoodProfile(profile);

        Action? lift = how switch
        {
            "chmod 444" => ChmodReadOnly(profile),
            "immutable" => Immutable(profile),
            "locked" => Locked(profile),
            _ => throw new ArgumentException(how),
        };
        if (lift == null) return;   // the reason was logged
        GameProcess.Result first;
        try
        {
            first = await StartGame(data, 1300);
        }
        finally { lift(); }
        Assert.Equal(1, first.Count(Told));
        Assert.Contains(Told + Prefs.NoticeNotSaved, first.Out);
        Assert.Contains("Warning: Profile: " + profile, first.Out);   // the reason is in the log
        Assert.DoesNotContain("could not save", first.All);           // no write was even tried
        Assert.Equal(old, File.ReadAllBytes(profile));
        Assert.Empty(MovedAside(data));

        var second = await StartGame(data, 400);
        Assert.Equal(0, second.Count(Told));
        Assert.Empty(MovedAside(data));
        WithProfile(profile, () =>
        {
            Assert.Equal(4321, Prefs.GetInt(Marker));
            Assert.Equal("kept\nacross starts", Prefs.GetString("test.note"));
            Assert.True(Prefs.Count > 42);   // and the second start saved its own keys next to them
        });
    }

    /// <summary>Mode bits 444. The store honours them even for root, who could write the file anyway.</summary>
    Action ChmodReadOnly(string file)
    {
        TempDir.MakeReadOnly(file);
        return () => TempDir.MakeWritable(file);
    }

    /// <summary>The immutable attribute: no process may write the file, root included, whatever its mode bits say.</summary>
    Action? Immutable(string file)
    {
        if (OperatingSystem.IsWindows()) return Skip("no immutable attribute on Windows");
        var r = GameProcess.Tool("chattr", "+i", file);
        if (r == null) return Skip("chattr is not installed");
        if (r.Value.code != 0) return Skip("chattr +i failed here: " + r.Value.output.Trim());
        Action lift = () => GameProcess.Tool("chattr", "-i", file);
        cleanup.Add(lift);
        try
        {
            using (File.Open(file, FileMode.Open, FileAccess.ReadWrite)) { }
            lift();
            return Skip("the immutable attribute does not stop writes on this file system");
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException) { }
        return lift;
    }

    /// <summary>Another program holds the file with an exclusive SQLite lock for as long as the game runs.</summary>
    static Action Locked(string file)
    {
        var other = new SqliteConnection($"Data Source={file};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand())
        {
            cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;";
            cmd.ExecuteNonQuery();
        }
        return () =>
        {
            using (var cmd = other.CreateCommand()) { cmd.CommandText = "ROLLBACK"; cmd.ExecuteNonQuery(); }
            other.Dispose();
        };
    }

    Action? Skip(string reason)
    {
        string line = "SKIPPED (not a pass): " + reason;
        output.WriteLine(line);
        Console.WriteLine(nameof(DamagedProfileGameTests) + ": " + line);
        return null;
    }

    // ---------------------------------------------------------------- no data folder

    [Fact]
    public async Task A_data_folder_that_cannot_be_created_gives_a_memory_profile_and_a_notice()
    {
        var blocker = dir.File("blocker");
        File.WriteAllText(blocker, "a plain file where the folder's parent should be");
        var data = Path.Combine(blocker, "data");

        var first = await StartGame(data, 1300);
        Assert.Equal(1, first.Count(Told));
        Assert.Contains(Told + Prefs.NoticeNotSaved, first.Out);
        Assert.Contains("could not be created", first.Out);
        Assert.Equal("a plain file where the folder's parent should be", File.ReadAllText(blocker));

        File.Delete(blocker);   // the player clears the way
        var second = await StartGame(data, 400);
        Assert.Equal(0, second.Count(Told));
        WithProfile(Path.Combine(data, DataFolder.ProfileFileName), () => Assert.True(Prefs.Count > 0));
    }
}
