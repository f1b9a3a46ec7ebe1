// What a renderer does each frame, and the frame plan both renderers share: cameras in order, what each one sees.
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Moravane.Platform.Render;

public interface IRenderBackend : IDisposable
{
    /// <summary>Draws the frame: every camera by depth, then the overlays, then the OnGUI pass.</summary>
    void RenderFrame();
    /// <summary>What the last <see cref="RenderFrame"/> drew.</summary>
    FrameStats LastFrame { get; }
}

/// <summary>One camera's share of a frame.</summary>
public sealed class CameraPass
{
    public Camera camera = null!;
    public Matrix4x4 view, projection, viewProjection;
    public Vector3 position;
    /// <summary>Opaque surfaces in draw order.</summary>
    public readonly List<MeshRenderer> opaque = new();
    /// <summary>Transparent surfaces, farthest first.</summary>
    public readonly List<MeshRenderer> transparent = new();
    public readonly List<Matrix4x4> opaqueMatrices = new(), transparentMatrices = new();
    /// <summary>Renderers this camera skipped because they were outside its view.</summary>
    public int frustumCulled;
    /// <summary>Renderers this camera skipped because of its culling mask.</summary>
    public int layerCulled;
    /// <summary>The farthest this camera draws (its far plane, or nearer at a lower graphics level).</summary>
    public float drawDistance;
    /// <summary>The fog this view is drawn with: the scene's, closed in to the draw distance.</summary>
    public bool fog;
    public FogMode fogMode;
    public float fogDensity, fogStart, fogEnd;
    /// <summary>The sun's shadow falls on what this view draws.</summary>
    public bool shadowed;
    /// <summary>The point lights this view shades, nearest first.</summary>
    public readonly List<Light> pointLights = new();
}

public sealed class FrameStats
{
    public readonly List<CameraPass> cameras = new();
    public int overlays;
    public int guiBehaviours;
    public GraphicsQuality quality;
    public QualityProfile profile;
    /// <summary>The sun's shadow pass, or null when nothing casts this frame (or the level draws none).</summary>
    public ShadowPlan? shadows;
    public int renderersDrawn => cameras.Sum(c => c.opaque.Count + c.transparent.Count);
    public IEnumerable<string> CameraNames => cameras.Select(c => c.camera.gameObject.name);
}

/// <summary>Builds the frame plan from the live components (shared by the window and the headless renderers).</summary>
public static class FramePlanner
{
    /// <summary>The enabled cameras sorted by depth (ties keep the order they were enabled in).</summary>
    public static List<Camera> OrderedCameras()
        => EngineContext.Current.Render.cameras.Where(c => c.isActiveAndEnabled).Select((c, i) => (c, i))
            .OrderBy(x => x.c.depth).ThenBy(x => x.i).Select(x => x.c).ToList();

    public static FrameStats Plan(int width, int height)
    {
        var stats = new FrameStats();
        var render = EngineContext.Current.Render;
        var transparentScratch = render.transparentScratch;
        float aspect = (float)Math.Max(1, width) / Math.Max(1, height);
        var profile = QualityProfile.For(render.quality);
        bool worldFound = false;
        foreach (var cam in OrderedCameras())
        {
            // the camera that draws the world draws only as far as the graphics level allows, its fog closing in before
            bool world = !worldFound && !cam.orthographic && cam.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
            worldFound |= world;
            float far = world ? MathF.Min(cam.farClipPlane, profile.drawDistance) : cam.farClipPlane;
            var pass = new CameraPass { camera = cam, view = cam.worldToCameraMatrix * cam.drawAdjust, projection = cam.Projection(aspect, far), position = cam.transform.position, drawDistance = far };
            SetFog(pass, world && far < cam.farClipPlane);
            pass.viewProjection = pass.view * pass.projection;
            var planes = FrustumPlanes(pass.viewProjection);
            transparentScratch.Clear();
            foreach (var r in render.renderers)
            {
                if (r.IsDestroyed || r.mesh == null || r.mesh.vertexCount == 0 || r.mesh.triangles.Length == 0) continue;
                var go = r.gameObject;
                if (!go.activeInHierarchy) continue;
                if (!cam.SeesLayer(go.layer)) { pass.layerCulled++; continue; }
                var m = r.transform.localToWorldMatrix;
                var wb = r.mesh.bounds.Transformed(m);
                if (!SphereVisible(planes, wb.center, wb.extents.Length())) { pass.frustumCulled++; continue; }
                if (r.sharedMaterial.transparent)
                    transparentScratch.Add((r, m, Vector3.DistanceSquared(wb.center, pass.position)));
                else { pass.opaque.Add(r); pass.opaqueMatrices.Add(m); }
            }
            transparentScratch.Sort((a, b) => b.d.CompareTo(a.d));
            foreach (var (r, m, _) in transparentScratch) { pass.transparent.Add(r); pass.transparentMatrices.Add(m); }
            stats.cameras.Add(pass);
        }
        LightPlanner.Plan(stats, render, ++render.plannedFrames);
        return stats;
    }

    static void SetFog(CameraPass pass, bool closeIn)
    {
        pass.fog = RenderSettings.fog;
        pass.fogMode = RenderSettings.fogMode;
        pass.fogDensity = RenderSettings.fogDensity;
        pass.fogStart = RenderSettings.fogStartDistance;
        pass.fogEnd = RenderSettings.fogEndDistance;
        if (!closeIn) return;
        float d = pass.drawDistance;
        if (!pass.fog) { pass.fog = true; pass.fogMode = FogMode.ExponentialSquared; pass.fogDensity = 0; pass.fogStart = 0; pass.fogEnd = d; }
        // by the draw distance about one part in a hundred of a surface's colour is left
        switch (pass.fogMode)
        {
            case FogMode.Linear: pass.fogEnd = MathF.Min(pass.fogEnd, d); pass.fogStart = MathF.Min(pass.fogStart, pass.fogEnd * 0.5f); break;
            case FogMode.Exponential: pass.fogDensity = MathF.Max(pass.fogDensity, 4.6f / d); break;
            default: pass.fogDensity = MathF.Max(pass.fogDensity, 2.15f / d); break;
        }
    }

    /// <summary>
    /// The screen rectangle (pixels, top left origin, whole pixels, a pixel of margin) that holds everything the
    /// pass draws; an empty rectangle when it draws nothing; null when it cannot be bounded (a box reaches
    /// behind the camera).
    /// </summary>
    public static Rect? ScreenRect(CameraPass pass, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        for (int list = 0; list < 2; list++)
        {
            var renderers = list == 0 ? pass.opaque : pass.transparent;
            var matrices = list == 0 ? pass.opaqueMatrices : pass.transparentMatrices;
            for (int i = 0; i < renderers.Count; i++)
            {
                var b = renderers[i].mesh!.bounds.Transformed(matrices[i]);
                var lo = b.min; var hi = b.max;
                for (int k = 0; k < 8; k++)
                {
                    var p = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                    var c = Vector4.Transform(new Vector4(p, 1), pass.viewProjection);
                    if (c.W <= 1e-4f) return null;
                    float sx = (c.X / c.W + 1) * 0.5f * width, sy = (1 - c.Y / c.W) * 0.5f * height;
                    x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx); y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
                    any = true;
                }
            }
        }
        if (!any) return new Rect(0, 0, 0, 0);
        float left = MathF.Max(0, MathF.Floor(x0) - 1), top = MathF.Max(0, MathF.Floor(y0) - 1);
        float right = MathF.Min(width, MathF.Ceiling(x1) + 1), bottom = MathF.Min(height, MathF.Ceiling(y1) + 1);
        if (right <= left || bottom <= top) return new Rect(0, 0, 0, 0);
        return Rect.MinMax(left, top, right, bottom);
    }

    // Planes (a, b, c, d) with a*x + b*y + c*z + d >= 0 inside, from a row-vector view-projection matrix.
    internal static Vector4[] FrustumPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var p = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
        for (int i = 0; i < p.Length; i++)
        {
            float len = new Vector3(p[i].X, p[i].Y, p[i].Z).Length();
            if (len > 1e-12f) p[i] /= len;
        }
        return p;
    }

    internal static bool SphereVisible(Vector4[] planes, Vector3 c, float r)
    {
        foreach (var p in planes)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        return true;
    }

    // ---- the OnGUI pass ----
    static readonly ConcurrentDictionary<Type, bool> hasOnGui = new();

    static bool OverridesOnGui(Type t)
        => hasOnGui.GetOrAdd(t, static t =>
        {
            var m = t.GetMethod("OnGUI", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(IGui) });
            return m != null && m.DeclaringType != typeof(Behaviour);
        });

    /// <summary>Calls OnGUI on every enabled behaviour of every active object, in tree order. Returns how many were called.</summary>
    public static int RunOnGui(IGui gui)
    {
        var ctx = EngineContext.Current;
        var guiScratch = ctx.Render.guiScratch;
        var walk = ctx.Render.guiWalk;
        guiScratch.Clear();
        foreach (var root in ctx.AllRoots())
        {
            if (!root.activeInHierarchy) continue;
            walk.Push(root.transform);
            while (walk.Count > 0)
            {
                var t = walk.Pop();
                var go = t.gameObject;
                if (go.IsDestroyed || !go.activeSelf) continue;
                foreach (var c in go.components)
                    if (c is Behaviour b && b.enabledCalled && !b.IsDestroyed && OverridesOnGui(b.GetType())) guiScratch.Add(b);
                for (int i = t._children.Count - 1; i >= 0; i--) walk.Push(t._children[i]);
            }
        }
        foreach (var b in guiScratch)
        {
            if (b.IsDestroyed || !b.enabledCalled) continue;
            EngineLoop.Safe(() => b.OnGUI(gui), b);
        }
        return guiScratch.Count;
    }
}

/// <summary>
/// The headless renderer: plans each frame exactly as the window renderer does and counts what it would
/// draw (cameras, renderers), runs the OnGUI pass into a <see cref="RecordingGui"/>, and draws nothing.
/// Overlay drawers are counted but not called, since they need the window's graphics context.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public FrameStats LastFrame { get; private set; } = new();
    public int FramesRendered { get; private set; }
    /// <summary>The labels the OnGUI pass drew in the last frame.</summary>
    public RecordingGui LastGui { get; private set; } = new();

    public void RenderFrame()
    {
        var stats = FramePlanner.Plan(Screen.width, Screen.height);
        stats.overlays = RenderOverlays.Count;
        LastGui = new RecordingGui();
        stats.guiBehaviours = FramePlanner.RunOnGui(LastGui);
        LastFrame = stats;
        FramesRendered++;
    }

    public void Dispose() { }
}
