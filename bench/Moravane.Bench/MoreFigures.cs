// Figures of the store, physics and start-up.
using System.Globalization;
using System.Text.RegularExpressions;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Moravane.Bench;

public static partial class Figures
{
    /// <summary>
    /// Adds named delegates in the order they will be printed. Nothing is measured here: a figure's
    /// work starts when its delegate is called, so figures left out by a filter cost nothing.
    /// </summary>
    static partial void AddMore(List<(string, Func<(double, string)>)> list)
    {
        list.Add(("profile_set_durable", ProfileSet));
        list.Add(("ray_cast_2000_static_boxes", () => (oursRay.Value, "us/ray")));
        list.Add(("ray_cast_2000_static_boxes_bare_jitter2", () => (bareRay.Value, "us/ray (same boxes and rays, raw Jitter2 tree query; rays from inside a box skip it, as ours do)")));
        list.Add(("ray_cast_2000_static_boxes_ours_to_bare", () =>
        {
            // Both hit counts are printed beside the ratio, so a reader can tell whether the two
            // sides found similar work. The times come from the same Lazy values as the two
            // figures above, so neither is measured again.
            var (ours, bare) = BareJitter.HitCounts();
            return (oursRay.Value / bareRay.Value, $"x (our ray over the bare one; hits {ours} and {bare} of 2000 rays)");
        }));
        list.Add(("navmesh_build_80m_map", () => (NavBench.BuildMs(), "ms")));
        list.Add(("navmesh_path_query", () => (NavBench.PathQueryMicroseconds(), "us/query")));
        list.Add(("ray_cast_firing_range", () => (CombatBench.RayCastFiringRangeMicroseconds(), "us/ray")));
        list.Add(("ray_cast_full_map", () => (CombatBench.RayCastFullMapMicroseconds(), "us/ray")));
        list.Add(("projectiles_200_in_flight", () => (CombatBench.ProjectilesFrameMicroseconds(200), "us/frame")));
        list.Add(("bytes_per_shot_warm_pools", () => (CombatBench.BytesPerShot(), "bytes/shot")));
        list.Add(("enemies_11_soldiers_frame", () => (EnemyBench.FrameMicroseconds(11), "us/frame")));
        list.Add(("enemies_100_soldiers_frame", () => (EnemyBench.FrameMicroseconds(100), "us/frame")));
        foreach (var f in LevelFigureList()) list.Add(f);
        foreach (var f in StartAndMemoryFigures()) list.Add(f);
        foreach (var map in new[] { "DustWall", "IceWall", "IceWall2", "DustCastle", "Dock", "IceFactory", "Warehouse", "SnowMountain" })
        {
            // the game's default graphics level is high: the plain figure is the high one
            var levels = new[] { "high", "medium", "low" }.ToDictionary(q => q, q => new Lazy<double>(() => WindowFrameTime(map, q).Item1));
            var ours = levels["high"];
            // Shared by the bare figure and the ratio, so the map is drawn bare once.
            var bare = new Lazy<(double ms, string what)>(() => BareFrameTime(map));
            list.Add(("window_frame_" + map, () => (ours.Value, string.Create(CultureInfo.InvariantCulture, $"ms/frame ({1000 / ours.Value:0} fps, graphics high)"))));
            foreach (var (q, figure) in levels)
                list.Add(($"window_frame_{map}_{q}", () => (figure.Value, string.Create(CultureInfo.InvariantCulture, $"ms/frame ({1000 / figure.Value:0} fps)"))));
            list.Add(("window_frame_" + map + "_bare_raylib", () => (bare.Value.ms, string.Create(CultureInfo.InvariantCulture, $"ms/frame ({1000 / bare.Value.ms:0} fps; {bare.Value.what})"))));
            // 6 ms for our frame and 2 ms for the bare draw give 3. Calling this figure alone
            // still starts both programs.
            list.Add(("window_frame_" + map + "_ours_to_bare", () => (ours.Value / bare.Value.ms, "x (our whole frame over the bare draw of the map)")));
        }
    }

    /// <summary>
    /// Shared with the ratio figure, which divides this value by bareRay.
    /// </summary>
    static readonly Lazy<double> oursRay = new(() => PhysicsBench.RayCastMicroseconds());
    static readonly Lazy<double> bareRay = new(() => BareJitter.RayCastMicroseconds());

    /// <summary>
    /// Times single Prefs.SetInt calls against a new database in its own temporary folder, so
    /// earlier runs leave nothing behind that could change the figure.
    /// </summary>
    static (double, string) ProfileSet()
    {
        var dir = Path.Combine(Path.GetTempPath(), "moravane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Prefs.Open(Path.Combine(dir, "profile.db"));
            // Warm-up on another key, so that first-call costs stay out of the timed loop.
            for (int i = 0; i < 50; i++) Prefs.SetInt("warm", i);
            const int n = 500;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) Prefs.SetInt("MoneyCount", i);
            // Milliseconds to microseconds for each call: 250 ms for 500 sets is 500 us.
            double us = sw.Elapsed.TotalMilliseconds * 1000 / n;
            // Closed after the time is taken, so closing is not in the figure, and before the
            // finally block deletes the folder that holds the database.
            Prefs.Close();
            return (us, "us/set");
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    /// <summary>The windowed frame time of a map at 1280 x 720 and a graphics level (under Xvfb when there is no display), drawing uncapped.</summary>
    static (double, string) WindowFrameTime(string map, string quality)
    {
        var output = RunGame($"--scene {map} --frames 360 --uncapped --quality {quality}");
        var m = Regex.Match(output, @"Frame time ([0-9.]+) ms");
        // The printed line is the only result passed back; the exit code is not looked at.
        // Throwing here makes the main loop report this figure as failed and go on with the next.
        if (!m.Success) throw new InvalidOperationException("the game printed no frame time");
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), "ms/frame");
    }

    /// <summary>The map's merged meshes alone, drawn with plain raylib from the game's start camera at 1280 x 720.</summary>
    static (double, string) BareFrameTime(string map)
    {
        // Starts this same bench program as a child. Main finds the option wherever it stands
        // among the arguments, so the --data-dir that RunChild puts in front does no harm.
        var bench = Path.Combine(AppContext.BaseDirectory, "Moravane.Bench.dll");
        var output = RunChild(bench, $"{BareRaylib.Option} {map}");
        // The second group takes the text in the brackets, which becomes the description in the
        // bare figure's unit. A change to the printed wording must be made here too.
        var m = Regex.Match(output, @"Bare frame time ([0-9.]+) ms over \d+ frames \(([^)]*)\)");
        if (!m.Success) throw new InvalidOperationException("the bare draw printed no frame time: " + output.Trim());
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value);
    }

    static string RunGame(string args) => RunChild(Path.Combine(AppContext.BaseDirectory, "Moravane.dll"), args);

    /// <summary>Runs a program of this folder in a window (under Xvfb when there is no display) and returns what it printed.</summary>
    static string RunChild(string game, string args)
    {
        // A new data folder for each run, so no state is carried from one map or level to the
        // next.
        var data = Path.Combine(Path.GetTempPath(), "moravane-bench-run-" + Guid.NewGuid().ToString("N"));
        // An unset or empty DISPLAY selects xvfb-run, whose virtual screen matches the 1280 x 720
        // window; -a makes it look for a free server number.
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = display
            ? new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{game}\" --data-dir \"{data}\" {args}")
            : new System.Diagnostics.ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x720x24\" dotnet \"{game}\" --data-dir \"{data}\" {args}");
        psi.RedirectStandardOutput = true; psi.RedirectStandardError = true;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is drained while standard output is read. Reading them one after the
        // other could hang both programs once the child filled the pipe nobody was reading.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd() + err.Result;
        p.WaitForExit(120_000);
        try { Directory.Delete(data, true); } catch { }
        return output;
    }
}
