// Softer primitives for characters and props: boxes with rounded edges and corners.
using System.Numerics;

namespace Moravane.Platform.Render;

public static class MeshShapes
{
    /// <summary>
    /// A box of <paramref name="size"/> whose edges and corners are rounded with <paramref name="radius"/> (clamped to
    /// half the smallest side), in <paramref name="steps"/> steps per rounded edge, with smooth normals.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int steps = 2)
    {
        var h = size * 0.5f;
        float r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        steps = Math.Clamp(steps, 1, 6);
        if (r <= 1e-5f) return Mesh.Box(size);
        // grid coordinates along one face axis, from -1 to 1: the rounded band, the flat middle, the band again
        // grid coordinates along one face axis: the rounded band (even steps of angle up to the 45 degree seam with
        // the next face), the flat middle, the band again
        float[] Coords(float half)
        {
            var c = new List<float>();
            for (int i = 0; i <= steps; i++) c.Add(-half + r - r * MathF.Tan(MathF.PI / 4 * (steps - i) / steps));
            // a side no longer than the rounding has no flat middle: the two bands meet
            for (int i = half - r < 1e-4f ? 1 : 0; i <= steps; i++) c.Add(half - r + r * MathF.Tan(MathF.PI / 4 * i / steps));
            return c.ToArray();
        }
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        var uvs = new List<Vector2>();
        var inner = h - new Vector3(r);
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v)), hn = MathF.Abs(Vector3.Dot(h, n));
            var cu = Coords(hu); var cv = Coords(hv);
            int start = verts.Count;
            foreach (var b in cv)
                foreach (var a in cu)
                {
                    // a point on the sharp box's face, pulled onto the rounded surface round the inner box
                    var p = n * hn + u * a + v * b;
                    var core = Vector3.Clamp(p, -inner, inner);
                    var d = p - core;
                    var dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    verts.Add(core + dir * r);
                    norms.Add(dir);
                    uvs.Add(new Vector2(a / (2 * hu) + 0.5f, 0.5f - b / (2 * hv)));
                }
            int w = cu.Length;
            for (int j = 0; j + 1 < cv.Length; j++)
                for (int i = 0; i + 1 < w; i++)
                {
                    int a = start + j * w + i, b = a + 1, c = a + w + 1, e = a + w;
                    tris.Add(a); tris.Add(b); tris.Add(c);
                    tris.Add(a); tris.Add(c); tris.Add(e);
                }
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh("RoundedBox");
        m.Set(verts.ToArray(), norms.ToArray(), tris.ToArray(), uvs.ToArray());
        return m;
    }
}
