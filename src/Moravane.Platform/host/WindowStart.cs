// Opening the game window. When no desktop can be reached (no DISPLAY, a server that does not answer, no OpenGL 3.3)
// the native layer would carry on into a crash: instead the player reads one line saying what is needed, and the
// process ends with its own exit code.
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Moravane.Platform.Core.Color;
using Texture2D = Moravane.Platform.UI.Texture2D;

namespace Moravane.Platform.Host;

public static class WindowStart
{
    /// <summary>Exit code of a start without a usable desktop.</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>What a machine needs to show the window.</summary>
    public const string Needs = "Moravane needs a desktop (or Xvfb) with OpenGL 3.3 to open its window";

    static readonly List<string> pending = new();
    static volatile bool opening;
    static int openingThread;

    /// <summary>
    /// Opens the window, or says in one line on the error output why it cannot and ends the process with
    /// <see cref="NoDisplayExitCode"/>. The window library's own warnings go to the game's log from here on.
    /// </summary>
    public static unsafe void Open(int width, int height, string title)
    {
        RefuseWithoutDesktop();
        Raylib.SetTraceLogCallback(&OnNativeLog);
        openingThread = Environment.CurrentManagedThreadId;
        opening = true;
        Raylib.InitWindow(width, height, title);
        opening = false;
        foreach (var line in pending) Debug.LogWarning(line);
        pending.Clear();
        if (!Raylib.IsWindowReady()) Refuse("the window did not open");
    }

    /// <summary>Ends the process with the one line when <see cref="NoDesktopReason"/> finds no desktop (before any slow start-up work).</summary>
    public static void RefuseWithoutDesktop()
    {
        if (NoDesktopReason() is { } why) Refuse(why);
    }

    /// <summary>
    /// Why no window can open here, found before the window library is asked: on Linux and the BSDs a desktop is an
    /// X server (a Wayland desktop runs one for older programs) named by DISPLAY.
    /// </summary>
    public static string? NoDesktopReason()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        return string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")) ? "DISPLAY is not set" : null;
    }

    [DoesNotReturn]
    static void Refuse(string why)
    {
        // the detail stays in the log file; the player sees the one line
        bool echo = Debug.EchoToConsole;
        Debug.EchoToConsole = false;
        foreach (var line in pending) Debug.LogWarning(line);
        pending.Clear();
        Debug.LogError($"{Needs} ({why})");
        Debug.EchoToConsole = echo;
        Console.Error.WriteLine($"{Needs} ({why}).");
        Console.Error.Flush();
        Debug.CloseLogFile();
        Environment.Exit(NoDisplayExitCode);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void OnNativeLog(int level, sbyte* text, sbyte* args)
    {
        string line;
        try { line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { line = new string(text); }
        // only the opening thread's lines are held back (glyph atlases may be rasterised meanwhile on workers)
        if (opening && Environment.CurrentManagedThreadId == openingThread)
        {
            pending.Add(line);
            // the window library cannot go on from these: it would crash on its next call
            if (line.Contains("Failed to initialize GLFW", StringComparison.Ordinal)) Refuse(Reason("no desktop answered"));
            if (line.Contains("Failed to initialize Window", StringComparison.Ordinal)) Refuse(Reason("no OpenGL 3.3 window could be made"));
            return;
        }
        if (level >= (int)TraceLogLevel.Error) Debug.LogError(line);
        else Debug.LogWarning(line);
    }

    /// <summary>The window library's own description of its last error, where it gave one.</summary>
    static string Reason(string fallback)
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            int at = pending[i].IndexOf("Description: ", StringComparison.Ordinal);
            if (at >= 0) return pending[i][(at + "Description: ".Length)..].Trim();
        }
        return fallback;
    }
}
