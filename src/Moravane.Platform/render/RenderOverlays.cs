// Screen-space layers drawn after every camera (the interface canvases, ad overlays), lowest Order first.
namespace Moravane.Platform;

public interface IOverlayDrawer
{
    /// <summary>Lower draws first (under higher).</summary>
    int Order { get; }
    /// <summary>Draws in screen space with the window's graphics context (called by the window renderer only).</summary>
    void Draw();
}

public static class RenderOverlays
{
    static readonly List<IOverlayDrawer> drawers = new();
    static bool dirty;

    public static void Register(IOverlayDrawer d) { if (!drawers.Contains(d)) { drawers.Add(d); dirty = true; } }
    public static void Unregister(IOverlayDrawer d) => drawers.Remove(d);
    public static void Clear() => drawers.Clear();
    public static int Count => drawers.Count;

    /// <summary>The registered drawers in drawing order (stable for equal orders).</summary>
    public static IReadOnlyList<IOverlayDrawer> Ordered
    {
        get
        {
            if (dirty)
            {
                var sorted = drawers.Select((d, i) => (d, i)).OrderBy(x => x.d.Order).ThenBy(x => x.i).Select(x => x.d).ToList();
                drawers.Clear(); drawers.AddRange(sorted);
                dirty = false;
            }
            return drawers;
        }
    }

    /// <summary>Call when a drawer's Order changed.</summary>
    public static void MarkOrderChanged() => dirty = true;
}
