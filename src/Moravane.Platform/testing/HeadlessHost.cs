// Runs the game without a window at a fixed step and drives it like a player: clicks, keys, mouse.
using System.Numerics;

namespace Moravane.Platform;

public sealed class HeadlessHost
{
    public float Step { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Called once per frame after the update, where a window would draw (e.g. a null renderer).</summary>
    public Action? DrawFrame { get; set; }

    public HeadlessHost(int width = 1280, int height = 720, float step = 1f / 60f)
    {
        Width = width; Height = height; Step = step;
    }

    /// <summary>A fresh engine at this host's screen size, configured by <paramref name="configure"/>.</summary>
    public HeadlessHost Boot(Action configure, string? firstScene = null)
    {
        Engine.Reset();
        InputState.Reset();
        Screen.SetSize(Width, Height);
        configure();
        if (firstScene != null)
        {
            if (!SceneManager.LoadScene(firstScene)) throw new InvalidOperationException($"unknown scene {firstScene}");
            Frame();
        }
        return this;
    }

    public string ActiveScene => SceneManager.GetActiveScene().name;

    /// <summary>One whole frame: input, update, draw, end of frame.</summary>
    public void Frame()
    {
        InputState.BeginFrame();
        Engine.Tick(Step);
        DrawFrame?.Invoke();
        Engine.EndFrame();
    }

    public void RunFrames(int n) { for (int i = 0; i < n; i++) Frame(); }
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / Step - 1e-4f));

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    // ---- look-ups ----
    public GameObject? Find(string path) => GameObject.FindByPath(path);
    public T? Get<T>(string path) where T : class => Find(path)?.GetComponent<T>();

    /// <summary>Screen point (pixels from the top left) of a widget's centre, or null when it has no canvas.</summary>
    public static Vector2? ScreenPointOf(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        var canvas = go.GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return null;
        canvas.Refresh();
        return canvas.CanvasToScreen(rt.GetCanvasRect().center);
    }

    // ---- the player's hands ----
    /// <summary>
    /// Clicks the widget at <paramref name="path"/> (e.g. "UGUI/homeUI/homePlayBtn") with the mouse, through
    /// the real pointer hit-testing. False when the widget is missing or hidden.
    /// </summary>
    public bool Click(string path)
    {
        var go = Find(path);
        if (go == null || !go.activeInHierarchy) return false;
        var p = ScreenPointOf(go);
        if (p == null) return false;
        ClickAt(p.Value);
        return true;
    }

    public void ClickAt(Vector2 screenPoint)
    {
        InputState.SetMousePosition(screenPoint);
        Frame();
        InputState.SetMouseButton(0, true);
        Frame();
        InputState.SetMouseButton(0, false);
        Frame();
    }

    /// <summary>Presses and releases a key (one frame down).</summary>
    public void PressKey(KeyCode key)
    {
        InputState.SetKey(key, true); Frame();
        InputState.SetKey(key, false); Frame();
    }

    public void HoldKey(KeyCode key, int frames)
    {
        InputState.SetKey(key, true);
        RunFrames(frames);
        InputState.SetKey(key, false);
        Frame();
    }

    public void SetKey(KeyCode key, bool down) => InputState.SetKey(key, down);
    public void SetMouseButton(int button, bool down) => InputState.SetMouseButton(button, down);
    public void MoveMouseTo(Vector2 p) => InputState.SetMousePosition(p);
    public void MoveMouseBy(Vector2 d) => InputState.AddMouseDelta(d);

    /// <summary>Drags with the left button from one screen point to another over some frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        InputState.SetMousePosition(from); Frame();
        InputState.SetMouseButton(0, true); Frame();
        for (int i = 1; i <= frames; i++) { InputState.SetMousePosition(Vector2.Lerp(from, to, i / (float)frames)); Frame(); }
        InputState.SetMouseButton(0, false); Frame();
    }
}
