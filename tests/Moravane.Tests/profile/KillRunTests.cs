using Stopwatch = System.Diagnostics.Stopwatch;
using Xunit.Abstractions;

namespace Moravane.Tests.Profile;

/// <summary>
/// What a --trace-sets run said about each key: "setting k=v" before a write, "set k" once it had returned.
/// Only whole lines count (a kill can cut the last one off, and a cut "setting" line had not started its write).
/// </summary>
sealed class SetTrace
{
    /// <summary>Key (as traced) -> the value its last "set" confirmed.</summary>
    public readonly Dictionary<string, string> Confirmed = new(StringComparer.Ordinal);
    /// <summary>Key -> values announced after its last "set" (in flight at a kill, or writes that failed).</summary>
    public readonly Dictionary<string, List<string>> Unconfirmed = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> latest = new(StringComparer.Ordinal);
    public int Settings, Sets;

    public void Feed(string stdout)
    {
        int end = stdout.LastIndexOf('\n');
        if (end < 0) return;
        foreach (var raw in stdout[..end].Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith("setting ", StringComparison.Ordinal))
            {
                int eq = line.IndexOf('=', 8);
                Assert.True(eq > 8, "a setting line without a value: " + line);
                string key = line[8..eq], value = line[(eq + 1)..];
                latest[key] = value;
                if (!Unconfirmed.TryGetValue(key, out var list)) Unconfirmed[key] = list = new List<string>();
                list.Add(value);
                Settings++;
            }
            else if (line.StartsWith("set ", StringComparison.Ordinal))
            {
                string key = line[4..];
                Assert.True(latest.TryGetValue(key, out var value), "\"set " + key + "\" without a setting line before it");
                Confirmed[key] = value!;
                Unconfirmed.Remove(key);
                Sets++;
            }
        }
    }

    /// <summary>
    /// Checks the profile the store has open against the trace: every confirmed key is there with its confirmed value
    /// or a value announced after it; a key never confirmed is absent or holds an announced value; nothing else is
    /// stored. With <paramref name="allowInFlight"/> false only confirmed values count (a run that was not killed).
    /// </summary>
    public void Check(bool allowInFlight, string what)
    {
        var stored = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in Prefs.Keys.ToList())
        {
            string k = Prefs.EscapeForTrace(key);
            stored.Add(k);
            string value = Prefs.Describe(key)!;
            bool confirmed = Confirmed.TryGetValue(k, out var c);
            Assert.True(confirmed || Unconfirmed.ContainsKey(k), $"{what}: {k}={value} is stored but was never set");
            if (confirmed && c == value) continue;
            Assert.True(allowInFlight && Unconfirmed.TryGetValue(k, out var pending) && pending.Contains(value),
                $"{what}: {k} is {value}, but its last returned set wrote {(confirmed ? c : "nothing")}");
        }
        foreach (var k in Confirmed.Keys)
            Assert.True(stored.Contains(k), $"{what}: {k} had returned from its set ({Confirmed[k]}) but is not stored");
    }
}

/// <summary>
/// Starts the real game many times with --trace-sets on a fresh data folder, kills it (SIGKILL) at a seeded random
/// moment, and checks each profile with the store's own reader against what the run had said.
/// </summary>
static class KillRuns
{
    public const int Parallel = 8;
    const double EarliestKill = 0.3;
    /// <summary>A first, unkilled run longer than this is stopped and its length taken as this.</summary>
    const double LongestRun = 60;

    public sealed record Summary(double RunSeconds, int Runs, int Killed, int Sets, int InFlight);

    sealed record Outcome(bool Killed, SetTrace Trace);

    /// <summary>
    /// One unkilled run first: it measures how long the game runs with these arguments and must store exactly what
    /// it said. Then <paramref name="runs"/> runs, <see cref="Parallel"/> at a time, each killed between 0.3 s and
    /// that length (a run that ends before its moment is checked like the first).
    /// </summary>
    public static async Task<Summary> Run(string[] gameArgs, int runs, int seed)
    {
        var rng = new Random(seed);
        var clock = Stopwatch.StartNew();
        var first = await RunOnce(gameArgs, LongestRun, "the unkilled run");
        double length = Math.Max(EarliestKill + 0.1, clock.Elapsed.TotalSeconds);
        Assert.True(first.Trace.Sets > 0, "the game stored nothing with these arguments, so killing it shows nothing");

        var moments = Enumerable.Range(0, runs).Select(_ => EarliestKill + rng.NextDouble() * (length - EarliestKill)).ToArray();
        // a pool of Parallel runs at a time: the next starts as soon as one has been killed and checked
        using var slots = new SemaphoreSlim(Parallel);
        var outcomes = (await Task.WhenAll(Enumerable.Range(0, runs).Select(async i =>
        {
            await slots.WaitAsync();
            try { return await RunOnce(gameArgs, moments[i], $"run {i + 1} (kill at {moments[i]:0.00} s)"); }
            finally { slots.Release(); }
        }))).ToList();

        int killed = outcomes.Count(o => o.Killed);
        // Runs in parallel are slower than the measured one, so nearly all are killed; a few may end first.
        Assert.True(killed >= (runs + 1) / 2, $"only {killed} of {runs} runs were killed before they ended");
        return new Summary(length, runs, killed, outcomes.Sum(o => o.Trace.Sets), outcomes.Sum(o => o.Trace.Unconfirmed.Count));
    }

    static async Task<Outcome> RunOnce(string[] gameArgs, double killAfterSeconds, string what)
    {
        var data = Path.Combine(Path.GetTempPath(), "moravane-killrun-" + Guid.NewGuid().ToString("N"));
        try
        {
            var args = new List<string> { "--trace-sets", "--data-dir", data };
            args.AddRange(gameArgs);
            bool killed;
            string stdout, stderr;
            using (var p = GameProcess.Start(args))
            {
                var outTask = p.StandardOutput.ReadToEndAsync();
                var errTask = p.StandardError.ReadToEndAsync();
                var ended = p.WaitForExitAsync();
                killed = await Task.WhenAny(ended, Task.Delay(TimeSpan.FromSeconds(killAfterSeconds))) != ended;
                if (killed)
                {
                    try { p.Kill(); }              // SIGKILL: nothing gets a chance to finish
                    catch (InvalidOperationException) { killed = false; }   // it ended just now
                }
                await p.WaitForExitAsync();
                stdout = await outTask;
                stderr = await errTask;
                if (!killed) Assert.True(p.ExitCode == 0, $"{what}: exit code {p.ExitCode}\n{stdout}\n{stderr}");
            }

            var trace = new SetTrace();
            trace.Feed(stdout);
            if (!killed) Assert.Empty(trace.Unconfirmed);   // every write of a whole run returned

            // runs are checked side by side: each reads its profile in an engine of its own
            EngineContext.EnterNew();
            Debug.EchoToConsole = false;
            Prefs.Open(Path.Combine(data, DataFolder.ProfileFileName));
            try
            {
                Assert.True(Prefs.Mode == Prefs.StoreMode.File, $"{what}: the profile did not open ({Prefs.Mode})");
                Assert.True(Prefs.MovedAsidePath == null, $"{what}: the profile was damaged and moved aside");
                trace.Check(allowInFlight: killed, what);
            }
            finally { Prefs.Close(); Prefs.UseMemory(); }
            return new Outcome(killed, trace);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

[Trait("Category", "Slow")] // left out by scripts/test.sh --fast
public class KillRunTests
{
    readonly ITestOutputHelper output;
    public KillRunTests(ITestOutputHelper output) => this.output = output;

    /// <summary>The scripted player (consent, daily claim, shop, unlocks, levels, mini-games) writes a few hundred keys.</summary>
    [Fact]
    public async Task The_real_game_killed_at_random_moments_keeps_every_set_that_returned()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Prefs.UseMemory();
        var summary = await KillRuns.Run(new[] { "--headless", "--autoplay", "--seed", "7" }, runs: 100, seed: 20261);
        output.WriteLine(summary.ToString());
        Assert.True(summary.Sets > 0);
    }
}
