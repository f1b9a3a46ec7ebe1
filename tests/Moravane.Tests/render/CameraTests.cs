/*
 * Checks how Camera maps between world, viewport, screen and ray, and which camera Camera.main
 * picks. Each test calls Fresh for an empty scene in a 1280 by 720 window, places cameras with
 * MakeCamera, and compares projected points with values worked out by hand or with the result of
 * the inverse call. Engine, Screen and the camera list are static, so Fresh has to run before any
 * camera is made.
 */
using System.Numerics;

namespace Moravane.Tests.Render;

public class CameraTests
{
    /// <summary>
    /// Loads an empty scene and steps once so that the load is over before the test adds objects;
    /// otherwise a later step in the test would carry it out.
    /// </summary>
    static void Fresh()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Screen.SetSize(1280, 720);
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(1 / 60f);
    }

    static Camera MakeCamera(Vector3 pos, Vector3 euler, string name = "Cam")
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.rotation = Rotation.Euler(euler);
        return go.AddComponent<Camera>();
    }

    public static TheoryData<Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(3, 2, -5), new Vector3(0, 90, 0) },
        { new Vector3(-10, 4, 7), new Vector3(-30, 45, 0) },
        { new Vector3(1, 1, 1), new Vector3(20, -120, 15) },
    };

    /// <summary>
    /// The centre of a 1280 by 720 window is (640, 360), and Z must come back as the 12 units
    /// travelled along forward, whatever the pose.
    /// </summary>
    [Theory, MemberData(nameof(Poses))]
    public void PointStraightAheadLandsInTheCentreAtItsDistance(Vector3 pos, Vector3 euler)
    {
        Fresh();
        var cam = MakeCamera(pos, euler);
        var p = cam.WorldToScreenPoint(pos + cam.transform.forward * 12f);
        Assert.Equal(640f, p.X, 2);
        Assert.Equal(360f, p.Y, 2);
        Assert.Equal(12f, p.Z, 3);
    }

    [Fact]
    public void ScreenAxesRunRightAndDownAndBehindIsNegative()
    {
        Fresh();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // An unrotated camera looks down -Z, so z = -10 is in front of it and z = 5 is behind.
        // Screen Y grows downwards, which is why the higher point gets the smaller Y.
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, -10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, -10));
        Assert.True(right.X > 640 && Math.Abs(right.Y - 360) < 0.01f);
        Assert.True(up.Y < 360 && Math.Abs(up.X - 640) < 0.01f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 5)).Z < 0);
    }

    [Fact]
    public void PointOnTheEdgeOfTheFieldOfViewLandsOnTheTopEdge()
    {
        Fresh();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.fieldOfView = 70;
        // fieldOfView is the full vertical angle in degrees, so half of 70 is used: tan 35° × 20
        // is about 14 units up at depth 20, which is pixel row 0.
        float y = MathF.Tan(35 * Mathf.Deg2Rad) * 20;
        var p = cam.WorldToScreenPoint(new Vector3(0, y, -20));
        Assert.Equal(0f, p.Y, 2);
        Assert.Equal(640f, p.X, 2);
    }

    [Theory]
    [InlineData(640, 360, false)]
    [InlineData(0, 0, false)]
    [InlineData(1279, 719, false)]
    [InlineData(200, 600, false)]
    [InlineData(640, 360, true)]
    [InlineData(100, 50, true)]
    public void ScreenPointToRayRoundTrips(float x, float y, bool ortho)
    {
        Fresh();
        var cam = MakeCamera(new Vector3(2, 3, 4), new Vector3(-15, 30, 0));
        cam.orthographic = ortho;
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        Assert.Equal(1f, ray.direction.Length(), 4);
        // Points at any depth along the ray must fall on the pixel it was made from, with either
        // projection.
        foreach (var d in new[] { 1f, 10f, 80f })
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(d));
            Assert.Equal(x, back.X, 1);
            Assert.Equal(y, back.Y, 1);
        }
        // The ray starts on the near plane.
        Assert.Equal(cam.nearClipPlane, cam.WorldToScreenPoint(ray.origin).Z, 3);
    }

    [Fact]
    public void ViewportToWorldPointInvertsWorldToViewportPoint()
    {
        Fresh();
        var cam = MakeCamera(new Vector3(-4, 1, 9), new Vector3(10, 200, 0));
        var world = new Vector3(-6, 2.5f, 2);
        // The viewport point keeps the depth in Z; without it the way back could not tell which
        // point along the ray was meant.
        var v = cam.WorldToViewportPoint(world);
        var back = cam.ViewportToWorldPoint(v);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} vs {back}");
        var centre = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 5));
        Assert.True(Vector3.Distance(centre, cam.transform.position + cam.transform.forward * 5) < 1e-4f);
    }

    [Fact]
    public void MainIsTheFirstEnabledCameraTaggedMainCamera()
    {
        Fresh();
        Assert.Null(Camera.main);
        var plain = MakeCamera(Vector3.Zero, Vector3.Zero, "Plain");
        Assert.Null(Camera.main);
        var a = MakeCamera(Vector3.Zero, Vector3.Zero, "A"); a.gameObject.tag = "MainCamera";
        var b = MakeCamera(Vector3.Zero, Vector3.Zero, "B"); b.gameObject.tag = "MainCamera";
        Assert.Same(a, Camera.main);
        a.enabled = false;
        Assert.Same(b, Camera.main);
        b.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        a.enabled = true;
        Assert.Same(a, Camera.main);
        Component.Destroy(a.gameObject);
        // Destruction is checked only after a step. The inactive B is still alive at this point,
        // yet allCameras must leave it out, so only the untagged camera remains.
        Engine.Step(1 / 60f);
        Assert.Null(Camera.main);
        Assert.Single(Camera.allCameras, plain);
    }

    [Fact]
    public void ProjectionFollowsTheWindowAspect()
    {
        Fresh();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Screen.SetSize(800, 800);
        var square = cam.WorldToScreenPoint(new Vector3(1, 0, -5));
        // The same camera is asked again with no engine step between, so the projection has to
        // follow the current window size at the time of the call.
        Screen.SetSize(1600, 800);
        var wide = cam.WorldToScreenPoint(new Vector3(1, 0, -5));
        // Same vertical field of view: a point keeps its pixel offset from the centre as the window widens.
        Assert.Equal(square.X - 400, wide.X - 800, 2);
        Screen.SetSize(1280, 720);
    }
}
