// Facts about the device and the application: clock, zone, language, screen, version, package, network.
using System.Globalization;
using System.Net.NetworkInformation;

namespace Moravane.Platform.Services;

public static class Device
{
    static DeviceState S => EngineContext.Current.Device;

    /// <summary>The local clock (tests replace it to move time without waiting).</summary>
    public static Func<DateTime> Clock { get => S.clock; set => S.clock = value; }
    public static DateTime Now => S.clock();
    public static TimeZoneInfo TimeZone { get => S.timeZone; set => S.timeZone = value; }
    public static string Language { get => S.language; set => S.language = value; }
    /// <summary>Two-letter language code, "en" when unknown.</summary>
    public static string LanguageCode { get => S.languageCode; set => S.languageCode = value; }
    public static string AppVersion { get => S.appVersion; set => S.appVersion = value; }
    public static string PackageId { get => S.packageId; set => S.packageId = value; }
    public static int ScreenWidth => Screen.width;
    public static int ScreenHeight => Screen.height;
    public static bool IsLandscape => Screen.width >= Screen.height;
    /// <summary>Frame-rate cap asked for by the game (read by the window host; 0 = none).</summary>
    public static int TargetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    /// <summary>Keep the screen from dimming while the game runs (read by the window host).</summary>
    public static bool KeepScreenOn { get => S.keepScreenOn; set => S.keepScreenOn = value; }

    /// <summary>Network reachability; tests may replace it.</summary>
    public static Func<bool> Reachability { get => S.reachability; set => S.reachability = value; }
    public static bool IsNetworkReachable => S.reachability();

    internal static bool SystemReachability()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); } catch { return false; }
    }
}

/// <summary>Opens web addresses in the system browser. Only http and https addresses are opened.</summary>
public static class UrlOpener
{
    /// <summary>What actually opens an address (tests put a recorder here instead of a browser).</summary>
    public static Action<string> Launcher { get => EngineContext.Current.Device.launcher; set => EngineContext.Current.Device.launcher = value; }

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

    internal static void LaunchBrowser(string url)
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
    public static Action<string> Setter { get => EngineContext.Current.Device.clipboardSetter; set => EngineContext.Current.Device.clipboardSetter = value; }
    public static Func<string> Getter { get => EngineContext.Current.Device.clipboardGetter; set => EngineContext.Current.Device.clipboardGetter = value; }
    public static void Set(string text) => Setter(text ?? "");
    public static string Get() => Getter();
}

/// <summary>Screen capture. The window host installs a reader of the drawn frame; headless the capture is blank.</summary>
public static class ScreenCapture
{
    /// <summary>Reads the current frame at the given size multiplier (null = no renderer).</summary>
    public static Func<int, Texture2D?>? Grabber { get => EngineContext.Current.Device.screenGrabber; set => EngineContext.Current.Device.screenGrabber = value; }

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

/// <summary>What a game knows of its device: clock, zone, language, version, and the hooks the host installs.</summary>
internal sealed class DeviceState
{
    public Func<DateTime> clock = () => DateTime.Now;
    public TimeZoneInfo timeZone = TimeZoneInfo.Local;
    public string language = CultureInfo.CurrentUICulture.EnglishName;
    public string languageCode = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName is { Length: 2 } c ? c : "en";
    public string appVersion = typeof(Device).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public string packageId = "com.moravane.game";
    public int targetFrameRate;
    public bool keepScreenOn;
    public Func<bool> reachability = Device.SystemReachability;
    public Action<string> launcher = UrlOpener.LaunchBrowser;
    string clipboard = "";
    public Action<string> clipboardSetter;
    public Func<string> clipboardGetter;
    public Func<int, Texture2D?>? screenGrabber;

    public DeviceState()
    {
        clipboardSetter = s => clipboard = s;
        clipboardGetter = () => clipboard;
    }
}
