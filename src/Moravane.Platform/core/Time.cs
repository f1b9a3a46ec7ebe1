// Game clock: frame time, time scale, fixed physics step and real time.
namespace Moravane.Platform;

public static class Time
{
    // The clocks are summed in double precision: a float sum rounds every frame's step once the clock reads a few
    // minutes, and the waits drift by a frame a second. The float views are for the game's own arithmetic.
    /// <summary>Seconds of game time since the engine started; stands still at time scale 0.</summary>
    public static double timeAsDouble { get; internal set; }
    public static double unscaledTimeAsDouble { get; internal set; }
    public static double fixedTimeAsDouble { get; internal set; }
    /// <summary>Seconds of game time since the engine started; stands still at time scale 0.</summary>
    public static float time => (float)timeAsDouble;
    public static float deltaTime { get; internal set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 1f / 50f;
    public static float fixedTime => (float)fixedTimeAsDouble;
    /// <summary>Longest frame the game clock accepts (a hitch never becomes a huge step).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }

    static float _timeScale = 1f;
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Real seconds since the engine started (wall clock in a window, simulated in the headless host).</summary>
    public static float realtimeSinceStartup => unscaledTime;

    internal static void Reset()
    {
        timeAsDouble = unscaledTimeAsDouble = fixedTimeAsDouble = 0;
        deltaTime = unscaledDeltaTime = 0;
        frameCount = 0;
        _timeScale = 1f;
        fixedDeltaTime = 1f / 50f;
        inFixedTimeStep = false;
    }
}

/// <summary>The one seedable random source of the game.</summary>
public static class Rng
{
    static System.Random _r = new(12345);
    public static int Seed { get; private set; } = 12345;
    public static void SetSeed(int seed) { Seed = seed; _r = new System.Random(seed); }
    /// <summary>Uniform integer in [min, max) (max exclusive); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) { Draws++; return max <= min ? min : _r.Next(min, max); }
    /// <summary>Uniform float in the closed range [min, max].</summary>
    public static float Range(float min, float max) { Draws++; return min + (float)_r.NextDouble() * (max - min); }
    public static float value { get { Draws++; return (float)_r.NextDouble(); } }
    public static double NextDouble() { Draws++; return _r.NextDouble(); }
    public static long Draws;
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

/// <summary>The engine's log: plain lines with three levels. Tests can read what was logged.</summary>
public static class Debug
{
    public enum Level { Log, Warning, Error }
    public readonly record struct Entry(Level Level, string Text, int Frame);

    static readonly List<Entry> _entries = new();
    static readonly object _lock = new();
    static TextWriter? _file;
    public static bool EchoToConsole { get; set; } = true;
    public static int MaxKept { get; set; } = 5000;

    public static IReadOnlyList<Entry> Entries { get { lock (_lock) return _entries.ToArray(); } }
    public static event Action<Entry>? Logged;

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
        var e = new Entry(level, text, Time.frameCount);
        lock (_lock)
        {
            _entries.Add(e);
            if (_entries.Count > MaxKept) _entries.RemoveRange(0, _entries.Count - MaxKept);
            string line = level == Level.Log ? text : $"{level}: {text}";
            if (EchoToConsole) (level == Level.Error ? Console.Error : Console.Out).WriteLine(line);
            if (_file != null)
            {
                string stamped = $"{DateTime.Now:O} {line}";
                try { _file.WriteLine(stamped); } catch { /* a full disk must not stop the game */ }
                _fileBytes += System.Text.Encoding.UTF8.GetByteCount(stamped) + 1;
                if (_fileBytes > MaxLogFileBytes && _filePath != null) OpenFileLocked();
            }
        }
        Logged?.Invoke(e);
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

    public static void Clear() { lock (_lock) _entries.Clear(); }
    public static bool Contains(string fragment) { lock (_lock) return _entries.Exists(e => e.Text.Contains(fragment, StringComparison.Ordinal)); }
    public static int Count(Level level) { lock (_lock) return _entries.Count(e => e.Level == level); }
}
