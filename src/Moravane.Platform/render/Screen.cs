// The window's size and render resolution.
namespace Moravane.Platform;

public enum ScreenOrientation { LandscapeLeft, Portrait }

public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static bool fullScreen { get; internal set; }
    /// <summary>The resolution last requested with <see cref="SetResolution"/>, (0, 0) if none.</summary>
    public static (int width, int height, bool fullScreen) RequestedResolution { get; private set; }
    /// <summary>Set by the window host: applies a resolution change.</summary>
    public static Action<int, int, bool>? ResolutionHandler { get; set; }

    /// <summary>
    /// The orientation the game asks for. A desktop window keeps its shape: in portrait the window host draws the
    /// game into a 9:16 frame centred in the window, and <see cref="width"/>/<see cref="height"/> are the frame's.
    /// </summary>
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    /// <summary>
    /// Set while something must cover the whole window whatever the orientation (a video advert): the window host
    /// then draws landscape, full size, until it is cleared.
    /// </summary>
    public static bool wholeWindow { get; set; }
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
        RequestedResolution = (w, h, full);
        if (ResolutionHandler != null) ResolutionHandler(w, h, full);
        else { width = w; height = h; fullScreen = full; }
    }

    /// <summary>Called by hosts when the window size is known or changes.</summary>
    public static void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }
    internal static void Reset() { width = 1280; height = 720; fullScreen = false; RequestedResolution = (0, 0, false); ResolutionHandler = null; orientation = ScreenOrientation.LandscapeLeft; wholeWindow = false; }
}
