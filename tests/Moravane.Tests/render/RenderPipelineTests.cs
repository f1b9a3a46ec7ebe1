/*
 * Runs the engine without a window and checks what a frame would draw, through the record that
 * NullRenderBackend leaves in LastFrame and LastGui. A test calls Fresh for a clean engine with an
 * active scene, adds objects with Cam and Box, steps the engine, then calls RenderFrame and reads
 * the passes. Engine, scene, overlay and render settings are static, so a test has to reset what
 * it relies on. Cameras stay at the origin looking along -Z, which makes negative Z the visible
 * side.
 */
using System.Numerics;

namespace Moravane.Tests.Render;

public class RenderPipelineTests
{
    const float Dt = 1 / 60f;

    /// <summary>
    /// The reset comes first because it clears the static state, and the step at the end lets the
    /// requested scene load. Objects made in build therefore belong to scene S, and those a test
    /// makes later join the scene that is then active.
    /// </summary>
    static NullRenderBackend Fresh(Action? build = null)
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Screen.SetSize(1280, 720);
        RenderOverlays.Clear();
        SceneManager.Register("S", _ => build?.Invoke());
        SceneManager.LoadScene("S");
        Engine.Step(Dt);
        return new NullRenderBackend();
    }

    static Camera Cam(string name, float depth = 0, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var c = go.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    static MeshRenderer Box(string name, Vector3 pos, int layer = 0, bool transparent = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var r = MeshRenderer.Attach(go, Mesh.Box(Vector3.One), Color.white);
        // The flag on the material decides whether the box lands in the pass's opaque or
        // transparent list.
        r.material!.transparent = transparent;
        return r;
    }

    sealed class Readout : Behaviour
    {
        public string text = "hi";
        protected internal override void OnGUI(IGui gui) => gui.Label(5, 6, 18, Color.red, text);
    }

    /// <summary>
    /// Writes its own order number into the shared log when drawn, so the log shows the sequence of
    /// the calls.
    /// </summary>
    sealed class CountingOverlay(int order, List<int> log) : IOverlayDrawer
    {
        public int Order => order;
        public void Draw() => log.Add(order);
    }

    [Fact]
    public void CamerasDrawInDepthOrderWithTiesInEnableOrder()
    {
        var r = Fresh();
        Cam("Weapon", 5);
        Cam("World", -1);
        Cam("A", 0);
        Cam("B", 0);
        // With depth -10 it would be drawn first, so its absence from the list below can only come
        // from being disabled.
        var off = Cam("Off", -10); off.enabled = false;
        Engine.Step(Dt);
        r.RenderFrame();
        Assert.Equal(new[] { "World", "A", "B", "Weapon" }, r.LastFrame.CameraNames);
        off.enabled = true;
        // No engine step in between: the backend has to read the enabled state when it renders.
        r.RenderFrame();
        Assert.Equal("Off", r.LastFrame.CameraNames.First());
    }

    [Fact]
    public void SkipsDisabledRenderersInactiveObjectsAndCulledLayers()
    {
        var r = Fresh();
        var world = Cam("World");
        // The two masks split the layers: World sees everything except layer 30, Gun sees nothing
        // but layer 30.
        world.cullingMask = ~(1 << 30);
        var gun = Cam("Gun", 1);
        gun.cullingMask = 1 << 30;
        gun.clearFlags = CameraClearFlags.DepthOnly;

        Box("visible", new Vector3(0, 0, -5));
        Box("disabled", new Vector3(1, 0, -5)).enabled = false;
        Box("inactive", new Vector3(-1, 0, -5)).gameObject.SetActive(false);
        var parent = new GameObject("parent");
        var child = Box("under inactive parent", new Vector3(0, 1, -5));
        // The child's own active flag stays on; it has to be skipped because of its parent alone.
        child.transform.SetParent(parent.transform, true);
        parent.SetActive(false);
        Box("behind", new Vector3(0, 0, 20));
        Box("weapon", new Vector3(0.3f, -0.2f, -1), layer: 30);
        var gone = Box("destroyed", new Vector3(0, -1, -5));
        // Destruction takes effect during the following step, so rendering straight away could
        // still find the object.
        Component.Destroy(gone.gameObject);
        Engine.Step(Dt);

        r.RenderFrame();
        var passes = r.LastFrame.cameras;
        Assert.Equal(new[] { "visible" }, passes[0].opaque.Select(x => x.name));
        // The layer count is the weapon and the frustum count is the box behind the camera.
        // Disabled, inactive and destroyed boxes enter neither count.
        Assert.Equal(1, passes[0].layerCulled);
        Assert.Equal(1, passes[0].frustumCulled);
        Assert.Equal(new[] { "weapon" }, passes[1].opaque.Select(x => x.name));
        // One box from each of the two passes.
        Assert.Equal(2, r.LastFrame.renderersDrawn);

        parent.SetActive(true);
        r.RenderFrame();
        Assert.Contains(r.LastFrame.cameras[0].opaque, x => x.name == "under inactive parent");
    }

    [Fact]
    public void ScreenRectHoldsWhatAPassDrawsAndGivesUpWhenABoxReachesBehindTheCamera()
    {
        var r = Fresh();
        var cam = Cam("Cam");
        // The field of view is vertical, so 30 degrees lie above and below the centre line at
        // pixel 360.
        cam.fieldOfView = 60;
        Box("crate", new Vector3(0, 0, -5));
        Engine.Step(Dt);
        r.RenderFrame();
        var rect = FramePlanner.ScreenRect(r.LastFrame.cameras.Single(), 1280, 720);
        Assert.NotNull(rect);
        var a = rect!.Value;
        // A unit box 5 units ahead, centred: its near face (4.5 ahead) spans 1 / (4.5 tan 30°) of the half height.
        Assert.InRange(a.x, 500, 600);
        Assert.InRange(a.xMax, 680, 780);
        // In numbers: 0.385 of the 360 pixel half height is about 138.6, and the upper limit
        // leaves room for rounding outwards to whole pixels.
        Assert.InRange(a.height, 138, 146);
        Assert.True(a.x < 640 && a.xMax > 640 && a.y < 360 && a.yMax > 360);
        Assert.Equal(MathF.Floor(a.x), a.x);

        // Nothing drawn: an empty rectangle.
        GameObject.Find("crate")!.transform.position = new Vector3(0, 0, 20);
        r.RenderFrame();
        var none = FramePlanner.ScreenRect(r.LastFrame.cameras.Single(), 1280, 720);
        Assert.NotNull(none);
        // Zero width means nothing is drawn, whereas null means no bound could be found; callers
        // have to tell the two apart.
        Assert.Equal(0, none!.Value.width);

        // A box round the camera cannot be bounded on screen.
        var big = Box("room", Vector3.Zero);
        // The unit box grows to reach 5 units each way, so the camera at the origin is inside it
        // and some corners lie behind it.
        big.transform.localScale = new Vector3(10, 10, 10);
        Engine.Step(Dt);
        r.RenderFrame();
        Assert.Null(FramePlanner.ScreenRect(r.LastFrame.cameras.Single(), 1280, 720));
    }

    [Fact]
    public void TransparentSurfacesComeAfterOpaqueOnesFarthestFirst()
    {
        var r = Fresh();
        Cam("Cam");
        Box("near glass", new Vector3(0, 0, -3), transparent: true);
        Box("far glass", new Vector3(0, 0, -30), transparent: true);
        Box("mid glass", new Vector3(0.5f, 0, -10), transparent: true);
        // The wall is farther away than the glass but must not be sorted among it; it belongs to
        // the opaque list. The glass boxes are created near, far, mid, so creation order cannot
        // pass for distance order.
        Box("wall", new Vector3(0, 0, -40));
        Engine.Step(Dt);
        r.RenderFrame();
        var pass = r.LastFrame.cameras.Single();
        Assert.Equal(new[] { "wall" }, pass.opaque.Select(x => x.name));
        Assert.Equal(new[] { "far glass", "mid glass", "near glass" }, pass.transparent.Select(x => x.name));
    }

    [Fact]
    public void RenderersFollowTheirTransformsAndLeaveWithTheirScene()
    {
        var r = Fresh(() => { Cam("Cam"); Box("crate", new Vector3(0, 0, -5)); });
        r.RenderFrame();
        Assert.Equal(1, r.LastFrame.renderersDrawn);
        var crate = GameObject.Find("crate")!;
        crate.transform.position = new Vector3(0, 0, 10);   // moved behind the camera
        r.RenderFrame();
        Assert.Equal(0, r.LastFrame.renderersDrawn);

        SceneManager.Register("Empty", _ => { });
        SceneManager.LoadScene("Empty");
        // The step carries out the scene change. After it both static registries must be empty, or
        // the old scene's objects would still be drawn.
        Engine.Step(Dt);
        Assert.Empty(MeshRenderer.AllEnabled);
        Assert.Empty(Camera.allCameras);
        r.RenderFrame();
        Assert.Empty(r.LastFrame.cameras);
    }

    [Fact]
    public void CopiesOfALiveRendererAreDrawnAndRemovedOnTheirOwn()
    {
        var r = Fresh();
        Cam("Cam");
        var original = Box("crate", new Vector3(0, 0, -5));
        Engine.Step(Dt);
        // The copies stand side by side at x 0, 1 and 2, all in view, so with the original four
        // boxes are drawn.
        var copies = Enumerable.Range(0, 3).Select(i => Component.Instantiate(original.gameObject, new Vector3(i, 0, -8), Quaternion.Identity)).ToList();
        Engine.Step(Dt);
        r.RenderFrame();
        Assert.Equal(4, r.LastFrame.renderersDrawn);
        Assert.All(copies, c => Assert.Same(original.mesh, c.GetComponent<MeshRenderer>()!.mesh));
        Component.Destroy(copies[1]);
        Component.Destroy(original.gameObject);
        Engine.Step(Dt);
        r.RenderFrame();
        Assert.Equal(2, r.LastFrame.renderersDrawn);
        // Compared as sets because the order of the registry is not part of the promise.
        Assert.Equal(new[] { copies[0], copies[2] }.Select(c => c.GetComponent<MeshRenderer>()!).ToHashSet(), MeshRenderer.AllEnabled.ToHashSet());
    }

    [Fact]
    public void OnGuiRunsForEnabledBehavioursOnActiveObjects()
    {
        var r = Fresh();
        var a = new GameObject("a").AddComponent<Readout>();
        var b = new GameObject("b").AddComponent<Readout>(); b.text = "off";
        var c = new GameObject("c").AddComponent<Readout>(); c.text = "hidden";
        b.enabled = false;
        c.gameObject.SetActive(false);
        Engine.Step(Dt);
        r.RenderFrame();
        // Only a qualifies: b is disabled itself and c sits on an inactive object.
        Assert.Equal(1, r.LastFrame.guiBehaviours);
        var label = Assert.Single(r.LastGui.Labels);
        Assert.Equal((5f, 6f, 18f, Color.red, "hi"), label);
    }

    [Fact]
    public void OverlaysAreOrderedLowestFirst()
    {
        var r = Fresh();
        var log = new List<int>();
        RenderOverlays.Register(new CountingOverlay(10, log));
        RenderOverlays.Register(new CountingOverlay(-5, log));
        RenderOverlays.Register(new CountingOverlay(3, log));
        // Drawn by hand so that the log shows the sorted order, which differs from the order of
        // registration.
        foreach (var o in RenderOverlays.Ordered) o.Draw();
        Assert.Equal(new[] { -5, 3, 10 }, log);
        r.RenderFrame();
        Assert.Equal(3, r.LastFrame.overlays);
        // The registry is static, so the drawers would otherwise stay registered after this test.
        RenderOverlays.Clear();
    }

    [Fact]
    public void RenderSettingsBelongToTheirScene()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        // Read before any scene is loaded, to have the untouched default for comparison after Snow
        // is gone. Fresh is not used here because it would load a scene first.
        var defaultFog = RenderSettings.fogColor;
        SceneManager.Register("Snow", _ => { RenderSettings.fog = true; RenderSettings.fogColor = Color.white; RenderSettings.fogDensity = 0.05f; });
        SceneManager.Register("Home", _ => { });
        SceneManager.LoadScene("Snow");
        Engine.Step(Dt);
        Assert.True(RenderSettings.fog);
        Assert.Equal(Color.white, RenderSettings.fogColor);
        Assert.Equal(MathF.Exp(-0.25f), RenderSettings.FogFactor(10), 5); // exponential squared: exp(-(0.05*10)^2)

        SceneManager.LoadScene("Home");
        Engine.Step(Dt);
        Assert.False(RenderSettings.fog);
        Assert.Equal(defaultFog, RenderSettings.fogColor);
        // With fog off the factor is 1, meaning no fog, even at a distance where Snow's density
        // would hide everything.
        Assert.Equal(1f, RenderSettings.FogFactor(500));

        // A background load builds the next scene's settings without touching the active one.
        var op = SceneManager.LoadSceneAsync("Snow")!;
        // Holds the loaded scene back, so its settings exist but must not yet show through
        // RenderSettings.
        op.allowSceneActivation = false;
        Engine.Step(Dt);
        Assert.False(RenderSettings.fog);
        op.allowSceneActivation = true;
        Engine.Step(Dt);
        Assert.True(RenderSettings.fog);
    }

    [Theory]
    [InlineData(FogMode.Linear, 10f, 50f, 30f, 0.5f)]
    [InlineData(FogMode.Linear, 10f, 50f, 5f, 1f)]
    [InlineData(FogMode.Linear, 10f, 50f, 80f, 0f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 20f, 0.670320f)]
    public void FogFactorMatchesTheShaderFormula(FogMode mode, float start, float end, float distance, float expected)
    {
        Fresh();
        RenderSettings.fog = true;
        RenderSettings.fogMode = mode;
        RenderSettings.fogStartDistance = start;
        RenderSettings.fogEndDistance = end;
        RenderSettings.fogDensity = 0.02f;
        // Linear is (end - distance) / (end - start) held within 0 and 1: (50 - 30) / 40 = 0.5,
        // while distance 5 gives 1.125 and becomes 1, and 80 gives -0.75 and becomes 0.
        // Exponential is exp(-0.02 * 20) = 0.6703.
        Assert.Equal(expected, RenderSettings.FogFactor(distance), 4);
    }

    [Fact]
    public void SunIsTheFirstEnabledDirectionalLight()
    {
        Fresh();
        Assert.Null(Light.Sun);
        var a = new GameObject("a").AddComponent<Light>();
        var b = new GameObject("b").AddComponent<Light>();
        // A pitch of -90 degrees turns the forward direction -Z straight down, which the direction
        // check below confirms.
        a.transform.rotation = Rotation.Euler(-90, 0, 0);
        Assert.Same(a, Light.Sun);
        Assert.True(Vector3.Distance(a.direction, -Vector3.UnitY) < 1e-5f);
        a.enabled = false;
        Assert.Same(b, Light.Sun);
    }
}
