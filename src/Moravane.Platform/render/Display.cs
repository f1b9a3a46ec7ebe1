// How the game's window is shown: windowed, borderless or full screen, its size, the frame cap and vertical sync.
namespace Moravane.Platform.Render;

public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>The display the player chose. The game sets it; the window host shows it (at once when it runs, and when it
/// opens the window). Without a window the choice is only kept.</summary>
public static class Display
{
    static ScreenState S => EngineContext.Current.Screen;

    /// <summary>The window sizes offered to the player (the window host may add the desktop's own).</summary>
    public static readonly (int width, int height)[] CommonSizes =
    {
        (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    /// <summary>The frame caps offered (0: none).</summary>
    public static readonly int[] FrameCaps = { 30, 60, 75, 120, 144, 240, 0 };

    public static WindowMode mode => S.windowMode;
    public static (int width, int height) size => S.windowSize;
    public static int frameCap => S.frameCap;
    public static bool vsync => S.vsync;
    /// <summary>Whether the player's choice was set (else the window keeps what the command line asked for).</summary>
    public static bool chosen => S.displayChosen;

    /// <summary>Set by the window host: shows the current choice.</summary>
    public static Action? Handler { get => S.displayHandler; set => S.displayHandler = value; }

    public static void Set(WindowMode mode, int width, int height, int frameCap, bool vsync)
    {
        var s = S;
        bool same = s.displayChosen && s.windowMode == mode && s.windowSize == (width, height) && s.frameCap == frameCap && s.vsync == vsync;
        s.windowMode = mode; s.windowSize = (Math.Max(320, width), Math.Max(240, height)); s.frameCap = Math.Max(0, frameCap); s.vsync = vsync;
        s.displayChosen = true;
        if (!same) s.displayHandler?.Invoke();
    }
}
