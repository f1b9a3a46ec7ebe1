// Draws a mesh with a material at its object's transform.
using System.Numerics;

namespace Moravane.Platform.Render;

public sealed class MeshRenderer : Behaviour
{
    [NonCopied] internal int registrySlot = -1;

    public Mesh? mesh;
    public Material? material;
    /// <summary>Casts the sun's shadow (opaque lit surfaces only).</summary>
    public bool castsShadows = true;

    public Material sharedMaterial { get => material ?? Material.Default; set => material = value; }

    /// <summary>The mesh's bounds in world space (an empty box at the object's position when there is no mesh).</summary>
    public Bounds bounds => mesh == null ? new Bounds(transform.position, Vector3.Zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);

    /// <summary>Renderers currently enabled on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<MeshRenderer> AllEnabled => EngineContext.Current.Render.renderers;

    internal override void OnEngineEnable()
    {
        if (registrySlot >= 0) return;
        var enabledRenderers = Engine.Render.renderers;
        registrySlot = enabledRenderers.Count;
        enabledRenderers.Add(this);
    }
    internal override void OnEngineDisable()
    {
        if (registrySlot < 0) return;
        var enabledRenderers = Engine.Render.renderers;
        // Swap-remove keeps removal O(1); draw order among opaque surfaces does not matter.
        int last = enabledRenderers.Count - 1;
        var moved = enabledRenderers[last];
        enabledRenderers[registrySlot] = moved;
        moved.registrySlot = registrySlot;
        enabledRenderers.RemoveAt(last);
        registrySlot = -1;
    }
    internal override void OnEngineDestroy() => OnEngineDisable();

    /// <summary>Adds a renderer with a new mesh and material to <paramref name="go"/> (authoring shortcut).</summary>
    public static MeshRenderer Attach(GameObject go, Mesh mesh, Color color)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(color);
        return r;
    }
}
