using Xunit.Abstractions;

namespace Moravane.Tests.Profile;

/// <summary>
/// A disk that fills up while the game writes: each failed write is logged and never reported as saved, the game
/// plays on, and what was saved before stays.
/// </summary>
public class FullDiskTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly TempDir dir = new();
    string? mounted;

    public FullDiskTests(ITestOutputHelper output)
    {
        this.output = output;
        Engine.Reset();
        Debug.EchoToConsole = false;
        Prefs.UseMemory();
    }

    public void Dispose()
    {
        Prefs.Trace = null;
        Prefs.UseMemory();
        if (mounted != null) GameProcess.Tool("umount", mounted);
        dir.Dispose();
    }

    /// <summary>The real game on a 1 MiB memory file system that a filler file then fills to the last byte.</summary>
    [Fact]
    public async Task The_real_game_on_a_full_disk_logs_the_failure_plays_on_and_keeps_what_it_had_saved()
    {
        var disk = dir.File("disk");
        Directory.CreateDirectory(disk);
        var mount = OperatingSystem.IsLinux() ? GameProcess.Tool("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", disk) : null;
        if (mount is not { code: 0 })
        {
            string line = "SKIPPED (not a pass): no small file system can be mounted here (" + (mount?.output.Trim() ?? "no mount tool") + ")";
            output.WriteLine(line);
            Console.WriteLine(nameof(FullDiskTests) + ": " + line);
            return;
        }
        mounted = disk;
        var data = Path.Combine(disk, "data");
        var profile = Path.Combine(data, DataFolder.ProfileFileName);
        string[] Args(int frames) => new[] { "--headless", "--trace-sets", "--frames", frames.ToString(), "--smoke", dir.File("shots"), "--data-dir", data };

        var trace = new SetTrace();
        var before = await GameProcess.RunAsync(Args(700));
        Assert.True(before.ExitCode == 0, before.All);
        trace.Feed(before.Out);
        Assert.True(trace.Sets > 5, "the first start saved too little to tell\n" + before.All);
        Assert.Empty(trace.Unconfirmed);
        var savedBefore = new Dictionary<string, string>(trace.Confirmed);

        Fill(Path.Combine(disk, "filler"));
        var full = await GameProcess.RunAsync(Args(1300));
        Assert.True(full.ExitCode == 0, full.All);
        Assert.Contains("Headless run finished after 1300 frames", full.Out);   // played on to the end
        Assert.Contains("map_DustWall.png", full.Out);                          // through a level and home again
        Assert.Equal(1, full.Count("Warning: Profile: could not save to " + profile));
        Assert.Contains("disk is full", full.Out);
        Assert.Equal(1, full.Count("Told the player: " + Prefs.NoticeNotSaved));   // once, when saving stopped
        int setsBefore = trace.Sets;
        trace.Feed(full.Out);
        Assert.NotEmpty(trace.Unconfirmed);   // writes were tried and failed, and none of them said "set"

        File.Delete(Path.Combine(disk, "filler"));
        Prefs.Open(profile);
        try
        {
            Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);
            Assert.Null(Prefs.MovedAsidePath);
            trace.Check(allowInFlight: false, "after the full disk");   // exactly what returned, nothing that failed
            // What the first start saved is still there, unless the second start saved a newer value over it.
            foreach (var (key, value) in savedBefore)
                if (trace.Confirmed[key] == value) Assert.Equal(value, Prefs.Describe(key));
        }
        finally { Prefs.Close(); Prefs.UseMemory(); }
        output.WriteLine($"sets before: {setsBefore}, after: {trace.Sets - setsBefore}, failed keys: {trace.Unconfirmed.Count}");
    }

    static void Fill(string file)
    {
        using var fs = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
    }
}
