using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using Xunit.Abstractions;

namespace Moravane.Tests.Autoplay;

/// <summary>The real game, started headless with the scripted player, plays everything from a fresh profile.</summary>
[Trait("Category", "Slow")] // left out by scripts/test.sh --fast
public class AutoplayTests
{
    readonly ITestOutputHelper output;
    public AutoplayTests(ITestOutputHelper output) => this.output = output;

    public static (int code, string log, string dir) RunGame(string args, int timeoutSeconds = 600)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Moravane.Tools.dll"); // the game with its scripted players
        var dir = Path.Combine(Path.GetTempPath(), "moravane-autoplay-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet", $"\"{game}\" --headless --data-dir \"{dir}\" {args}")
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(); p.WaitForExit(); }
        return (p.HasExited ? p.ExitCode : -1, outText.Result + err.Result, dir);
    }

    static int Stored(string dir, string key, int absent = int.MinValue)
    {
        Debug.EchoToConsole = false;
        Prefs.Open(Path.Combine(dir, "profile.db"));
        try { return Prefs.GetInt(key, absent); }
        finally { Prefs.Close(); Prefs.UseMemory(); }
    }

    [Fact]
    public void The_scripted_player_plays_the_whole_game_and_the_profile_matches_its_book()
    {
        var (code, log, dir) = RunGame("--autoplay --seed 7");
        foreach (var line in log.Split('\n').Where(l => l.Contains("Autoplay") || l.StartsWith("Error"))) output.WriteLine(line);
        Assert.True(code == 0, "the autoplay failed:\n" + string.Join("\n", log.Split('\n').Where(l => l.StartsWith("Error")).Take(20)));
        Assert.Contains("Autoplay: profile matches the book", log);
        Assert.Contains("15 levels played, 14 passed", log);
        Assert.Contains("IceWall 2: timed out as planned", log);
        Assert.Contains("died in DustWall 11; watching the video to continue", log);

        // a few facts read straight from the file the game left behind
        foreach (var map in new[] { "DustWall", "IceWall2", "DustCastle", "Dock", "IceFactory", "Warehouse", "SnowMountain" })
            Assert.Equal(1, Stored(dir, "hasUnlock" + map));
        Assert.Equal(62, Stored(dir, "DustWall_MaxLevelCount")); // 61 passed, then Next
        Assert.Equal(61, Stored(dir, "Dock_MaxLevelCount"));     // 61 passed, then Exit
        Assert.Equal(14, Stored(dir, "PassLevelTime"));
        Assert.Equal(0, Stored(dir, "TotalNumberOfDie", 0));     // the one death was continued
        Assert.Equal(1, Stored(dir, "LastRewardDay"));
        Assert.True(Stored(dir, "MoneyCount") >= 0);

        // the play facts of the final report: one line for each map's level 1, with what every level must play
        var facts = System.Text.RegularExpressions.Regex.Matches(log,
            @"play facts, (\w+) level 1: damage taken (\d+), headshots (\d+), crates picked (\d+), clips ([a-z]+ \d+(?: [a-z]+ \d+)*)");
        Assert.Equal(new[] { "Dock", "DustCastle", "DustWall", "IceFactory", "IceWall", "IceWall2", "SnowMountain", "Warehouse" },
            facts.Select(m => m.Groups[1].Value).ToArray());
        Assert.Contains("play facts, all 15 levels: damage taken", log);
        foreach (var m in facts.Cast<System.Text.RegularExpressions.Match>())
        {
            // every level 1 is played as a fight: the player is hit, lands a headshot and shoots a crate open
            foreach (var (fact, group) in new[] { ("damage taken", 2), ("headshots", 3), ("crates picked", 4) })
                Assert.True(int.Parse(m.Groups[group].Value) > 0, $"{m.Groups[1].Value} level 1 shows {fact} 0: {m.Value}");
            var kinds = m.Groups[5].Value.Split(' ').Chunk(2).ToDictionary(p => p[0], p => int.Parse(p[1]));
            foreach (var kind in new[] { "background", "gun", "voice", "interface", "jingle" })
                Assert.True(kinds.GetValueOrDefault(kind) > 0, $"{m.Groups[1].Value} level 1 played no {kind} sound: {m.Value}");
        }
        // no audio device here: the log file names the sounds that would have played
        var file = File.ReadAllText(Path.Combine(dir, "moravane.log"));
        Assert.Contains("Sound (no device) bg_", file);
        Assert.Contains("Sound (no device) enemy_down flat", file);
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>All stored keys and values of a profile file the game left behind.</summary>
    static SortedDictionary<string, string> Profile(string dir)
    {
        Debug.EchoToConsole = false;
        Prefs.Open(Path.Combine(dir, "profile.db"));
        try
        {
            var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var key in Prefs.Keys)
                all[key] = Prefs.HasKey(key) ? Prefs.GetString(key, "") + "|" + Prefs.GetInt(key, int.MinValue) + "|" + Prefs.GetFloat(key, float.NaN).ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "";
            return all;
        }
        finally { Prefs.Close(); Prefs.UseMemory(); }
    }

    /// <summary>
    /// A short soak: the scripted pass, then cycles of levels, shop and mini-games up to 25 minutes of game time. It
    /// may not log an error or leak: the run checks objects, sequences, tweens, process-wide lists and managed
    /// memory on every visit of Home. Two runs with one seed go side by side (each slowing the other, which is when
    /// timing used to leak into play) and must leave the same profile, key for key. The hour is scripts/soak.sh.
    /// </summary>
    [Fact]
    public void A_short_soak_leaks_nothing_its_profile_matches_the_book_and_its_seed_reproduces_it()
    {
        var runs = new[] { 0, 1 }.AsParallel().WithDegreeOfParallelism(2).Select(_ => RunGame("--soak 1500 --seed 11", 900)).ToArray();
        foreach (var (code, log, _) in runs)
        {
            foreach (var line in log.Split('\n').Where(l => l.Contains("soak") || l.Contains("digest") || l.StartsWith("Error"))) output.WriteLine(line);
            Assert.True(code == 0, "the soak failed:\n" + string.Join("\n", log.Split('\n').Where(l => l.StartsWith("Error")).Take(20)));
            Assert.Contains("soak verdict", log);
            Assert.Contains("Autoplay: profile matches the book", log);
        }
        var first = Profile(runs[0].dir);
        var second = Profile(runs[1].dir);
        Assert.True(first.Count > 40, $"only {first.Count} keys stored");
        var differ = first.Keys.Union(second.Keys)
            .Where(k => first.GetValueOrDefault(k) != second.GetValueOrDefault(k))
            .Select(k => $"{k}: {first.GetValueOrDefault(k) ?? "(absent)"} / {second.GetValueOrDefault(k) ?? "(absent)"}").ToList();
        Assert.True(differ.Count == 0, "the same seed left different profiles:\n" + string.Join("\n", differ));
        foreach (var (_, _, dir) in runs) try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>
    /// A handful of seeds side by side, among them those that once failed: 2 (the pause screen behind the fourth
    /// run's loadout panel), 16 (the held-fire run that nobody shot down) and 20 (a Ball2048 merge after the score
    /// was read). scripts/seed-sweep.sh plays seeds 1-24.
    /// </summary>
    [Fact]
    public void A_handful_of_seeds_play_the_whole_game_side_by_side()
    {
        int[] seeds = { 2, 5, 16, 20 };
        var runs = seeds.AsParallel().WithDegreeOfParallelism(seeds.Length).Select(s => (seed: s, run: RunGame($"--autoplay --seed {s}", 900))).ToArray();
        var failed = new List<string>();
        foreach (var (seed, (code, log, dir)) in runs)
        {
            output.WriteLine($"seed {seed}: exit {code}");
            if (code != 0 || !log.Contains("Autoplay: profile matches the book"))
                failed.Add($"seed {seed} (exit {code}): " + string.Join(" | ", log.Split('\n').Where(l => l.StartsWith("Error")).Take(3)));
            try { Directory.Delete(dir, true); } catch { }
        }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }
}
