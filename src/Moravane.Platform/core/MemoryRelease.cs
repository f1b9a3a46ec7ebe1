// Giving memory back between scenes: what the last scene left behind is collected and handed back to the system, so
// the next scene does not pile up on top of it.
using System.Runtime.InteropServices;

namespace Moravane.Platform.Core;

public static class MemoryRelease
{
    static bool nativeTrimMissing;

    /// <summary>Milliseconds the last release took (a pause the player sees only on a scene change).</summary>
    public static double LastMilliseconds { get; private set; }

    /// <summary>
    /// After a scene change, once the old scene's GPU copies are freed: a full compacting collection that also returns
    /// the emptied parts of the managed heap, then the C heap's free pages (the graphics driver's freed buffers) back
    /// to the system.
    /// </summary>
    public static void AfterSceneChange()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        LastMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    static void TrimNativeHeap()
    {
        if (nativeTrimMissing || !OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            nativeTrimMissing = true; // a C library without it (musl): the pages stay with the process
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);
}
