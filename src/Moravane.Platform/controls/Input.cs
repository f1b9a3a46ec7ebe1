// Mouse, keyboard and gamepad state for the current frame, fed by the window host or a test script.
using System.Numerics;

namespace Moravane.Platform.Controls;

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
    static InputData I => EngineContext.Current.Input;

    public static bool GetKey(KeyCode k) => I.held.Contains(k);
    public static bool GetKeyDown(KeyCode k) => I.down.Contains(k);
    public static bool GetKeyUp(KeyCode k) => I.up.Contains(k);
    public static bool anyKey { get { var i = I; return i.held.Count > 0 || i.mouseHeld[0] || i.mouseHeld[1] || i.mouseHeld[2]; } }
    public static bool anyKeyDown { get { var i = I; return i.down.Count > 0 || i.mouseDown[0] || i.mouseDown[1] || i.mouseDown[2]; } }
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && I.mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && I.mouseDown[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && I.mouseUp[b];
    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public static Vector2 mousePosition => I.mousePos;
    /// <summary>Pointer movement this frame in pixels (right and down positive).</summary>
    public static Vector2 mousePositionDelta => I.mouseDelta;
    public static Vector2 mouseScrollDelta => I.scroll;
    public static string inputString => I.typed;
    /// <summary>True while the pointer is captured for mouse look.</summary>
    public static bool CursorLocked { get => I.CursorLocked; set => I.CursorLocked = value; }

    /// <summary>"Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel" and gamepad axes.</summary>
    public static float GetAxis(string name)
    {
        var i = I;
        switch (name)
        {
            case "Horizontal": return Math.Clamp((i.Held(KeyCode.D) || i.Held(KeyCode.RightArrow) ? 1 : 0) - (i.Held(KeyCode.A) || i.Held(KeyCode.LeftArrow) ? 1 : 0) + i.Pad("Horizontal"), -1, 1);
            case "Vertical": return Math.Clamp((i.Held(KeyCode.W) || i.Held(KeyCode.UpArrow) ? 1 : 0) - (i.Held(KeyCode.S) || i.Held(KeyCode.DownArrow) ? 1 : 0) + i.Pad("Vertical"), -1, 1);
            case "Mouse X": return i.mouseDelta.X * 0.1f + i.Pad("Mouse X");
            case "Mouse Y": return -i.mouseDelta.Y * 0.1f + i.Pad("Mouse Y");
            case "Mouse ScrollWheel": return i.scroll.Y * 0.1f;
            default: return i.Pad(name);
        }
    }
    public static float GetAxisRaw(string name) => MathF.Sign(GetAxis(name)) * (MathF.Abs(GetAxis(name)) > 0 ? 1 : 0);

    /// <summary>The device's back key: Escape on a desktop.</summary>
    public static bool BackKeyDown => GetKeyDown(KeyCode.Escape);
}

/// <summary>The write side of <see cref="Input"/>: hosts report the devices, scripts simulate a player.</summary>
public static class InputState
{
    static InputData I => EngineContext.Current.Input;

    public static void SetKey(KeyCode k, bool isDown)
    {
        var i = I;
        if (isDown) { if (i.nextHeld.Add(k)) i.keyPressedSince.Add(k); }
        else i.nextHeld.Remove(k);
    }
    public static void SetMouseButton(int b, bool isDown)
    {
        if (b is < 0 or >= 3) return;
        var i = I;
        if (isDown && !i.nextMouse[b]) i.mousePressedSince[b] = true;
        i.nextMouse[b] = isDown;
    }
    /// <summary>Reports a mouse button that went down and up again since the last frame.</summary>
    public static void TapMouseButton(int b) { var i = I; if (b is >= 0 and < 3 && !i.nextMouse[b]) i.mousePressedSince[b] = true; }
    /// <summary>Reports a key that went down and up again since the last frame.</summary>
    public static void TapKey(KeyCode k) { var i = I; if (!i.nextHeld.Contains(k)) i.keyPressedSince.Add(k); }
    public static void SetMousePosition(Vector2 p) { var i = I; i.nextPos = p; i.havePos = true; }
    public static void AddScroll(Vector2 s) => I.nextScroll += s;
    public static void SetAxis(string name, float v) => I.nextAxes[name] = v;
    public static void AddTyped(string s) => I.nextTyped += s;
    public static void ReleaseAll() => I.ReleaseAll();

    /// <summary>Turns what was reported since the last frame into this frame's input. Hosts call it once per frame.</summary>
    public static void BeginFrame() => I.BeginFrame();

    /// <summary>Reports a relative mouse movement (for captured-cursor mouse look).</summary>
    public static void AddMouseDelta(Vector2 d) { var i = I; i.nextPos = (i.havePos ? i.nextPos : i.mousePos) + d; i.havePos = true; }
}

/// <summary>One engine's input: what this frame sees, and what was reported for the next one.</summary>
internal sealed class InputData
{
    public readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    public readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    public Vector2 mousePos, mouseDelta, scroll;
    public readonly Dictionary<string, float> axes = new();
    public string typed = "";
    public bool CursorLocked;

    public readonly HashSet<KeyCode> nextHeld = new();
    public readonly bool[] nextMouse = new bool[3];
    public Vector2 nextPos, nextScroll; public bool havePos;
    public readonly Dictionary<string, float> nextAxes = new();
    public string nextTyped = "";

    // Presses reported since the last frame. A press let go again before the frame starts (a fast touchpad tap, two
    // device events in one poll) still counts: that frame sees it go down and come up.
    public readonly HashSet<KeyCode> keyPressedSince = new();
    public readonly bool[] mousePressedSince = new bool[3];

    public bool Held(KeyCode k) => held.Contains(k);
    public float Pad(string n) => axes.TryGetValue(n, out var v) ? v : 0;

    public void ReleaseAll() { nextHeld.Clear(); Array.Clear(nextMouse); nextAxes.Clear(); keyPressedSince.Clear(); Array.Clear(mousePressedSince); }

    public void BeginFrame()
    {
        down.Clear(); up.Clear();
        foreach (var k in nextHeld) if (!held.Contains(k)) down.Add(k);
        foreach (var k in held) if (!nextHeld.Contains(k)) up.Add(k);
        // a tap between two frames: down and up in this one, never held
        foreach (var k in keyPressedSince)
            if (!nextHeld.Contains(k) && !held.Contains(k)) { down.Add(k); up.Add(k); }
        keyPressedSince.Clear();
        held.Clear(); foreach (var k in nextHeld) held.Add(k);
        for (int i = 0; i < 3; i++)
        {
            bool tap = mousePressedSince[i] && !nextMouse[i] && !mouseHeld[i];
            mouseDown[i] = (nextMouse[i] && !mouseHeld[i]) || tap;
            mouseUp[i] = (!nextMouse[i] && mouseHeld[i]) || tap;
            mouseHeld[i] = nextMouse[i];
            mousePressedSince[i] = false;
        }
        var p = havePos ? nextPos : mousePos;
        mouseDelta = p - mousePos;
        mousePos = p;
        scroll = nextScroll; nextScroll = Vector2.Zero;
        axes.Clear(); foreach (var kv in nextAxes) axes[kv.Key] = kv.Value;
        typed = nextTyped; nextTyped = "";
    }
}
