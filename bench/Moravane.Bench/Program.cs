// Benchmark program: prints one "name value unit" line per figure, with a description of the machine first.
using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Moravane.Bench;

/// <summary>
/// Runs the benchmark figures one after another and prints each with its unit and, where one is
/// set, its aim. Main first looks for two special modes, the bare map draw and the allocation
/// listing, which return before any figure runs. Otherwise it walks the name and delegate pairs
/// from Figures.All, filters by name, calls the delegate and asks Aims.For whether the value meets
/// an aim. The engine is static state shared by the figures, so those here reset it and build their
/// own scene before they measure.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Debug.EchoToConsole = false;
        int bare = Array.IndexOf(args, BareRaylib.Option);
        // Needs a map name after the option; without one the program carries on to the other
        // modes. BareFrameTime starts this program as a child in this mode.
        if (bare >= 0 && bare + 1 < args.Length)
        {
            int shot = Array.IndexOf(args, "--screenshot"); // a picture of the last bare frame, to check the view
            return BareRaylib.Run(args[bare + 1], shot >= 0 && shot + 1 < args.Length ? args[shot + 1] : null);
        }
        int types = Array.IndexOf(args, AllocTypes.Option);
        if (types >= 0)
        {
            // A missing or non-numeric argument gives the fallback: the option followed by just
            // 500 runs with 500 and 1.
            int Arg(int at, int fallback) => at < args.Length && int.TryParse(args[at], out var n) ? n : fallback;
            return AllocTypes.Run(Arg(types + 1, 10000), Arg(types + 2, 1));
        }
        Console.WriteLine($"# machine: {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}");
        // "--only a,b" runs the figures whose names contain one of the words (for working on a few figures)
        int only = Array.IndexOf(args, "--only");
        // Null means no filter, also when --only is the last argument and has no words after it.
        string[]? words = only >= 0 && only + 1 < args.Length ? args[only + 1].Split(',') : null;
        foreach (var (name, figure) in Figures.All())
        {
            // Tested before the delegate is called, so a skipped figure costs no measuring time.
            if (words != null && !words.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase))) continue;
            try
            {
                var (value, unit) = figure();
                // At most three decimals, with a point in every culture: 12.3456 prints as 12.346
                // and 5 as 5.
                Console.WriteLine($"{name} {value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}");
                // The aim is tested on the unrounded value, so a frame of 8.3334 ms prints as
                // 8.333 and still misses 1000 / 120.
                if (Aims.For(name) is { } aim)
                    Console.WriteLine($"#   aim {aim.text}: {(aim.met(value) ? "met" : "missed")}");
            }
            catch (Exception e)
            {
                // One failing figure becomes a # line and the rest still run; the exit code stays
                // 0.
                Console.WriteLine($"# {name} failed: {e.Message}");
            }
        }
        return 0;
    }
}

public static partial class Figures
{
    public static IEnumerable<(string, Func<(double, string)>)> All()
    {
        yield return ("engine_frame_2000_behaviours_500_sequences", EngineFrame);
        yield return ("engine_bytes_per_frame", EngineAllocations);
        yield return ("message_by_name", MessageByName);
        foreach (var f in More()) yield return f;
        foreach (var f in LiveOpsFigures.All()) yield return f;
        foreach (var f in SimulationFigures.All()) yield return f;
    }

    /// <summary>
    /// The hook through which another part of this class adds its figures; More hands it an empty
    /// list to fill.
    /// </summary>
    static partial void AddMore(List<(string, Func<(double, string)>)> list);
    static IEnumerable<(string, Func<(double, string)>)> More()
    {
        var list = new List<(string, Func<(double, string)>)>();
        AddMore(list);
        return list;
    }

    sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() { angle += Time.deltaTime; }
    }

    sealed class Sequencer : Behaviour
    {
        /// <summary>
        /// One shared instance, so the coroutine creates no new wait object at each step, which
        /// would show up in the bytes per frame.
        /// </summary>
        static readonly WaitForSeconds Tick = new(0.05f);
        public int steps;
        protected override void Start() => StartCoroutine(Run());
        IEnumerator Run()
        {
            while (true)
            {
                steps++;
                // Odd steps yield the 0.05 s wait and even steps yield null, so the 500 coroutines
                // use both kinds of yield.
                yield return (steps & 1) == 0 ? null : Tick;
            }
        }
    }

    static void BuildBusyScene()
    {
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        SceneManager.Register("Bench", _ =>
        {
            for (int i = 0; i < 2000; i++) new GameObject("b" + i).AddComponent<Spinner>();
            for (int i = 0; i < 500; i++) new GameObject("s" + i).AddComponent<Sequencer>();
        });
        SceneManager.LoadScene("Bench");
        // Two simulated seconds pass before a caller measures, so the Start calls and the first
        // coroutine steps are over.
        for (int i = 0; i < 120; i++) Engine.Step(1 / 60f);
    }

    static (double, string) EngineFrame()
    {
        BuildBusyScene();
        const int frames = 2000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Engine.Step(1 / 60f);
        return (sw.Elapsed.TotalMilliseconds * 1000 / frames, "us/frame");
    }

    static (double, string) EngineAllocations()
    {
        BuildBusyScene();
        const int frames = 1000;
        // Counts this thread's allocations only; work done on other threads would not appear.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Engine.Step(1 / 60f);
        // The cast keeps fractions: 500 bytes over 1000 frames give 0.5, where whole-number
        // division would give 0 and seem to meet the aim.
        return ((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames, "bytes/frame");
    }

    /// <summary>
    /// SendMessage finds Damage by its name as a string, so a rename here must be repeated in
    /// MessageByName, where the compiler will not notice.
    /// </summary>
    sealed class Receiver : Behaviour { public float total; public void Damage(float amount) => total += amount; }

    static (double, string) MessageByName()
    {
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        SceneManager.Register("Bench", _ => { });
        SceneManager.LoadScene("Bench");
        Engine.Step(1 / 60f);
        var go = new GameObject("target");
        go.AddComponent<Receiver>();
        // Boxed once outside the loops, so the figure leaves out the cost of boxing a float for
        // each call.
        object amount = 20f;
        for (int i = 0; i < 10000; i++) go.SendMessage("Damage", amount);
        const int n = 1_000_000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) go.SendMessage("Damage", amount);
        // Milliseconds to nanoseconds for each call; with a million calls, 80 ms in total is 80 ns
        // each.
        return (sw.Elapsed.TotalMilliseconds * 1e6 / n, "ns/call");
    }
}

/// <summary>The release aims, printed under the figures they apply to.</summary>
public static class Aims
{
    /// <summary>
    /// The first row that applies wins, so order matters: window_frame_Dock_low also fits the last
    /// row and must meet the stricter _low row first. The last row leaves out the bare and ratio
    /// figures, which get no aim.
    /// </summary>
    static readonly (Func<string, bool> applies, string text, Func<double, bool> met)[] table =
    {
        (n => n == "level_dustwall_61_frame" || n == "level_dustwall_61_frame_median", "< 500 us/frame", v => v < 500),
        (n => n.StartsWith("level_dustwall_61_bytes_per_frame") || n == "engine_bytes_per_frame", "0 bytes/frame", v => v == 0),
        (n => n.StartsWith("level_load_", StringComparison.Ordinal), "< 300 ms", v => v < 300),
        (n => n.StartsWith("start_to_first_home_frame", StringComparison.Ordinal), "<= 250 ms", v => v <= 250),
        (n => n.StartsWith("peak_resident_memory", StringComparison.Ordinal), "<= 250 MB", v => v <= 250),
        (n => n.StartsWith("window_frame_", StringComparison.Ordinal) && n.EndsWith("_low", StringComparison.Ordinal),
            "> 200 fps (< 5 ms/frame)", v => v < 1000.0 / 200),
        (n => n.StartsWith("window_frame_", StringComparison.Ordinal) && !n.EndsWith("_bare_raylib", StringComparison.Ordinal) && !n.EndsWith("_ours_to_bare", StringComparison.Ordinal),
            "> 120 fps (< 8.333 ms/frame)", v => v < 1000.0 / 120),
    };

    public static (string text, Func<double, bool> met)? For(string name)
    {
        // The simulation figures' own aims come first, then the table; null means no aim line is
        // printed.
        if (SimulationFigures.Aim(name) is { } own) return own;
        foreach (var (applies, text, met) in table) if (applies(name)) return (text, met);
        return null;
    }
}
