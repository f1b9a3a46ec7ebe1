/*
 * Covers small screen helpers: resolution scaling, a background that fills its canvas, an object
 * kept across scenes, and the frame rate readout. Boot starts a host with a chosen window size and
 * a one-scene game whose content the test supplies as a callback. It returns after the first
 * frame, when Start has run, so tests can read results at once and step further frames for
 * anything delayed.
 */
using System.Numerics;

namespace Moravane.Tests.App;

public class ScreenUtilityTests
{
    /// <summary>
    /// The callback is registered as scene "S" and stays registered, so loading "S" again later
    /// builds the same content a second time.
    /// </summary>
    static HeadlessHost Boot(int w, int h, Action<Scene> build)
    {
        var host = new HeadlessHost(w, h);
        host.Boot(() =>
        {
            Debug.EchoToConsole = false;
            GameBoot.AddEngineServices();
            SceneManager.Register("S", build);
        }, "S");
        host.Frame(); // first frame: Start
        return host;
    }

    /// <summary>
    /// SetScreen sits on a canvas tagged "UI" with a child called PanelRoot, the panel that the
    /// tests watch being hidden and shown.
    /// </summary>
    static void UiRootWithPanel()
    {
        var ui = UiBuild.Canvas("UICamera");
        ui.tag = "UI";
        UiBuild.Stretch(ui, "PanelRoot");
        ui.AddComponent<SetScreen>();
    }

    [Fact]
    public void A_2_to_1_screen_gets_the_design_size_and_alternates_one_pixel_per_scaling()
    {
        var host = Boot(2400, 1200, _ => UiRootWithPanel());
        var set = GameObject.FindObjectOfType<SetScreen>()!;
        // The design height of 640 at a 2:1 shape gives a width of 1280. The first scaling asks
        // for one pixel more, and later ones switch between 1281 and 1280, so two requests in a
        // row differ.
        Assert.Equal((1281, 640, true), Screen.RequestedResolution);
        var panel = GameObject.FindByPath("UICamera/PanelRoot")!;
        Assert.False(panel.activeSelf);
        host.RunSeconds(0.6f);
        Assert.True(panel.activeSelf); // shown again 0.5 s later
        set.Scale();
        Assert.Equal((1280, 640, true), Screen.RequestedResolution);
        set.Scale();
        Assert.Equal((1281, 640, true), Screen.RequestedResolution);
    }

    [Theory]
    [InlineData(960, 640)]
    [InlineData(800, 600)]
    public void A_screen_no_larger_than_the_design_is_never_rescaled(int w, int h)
    {
        var host = Boot(w, h, _ => UiRootWithPanel());
        // The zero tuple is the value before any request, so this proves that no resolution was
        // asked for.
        Assert.Equal((0, 0, false), Screen.RequestedResolution);
        host.RunSeconds(0.6f);
        Assert.True(GameObject.FindByPath("UICamera/PanelRoot")!.activeSelf);
    }

    [Theory]
    [InlineData(1600, 720)]  // wider picture than the canvas: height fits, width overflows
    [InlineData(800, 1200)]  // taller picture: width fits, height overflows
    [InlineData(1280, 720)]  // same shape as the 1280 x 720 window: exactly the canvas
    public void Background_covers_the_canvas_and_keeps_its_shape(int imgW, int imgH)
    {
        BGResize? fit = null;
        Boot(1280, 720, s =>
        {
            var canvas = UiBuild.Canvas("C");
            var bg = UiBuild.Image(canvas, "bg", Sprite.Create(new Texture2D(imgW, imgH)), UiAnchor.Center);
            fit = bg.AddComponent<BGResize>();
            fit.canvas = canvas.Rect();
        });
        // On a 1280 x 720 canvas, a 1600 x 720 picture keeps its height and overflows to 1600
        // wide, while an 800 x 1200 one is scaled by 1.6 to 1280 x 1920. The half-unit tolerance
        // allows for rounding.
        var size = fit!.GetComponent<RectTransform>()!.sizeDelta;
        float cw = fit.canvasW, ch = fit.canvasH;
        Assert.True(size.X >= cw - 0.5f && size.Y >= ch - 0.5f, $"{size} does not cover {cw}x{ch}");
        Assert.True(MathF.Abs(size.X - cw) < 0.5f || MathF.Abs(size.Y - ch) < 0.5f, "one side must fit exactly");
        Assert.Equal(imgW / (float)imgH, size.X / size.Y, 2);
    }

    [Fact]
    public void Kept_object_survives_scenes_and_a_second_one_destroys_itself()
    {
        var host = Boot(1280, 720, _ => new GameObject("keep").AddComponent<ZR_DontDestroy>());
        var first = ZR_DontDestroy.instance;
        Assert.NotNull(first);
        SceneManager.LoadScene("S"); // the scene carries another copy
        host.RunFrames(2);
        Assert.Same(first, ZR_DontDestroy.instance);
        Assert.Single(GameObject.FindObjectsOfType<ZR_DontDestroy>());
        // Destruction is carried out as frames run, hence the extra frame before IsDestroyed is
        // read.
        first!.OnDestroyGameObjet();
        host.RunFrames(1);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void Frame_rate_readout_draws_three_green_labels()
    {
        var host = Boot(1280, 720, _ => new GameObject("fps").AddComponent<ShowFPS>());
        // Sixty frames make one simulated second, enough for the readout to have measured a rate.
        host.RunFrames(60);
        var fps = GameObject.FindObjectOfType<ShowFPS>()!;
        Assert.InRange(fps.currFPS, 55f, 65f); // the host steps 1/60 s of simulated real time
        var labels = host.Renderer.LastGui.Labels;
        Assert.Equal(3, labels.Count);
        Assert.StartsWith("FPS:", labels[0].text);
        Assert.Equal("height: 720", labels[1].text);
        Assert.Equal("kuang: 1280", labels[2].text);
        Assert.All(labels, l => Assert.Equal(50, l.size));
    }
}
