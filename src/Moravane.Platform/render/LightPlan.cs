// What the lights cost at each graphics level, and the part of the frame plan that lights it: the sun's shadow
// pass (its fitted view, the still and the moving casters) and the point lights each view shades.
using System.Numerics;

namespace Moravane.Platform.Render;

/// <summary>What one graphics level spends on light.</summary>
public readonly record struct QualityProfile(
    bool shadows,
    /// <summary>Several filtered taps per pixel; otherwise one.</summary>
    bool softShadows,
    int shadowMapSize,
    /// <summary>Moving casters (soldiers) are drawn into the shadow map every this many frames.</summary>
    int movingCastersEvery,
    /// <summary>How far from the camera a moving object still casts.</summary>
    float movingCasterRange,
    int maxPointLights,
    /// <summary>The farthest the world camera draws (its far plane when nearer); the fog closes in before it.</summary>
    float drawDistance)
{
    public static QualityProfile For(GraphicsQuality q) => q switch
    {
        GraphicsQuality.High => new(true, true, 1536, 2, 45f, 4, float.PositiveInfinity),
        GraphicsQuality.Medium => new(true, false, 1024, 3, 30f, 2, 220f),
        _ => new(false, false, 0, 0, 0f, 1, 110f),
    };
}

/// <summary>The sun's shadow pass of one frame.</summary>
public sealed class ShadowPlan
{
    public Light sun = null!;
    /// <summary>The world box the shadow map covers.</summary>
    public Bounds area;
    /// <summary>Row-vector matrices of the sun's view (OpenGL depth convention).</summary>
    public Matrix4x4 view, projection, viewProjection;
    public int mapSize;
    public bool soft;
    /// <summary>World size of one shadow-map texel.</summary>
    public float texelSize;
    /// <summary>Depth range of the sun's view in world units.</summary>
    public float depthRange;
    /// <summary>Casters that do not move (the map); drawn again only when <see cref="stillSignature"/> changes.</summary>
    public readonly List<MeshRenderer> stillCasters = new();
    public readonly List<Matrix4x4> stillMatrices = new();
    public int stillSignature;
    /// <summary>Moving casters near the camera, drawn over the still ones.</summary>
    public readonly List<MeshRenderer> movingCasters = new();
    public readonly List<Matrix4x4> movingMatrices = new();
    /// <summary>Whether the moving casters are to be drawn again this frame.</summary>
    public bool redrawMoving;
}

public static class LightPlanner
{
    /// <summary>Casters above the fitted area (a jumping soldier) still land in the map.</summary>
    const float HeadRoom = 4f;
    /// <summary>The widest area one shadow map is stretched over.</summary>
    const float MaxAreaSide = 160f;

    /// <summary>The camera that draws the world (the first perspective camera that clears colour), or null.</summary>
    public static CameraPass? WorldPass(FrameStats stats)
    {
        foreach (var p in stats.cameras)
            if (!p.camera.orthographic && p.camera.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor) return p;
        return null;
    }

    /// <summary>Adds the shadow pass and every view's point lights to a planned frame.</summary>
    internal static void Plan(FrameStats stats, RenderState render, int frameNumber)
    {
        var profile = QualityProfile.For(render.quality);
        stats.quality = render.quality;
        stats.profile = profile;
        foreach (var pass in stats.cameras) PickPointLights(pass, render, profile.maxPointLights);
        var world = WorldPass(stats);
        if (world == null || !profile.shadows) return;
        var sun = Light.Sun;
        if (sun == null || !sun.shadows || sun.intensity <= 0) return;

        var plan = new ShadowPlan { sun = sun, mapSize = profile.shadowMapSize, soft = profile.softShadows };
        int signature = 17;
        bool any = false;
        Bounds fitted = default;
        var cam = world.camera;
        foreach (var r in render.renderers)
        {
            if (r.IsDestroyed || !r.castsShadows || r.mesh == null || r.mesh.vertexCount == 0 || r.mesh.triangles.Length == 0) continue;
            var go = r.gameObject;
            if (!go.activeInHierarchy || !cam.SeesLayer(go.layer)) continue;
            var mat = r.sharedMaterial;
            if (mat.transparent || mat.unlit) continue;
            var m = r.transform.localToWorldMatrix;
            if (go.isStatic)
            {
                plan.stillCasters.Add(r); plan.stillMatrices.Add(m);
                var wb = r.mesh.bounds.Transformed(m);
                if (!any) { fitted = wb; any = true; } else fitted.Encapsulate(wb);
                signature = HashCode.Combine(signature, r.mesh.GetHashCode(), r.mesh.version, m);
            }
            else
            {
                var wb = r.mesh.bounds.Transformed(m);
                float reach = profile.movingCasterRange + wb.extents.Length();
                if (Vector3.DistanceSquared(wb.center, world.position) > reach * reach) continue;
                plan.movingCasters.Add(r); plan.movingMatrices.Add(m);
            }
        }
        var area = RenderSettings.shadowArea;
        if (area.extents.X <= 0 || area.extents.Z <= 0)
        {
            if (!any) return;
            area = fitted;
            // a map's land may run far beyond where anyone stands: keep the map's texels where the play is
            var c = area.center; var e = area.extents;
            e.X = MathF.Min(e.X, MaxAreaSide / 2); e.Z = MathF.Min(e.Z, MaxAreaSide / 2);
            area = new Bounds { center = c, extents = e };
        }
        var top = area.max; top.Y += HeadRoom;
        area.SetMinMax(area.min, top);
        plan.area = area;
        Fit(plan, sun.direction);
        plan.stillSignature = HashCode.Combine(signature, plan.viewProjection, plan.mapSize);
        int every = Math.Max(1, profile.movingCastersEvery);
        plan.redrawMoving = plan.movingCasters.Count > 0 && frameNumber % every == 0;
        stats.shadows = plan;
        world.shadowed = true;
    }

    /// <summary>The sun's orthographic view holding the whole area.</summary>
    static void Fit(ShadowPlan plan, Vector3 direction)
    {
        var d = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        var up = MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var c = plan.area.center;
        float radius = plan.area.extents.Length() + 1f;
        var view = Matrix4x4.CreateLookAt(c - d * radius, c, up);
        float x0 = float.MaxValue, y0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, z1 = float.MinValue;
        var lo = plan.area.min; var hi = plan.area.max;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            var v = Vector3.Transform(p, view);
            x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
            y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y);
            z0 = MathF.Min(z0, v.Z); z1 = MathF.Max(z1, v.Z);
        }
        // the view looks down -Z: near and far are the negated extremes
        float n = -z1 - 0.5f, f = -z0 + 0.5f;
        var proj = new Matrix4x4(
            2 / (x1 - x0), 0, 0, 0,
            0, 2 / (y1 - y0), 0, 0,
            0, 0, -2 / (f - n), 0,
            -(x1 + x0) / (x1 - x0), -(y1 + y0) / (y1 - y0), -(f + n) / (f - n), 1);
        plan.view = view;
        plan.projection = proj;
        plan.viewProjection = view * proj;
        plan.texelSize = MathF.Max(x1 - x0, y1 - y0) / Math.Max(1, plan.mapSize);
        plan.depthRange = f - n;
    }

    /// <summary>The nearest point lights whose reach is in the view, at most <paramref name="max"/>.</summary>
    static void PickPointLights(CameraPass pass, RenderState render, int max)
    {
        var picked = pass.pointLights;
        picked.Clear();
        if (max <= 0 || pass.camera.orthographic) return;
        var scratch = render.lightScratch;
        scratch.Clear();
        var planes = FramePlanner.FrustumPlanes(pass.viewProjection);
        foreach (var l in render.lights)
        {
            if (l.type != LightType.Point || l.IsDestroyed || !l.isActiveAndEnabled || l.intensity <= 0 || l.range <= 0) continue;
            var p = l.transform.position;
            float d = Vector3.Distance(p, pass.position);
            if (d - l.range > pass.drawDistance) continue;
            if (!FramePlanner.SphereVisible(planes, p, l.range)) continue;
            scratch.Add((l, d - l.range));
        }
        scratch.Sort((a, b) => a.d.CompareTo(b.d));
        for (int i = 0; i < scratch.Count && i < max; i++) picked.Add(scratch[i].l);
    }
}
