// The window's size and render resolution.
namespace Moravane.Platform;

public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static bool fullScreen { get; internal set; }
    /// <summary>The resolution last requested with <see cref="SetResolution"/>, (0, 0) if none.</summary>
    public static (int width, int height, bool fullScreen) RequestedResolution { get; private set; }
    /// <summary>Set by the window host: applies a resolution change.</summary>
    public static Action<int, int, bool>? ResolutionHandler { get; set; }

    public static void SetResolution(int w, int h, bool full)
    {
        RequestedResolution = (w, h, full);
        if (ResolutionHandler != null) ResolutionHandler(w, h, full);
        else { width = w; height = h; fullScreen = full; }
    }

    /// <summary>Called by hosts when the window size is known or changes.</summary>
    public static void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }
    internal static void Reset() { width = 1280; height = 720; fullScreen = false; RequestedResolution = (0, 0, false); ResolutionHandler = null; }
}
