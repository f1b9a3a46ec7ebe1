// Ambient occlusion baked into vertex colours: how much of the open sky each corner of the still geometry sees.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Moravane.Platform.Render;

/// <summary>
/// Bakes occlusion from a level's still meshes: their surfaces are marked into a grid of small cells, then from
/// every vertex a fixed fan of rays walks the grid a short way out over the vertex's side of the surface. The
/// share of rays that meet a surface darkens the vertex colour: corners, the foot of walls and the floor between
/// close crates go darker, open floor and tops stay as they were.
/// </summary>
public static class AmbientOcclusion
{
    public sealed class Options
    {
        /// <summary>The grid's cell size in world units.</summary>
        public float cell = 0.25f;
        /// <summary>How far a ray looks for a surface.</summary>
        public float reach = 2.4f;
        /// <summary>The darkest a fully enclosed vertex gets (its colour times 1 - strength).</summary>
        public float strength = 0.6f;
        /// <summary>Only this box is considered (a map's play area); outside it vertices are left alone. Empty: the meshes' own bounds.</summary>
        public Bounds area;
    }

    /// <summary>What a bake did.</summary>
    public readonly record struct Result(int vertices, int cellsMarked, double milliseconds, double markingMilliseconds = 0);

    const int Rays = 14;
    static readonly Vector3[] fan = Fan();

    /// <summary>Darkens the vertex colours of <paramref name="meshes"/> (each with its world matrix) in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Result Bake(IReadOnlyList<(Mesh mesh, Matrix4x4 world)> meshes, Options? options = null)
    {
        var o = options ?? new Options();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (meshes.Count == 0) return new Result(0, 0, 0);

        var area = o.area;
        if (area.extents.X <= 0 || area.extents.Z <= 0)
        {
            bool any = false;
            foreach (var (m, w) in meshes)
            {
                var b = m.bounds.Transformed(w);
                if (!any) { area = b; any = true; } else area.Encapsulate(b);
            }
        }
        float cell = MathF.Max(0.05f, o.cell);
        var lo = area.min - new Vector3(o.reach); var hi = area.max + new Vector3(o.reach);
        var grid = new Grid(lo, hi, cell);

        // world positions and normals, kept for the ray pass
        var worldVerts = new Vector3[meshes.Count][];
        var worldNormals = new Vector3[meshes.Count][];
        for (int k = 0; k < meshes.Count; k++)
        {
            var (m, w) = meshes[k];
            var v = m.vertices; var n = m.normals;
            var wv = new Vector3[v.Length]; var wn = new Vector3[v.Length];
            for (int i = 0; i < v.Length; i++)
            {
                wv[i] = Vector3.Transform(v[i], w);
                wn[i] = i < n.Length ? Vector3.TransformNormal(n[i], w).Normalized() : Vector3.UnitY;
            }
            worldVerts[k] = wv; worldNormals[k] = wn;
            var t = m.triangles;
            Parallel.For(0, t.Length / 3, Spread(), j => grid.MarkTriangle(wv[t[j * 3]], wv[t[j * 3 + 1]], wv[t[j * 3 + 2]]));
        }

        double marking = clock.Elapsed.TotalMilliseconds;
        int total = 0;
        for (int k = 0; k < meshes.Count; k++)
        {
            var m = meshes[k].mesh;
            var wv = worldVerts[k]; var wn = worldNormals[k];
            var colors = m.colors ?? Enumerable.Repeat(Color.white, m.vertexCount).ToArray();
            var inside = area;
            Parallel.For(0, wv.Length, Spread(), i =>
            {
                var p = wv[i];
                if (!InArea(inside, p)) return;
                float open = Openness(grid, p, wn[i], cell, o.reach);
                float k2 = 1f - o.strength * (1f - open);
                var c = colors[i];
                colors[i] = new Color(c.r * k2, c.g * k2, c.b * k2, c.a);
            });
            m.colors = colors;
            total += wv.Length;
        }
        return new Result(total, grid.Count(), clock.Elapsed.TotalMilliseconds, marking);
    }

    // half the machine: the bake runs while the loading screen is drawn
    static ParallelOptions Spread() => new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };

    static bool InArea(Bounds a, Vector3 p)
        => p.X >= a.min.X - 0.01f && p.X <= a.max.X + 0.01f && p.Z >= a.min.Z - 0.01f && p.Z <= a.max.Z + 0.01f;

    /// <summary>The weighted share of the fan that sees nothing within reach (1: open, 0: shut in).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Openness(Grid g, Vector3 p, Vector3 n, float cell, float reach)
    {
        // a frame round the normal for the fan
        var t = MathF.Abs(n.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX));
        var b = Vector3.Cross(n, t);
        // start clear of the surface's own cells; the steps lengthen with distance, as near hits matter most
        var start = p + n * (cell * 1.5f);
        float open = 0, weight = 0;
        foreach (var f in fan)
        {
            var d = t * f.X + b * f.Y + n * f.Z;
            float w = f.Z; // cosine weighting: rays near the surface count less
            weight += w;
            float shade = 0;
            float along = cell * 0.9f;
            while (along <= reach)
            {
                if (g.Marked(start + d * along))
                {
                    // nearer hits shade more
                    shade = 1f - 0.65f * (along / reach);
                    break;
                }
                along += MathF.Max(cell * 0.9f, along * 0.35f);
            }
            open += w * (1f - shade);
        }
        return weight > 0 ? open / weight : 1f;
    }

    /// <summary>A fixed spread of directions over the hemisphere round +Z (a spiral, denser near the top).</summary>
    static Vector3[] Fan()
    {
        var d = new Vector3[Rays];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < Rays; i++)
        {
            // cosine-distributed heights, from near the horizon (0.2) to nearly straight up
            float u = (i + 0.5f) / Rays;
            float z = MathF.Sqrt(1f - u * 0.92f);
            float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
            float a = i * golden;
            d[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
        return d;
    }

    /// <summary>Occupied cells, one bit each.</summary>
    sealed class Grid
    {
        readonly Vector3 origin;
        readonly float inv, cell;
        readonly int nx, ny, nz;
        readonly ulong[] bits;

        public Grid(Vector3 lo, Vector3 hi, float cell)
        {
            this.cell = cell; inv = 1f / cell; origin = lo;
            // a bound on the grid's size whatever the area: the cells grow instead
            var size = hi - lo;
            double cells = (double)(size.X * inv + 1) * (size.Y * inv + 1) * (size.Z * inv + 1);
            const double MaxCells = 64e6;
            if (cells > MaxCells) { float k = (float)Math.Cbrt(cells / MaxCells); this.cell = cell * k; inv = 1f / this.cell; }
            nx = Math.Max(1, (int)(size.X * inv) + 1); ny = Math.Max(1, (int)(size.Y * inv) + 1); nz = Math.Max(1, (int)(size.Z * inv) + 1);
            bits = new ulong[((long)nx * ny * nz + 63) / 64];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        long Index(Vector3 p, out bool inside)
        {
            var q = (p - origin) * inv;
            int x = (int)MathF.Floor(q.X), y = (int)MathF.Floor(q.Y), z = (int)MathF.Floor(q.Z);
            inside = x >= 0 && y >= 0 && z >= 0 && x < nx && y < ny && z < nz;
            return inside ? ((long)y * nz + z) * nx + x : 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.AggressiveInlining)]
        public bool Marked(Vector3 p)
        {
            long i = Index(p, out bool inside);
            return inside && (bits[i >> 6] & (1UL << (int)(i & 63))) != 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.AggressiveInlining)]
        void Mark(Vector3 p)
        {
            long i = Index(p, out bool inside);
            if (!inside) return;
            ref ulong word = ref bits[i >> 6];
            ulong bit = 1UL << (int)(i & 63);
            // triangles are marked side by side
            if ((Volatile.Read(ref word) & bit) == 0) Interlocked.Or(ref word, bit);
        }

        public int Count()
        {
            long n = 0;
            foreach (var w in bits) n += System.Numerics.BitOperations.PopCount(w);
            return (int)n;
        }

        /// <summary>Marks the cells a triangle passes through: big ones are split, and parts outside the grid dropped.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void MarkTriangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var lo = Vector3.Min(a, Vector3.Min(b, c)); var hi = Vector3.Max(a, Vector3.Max(b, c));
            var gmax = origin + new Vector3(nx, ny, nz) * cell;
            if (hi.X < origin.X || hi.Y < origin.Y || hi.Z < origin.Z || lo.X > gmax.X || lo.Y > gmax.Y || lo.Z > gmax.Z) return;
            float lab = Vector3.Distance(a, b), lac = Vector3.Distance(a, c), lbc = Vector3.Distance(b, c);
            float longest = MathF.Max(lab, MathF.Max(lac, lbc));
            if (longest > cell * 16)
            {
                var ab = (a + b) * 0.5f; var ac = (a + c) * 0.5f; var bc = (b + c) * 0.5f;
                MarkTriangle(a, ab, ac); MarkTriangle(ab, b, bc); MarkTriangle(ac, bc, c); MarkTriangle(ab, bc, ac);
                return;
            }
            // about one sample a cell along each edge: every cell an axis-aligned face crosses is hit
            int nu = Math.Max(1, (int)MathF.Ceiling(lab / (cell * 0.95f)));
            int nv = Math.Max(1, (int)MathF.Ceiling(lac / (cell * 0.95f)));
            var eb = b - a; var ec = c - a;
            for (int i = 0; i <= nu; i++)
            {
                float u = (float)i / nu;
                int rows = (int)MathF.Ceiling(nv * (1 - u));
                for (int j = 0; j <= rows; j++)
                {
                    float v = rows == 0 ? 0 : (1 - u) * j / rows;
                    Mark(a + eb * u + ec * v);
                }
            }
        }
    }
}
