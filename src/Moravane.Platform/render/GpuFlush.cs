// Hands the drawing issued so far to the GPU without waiting for it (glFlush), which raylib does not expose.
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Moravane.Platform.Core.Color;
using Texture2D = Moravane.Platform.UI.Texture2D;

namespace Moravane.Platform.Render;

/// <summary>
/// glFlush, found once: first the entry point raylib's own GL loader filled in, else the system GL library's.
/// On the software rasteriser nothing is drawn until a flush, so flushing once the 3D views are issued lets
/// the world be rasterised while the interface is still being prepared. Without a GL library it does nothing.
/// </summary>
public static unsafe class GpuFlush
{
    // the entry point, found once for the process (there is one GL library), or zero
    static readonly Lazy<IntPtr> entry = new(Find);

    /// <summary>Whether a glFlush entry point was found.</summary>
    public static bool Available => entry.Value != IntPtr.Zero;

    /// <summary>Sends everything issued so far; call with an open window (after raylib's batch is drawn).</summary>
    public static void Now()
    {
        var p = entry.Value;
        if (p != IntPtr.Zero) ((delegate* unmanaged<void>)p)();
    }

    static IntPtr Find()
    {
        try
        {
            // raylib's loader keeps the pointer it calls in an exported variable.
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
                && NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var slot))
            {
                var p = *(IntPtr*)slot;
                if (p != IntPtr.Zero) return p;
            }
            foreach (var name in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var f))
                    return f;
        }
        catch (Exception e) when (e is BadImageFormatException or DllNotFoundException or EntryPointNotFoundException) { }
        return IntPtr.Zero;
    }
}
