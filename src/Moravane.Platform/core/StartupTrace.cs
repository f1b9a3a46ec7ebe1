// Where the start-up time goes: named marks, in milliseconds since the process started, logged with the first frame.
namespace Moravane.Platform.Core;

public static class StartupTrace
{
    static readonly List<(string name, double ms)> marks = new();
    static readonly DateTime processStart = ReadProcessStart();

    static DateTime ReadProcessStart()
    {
        try { return System.Diagnostics.Process.GetCurrentProcess().StartTime; }
        catch (Exception) { return DateTime.Now; }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => (DateTime.Now - processStart).TotalMilliseconds;

    /// <summary>Notes that a step of the start-up has finished.</summary>
    public static void Mark(string name)
    {
        lock (marks) marks.Add((name, Now));
    }

    /// <summary>The marks so far as one line ("main 60, boot 140, ..." in ms since the process started).</summary>
    public static string Summary()
    {
        lock (marks) return string.Join(", ", marks.Select(m => $"{m.name} {m.ms:0}"));
    }
}
