// Triangle meshes on the CPU side, primitive shapes, and merging many parts into one mesh.
using System.Numerics;

namespace Moravane.Platform.Render;

/// <summary>
/// Vertices, normals, optional vertex colours and texture coordinates, and triangle indices
/// (counter-clockwise seen from the front). The renderer uploads a mesh when it is first drawn and
/// again whenever <see cref="version"/> changes: assigning an array bumps it, editing an array in
/// place needs <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Color[]? _colors;
    Vector2[]? _uv;
    int[] _triangles = Array.Empty<int>();

    /// <summary>Changes each time the mesh data changes; renderers re-upload on a new value.</summary>
    public int version { get; private set; }
    public Bounds bounds;

    public Mesh() { }
    public Mesh(string name) { this.name = name; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); version++; } }
    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? colors { get => _colors; set { _colors = value; version++; } }
    public Vector2[]? uv { get => _uv; set { _uv = value; version++; } }
    /// <summary>Three indices per triangle, counter-clockwise seen from the side the normal faces.</summary>
    public int[] triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); version++; } }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;

    /// <summary>Call after editing the arrays in place: the bounds follow the vertices and the renderer re-uploads.</summary>
    public void MarkChanged() { version++; RecalculateBounds(); }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        foreach (var v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = default;
        bounds.SetMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (area-weighted face normals summed per vertex).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normals = n;
    }

    /// <summary>Checks that indices are in range and the optional arrays match the vertex count.</summary>
    public bool IsValid(out string problem)
    {
        problem = "";
        if (_triangles.Length % 3 != 0) { problem = "index count is not a multiple of 3"; return false; }
        foreach (var i in _triangles) if ((uint)i >= (uint)_vertices.Length) { problem = $"index {i} out of range"; return false; }
        if (_normals.Length != 0 && _normals.Length != _vertices.Length) { problem = "normal count differs from vertex count"; return false; }
        if (_colors != null && _colors.Length != _vertices.Length) { problem = "colour count differs from vertex count"; return false; }
        if (_uv != null && _uv.Length != _vertices.Length) { problem = "uv count differs from vertex count"; return false; }
        return true;
    }

    /// <summary>Sets all arrays at once (one version bump).</summary>
    public void Set(Vector3[] verts, Vector3[] norms, int[] tris, Vector2[]? uvs = null, Color[]? cols = null)
    {
        _vertices = verts; _normals = norms; _triangles = tris; _uv = uvs; _colors = cols;
        MarkChanged();
    }

    // ---- primitives (all centred on the origin) ----

    /// <summary>A box of the given size, one flat-shaded quad per face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u x v == n, so (c-u-v, c+u-v, c+u+v, c-u+v) runs counter-clockwise seen from outside.
            var c = n * h; var hu = u * h; var hv = v * h;
            b.Quad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return b.ToMesh("Box");
    }
    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle in the XZ plane facing up (+Y).</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new Builder();
        float hx = width / 2, hz = depth / 2;
        b.Quad(new(-hx, 0, hz), new(hx, 0, hz), new(hx, 0, -hz), new(-hx, 0, -hz), Vector3.UnitY);
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// A wedge filling the box of <paramref name="size"/>: flat bottom, a vertical back face at -Z
    /// (the high end) and a slope falling to the bottom edge at +Z. Walking forward (-Z) goes uphill.
    /// </summary>
    public static Mesh Ramp(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Vector3 bl = new(-h.X, -h.Y, h.Z), br = new(h.X, -h.Y, h.Z);     // low front edge
        Vector3 blb = new(-h.X, -h.Y, -h.Z), brb = new(h.X, -h.Y, -h.Z); // back bottom
        Vector3 tlb = new(-h.X, h.Y, -h.Z), trb = new(h.X, h.Y, -h.Z);   // back top (the ridge)
        b.Quad(bl, blb, brb, br, -Vector3.UnitY);
        b.Quad(brb, blb, tlb, trb, -Vector3.UnitZ);
        b.Quad(bl, br, trb, tlb, Vector3.Normalize(new Vector3(0, size.Z, size.Y)));
        b.Tri(blb, bl, tlb, -Vector3.UnitX);
        b.Tri(br, brb, trb, Vector3.UnitX);
        return b.ToMesh("Ramp");
    }
    public static Mesh Wedge(Vector3 size) => Ramp(size);

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var rows = new List<(float theta, float yOffset)>();
        for (int i = 0; i <= rings; i++) rows.Add((MathF.PI * i / rings, 0));
        return Revolved("Sphere", radius, segments, rows);
    }

    /// <summary>A capsule along Y; <paramref name="height"/> is the whole length, caps included.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 20, int capRings = 6)
    {
        segments = Math.Max(3, segments); capRings = Math.Max(1, capRings);
        float half = MathF.Max(0, height - 2 * radius) / 2;
        var rows = new List<(float, float)>();
        for (int i = 0; i <= capRings; i++) rows.Add((MathF.PI / 2 * i / capRings, half));
        for (int i = 0; i <= capRings; i++) rows.Add((MathF.PI / 2 + MathF.PI / 2 * i / capRings, -half));
        return Revolved("Capsule", radius, segments, rows);
    }

    /// <summary>A closed cylinder along Y with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hy = height / 2;
        int side = b.Count;
        for (int row = 0; row < 2; row++)
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                b.Vertex(n * radius + new Vector3(0, row == 0 ? hy : -hy, 0), n, new((float)j / segments, row));
            }
        int w = segments + 1;
        for (int j = 0; j < segments; j++)
        {
            int a = side + j, bb = side + w + j, c = side + w + j + 1, a2 = side + j + 1;
            b.Index(a, c, bb); b.Index(a, a2, c);
        }
        foreach (var top in new[] { true, false })
        {
            var n = top ? Vector3.UnitY : -Vector3.UnitY;
            int centre = b.Vertex(n * hy, n, new(0.5f, 0.5f));
            int first = b.Count;
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
                b.Vertex(new Vector3(cx * radius, n.Y * hy, cz * radius), n, new(0.5f + cx / 2, 0.5f + cz / 2));
            }
            for (int j = 0; j < segments; j++)
                if (top) b.Index(centre, first + j + 1, first + j); else b.Index(centre, first + j, first + j + 1);
        }
        return b.ToMesh("Cylinder");
    }

    // A surface of revolution around Y: rows from the top pole (theta 0) down to the bottom pole (theta pi),
    // each row a ring of the unit sphere's normal at that angle, scaled by the radius and lifted by its offset.
    static Mesh Revolved(string name, float radius, int segments, List<(float theta, float yOffset)> rows)
    {
        var b = new Builder();
        int w = segments + 1;
        for (int i = 0; i < rows.Count; i++)
        {
            var (theta, off) = rows[i];
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                var n = new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
                if (i == 0) n = Vector3.UnitY;
                if (i == rows.Count - 1) n = -Vector3.UnitY;
                b.Vertex(n * radius + new Vector3(0, off, 0), n, new((float)j / segments, (float)i / (rows.Count - 1)));
            }
        }
        for (int i = 0; i + 1 < rows.Count; i++)
        {
            bool topPole = i == 0, bottomPole = i + 1 == rows.Count - 1;
            for (int j = 0; j < segments; j++)
            {
                int a = i * w + j, a2 = a + 1, bb = a + w, c = bb + 1;
                if (!bottomPole) b.Index(a, c, bb);
                if (!topPole) b.Index(a, a2, c);
            }
        }
        return b.ToMesh(name);
    }

    // ---- merging ----

    /// <summary>
    /// Merges parts into one mesh: each part's vertices are moved by its matrix (row-vector, as
    /// <see cref="Transform.localToWorldMatrix"/>), its normals turned with it, and its colour baked
    /// into the vertex colours (times the part's own vertex colours), so one draw call draws them all.
    /// A mirroring matrix keeps the faces pointing outwards.
    /// </summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 matrix, Color color)> parts, string name = "Combined")
    {
        var list = parts.Where(p => p.mesh != null && p.mesh.vertexCount > 0).ToList();
        int nv = list.Sum(p => p.mesh.vertexCount), ni = list.Sum(p => p.mesh.triangles.Length);
        var verts = new Vector3[nv]; var norms = new Vector3[nv]; var cols = new Color[nv]; var uvs = new Vector2[nv];
        var tris = new int[ni];
        bool anyUv = false;
        int vo = 0, io = 0;
        foreach (var (mesh, m, color) in list)
        {
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            bool mirrored = m.GetDeterminant() < 0;
            var mv = mesh.vertices; var mn = mesh.normals; var mc = mesh.colors; var mu = mesh.uv;
            for (int i = 0; i < mv.Length; i++)
            {
                verts[vo + i] = Vector3.Transform(mv[i], m);
                norms[vo + i] = i < mn.Length ? Vector3.TransformNormal(mn[i], nm).Normalized() : Vector3.UnitY;
                cols[vo + i] = mc != null && i < mc.Length ? mc[i] * color : color;
                if (mu != null && i < mu.Length) { uvs[vo + i] = mu[i]; anyUv = true; }
            }
            var mt = mesh.triangles;
            for (int t = 0; t + 2 < mt.Length; t += 3)
            {
                tris[io + t] = mt[t] + vo;
                tris[io + t + 1] = (mirrored ? mt[t + 2] : mt[t + 1]) + vo;
                tris[io + t + 2] = (mirrored ? mt[t + 1] : mt[t + 2]) + vo;
            }
            vo += mv.Length; io += mt.Length;
        }
        var result = new Mesh(name);
        result.Set(verts, norms, tris, anyUv ? uvs : null, cols);
        return result;
    }

    /// <summary>Collects vertices and triangles for the primitive shapes.</summary>
    sealed class Builder
    {
        readonly List<Vector3> v = new(), n = new();
        readonly List<Vector2> uv = new();
        readonly List<int> idx = new();
        public int Count => v.Count;
        public int Vertex(Vector3 p, Vector3 normal, Vector2 t) { v.Add(p); n.Add(normal); uv.Add(t); return v.Count - 1; }
        public void Index(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }
        /// <summary>A flat quad p0..p3 in counter-clockwise order seen from the side <paramref name="normal"/> faces.</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
        {
            int a = Vertex(p0, normal, new(0, 1)), b = Vertex(p1, normal, new(1, 1));
            int c = Vertex(p2, normal, new(1, 0)), d = Vertex(p3, normal, new(0, 0));
            Index(a, b, c); Index(a, c, d);
        }
        public void Tri(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal)
            => Index(Vertex(p0, normal, new(0, 1)), Vertex(p1, normal, new(1, 1)), Vertex(p2, normal, new(0, 0)));
        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name);
            m.Set(v.ToArray(), n.ToArray(), idx.ToArray(), uv.ToArray());
            return m;
        }
    }
}
