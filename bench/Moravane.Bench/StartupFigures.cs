// Figures of start-up and memory: the real game started in a window (under Xvfb when there is no display).
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Moravane.Bench;

public static partial class Figures
{
    const int StartRuns = 7;

    static IEnumerable<(string, Func<(double, string)>)> StartAndMemoryFigures()
    {
        yield return ("start_to_first_home_frame", () => StartToFirstFrame(DotnetGame("Moravane.dll")));
        // the player's package (scripts/package.sh linux-x64): self-contained and compiled ahead of time
        yield return ("start_to_first_home_frame_package", () =>
        {
            var exe = PackagedGame() ?? throw new FileNotFoundException("no package: run scripts/package.sh linux-x64 first");
            return StartToFirstFrame((exe, ""));
        });
        yield return ("peak_resident_memory_dustwall", () => PeakMemory(DotnetGame("Moravane.dll"), "--scene DustWall --frames 600", "a level open for 600 frames"));
        yield return ("peak_resident_memory_smoke_walk", () =>
        {
            var pictures = Path.Combine(Path.GetTempPath(), "moravane-bench-smoke-" + Guid.NewGuid().ToString("N"));
            try { return PeakMemory(DotnetGame("Moravane.Tools.dll"), $"--smoke \"{pictures}\"", "the smoke walk: every scene and both mini-games"); }
            finally { try { Directory.Delete(pictures, true); } catch (IOException) { } }
        });
    }

    static (string file, string prefix) DotnetGame(string dll)
    {
        var path = Path.Combine(AppContext.BaseDirectory, dll);
        if (!File.Exists(path)) throw new FileNotFoundException("build the game next to the bench", path);
        return ("dotnet", $"\"{path}\" ");
    }

    /// <summary>The packaged game of this checkout (artifacts/linux-x64/Moravane), when it was built.</summary>
    static string? PackagedGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Moravane.slnx"))) continue;
            var exe = Path.Combine(dir.FullName, "artifacts", "linux-x64", OperatingSystem.IsWindows() ? "Moravane.exe" : "Moravane");
            return File.Exists(exe) ? exe : null;
        }
        return null;
    }

    /// <summary>Runs the game in a window with a fresh data folder and returns what it printed.</summary>
    static string RunWindowed((string file, string prefix) game, string args, int timeoutMs)
    {
        var data = Path.Combine(Path.GetTempPath(), "moravane-bench-run-" + Guid.NewGuid().ToString("N"));
        string command = $"{game.prefix}--data-dir \"{data}\" {args}";
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = display
            ? new ProcessStartInfo(game.file, command)
            : new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x720x24\" \"{game.file}\" {command}");
        psi.RedirectStandardOutput = true; psi.RedirectStandardError = true;
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"the game did not end within {timeoutMs / 1000} s"); }
            return output.Result + err.Result;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Start to the first drawn Home frame, as the game logs it, over several starts (each a first start with a fresh
    /// data folder): the median, with the spread and the slowest step of the median start's trace.
    /// </summary>
    static (double, string) StartToFirstFrame((string file, string prefix) game)
    {
        var runs = new List<(double ms, string trace)>();
        for (int run = 0; run < StartRuns; run++)
        {
            string output = RunWindowed(game, "--frames 2", 60_000);
            var m = Regex.Match(output, @"First frame drawn (\d+) ms");
            if (!m.Success) throw new InvalidOperationException("the game printed no first-frame time: " + output.Trim());
            var trace = Regex.Match(output, @"Start-up \(ms since the process started\): ([^\n]*)");
            runs.Add((double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), trace.Success ? trace.Groups[1].Value.Trim() : "no trace"));
        }
        runs.Sort((a, b) => a.ms.CompareTo(b.ms));
        var median = runs[runs.Count / 2];
        return (median.ms, string.Create(CultureInfo.InvariantCulture,
            $"ms (median of {runs.Count} starts, spread {runs[0].ms:0}-{runs[^1].ms:0}; median start: {median.trace})"));
    }

    static (double, string) PeakMemory((string file, string prefix) game, string args, string what)
    {
        var output = RunWindowed(game, args, 300_000);
        var m = Regex.Match(output, @"Peak memory ([0-9.]+) MB");
        if (!m.Success) throw new InvalidOperationException("the game printed no peak memory: " + output.Trim()[^Math.Min(400, output.Trim().Length)..]);
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), $"MB ({what})");
    }
}
