// Game clock: frame time, time scale, fixed physics step and real time.
namespace Moravane.Platform.Core;

public static class Time
{
    static TimeState T => EngineContext.Current.Clock;
    // The clocks are summed in double precision: a float sum rounds every frame's step once the clock reads a few
    // minutes, and the waits drift by a frame a second. The float views are for the game's own arithmetic.
    /// <summary>Seconds of game time since the engine started; stands still at time scale 0.</summary>
    public static double timeAsDouble { get => T.timeAsDouble; internal set => T.timeAsDouble = value; }
    public static double unscaledTimeAsDouble { get => T.unscaledTimeAsDouble; internal set => T.unscaledTimeAsDouble = value; }
    public static double fixedTimeAsDouble { get => T.fixedTimeAsDouble; internal set => T.fixedTimeAsDouble = value; }
    /// <summary>Seconds of game time since the engine started; stands still at time scale 0.</summary>
    public static float time => (float)T.timeAsDouble;
    public static float deltaTime { get => T.deltaTime; internal set => T.deltaTime = value; }
    public static float unscaledTime => (float)T.unscaledTimeAsDouble;
    public static float unscaledDeltaTime { get => T.unscaledDeltaTime; internal set => T.unscaledDeltaTime = value; }
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }
    public static float fixedTime => (float)T.fixedTimeAsDouble;
    /// <summary>Longest frame the game clock accepts (a hitch never becomes a huge step).</summary>
    public static float maximumDeltaTime { get => T.maximumDeltaTime; set => T.maximumDeltaTime = value; }
    public static int frameCount { get => T.frameCount; internal set => T.frameCount = value; }
    public static bool inFixedTimeStep { get => T.inFixedTimeStep; internal set => T.inFixedTimeStep = value; }

    public static float timeScale
    {
        get => T.timeScale;
        set => T.timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Real seconds since the engine started (wall clock in a window, simulated in the headless host).</summary>
    public static float realtimeSinceStartup => unscaledTime;
}

/// <summary>One engine's game clock.</summary>
internal sealed class TimeState
{
    public double timeAsDouble, unscaledTimeAsDouble, fixedTimeAsDouble;
    public float deltaTime, unscaledDeltaTime;
    public float fixedDeltaTime = 1f / 50f;
    public float maximumDeltaTime = 1f / 3f;
    public int frameCount;
    public bool inFixedTimeStep;
    public float timeScale = 1f;
}

/// <summary>The one seedable random source of the game.</summary>
public static class Rng
{
    static RandomState R => EngineContext.Current.Random;
    public static int Seed => R.Seed;
    public static void SetSeed(int seed) { var r = R; r.Seed = seed; r.Source = new System.Random(seed); }
    /// <summary>Uniform integer in [min, max) (max exclusive); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) { var r = R; r.Draws++; return max <= min ? min : r.Source.Next(min, max); }
    /// <summary>Uniform float in the closed range [min, max].</summary>
    public static float Range(float min, float max) { var r = R; r.Draws++; return min + (float)r.Source.NextDouble() * (max - min); }
    public static float value { get { var r = R; r.Draws++; return (float)r.Source.NextDouble(); } }
    public static double NextDouble() { var r = R; r.Draws++; return r.Source.NextDouble(); }
    /// <summary>Numbers drawn so far.</summary>
    public static long Draws => R.Draws;
    public static System.Numerics.Vector2 insideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(value);
            return new(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
    public static System.Numerics.Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>One engine's random source.</summary>
internal sealed class RandomState
{
    public System.Random Source = new(12345);
    public int Seed = 12345;
    public long Draws;
}

/// <summary>The engine's log: plain lines with three levels. Tests can read what was logged.</summary>
public static class Debug
{
    public enum Level { Log, Warning, Error }
    public readonly record struct Entry(Level Level, string Text, int Frame);

    // The log file is the process's (one data folder, one file); the lines kept, the echo and the listeners are each game's.
    static readonly object _lock = new();
    static TextWriter? _file;
    static LogState L => EngineContext.Current.Log;
    /// <summary>Whether this game's lines also go to the console.</summary>
    public static bool EchoToConsole { get => L.EchoToConsole; set => L.EchoToConsole = value; }
    public static int MaxKept { get => L.MaxKept; set => L.MaxKept = value; }

    /// <summary>The lines this game logged (the last <see cref="MaxKept"/>).</summary>
    public static IReadOnlyList<Entry> Entries { get { var l = L; lock (l.entries) return l.entries.ToArray(); } }
    /// <summary>Raised for each line this game logs.</summary>
    public static event Action<Entry>? Logged { add => L.Logged += value; remove => L.Logged -= value; }

    public static void Log(object? message) => Write(Level.Log, message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Write(Level.Warning, message?.ToString() ?? "null");
    public static void LogError(object? message) => Write(Level.Error, message?.ToString() ?? "null");
    public static void LogException(Exception e) => Write(Level.Error, e.ToString());

    static string? _filePath;
    static long _fileBytes;

    /// <summary>Past this size the log file is renamed to "&lt;name&gt;.1" and a fresh one starts (the game's log never grows without end).</summary>
    public static long MaxLogFileBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>Also appends every line to a log file (the data folder's log).</summary>
    public static void OpenLogFile(string path)
    {
        lock (_lock)
        {
            _filePath = path;
            OpenFileLocked();
        }
    }

    static void OpenFileLocked()
    {
        try
        {
            _file?.Dispose();
            _file = null;
            FileRotation.RotateIfLarger(_filePath!, MaxLogFileBytes);
            var fs = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _fileBytes = fs.Length;
            _file = new StreamWriter(fs) { AutoFlush = true };
        }
        catch (Exception e) { _file = null; Console.Error.WriteLine($"Log file unavailable: {e.Message}"); }
    }

    public static void CloseLogFile() { lock (_lock) { _file?.Dispose(); _file = null; _filePath = null; } }

    static void Write(Level level, string text)
    {
        var ctx = EngineContext.Current;
        var l = ctx.Log;
        var e = new Entry(level, text, ctx.Clock.frameCount);
        lock (l.entries)
        {
            l.entries.Add(e);
            if (l.entries.Count > l.MaxKept) l.entries.RemoveRange(0, l.entries.Count - l.MaxKept);
        }
        string line = level == Level.Log ? text : $"{level}: {text}";
        if (l.EchoToConsole) (level == Level.Error ? Console.Error : Console.Out).WriteLine(line);
        lock (_lock)
        {
            if (_file != null)
            {
                string stamped = $"{DateTime.Now:O} {line}";
                try { _file.WriteLine(stamped); } catch { /* a full disk must not stop the game */ }
                _fileBytes += System.Text.Encoding.UTF8.GetByteCount(stamped) + 1;
                if (_fileBytes > MaxLogFileBytes && _filePath != null) OpenFileLocked();
            }
        }
        l.Logged?.Invoke(e);
    }

    /// <summary>
    /// A line for the log file alone: not echoed, not kept among <see cref="Entries"/>, no <see cref="Logged"/> event
    /// (for records too frequent for the console, such as every sound a silent run would have played).
    /// </summary>
    public static void LogToFileOnly(string text)
    {
        lock (_lock)
        {
            if (_file == null) return;
            try { _file.WriteLine($"{DateTime.Now:O} {text}"); } catch { /* a full disk must not stop the game */ }
        }
    }

    /// <summary>True while lines also go to a log file.</summary>
    public static bool HasLogFile { get { lock (_lock) return _file != null; } }

    public static void Clear() { var l = L; lock (l.entries) l.entries.Clear(); }
    public static bool Contains(string fragment) { var l = L; lock (l.entries) return l.entries.Exists(e => e.Text.Contains(fragment, StringComparison.Ordinal)); }
    public static int Count(Level level) { var l = L; lock (l.entries) return l.entries.Count(e => e.Level == level); }
}

/// <summary>One game's log: the lines kept for reading back, whether they are echoed, who listens.</summary>
internal sealed class LogState
{
    public readonly List<Debug.Entry> entries = new();
    public bool EchoToConsole = true;
    public int MaxKept = 5000;
    public Action<Debug.Entry>? Logged;
}
