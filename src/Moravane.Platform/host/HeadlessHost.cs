// Runs the game without a window: fixed 1/60 s frames, the null renderer, input from a script.
namespace Moravane.Platform;

public sealed class HeadlessHost
{
    public NullRenderBackend Renderer { get; } = new();
    /// <summary>Simulated seconds per frame.</summary>
    public float StepSeconds { get; set; } = 1f / 60f;
    public int FramesRun { get; private set; }

    public HeadlessHost(int width = 1280, int height = 720) { Screen.SetSize(width, height); }

    /// <summary>One whole frame: input, update, planning the draw, end of frame.</summary>
    public void Frame()
    {
        InputState.BeginFrame();
        Engine.Tick(StepSeconds);
        Renderer.RenderFrame();
        Engine.EndFrame();
        FramesRun++;
    }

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
        var host = new HeadlessHost(o.Width, o.Height);
        int frames = o.Frames ?? HostOptions.DefaultHeadlessFrames;
        if (o.Frames == null) Debug.Log($"Headless run without --frames: stopping after {frames} frames");
        if (o.Screenshot != null) Debug.Log($"No screenshot in a headless run (nothing is drawn): {o.Screenshot} not written");
        for (int i = 0; i < frames && !HostControl.QuitRequested; i++) host.Frame();
        Engine.SendApplicationQuit();
        Debug.Log($"Headless run finished after {host.FramesRun} frames");
        return 0;
    }
}
