// Size-bounded files that only grow (the log, the analytics events): past their bound the file is renamed to
// "<name>.1" (replacing the one before) and a fresh one starts, so the two together never pass twice the bound.
namespace Moravane.Platform.Services;

public static class FileRotation
{
    /// <summary>Renames <paramref name="path"/> to path.1 when it is larger than <paramref name="maxBytes"/>; true when it did.</summary>
    public static bool RotateIfLarger(string path, long maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length <= maxBytes) return false;
            File.Move(path, path + ".1", overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}

/// <summary>Process-wide guards of the running game.</summary>
public static class ProcessGuards
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "signal")]
    static extern IntPtr Signal(int sig, IntPtr handler);

    const int SIGXFSZ = 25;   // the same number on Linux and macOS

    /// <summary>
    /// A file-size limit (ulimit -f) would kill the process with SIGXFSZ at the first write past it; ignored, the write
    /// fails with an error instead, which the store and the logs handle like a full disk.
    /// </summary>
    public static void IgnoreFileSizeSignal()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        try { Signal(SIGXFSZ, (IntPtr)1 /* SIG_IGN */); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
