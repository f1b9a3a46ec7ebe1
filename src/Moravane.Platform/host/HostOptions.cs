// The command line of the game: window size, data folder, seed, first scene, headless runs and screenshots.
using System.Globalization;

namespace Moravane.Platform.Host;

public sealed class HostOptions
{
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    /// <summary>The command line gave the window's size or full screen (it then wins over the player's stored choice).</summary>
    public bool SizeGiven;
    public string? DataDir;
    public int? Seed;
    /// <summary>The scene to open instead of the first one.</summary>
    public string? Scene;
    public bool Headless;
    /// <summary>Frames to run before quitting; null runs until the window closes (a headless run then stops after <see cref="DefaultHeadlessFrames"/>).</summary>
    public int? Frames;
    /// <summary>A picture of this frame is written to <see cref="ScreenshotFrame"/>'s frame.</summary>
    public string? Screenshot;
    /// <summary>The frame the screenshot is taken at; by default the last frame of a <see cref="Frames"/> run, else frame 120.</summary>
    public int? ScreenshotFrame;
    /// <summary>Opens the renderer's own check scene instead of the game.</summary>
    public bool RenderDemo;
    /// <summary>Draw as fast as possible instead of at 60 frames a second (for frame-time figures).</summary>
    public bool Uncapped;
    /// <summary>--quality low|medium|high: the graphics level to start at (for figures and pictures).</summary>
    public GraphicsQuality? Quality;
    /// <summary>Diagnostic of the developer build: write this many profile keys, reporting each set on standard output, then exit.</summary>
    public int? ProfileWrites;
    /// <summary>Diagnostic: every profile set is announced on standard output before and after its write (see Prefs.Trace).</summary>
    public bool TraceSets;
    /// <summary>A folder for the scripted smoke walk's pictures (the developer build walks when set).</summary>
    public string? Smoke;
    /// <summary>--autoplay: the scripted player of the developer build plays the whole game.</summary>
    public bool Autoplay;
    /// <summary>--soak SECONDS: the autoplay keeps playing for this much game time.</summary>
    public float? Soak;
    public readonly List<string> Unknown = new();

    public const int DefaultHeadlessFrames = 600;

    /// <summary>The frame number (1-based) at which the screenshot is taken.</summary>
    public int EffectiveScreenshotFrame => Math.Max(1, ScreenshotFrame ?? Frames ?? 120);

    /// <summary>Reads "--name value" and "--name=value" options. Unknown options and bad values are logged and ignored.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string key = a; string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--") && eq > 2) { key = a[..eq]; inline = a[(eq + 1)..]; }
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--")) return args[++i];
                Debug.Log($"Option {key} needs a value; ignored");
                return null;
            }
            int? Int(int min)
            {
                var v = Value();
                if (v == null) return null;
                if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
                Debug.Log($"Option {key} expects a whole number of at least {min}, not '{v}'; ignored");
                return null;
            }
            switch (key.ToLowerInvariant())
            {
                case "--width": o.Width = Int(64) ?? o.Width; o.SizeGiven = true; break;
                case "--height": o.Height = Int(64) ?? o.Height; o.SizeGiven = true; break;
                case "--fullscreen": o.Fullscreen = true; o.SizeGiven = true; break;
                case "--data-dir": o.DataDir = Value() ?? o.DataDir; break;
                case "--seed":
                    {
                        var v = Value();
                        if (v == null) break;
                        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) o.Seed = s;
                        else Debug.Log($"Option --seed expects a whole number, not '{v}'; ignored");
                        break;
                    }
                case "--scene": o.Scene = Value() ?? o.Scene; break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Int(1) ?? o.Frames; break;
                case "--screenshot": o.Screenshot = Value() ?? o.Screenshot; break;
                case "--screenshot-frame": o.ScreenshotFrame = Int(1) ?? o.ScreenshotFrame; break;
                case "--render-demo": o.RenderDemo = true; break;
                case "--smoke": o.Smoke = Value() ?? o.Smoke; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--soak": o.Autoplay = true; o.Soak = Int(1) ?? o.Soak; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--quality":
                    {
                        var v = Value();
                        if (v == null) break;
                        if (Enum.TryParse<GraphicsQuality>(v, true, out var q) && Enum.IsDefined(q)) o.Quality = q;
                        else Debug.Log($"Option --quality expects low, medium or high, not '{v}'; ignored");
                        break;
                    }
                case "--profile-writes": o.ProfileWrites = Int(1) ?? o.ProfileWrites; break;
                case "--trace-sets": o.TraceSets = true; break;
                default:
                    o.Unknown.Add(a);
                    Debug.Log($"Unknown option '{a}' ignored");
                    break;
            }
        }
        return o;
    }
}

/// <summary>Lets the game end the run (the hosts stop after the current frame).</summary>
public static class HostControl
{
    static HostState H => EngineContext.Current.Host;
    public static bool QuitRequested => H.quitRequested;
    public static void RequestQuit() => H.quitRequested = true;
    /// <summary>The process exit code a scripted run asks for.</summary>
    public static int ExitCode { get => H.exitCode; set => H.exitCode = value; }
    /// <summary>Called by a host when it starts a run.</summary>
    public static void ClearQuit() { var h = H; h.quitRequested = false; h.exitCode = 0; }
}

/// <summary>What one game asks of the host that runs it: to stop, with which exit code, pictures to take.</summary>
internal sealed class HostState
{
    public bool quitRequested;
    public int exitCode;
    public readonly Queue<string> pendingShots = new();
}
