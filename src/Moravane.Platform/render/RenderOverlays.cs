// Screen-space layers drawn after every camera (the interface canvases, ad overlays), lowest Order first.
using System.Runtime.CompilerServices;

namespace Moravane.Platform.Render;

public interface IOverlayDrawer
{
    /// <summary>Lower draws first (under higher).</summary>
    int Order { get; }
    /// <summary>Draws in screen space with the window's graphics context (called by the window renderer only).</summary>
    void Draw();
}

public static class RenderOverlays
{
    static RenderState R => EngineContext.Current.Render;

    public static void Register(IOverlayDrawer d) { var r = R; if (!r.overlays.Contains(d)) { r.overlays.Add(d); r.overlaysDirty = true; } }
    public static void Unregister(IOverlayDrawer d) => R.overlays.Remove(d);
    public static void Clear() => R.overlays.Clear();
    public static int Count => R.overlays.Count;

    /// <summary>The registered drawers in drawing order (stable for equal orders).</summary>
    public static IReadOnlyList<IOverlayDrawer> Ordered
    {
        get
        {
            var r = R;
            var drawers = r.overlays;
            if (r.overlaysDirty)
            {
                var sorted = drawers.Select((d, i) => (d, i)).OrderBy(x => x.d.Order).ThenBy(x => x.i).Select(x => x.d).ToList();
                drawers.Clear(); drawers.AddRange(sorted);
                r.overlaysDirty = false;
            }
            return drawers;
        }
    }

    /// <summary>Call when a drawer's Order changed.</summary>
    public static void MarkOrderChanged() => R.overlaysDirty = true;
}

/// <summary>One engine's cameras, lights and renderers that are switched on, its overlay layers and its scenes' look.</summary>
internal sealed class RenderState
{
    public readonly List<Camera> cameras = new();
    public readonly List<Light> lights = new();
    public readonly List<MeshRenderer> renderers = new();
    public readonly List<IOverlayDrawer> overlays = new();
    public readonly PictureState pictures = new();
    public bool overlaysDirty;
    public GraphicsQuality quality = GraphicsQuality.High;
    public Action<GraphicsQuality>? qualityChanged;
    public readonly ConditionalWeakTable<Scene, RenderSettings.Values> perScene = new();
    public RenderSettings.Values loose = new();
    // scratch of the frame planner and the OnGUI pass
    public readonly List<(MeshRenderer r, System.Numerics.Matrix4x4 m, float d)> transparentScratch = new();
    public readonly List<Behaviour> guiScratch = new();
    public readonly Stack<Transform> guiWalk = new();
    public readonly List<(Light l, float d)> lightScratch = new();
    public int plannedFrames;
}
