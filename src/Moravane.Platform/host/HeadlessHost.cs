using System.Numerics;

// Runs the game without a window: fixed 1/60 s frames, the null renderer, input from a script.
namespace Moravane.Platform.Host;

public sealed class HeadlessHost
{
    public NullRenderBackend Renderer { get; } = new();
    /// <summary>Simulated seconds per frame.</summary>
    public float StepSeconds { get; set; } = 1f / 60f;
    public int FramesRun { get; private set; }
    /// <summary>Boots a game that runs beside the others of the process instead of ending them.</summary>
    public bool Alongside { get; init; }

    readonly int width, height;
    /// <summary>The engine this host runs; every frame runs in it, whichever thread or task calls.</summary>
    public EngineContext Context { get; private set; }
    public HeadlessHost(int width = 1280, int height = 720)
    {
        this.width = width; this.height = height;
        Context = EngineContext.Current;
        Screen.SetSize(width, height);
    }

    /// <summary>A fresh engine at this host's screen size, configured by <paramref name="configure"/>, optionally opening a first scene.</summary>
    public HeadlessHost Boot(Action configure, string? firstScene = null)
    {
        // Ends the game this host ran before and, unless this one runs alongside, every other one of the process.
        if (Context.RunBy == this) Context.Shutdown();
        if (!Alongside) EngineContext.EndOtherGames(null);
        // the new game goes on with the services configured on this flow (an opened profile, a test's clock)
        Context = EngineContext.EnterNewKeepingServices();
        Context.RunBy = this;
        Context.RunsAlongside = Alongside;
        Screen.SetSize(width, height);
        configure();
        if (firstScene != null)
        {
            if (!SceneManager.LoadScene(firstScene)) throw new InvalidOperationException($"unknown scene {firstScene}");
            Frame();
        }
        return this;
    }



    /// <summary>One whole frame: input, update, planning the draw, end of frame.</summary>
    public void Frame()
    {
        if (EngineContext.CurrentOrNull != Context) EngineContext.Enter(Context);
        var scope = Context.BeginFrame();
        try
        {
            InputState.BeginFrame();
            Context.Tick(StepSeconds);
            Renderer.RenderFrame();
            Context.EndFrame();
        }
        finally { scope.Dispose(); }
        FramesRun++;
    }

    /// <summary>Makes this host's engine the flow's current one: what the host's hands and look-ups act on.</summary>
    void Use() { if (EngineContext.CurrentOrNull != Context) EngineContext.Enter(Context); }

    public void RunFrames(int count) { for (int i = 0; i < count; i++) Frame(); }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>The command-line headless run. Returns the process exit code.</summary>
    public static int Run(HostOptions o)
    {
        HostControl.ClearQuit();
        if (o.Quality is { } quality) Graphics.quality = quality;
        var host = new HeadlessHost(o.Width, o.Height);
        int frames = o.Frames ?? HostOptions.DefaultHeadlessFrames;
        if (o.Frames == null) Debug.Log($"Headless run without --frames: stopping after {frames} frames");
        if (o.Screenshot != null) Debug.Log($"No screenshot in a headless run (nothing is drawn): {o.Screenshot} not written");
        for (int i = 0; i < frames && !HostControl.QuitRequested; i++) host.Frame();
        Engine.SendApplicationQuit();
        Debug.Log($"Headless run finished after {host.FramesRun} frames");
        return HostControl.ExitCode;
    }

    public string ActiveScene => Context.Scenes.GetActiveScene().name;

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / StepSeconds - 1e-4f));

    // ---- look-ups ----
    public GameObject? Find(string path) { Use(); return GameObject.FindByPath(path); }
    public T? Get<T>(string path) where T : class => Find(path)?.GetComponent<T>();

    /// <summary>Screen point (pixels from the top left) of a widget's centre, or null when it is not on a canvas.</summary>
    public static Vector2? ScreenPointOf(GameObject go)
    {
        if (go.GetComponent<RectTransform>() == null || go.GetComponentInParent<Canvas>() == null) return null;
        return UiQuery.ScreenPointOf(go);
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
        Use();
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
        Use();
        InputState.SetKey(key, true); Frame();
        InputState.SetKey(key, false); Frame();
    }

    public void HoldKey(KeyCode key, int frames)
    {
        Use();
        InputState.SetKey(key, true);
        RunFrames(frames);
        InputState.SetKey(key, false);
        Frame();
    }

    public void SetKey(KeyCode key, bool down) { Use(); InputState.SetKey(key, down); }
    public void SetMouseButton(int button, bool down) { Use(); InputState.SetMouseButton(button, down); }
    public void MoveMouseTo(Vector2 p) { Use(); InputState.SetMousePosition(p); }
    public void MoveMouseBy(Vector2 d) { Use(); InputState.AddMouseDelta(d); }

    /// <summary>Drags with the left button from one screen point to another over some frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Use();
        InputState.SetMousePosition(from); Frame();
        InputState.SetMouseButton(0, true); Frame();
        for (int i = 1; i <= frames; i++) { InputState.SetMousePosition(Vector2.Lerp(from, to, i / (float)frames)); Frame(); }
        InputState.SetMouseButton(0, false); Frame();
    }
}
