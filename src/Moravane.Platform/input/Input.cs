// Mouse, keyboard and gamepad state for the current frame, fed by the window host or a test script.
using System.Numerics;

namespace Moravane.Platform;

public enum KeyCode
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Return = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

/// <summary>Frame input. Hosts write it through <see cref="InputState"/>; game code reads it.</summary>
public static class Input
{
    internal static readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    internal static readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    internal static Vector2 mousePos, mouseDelta, scroll;
    internal static readonly Dictionary<string, float> axes = new();
    internal static string typed = "";

    public static bool GetKey(KeyCode k) => held.Contains(k);
    public static bool GetKeyDown(KeyCode k) => down.Contains(k);
    public static bool GetKeyUp(KeyCode k) => up.Contains(k);
    public static bool anyKey => held.Count > 0 || mouseHeld[0] || mouseHeld[1] || mouseHeld[2];
    public static bool anyKeyDown => down.Count > 0 || mouseDown[0] || mouseDown[1] || mouseDown[2];
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouseDown[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && mouseUp[b];
    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public static Vector2 mousePosition => mousePos;
    /// <summary>Pointer movement this frame in pixels (right and down positive).</summary>
    public static Vector2 mousePositionDelta => mouseDelta;
    public static Vector2 mouseScrollDelta => scroll;
    public static string inputString => typed;
    /// <summary>True while the pointer is captured for mouse look.</summary>
    public static bool CursorLocked { get; set; }

    /// <summary>"Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel" and gamepad axes.</summary>
    public static float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal": return Math.Clamp((GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow) ? 1 : 0) - (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow) ? 1 : 0) + Pad("Horizontal"), -1, 1);
            case "Vertical": return Math.Clamp((GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow) ? 1 : 0) - (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow) ? 1 : 0) + Pad("Vertical"), -1, 1);
            case "Mouse X": return mouseDelta.X * 0.1f + Pad("Mouse X");
            case "Mouse Y": return -mouseDelta.Y * 0.1f + Pad("Mouse Y");
            case "Mouse ScrollWheel": return scroll.Y * 0.1f;
            default: return Pad(name);
        }
    }
    public static float GetAxisRaw(string name) => MathF.Sign(GetAxis(name)) * (MathF.Abs(GetAxis(name)) > 0 ? 1 : 0);
    static float Pad(string n) => axes.TryGetValue(n, out var v) ? v : 0;

    /// <summary>The device's back key: Escape on a desktop.</summary>
    public static bool BackKeyDown => GetKeyDown(KeyCode.Escape);
}

/// <summary>The write side of <see cref="Input"/>: hosts report the devices, scripts simulate a player.</summary>
public static class InputState
{
    static readonly HashSet<KeyCode> nextHeld = new();
    static readonly bool[] nextMouse = new bool[3];
    static Vector2 nextPos, nextScroll; static bool havePos;
    static readonly Dictionary<string, float> nextAxes = new();
    static string nextTyped = "";

    // Presses reported since the last frame. A press let go again before the frame starts (a fast touchpad tap, two
    // device events in one poll) still counts: that frame sees it go down and come up.
    static readonly HashSet<KeyCode> keyPressedSince = new();
    static readonly bool[] mousePressedSince = new bool[3];

    public static void SetKey(KeyCode k, bool isDown)
    {
        if (isDown) { if (nextHeld.Add(k)) keyPressedSince.Add(k); }
        else nextHeld.Remove(k);
    }
    public static void SetMouseButton(int b, bool isDown)
    {
        if (b is < 0 or >= 3) return;
        if (isDown && !nextMouse[b]) mousePressedSince[b] = true;
        nextMouse[b] = isDown;
    }
    /// <summary>Reports a mouse button that went down and up again since the last frame.</summary>
    public static void TapMouseButton(int b) { if (b is >= 0 and < 3 && !nextMouse[b]) mousePressedSince[b] = true; }
    /// <summary>Reports a key that went down and up again since the last frame.</summary>
    public static void TapKey(KeyCode k) { if (!nextHeld.Contains(k)) keyPressedSince.Add(k); }
    public static void SetMousePosition(Vector2 p) { nextPos = p; havePos = true; }
    public static void AddScroll(Vector2 s) => nextScroll += s;
    public static void SetAxis(string name, float v) => nextAxes[name] = v;
    public static void AddTyped(string s) => nextTyped += s;
    public static void ReleaseAll() { nextHeld.Clear(); Array.Clear(nextMouse); nextAxes.Clear(); keyPressedSince.Clear(); Array.Clear(mousePressedSince); }

    /// <summary>Turns what was reported since the last frame into this frame's input. Hosts call it once per frame.</summary>
    public static void BeginFrame()
    {
        Input.down.Clear(); Input.up.Clear();
        foreach (var k in nextHeld) if (!Input.held.Contains(k)) Input.down.Add(k);
        foreach (var k in Input.held) if (!nextHeld.Contains(k)) Input.up.Add(k);
        // a tap between two frames: down and up in this one, never held
        foreach (var k in keyPressedSince)
            if (!nextHeld.Contains(k) && !Input.held.Contains(k)) { Input.down.Add(k); Input.up.Add(k); }
        keyPressedSince.Clear();
        Input.held.Clear(); foreach (var k in nextHeld) Input.held.Add(k);
        for (int i = 0; i < 3; i++)
        {
            bool tap = mousePressedSince[i] && !nextMouse[i] && !Input.mouseHeld[i];
            Input.mouseDown[i] = (nextMouse[i] && !Input.mouseHeld[i]) || tap;
            Input.mouseUp[i] = (!nextMouse[i] && Input.mouseHeld[i]) || tap;
            Input.mouseHeld[i] = nextMouse[i];
            mousePressedSince[i] = false;
        }
        var p = havePos ? nextPos : Input.mousePos;
        Input.mouseDelta = p - Input.mousePos;
        Input.mousePos = p;
        Input.scroll = nextScroll; nextScroll = Vector2.Zero;
        Input.axes.Clear(); foreach (var kv in nextAxes) Input.axes[kv.Key] = kv.Value;
        Input.typed = nextTyped; nextTyped = "";
    }

    /// <summary>Reports a relative mouse movement (for captured-cursor mouse look).</summary>
    public static void AddMouseDelta(Vector2 d) { nextPos = (havePos ? nextPos : Input.mousePos) + d; havePos = true; }

    public static void Reset()
    {
        ReleaseAll(); nextScroll = Vector2.Zero; havePos = false; nextPos = Vector2.Zero; nextTyped = "";
        Input.held.Clear(); Input.down.Clear(); Input.up.Clear();
        Array.Clear(Input.mouseHeld); Array.Clear(Input.mouseDown); Array.Clear(Input.mouseUp);
        Input.mousePos = Input.mouseDelta = Input.scroll = Vector2.Zero; Input.axes.Clear(); Input.typed = ""; Input.CursorLocked = false;
    }
}
