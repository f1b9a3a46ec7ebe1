
/*
 * Checks command-line parsing in HostOptions and frame-by-frame running in HeadlessHost. The
 * parsing tests read the returned options and the Debug log; the host tests register a scene, ask
 * for it with LoadScene, run the host and count Update calls through the small Ticker and Quitter
 * behaviours. A requested scene opens at the end of the first frame, so its behaviours update one
 * time fewer than the frames run. Log, window size and quit request are static, so tests clear or
 * restore them.
 */
namespace Moravane.Tests.Render;

public class HostTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        // Mixes the two spellings, "--width 1600" and "--height=900". The value -42 also shows
        // that text starting with a dash is still taken as the value of --seed.
        var o = HostOptions.Parse(new[] { "--width", "1600", "--height=900", "--fullscreen", "--data-dir", "/tmp/m d", "--seed", "-42",
            "--scene", "Dock", "--headless", "--frames", "30", "--screenshot", "out/a.png", "--screenshot-frame", "12" });
        Assert.Equal((1600, 900, true), (o.Width, o.Height, o.Fullscreen));
        Assert.Equal("/tmp/m d", o.DataDir);
        Assert.Equal(-42, o.Seed);
        Assert.Equal("Dock", o.Scene);
        Assert.True(o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out/a.png", o.Screenshot);
        Assert.Equal(12, o.EffectiveScreenshotFrame);
        Assert.Empty(o.Unknown);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus' ignored")]
    [InlineData(new[] { "--width", "wide" }, "Option --width expects a whole number")]
    [InlineData(new[] { "--frames", "0" }, "Option --frames expects a whole number of at least 1")]
    [InlineData(new[] { "--scene" }, "Option --scene needs a value")]
    [InlineData(new[] { "--seed", "x1" }, "Option --seed expects a whole number")]
    public void BadOptionsAreLoggedAndIgnored(string[] args, string line)
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        // Emptied first, so a matching line left by an earlier test cannot satisfy the check.
        Debug.Clear();
        var o = HostOptions.Parse(args);
        Assert.True(Debug.Contains(line), string.Join(" | ", Debug.Entries.Select(e => e.Text)));
        // A refused value leaves its default in place: 1280 by 720, and null for the options that
        // have none.
        Assert.Equal((1280, 720, null, null, null), (o.Width, o.Height, o.Frames, o.Scene, o.Seed));
    }

    [Fact]
    public void ScreenshotFrameDefaultsToTheLastFrame()
    {
        // Without --screenshot-frame the frame count is used, and 120 when that is missing too.
        Assert.Equal(50, HostOptions.Parse(new[] { "--frames", "50" }).EffectiveScreenshotFrame);
        Assert.Equal(120, HostOptions.Parse(Array.Empty<string>()).EffectiveScreenshotFrame);
    }

    sealed class Ticker : Behaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void HeadlessHostRunsFixedFramesAndDrawsThroughTheNullRenderer()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Ticker? ticker = null;
        SceneManager.Register("S", _ =>
        {
            new GameObject("Cam").AddComponent<Camera>();
            var box = new GameObject("Box");
            box.transform.position = new System.Numerics.Vector3(0, 0, -4);
            MeshRenderer.Attach(box, Mesh.Box(System.Numerics.Vector3.One), Color.white);
            ticker = new GameObject("T").AddComponent<Ticker>();
        });
        SceneManager.LoadScene("S");
        var host = new HeadlessHost(800, 600);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        host.RunFrames(1); // the scene opens at the end of the first frame
        Assert.True(host.RunUntil(() => ticker!.updates >= 30, 100));
        // One frame opened the scene and 30 more brought the ticker to 30 updates, so RunUntil
        // stopped well short of its limit of 100.
        Assert.Equal(31, host.FramesRun);
        Assert.Equal(31 / 60f, Time.time, 4); // every frame is exactly 1/60 s
        Assert.Equal(1, host.Renderer.LastFrame.renderersDrawn);
        // A condition that is never met ends at the frame limit and returns false.
        Assert.False(host.RunUntil(() => false, 5));
        Screen.SetSize(1280, 720);
    }

    [Fact]
    public void HeadlessRunStopsWhenAQuitIsRequested()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Debug.Clear();
        int frames = 0;
        SceneManager.Register("S", _ => new GameObject("Q").AddComponent<Quitter>().onUpdate = () => { if (++frames == 7) HostControl.RequestQuit(); });
        SceneManager.LoadScene("S");
        int code = HeadlessHost.Run(HostOptions.Parse(new[] { "--headless", "--frames", "100", "--screenshot", "/tmp/x.png" }));
        Assert.Equal(0, code);
        Assert.Equal(7, frames);
        Assert.True(Debug.Contains("No screenshot in a headless run"));
        // The seventh update falls in frame 8, because frame 1 only opened the scene; the quit
        // ends the run there instead of at 100.
        Assert.True(Debug.Contains("Headless run finished after 8 frames"));
        // The request outlives the run, so it is cleared before another test runs a host.
        HostControl.ClearQuit();
        Screen.SetSize(1280, 720);
    }

    sealed class Quitter : Behaviour
    {
        /// <summary>
        /// Set only after AddComponent has returned, hence nullable and called with a null check.
        /// </summary>
        public Action? onUpdate;
        protected internal override void Update() => onUpdate?.Invoke();
    }
}
