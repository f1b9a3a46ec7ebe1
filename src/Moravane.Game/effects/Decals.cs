// Marks left on surfaces (bullet holes, scorch) as one mesh: soft-edged rounded patches that fade and are reused.
using System.Numerics;

namespace Moravane.Game.Effects;

public struct Decal
{
    public Vector3 position, normal, tangent;
    public float radius;
    public Color core, rim;
    public float age, life;
    /// <summary>Seconds at the end of its life over which it fades out.</summary>
    public float fade;
    /// <summary>How far each corner of the outline reaches (a ragged edge), 0.75 to 1.</summary>
    public float shape;
}

/// <summary>
/// A fixed ring of decal slots. A full ring recycles its oldest mark. Each mark is a dark centre, an inner ring of
/// its core colour and an outer ring of its rim colour fading to nothing at the edge.
/// </summary>
public sealed class DecalBatch
{
    public const int Sides = 8;
    const int VertsPer = 1 + Sides * 2;
    // three triangles a side, each written both ways round
    const int IndicesPer = Sides * 3 * 6;

    readonly Decal[] items;
    readonly bool[] live;
    readonly Vector3[] verts;
    readonly Color[] colors;
    readonly Mesh mesh;
    readonly MeshRenderer renderer;
    readonly float[] edge = new float[Sides];
    int next;
    bool dirty, shown;

    public readonly GameObject host;
    /// <summary>How many marks the current graphics level keeps (0: none).</summary>
    public int Limit;
    public int Capacity => items.Length;

    public DecalBatch(string name, int capacity, Transform parent)
    {
        items = new Decal[capacity];
        live = new bool[capacity];
        Limit = capacity;
        verts = new Vector3[capacity * VertsPer];
        colors = new Color[capacity * VertsPer];
        var normals = new Vector3[verts.Length];
        Array.Fill(normals, Vector3.UnitY);
        var tris = new int[capacity * IndicesPer];
        int t = 0;
        for (int d = 0; d < capacity; d++)
        {
            int c = d * VertsPer;
            for (int s = 0; s < Sides; s++)
            {
                int i0 = c + 1 + s, i1 = c + 1 + (s + 1) % Sides;
                int o0 = c + 1 + Sides + s, o1 = c + 1 + Sides + (s + 1) % Sides;
                void Tri(int a, int b, int e) { tris[t++] = a; tris[t++] = b; tris[t++] = e; tris[t++] = a; tris[t++] = e; tris[t++] = b; }
                Tri(c, i0, i1);
                Tri(i0, o0, o1);
                Tri(i0, o1, i1);
            }
        }
        mesh = new Mesh(name);
        mesh.Set(verts, normals, tris, null, colors);
        host = new GameObject(name) { layer = Layers.IgnoreRaycast };
        host.transform.SetParent(parent, false);
        renderer = host.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.castsShadows = false;
        renderer.material = new Material(name, Color.white) { unlit = true, transparent = true };
        renderer.enabled = false;
    }

    /// <summary>Marks now kept.</summary>
    public int Count { get { int n = 0; for (int i = 0; i < live.Length; i++) if (live[i]) n++; return n; } }

    /// <summary>Adds a mark (recycling the oldest when every slot the level allows is taken). False when the level keeps none.</summary>
    public bool Add(in Decal d, Random rnd)
    {
        int limit = Math.Min(Limit, items.Length);
        if (limit <= 0) return false;
        if (next >= limit) next = 0;
        int slot = next++;
        items[slot] = d;
        live[slot] = true;
        for (int s = 0; s < Sides; s++) edge[s] = d.shape + (float)rnd.NextDouble() * (1f - d.shape);
        Write(slot);
        dirty = true;
        return true;
    }

    void Write(int slot)
    {
        ref var d = ref items[slot];
        var n = d.normal;
        var u = d.tangent;
        var w = Vector3.Cross(n, u);
        var center = d.position + n * 0.012f;
        int c = slot * VertsPer;
        verts[c] = center;
        for (int s = 0; s < Sides; s++)
        {
            float a = s * MathF.Tau / Sides;
            var dir = u * MathF.Cos(a) + w * MathF.Sin(a);
            verts[c + 1 + s] = center + dir * (d.radius * 0.5f * edge[s]);
            verts[c + 1 + Sides + s] = center + dir * (d.radius * edge[s]);
        }
        Colour(slot, 1f);
    }

    void Colour(int slot, float alpha)
    {
        ref var d = ref items[slot];
        int c = slot * VertsPer;
        var core = new Color(d.core.r, d.core.g, d.core.b, d.core.a * alpha);
        colors[c] = core;
        for (int s = 0; s < Sides; s++)
        {
            colors[c + 1 + s] = new Color(d.rim.r, d.rim.g, d.rim.b, d.rim.a * alpha);
            colors[c + 1 + Sides + s] = new Color(d.rim.r, d.rim.g, d.rim.b, 0f);
        }
        // the middle ring blends from the core into the rim
        for (int s = 0; s < Sides; s++) colors[c + 1 + s] = Color.Lerp(core, colors[c + 1 + s], 0.35f);
    }

    public void Step(float dt)
    {
        for (int i = 0; i < items.Length; i++)
        {
            if (!live[i]) continue;
            ref var d = ref items[i];
            d.age += dt;
            if (d.age >= d.life)
            {
                live[i] = false;
                var p = verts[i * VertsPer];
                for (int v = i * VertsPer; v < (i + 1) * VertsPer; v++) verts[v] = p;
                dirty = true;
                continue;
            }
            float left = d.life - d.age;
            if (left < d.fade) { Colour(i, left / d.fade); dirty = true; }
        }
    }

    public void Clear()
    {
        Array.Clear(live);
        next = 0;
        dirty = true;
    }

    public void Build()
    {
        int n = Count;
        if (n == 0)
        {
            if (shown) { renderer.enabled = false; shown = false; }
            dirty = false;
            return;
        }
        if (dirty)
        {
            // slots never used fold onto a live mark, so the bounds stay round what is drawn
            Vector3 any = default;
            for (int i = 0; i < live.Length; i++) if (live[i]) { any = verts[i * VertsPer]; break; }
            for (int i = 0; i < live.Length; i++)
                if (!live[i]) for (int v = i * VertsPer; v < (i + 1) * VertsPer; v++) verts[v] = any;
            mesh.MarkChanged();
            dirty = false;
        }
        if (!shown) { renderer.enabled = true; shown = true; }
    }
}
