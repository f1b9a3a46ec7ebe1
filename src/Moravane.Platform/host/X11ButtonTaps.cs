// Mouse-button presses read straight from the X server, so a press and release that reach the window in one
// poll (a touchpad tap, a quick click) still count: raylib keeps only each button's latest state.
using System.Runtime.InteropServices;

namespace Moravane.Platform.Host;

/// <summary>
/// Watches the X server's raw button presses on a connection of its own (raw events go to every client that asks,
/// beside the window's own). A press that raylib never saw down, neither in the frame it arrived nor in the next,
/// is reported as a tap. Without X (Wayland, no libXi) it stays off and costs nothing.
/// </summary>
sealed unsafe class X11ButtonTaps : IDisposable
{
    const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XIAllMasterDevices = 1;

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] static extern int XPending(IntPtr display);
    [DllImport(LibX11)] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(LibX11)] static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(LibX11)] static extern int XFlush(IntPtr display);
    [DllImport(LibXi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    IntPtr display;
    int opcode;
    readonly byte[] ev = new byte[256];       // an XEvent is 192 bytes
    readonly bool[] carried = new bool[3];    // a raw press raylib had not seen down when it came

    X11ButtonTaps(IntPtr display, int opcode) { this.display = display; this.opcode = opcode; }

    /// <summary>A watcher on the X server the window is on, or null where there is none to ask.</summary>
    public static X11ButtonTaps? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11ButtonTaps(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.Log("Quick mouse taps: no X input extension here (" + e.GetType().Name + ")");
            return null;
        }
    }

    /// <summary>
    /// Called once a frame after the window's own poll with what raylib holds down now; reports taps to
    /// <see cref="InputState"/>. <paramref name="ours"/> says whether the pointer is on our window, focused.
    /// </summary>
    public void Poll(ReadOnlySpan<bool> downNow, bool ours)
    {
        if (display == IntPtr.Zero) return;
        // last frame's presses that raylib has still not seen down were over before it looked: taps
        for (int b = 0; b < 3; b++)
        {
            if (carried[b] && !downNow[b]) InputState.TapMouseButton(b);
            carried[b] = false;
        }
        fixed (byte* e = ev)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, e);
                // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48
                if (*(int*)e != GenericEvent || *(int*)(e + 32) != opcode || *(int*)(e + 36) != XI_RawButtonPress) continue;
                if (XGetEventData(display, e) == 0) continue;
                byte* data = *(byte**)(e + 48);
                int detail = data == null ? 0 : *(int*)(data + 56); // XIRawEvent.detail: the button number
                XFreeEventData(display, e);
                int b = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                // a press raylib already holds is its own; one it has not seen may still reach it next frame
                if (b >= 0 && ours && !downNow[b]) carried[b] = true;
            }
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
