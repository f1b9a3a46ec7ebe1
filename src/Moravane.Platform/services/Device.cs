// Facts about the device and the application: clock, zone, language, screen, version, package, network.
using System.Globalization;
using System.Net.NetworkInformation;

namespace Moravane.Platform;

public static class Device
{
    /// <summary>The local clock (tests replace it to move time without waiting).</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;
    public static DateTime Now => Clock();
    public static TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;
    public static string Language { get; set; } = CultureInfo.CurrentUICulture.EnglishName;
    /// <summary>Two-letter language code, "en" when unknown.</summary>
    public static string LanguageCode { get; set; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName is { Length: 2 } c ? c : "en";
    public static string AppVersion { get; set; } = typeof(Device).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public static string PackageId { get; set; } = "com.moravane.game";
    public static int ScreenWidth => Screen.width;
    public static int ScreenHeight => Screen.height;
    public static bool IsLandscape => Screen.width >= Screen.height;
    /// <summary>Frame-rate cap asked for by the game (read by the window host; 0 = none).</summary>
    public static int TargetFrameRate { get; set; }
    /// <summary>Keep the screen from dimming while the game runs (read by the window host).</summary>
    public static bool KeepScreenOn { get; set; }

    /// <summary>Network reachability; tests may replace it.</summary>
    public static Func<bool> Reachability { get; set; } = () =>
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); } catch { return false; }
    };
    public static bool IsNetworkReachable => Reachability();
}

/// <summary>Opens web addresses in the system browser. Only http and https addresses are opened.</summary>
public static class UrlOpener
{
    /// <summary>What actually opens an address (tests put a recorder here instead of a browser).</summary>
    public static Action<string> Launcher { get; set; } = LaunchBrowser;

    /// <summary>
    /// Opens <paramref name="url"/> when it is an http(s) address; anything else is refused with a log line. The
    /// address is parsed and handed on re-written in its standard form, never as the raw text: surrounding blanks
    /// are dropped, and one with control characters or blanks inside is refused.
    /// </summary>
    public static bool Open(string? url)
    {
        var normal = Normalise(url);
        if (normal == null)
        {
            Debug.LogWarning($"Refused to open an address that is not http(s): {Prefs.EscapeForTrace(url ?? "")}");
            return false;
        }
        try { Launcher(normal); return true; }
        catch (Exception e) { Debug.LogWarning($"Cannot open {normal}: {e.Message}"); return false; }
    }

    /// <summary>The address in standard form when it is a plain http(s) address with a host, else null.</summary>
    public static string? Normalise(string? url)
    {
        if (url == null) return null;
        var t = url.Trim();
        if (t.Length == 0 || t.Length > 4096) return null;
        foreach (char ch in t)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch) || ch is '\u2028' or '\u2029' or '\u0085') return null;
        if (!Uri.TryCreate(t, UriKind.Absolute, out var u)) return null;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(u.Host)) return null;
        return u.AbsoluteUri;
    }

    static void LaunchBrowser(string url)
    {
        var psi = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
        else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(url);
        using var p = System.Diagnostics.Process.Start(psi);
    }
}

/// <summary>Text clipboard. The window host installs the system clipboard; headless it is kept in memory.</summary>
public static class Clipboard
{
    static string memory = "";
    public static Action<string> Setter { get; set; } = s => memory = s;
    public static Func<string> Getter { get; set; } = () => memory;
    public static void Set(string text) => Setter(text ?? "");
    public static string Get() => Getter();
}

/// <summary>Screen capture. The window host installs a reader of the drawn frame; headless the capture is blank.</summary>
public static class ScreenCapture
{
    /// <summary>Reads the current frame at the given size multiplier (null = no renderer).</summary>
    public static Func<int, Texture2D?>? Grabber { get; set; }

    public static Texture2D Capture(int superSize = 1)
    {
        superSize = Math.Clamp(superSize, 1, 4);
        var t = Grabber?.Invoke(superSize);
        if (t != null) return t;
        int w = Math.Max(1, Screen.width * superSize), h = Math.Max(1, Screen.height * superSize);
        var blank = new Texture2D(w, h);
        for (int i = 3; i < blank.pixels.Length; i += 4) blank.pixels[i] = 255;
        return blank;
    }

    /// <summary>Captures the screen into a PNG file of <paramref name="folder"/>; returns its full path or null.</summary>
    public static string? CaptureScreenshot(FileStore folder, string fileName, int superSize = 1)
    {
        var pic = Capture(superSize);
        return folder.WriteAllBytes(fileName, Png.Encode(pic, withAlpha: false)) ? folder.PathOf(fileName) : null;
    }
}
