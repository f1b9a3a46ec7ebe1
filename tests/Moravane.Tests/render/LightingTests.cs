/*
 * Checks what the renderer plans for light and shadow, and what the ambient occlusion bake writes
 * into meshes. The frame tests build a scene through Fresh, set a graphics level or change an
 * object, call RenderFrame on the NullRenderBackend and read LastFrame, which holds the shadow
 * plan and each camera's lamps, fog and draw distance. The bake tests need no scene: they make
 * floor and cube meshes, run AmbientOcclusion.Bake and read vertex colours with Brightness.
 * Graphics, Camera and Light keep static state, so Fresh resets the engine before building.
 */
using System.Numerics;

namespace Moravane.Tests.Render;

public class LightingTests
{
    const float Dt = 1 / 60f;

    /// <summary>
    /// Builds the scene inside its loader and steps once so that it is open when the backend is
    /// returned. Objects can therefore be found by name or through Camera.allCameras straight away.
    /// </summary>
    static NullRenderBackend Fresh(Action build)
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Screen.SetSize(1280, 720);
        RenderOverlays.Clear();
        SceneManager.Register("S", _ => build());
        SceneManager.LoadScene("S");
        Engine.Step(Dt);
        return new NullRenderBackend();
    }

    /// <summary>
    /// Turns the sun's forward axis steeply downwards and a little to the side.
    /// </summary>
    static Light Sun(bool shadows = true)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Rotation.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)));
        sun.shadows = shadows;
        return sun;
    }

    static Camera WorldCamera()
    {
        var go = new GameObject("Eye");
        go.transform.position = new Vector3(0, 1.6f, 10);
        return go.AddComponent<Camera>(); // looks down -Z, towards the origin
    }

    /// <summary>
    /// isStatic decides which caster list the box ends up in: true for the still ones, false for
    /// the moving ones.
    /// </summary>
    static MeshRenderer Box(string name, Vector3 pos, bool still, int layer = 0)
    {
        var go = new GameObject(name) { isStatic = still, layer = layer };
        go.transform.position = pos;
        return MeshRenderer.Attach(go, Mesh.Box(Vector3.One), Color.white);
    }

    static Light Lamp(Vector3 pos, float range = 4f)
    {
        var go = new GameObject("Lamp");
        go.transform.position = pos;
        var l = go.AddComponent<Light>();
        l.type = LightType.Point;
        l.range = range;
        l.intensity = 2f;
        return l;
    }

    /// <summary>
    /// Holds one object for each way a caster is sorted: Ground and Wall are still, Soldier moves,
    /// Far soldier stands 160 m from the camera, and Gun is on layer 8, which a test can take out
    /// of the camera's mask.
    /// </summary>
    static void Yard()
    {
        Sun();
        WorldCamera();
        var ground = new GameObject("Ground") { isStatic = true };
        MeshRenderer.Attach(ground, Mesh.Plane(40, 40), Color.white);
        Box("Wall", new Vector3(3, 0.5f, 0), still: true);
        Box("Soldier", new Vector3(-2, 0.5f, 2), still: false);
        Box("Far soldier", new Vector3(0, 0.5f, -150), still: false);
        Box("Gun", new Vector3(0, 1.4f, 9.5f), still: false, layer: 8).gameObject.SetActive(true);
    }

    [Theory]
    [InlineData(GraphicsQuality.High, true, true, 1536)]
    [InlineData(GraphicsQuality.Medium, true, false, 1024)]
    [InlineData(GraphicsQuality.Low, false, false, 0)]
    public void TheGraphicsLevelChoosesTheShadowPass(GraphicsQuality quality, bool pass, bool soft, int size)
    {
        var r = Fresh(Yard);
        // the gun's own view: the world camera does not draw its layer, so it casts nothing into the world
        Camera.allCameras[0].cullingMask = ~(1 << 8);
        Graphics.quality = quality;
        Engine.Step(Dt);
        r.RenderFrame();
        var plan = r.LastFrame.shadows;
        Assert.Equal(pass, plan != null);
        Assert.Equal(pass, r.LastFrame.cameras[0].shadowed);
        // The Low row ends here, so its soft and size values are not compared.
        if (plan == null) return;
        Assert.Equal(soft, plan.soft);
        Assert.Equal(size, plan.mapSize);
        // Sorted by name, since the order of the still casters does not matter.
        Assert.Equal(new[] { "Ground", "Wall" }, plan.stillCasters.Select(c => c.gameObject.name).OrderBy(n => n));
        // the far soldier is beyond the casting range, the gun is not in the world view
        Assert.Equal(new[] { "Soldier" }, plan.movingCasters.Select(c => c.gameObject.name));
    }

    [Fact]
    public void ChangingTheLevelIsToldAndTakesEffectOnTheNextFrame()
    {
        var r = Fresh(Yard);
        var told = new List<GraphicsQuality>();
        Graphics.QualityChanged += told.Add;
        Graphics.quality = GraphicsQuality.High;
        r.RenderFrame();
        Assert.NotNull(r.LastFrame.shadows);
        // Kept as a number before the next RenderFrame, to compare with the Low level's distance.
        float far = r.LastFrame.cameras[0].drawDistance;

        Graphics.quality = GraphicsQuality.Low;
        // No engine step is needed between the change and this frame; the new level must be read
        // while rendering.
        r.RenderFrame();
        Assert.Null(r.LastFrame.shadows);
        var low = r.LastFrame.cameras[0];
        Assert.True(low.drawDistance < far, $"low draws to {low.drawDistance}, high to {far}");
        // the shorter view ends in fog even where the scene has none
        Assert.True(low.fog);
        // The share of surface colour left under squared exponential fog. Staying below 0.02 needs
        // density times distance to be above about 1.98, so that objects fade out before they are
        // cut off.
        float left = MathF.Exp(-MathF.Pow(low.fogDensity * low.drawDistance, 2));
        Assert.True(left < 0.02f, $"{left} of a surface's colour is left at the draw distance");
        // The list holds Low alone, so setting High further up must not have raised the event.
        Assert.Equal(new[] { GraphicsQuality.Low }, told);
    }

    [Fact]
    public void StillCastersKeepTheirSignatureUntilTheyChange()
    {
        var r = Fresh(Yard);
        r.RenderFrame();
        int first = r.LastFrame.shadows!.stillSignature;
        GameObject.Find("Soldier")!.transform.position += new Vector3(1, 0, 0);
        r.RenderFrame();
        // Moving a caster that is not static must leave the signature alone, while moving the
        // static Wall below must change it.
        Assert.Equal(first, r.LastFrame.shadows!.stillSignature);
        GameObject.Find("Wall")!.transform.position += new Vector3(0, 0, 1);
        r.RenderFrame();
        Assert.NotEqual(first, r.LastFrame.shadows!.stillSignature);
    }

    [Fact]
    public void ASunWithoutShadowsOrAViewWithoutTheWorldHasNoShadowPass()
    {
        var r = Fresh(Yard);
        Light.Sun!.shadows = false;
        r.RenderFrame();
        Assert.Null(r.LastFrame.shadows);

        // Built anew so that the sun casts shadows again and only the camera's clear mode can be
        // the reason for the missing plan.
        r = Fresh(Yard);
        Camera.allCameras[0].clearFlags = CameraClearFlags.DepthOnly;
        r.RenderFrame();
        Assert.Null(r.LastFrame.shadows);
    }

    [Theory]
    [InlineData(GraphicsQuality.High, 4)]
    [InlineData(GraphicsQuality.Medium, 2)]
    [InlineData(GraphicsQuality.Low, 1)]
    public void TheNearestLampsInViewAreShadedUpToTheLevelsCount(GraphicsQuality quality, int count)
    {
        var r = Fresh(() =>
        {
            Sun();
            WorldCamera();
            // The lamps stand at z = 6, 3, 0, -3, -6 and -9 with a range of 4, so a lower number
            // is nearer to the camera at z = 10. The lamp called Behind, at z = 16, lights down to
            // z = 13 and stops short of the camera; Reaching, at z = 12, lights down to z = 7 and
            // passes it.
            for (int i = 0; i < 6; i++) Lamp(new Vector3(0, 1, 6 - i * 3)).gameObject.name = "Lamp " + i;
            // behind the camera and reaching no further than 3 m: it lights nothing the camera sees
            Lamp(new Vector3(0, 1, 16), range: 3f).gameObject.name = "Behind";
            // behind, but its light reaches into the view
            Lamp(new Vector3(0, 1, 12), range: 5f).gameObject.name = "Reaching";
        });
        Graphics.quality = quality;
        r.RenderFrame();
        var names = r.LastFrame.cameras[0].pointLights.Select(l => l.gameObject.name).ToList();
        var byReach = new[] { "Reaching", "Lamp 0", "Lamp 1", "Lamp 2", "Lamp 3" };
        // The order counts as well: nearest first, so Medium gives Reaching and then Lamp 0.
        Assert.Equal(byReach.Take(count), names);
        Assert.DoesNotContain("Behind", names);
    }

    [Fact]
    public void LampsBeyondTheirRangeOfTheDrawnViewOrSwitchedOffDoNotCount()
    {
        var r = Fresh(() =>
        {
            Sun();
            WorldCamera();
            Lamp(new Vector3(0, 1, 0)).gameObject.name = "Near";
            Lamp(new Vector3(1, 1, 0)).enabled = false;
            Lamp(new Vector3(-1, 1, 0)).intensity = 0;
            // About 210 m from the camera with a range of 10, so its light starts near 200 m:
            // inside the High level's draw distance but outside the Low level's. The next lamp's
            // light starts near 1200 m, past the far plane.
            Lamp(new Vector3(0, 1, -200), range: 10f).gameObject.name = "Mid";
            Lamp(new Vector3(0, 1, -1200), range: 10f).gameObject.name = "Past the far plane";
        });
        Graphics.quality = GraphicsQuality.High;
        r.RenderFrame();
        Assert.Equal(new[] { "Near", "Mid" }, r.LastFrame.cameras[0].pointLights.Select(l => l.gameObject.name));
        // at a shorter draw distance a lamp further than it, by more than its range, is dropped too
        Graphics.quality = GraphicsQuality.Low;
        r.RenderFrame();
        Assert.Equal(new[] { "Near" }, r.LastFrame.cameras[0].pointLights.Select(l => l.gameObject.name));
    }

    /// <summary>
    /// Level names are read in any letter case. The row with 7 matters because .NET's own enum
    /// parsing accepts numeric text, even for a value that is not defined.
    /// </summary>
    [Theory]
    [InlineData("--quality low", GraphicsQuality.Low)]
    [InlineData("--quality=Medium", GraphicsQuality.Medium)]
    [InlineData("--quality HIGH", GraphicsQuality.High)]
    [InlineData("--quality ultra", null)]
    [InlineData("--quality 7", null)]
    public void TheStartingLevelIsReadFromTheCommandLine(string line, GraphicsQuality? expected)
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        var o = HostOptions.Parse(line.Split(' '));
        Assert.Equal(expected, o.Quality);
        // A bad value is not an unknown option: the name was recognised, so only Quality stays
        // null.
        Assert.Empty(o.Unknown);
    }

    // ---- ambient occlusion ----

    static Mesh Floor() => Mesh.Combine(Enumerable.Range(0, 100).Select(i =>
        (Mesh.Plane(1, 1), Matrix4x4.CreateTranslation(i % 10 - 4.5f, 0, i / 10 - 4.5f), Color.white)), "floor");

    /// <summary>A 2 m cube standing on the floor at (x, z).</summary>
    static Mesh Cube(float x, float z) => Mesh.Combine(new[] { (Mesh.Box(Vector3.One * 2), Matrix4x4.CreateTranslation(x, 1, z), Color.white) }, "cube");

    /// <summary>The colour of the vertex at <paramref name="at"/> whose normal is <paramref name="normal"/>.</summary>
    static float Brightness(Mesh m, Vector3 at, Vector3 normal)
    {
        // A corner of a box has one vertex for each face that meets there, all at the same place,
        // so the normal is needed to pick one. The limits allow 1 cm in position and about 8
        // degrees in direction, and the first match is returned. Red alone serves as the
        // brightness because the meshes start out white.
        for (int i = 0; i < m.vertexCount; i++)
            if (Vector3.DistanceSquared(m.vertices[i], at) < 1e-4f && Vector3.Dot(m.normals[i], normal) > 0.99f) return m.colors![i].r;
        throw new InvalidOperationException($"no vertex at {at} facing {normal}");
    }

    [Fact]
    public void TheBakeDarkensTheFloorAtABoxsFootAndLeavesOpenFloorAndTopsBright()
    {
        // Made of 1 m tiles so that there are vertices right where the cube meets the floor. The
        // bake stores its result per vertex, and one large plane would have none there.
        var floor = Floor();
        var box = Cube(0, 0);
        var result = AmbientOcclusion.Bake(new[] { (floor, Matrix4x4.Identity), (box, Matrix4x4.Identity) });
        // With no area given, every vertex of both meshes is counted. The darkening itself is
        // written into the meshes' own colours, which the next lines read.
        Assert.Equal(floor.vertexCount + box.vertexCount, result.vertices);
        float foot = Brightness(floor, new Vector3(1, 0, 0), Vector3.UnitY);
        float sideFoot = Brightness(box, new Vector3(1, 0, 1), Vector3.UnitX);
        float open = Brightness(floor, new Vector3(-5, 0, -5), Vector3.UnitY);
        float top = Brightness(box, new Vector3(1, 2, 1), Vector3.UnitY);
        Assert.True(foot < 0.85f, $"floor at the box's foot {foot}");
        Assert.True(sideFoot < 0.85f, $"the box's side at the floor {sideFoot}");
        Assert.True(open > 0.97f, $"open floor {open}");
        Assert.True(top > 0.97f, $"the box's top {top}");
    }

    [Fact]
    public void OnlyVerticesInsideTheAreaAreBaked()
    {
        var floor = Floor();
        var inside = Cube(0, 0);
        var outside = Cube(4, 3);
        // Centre and full size, so the area covers -2 to 2 in x and z and 0 to 2 in y. The first
        // cube lies within it; the second spans x from 3 to 5 and lies outside.
        var area = new Bounds(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        AmbientOcclusion.Bake(new[] { (floor, Matrix4x4.Identity), (inside, Matrix4x4.Identity), (outside, Matrix4x4.Identity) },
            new AmbientOcclusion.Options { area = area });
        Assert.True(Brightness(floor, new Vector3(1, 0, 0), Vector3.UnitY) < 0.85f);
        // This floor point is at the foot of the outer cube and would darken if it were baked, so
        // exactly 1 shows it was left alone.
        Assert.Equal(1f, Brightness(floor, new Vector3(3, 0, 3), Vector3.UnitY));
        Assert.Equal(1f, Brightness(outside, new Vector3(3, 0, 4), -Vector3.UnitX));
    }

}
