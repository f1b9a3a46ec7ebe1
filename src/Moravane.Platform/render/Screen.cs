// The window's size and render resolution.
namespace Moravane.Platform.Render;

public enum ScreenOrientation { LandscapeLeft, Portrait }

public static class Screen
{
    static ScreenState S => EngineContext.Current.Screen;
    public static int width { get => S.width; internal set => S.width = value; }
    public static int height { get => S.height; internal set => S.height = value; }
    public static bool fullScreen { get => S.fullScreen; internal set => S.fullScreen = value; }
    /// <summary>The resolution last requested with <see cref="SetResolution"/>, (0, 0) if none.</summary>
    public static (int width, int height, bool fullScreen) RequestedResolution => S.requested;
    /// <summary>Set by the window host: applies a resolution change.</summary>
    public static Action<int, int, bool>? ResolutionHandler { get => S.resolutionHandler; set => S.resolutionHandler = value; }

    /// <summary>
    /// The orientation the game asks for. A desktop window keeps its shape: in portrait the window host draws the
    /// game into a 9:16 frame centred in the window, and <see cref="width"/>/<see cref="height"/> are the frame's.
    /// </summary>
    public static ScreenOrientation orientation { get => S.orientation; set => S.orientation = value; }
    /// <summary>
    /// Set while something must cover the whole window whatever the orientation (a video advert): the window host
    /// then draws landscape, full size, until it is cleared.
    /// </summary>
    public static bool wholeWindow { get => S.wholeWindow; set => S.wholeWindow = value; }
    /// <summary>The window host draws the game into the portrait frame now.</summary>
    public static bool DrawsPortraitFrame => orientation == ScreenOrientation.Portrait && !wholeWindow;
    /// <summary>Width over height of the portrait frame.</summary>
    public const float PortraitAspect = 9f / 16f;

    /// <summary>The portrait frame inside a window: left edge and width in pixels (the full height is used).</summary>
    public static (int x, int width) PortraitFrame(int windowWidth, int windowHeight)
    {
        int w = Math.Clamp((int)MathF.Round(windowHeight * PortraitAspect), 1, Math.Max(1, windowWidth));
        return ((windowWidth - w) / 2, w);
    }

    public static void SetResolution(int w, int h, bool full)
    {
        var s = S;
        s.requested = (w, h, full);
        if (s.resolutionHandler != null) s.resolutionHandler(w, h, full);
        else { s.width = w; s.height = h; s.fullScreen = full; }
    }

    /// <summary>Called by hosts when the window size is known or changes.</summary>
    public static void SetSize(int w, int h) { var s = S; s.width = Math.Max(1, w); s.height = Math.Max(1, h); }
}

/// <summary>One engine's window: its size, the resolution asked for, the orientation.</summary>
internal sealed class ScreenState
{
    public int width = 1280, height = 720;
    public bool fullScreen;
    public (int width, int height, bool fullScreen) requested;
    public Action<int, int, bool>? resolutionHandler;
    public ScreenOrientation orientation = ScreenOrientation.LandscapeLeft;
    public bool wholeWindow;
    // the player's display choice (see Display)
    public WindowMode windowMode = WindowMode.Windowed;
    public (int width, int height) windowSize = (1280, 720);
    public int frameCap = 60;
    public bool vsync;
    public bool displayChosen;
    public Action? displayHandler;
}
