// The walkable grid behind the navigation mesh: solid spans rasterised from level triangles, open cells
// on walkable tops with enough head room, links by step height, erosion by the agent radius, A* and
// line-of-sight string pulling.
using System.Numerics;

namespace Moravane.Platform.Navigation;

/// <summary>
/// A built navigation grid. Each walkable cell ("node") is the top of a solid span in one column of the
/// grid with at least the agent height of free space above it. Nodes link to the four side neighbours whose
/// floor lies within the step height; diagonal moves need both side moves to be open.
/// </summary>
internal sealed class NavGrid
{
    public readonly NavMeshBuildSettings settings;
    public readonly float cs;
    public readonly Vector3 origin;        // min corner of the grid (x, z used; y is the lowest geometry)
    public readonly int width, depth;      // columns along X and Z

    // Columns: first node index and node count, nodes sorted by floor height.
    int[] colFirst = Array.Empty<int>();
    byte[] colCount = Array.Empty<byte>();
    // Nodes.
    public int nodeCount;
    float[] nodeY = Array.Empty<float>();
    float[] nodeCeil = Array.Empty<float>();
    int[] nodeCol = Array.Empty<int>();
    internal int[] links = Array.Empty<int>();       // 4 per node: -X, +Z, +X, -Z; -1 none
    public int[] region = Array.Empty<int>();
    public int regionCount;

    static readonly int[] DX = { -1, 0, 1, 0 };
    static readonly int[] DZ = { 0, 1, 0, -1 };

    NavGrid(NavMeshBuildSettings s, Vector3 origin, int w, int d)
    {
        settings = s; cs = s.cellSize; this.origin = origin; width = w; depth = d;
    }

    // =====================================================================================
    // Building
    // =====================================================================================

    /// <summary>Collects the triangles of every collider that counts as level geometry and builds the grid.</summary>
    public static NavGrid Build(NavMeshBuildSettings s, IEnumerable<Collider> colliders)
    {
        var tris = new TriangleSoup();
        foreach (var c in colliders) tris.Add(c);
        return Build(s, tris);
    }

    internal static NavGrid Build(NavMeshBuildSettings s, TriangleSoup tris)
    {
        if (tris.Count == 0) return new NavGrid(s, Vector3.Zero, 0, 0);
        Vector3 lo = tris.min, hi = tris.max;
        float cs = s.cellSize;
        int w = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / cs));
        int d = Math.Max(1, (int)MathF.Ceiling((hi.Z - lo.Z) / cs));
        var g = new NavGrid(s, lo, w, d);
        var hf = new Heightfield(w, d);
        float walkableCos = MathF.Cos(Math.Clamp(s.maxSlope, 0f, 89.9f) * Mathf.Deg2Rad);
        Span<Vector3> tri = stackalloc Vector3[3];
        for (int i = 0; i < tris.Count; i++)
        {
            tris.Get(i, out var a, out var b, out var c, out var n);
            bool walkable = n.Y >= walkableCos;
            g.Rasterize(hf, a, b, c, walkable, s.stepHeight);
        }
        g.BuildNodes(hf);
        g.Erode();
        g.LabelRegions();
        g.ComputeCentres();
        return g;
    }

    /// <summary>Solid spans per column, kept as singly linked lists sorted by height.</summary>
    sealed class Heightfield
    {
        public readonly int w, d;
        public readonly int[] head;
        public float[] min = new float[1024], max = new float[1024];
        public bool[] walk = new bool[1024];
        public int[] next = new int[1024];
        public int count, free = -1;
        public Heightfield(int w, int d) { this.w = w; this.d = d; head = new int[w * d]; Array.Fill(head, -1); }

        int Alloc()
        {
            if (free >= 0) { int f = free; free = next[f]; return f; }
            if (count == min.Length)
            {
                int n = count * 2;
                Array.Resize(ref min, n); Array.Resize(ref max, n); Array.Resize(ref walk, n); Array.Resize(ref next, n);
            }
            return count++;
        }
        void Free(int i) { next[i] = free; free = i; }

        public void Add(int col, float smin, float smax, bool walkable, float mergeThreshold)
        {
            int prev = -1, cur = head[col];
            while (cur >= 0)
            {
                if (min[cur] > smax) break;          // wholly above: insert before it
                if (max[cur] < smin) { prev = cur; cur = next[cur]; continue; } // wholly below
                // Overlap: merge into the new span.
                if (MathF.Abs(smax - max[cur]) <= mergeThreshold) walkable |= walk[cur];
                else if (max[cur] > smax) walkable = walk[cur];
                smin = MathF.Min(smin, min[cur]);
                smax = MathF.Max(smax, max[cur]);
                int nx = next[cur];
                Free(cur);
                if (prev >= 0) next[prev] = nx; else head[col] = nx;
                cur = nx;
            }
            int s = Alloc();
            min[s] = smin; max[s] = smax; walk[s] = walkable;
            next[s] = cur;
            if (prev >= 0) next[prev] = s; else head[col] = s;
        }
    }

    // Splits a convex polygon by the plane coord[axis] = c into the parts below and above.
    static void Divide(ReadOnlySpan<Vector3> poly, int n, Span<Vector3> below, out int nb, Span<Vector3> above, out int na, float c, int axis)
    {
        nb = 0; na = 0;
        if (n == 0) return;
        Span<float> dist = stackalloc float[12];
        for (int i = 0; i < n; i++) dist[i] = c - (axis == 0 ? poly[i].X : poly[i].Z);
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            bool ina = dist[j] >= 0, inb = dist[i] >= 0;
            if (ina != inb)
            {
                float s = dist[j] / (dist[j] - dist[i]);
                var p = poly[j] + (poly[i] - poly[j]) * s;
                below[nb++] = p; above[na++] = p;
                if (dist[i] > 0) below[nb++] = poly[i];
                else if (dist[i] < 0) above[na++] = poly[i];
            }
            else
            {
                if (dist[i] >= 0) { below[nb++] = poly[i]; if (dist[i] != 0) continue; }
                above[na++] = poly[i];
            }
        }
    }

    void Rasterize(Heightfield hf, Vector3 a, Vector3 b, Vector3 c, bool walkable, float mergeThreshold)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        int z0 = Math.Clamp((int)MathF.Floor((minZ - origin.Z) / cs), 0, depth - 1);
        int z1 = Math.Clamp((int)MathF.Floor((maxZ - origin.Z) / cs), 0, depth - 1);
        Span<Vector3> inP = stackalloc Vector3[12], row = stackalloc Vector3[12], rest = stackalloc Vector3[12];
        Span<Vector3> cell = stackalloc Vector3[12], tmp = stackalloc Vector3[12];
        inP[0] = a; inP[1] = b; inP[2] = c;
        int nIn = 3;
        for (int z = z0; z <= z1; z++)
        {
            float cz = origin.Z + (z + 1) * cs;
            Divide(inP, nIn, row, out int nRow, rest, out int nRest, cz, 2);
            rest[..nRest].CopyTo(inP); nIn = nRest;
            if (nRow < 3) continue;
            float rMinX = row[0].X, rMaxX = row[0].X;
            for (int i = 1; i < nRow; i++) { rMinX = MathF.Min(rMinX, row[i].X); rMaxX = MathF.Max(rMaxX, row[i].X); }
            int x0 = Math.Clamp((int)MathF.Floor((rMinX - origin.X) / cs), 0, width - 1);
            int x1 = Math.Clamp((int)MathF.Floor((rMaxX - origin.X) / cs), 0, width - 1);
            for (int x = x0; x <= x1; x++)
            {
                float cx = origin.X + (x + 1) * cs;
                Divide(row, nRow, cell, out int nCell, tmp, out int nTmp, cx, 0);
                tmp[..nTmp].CopyTo(row); nRow = nTmp;
                if (nCell < 3) continue;
                float ymin = cell[0].Y, ymax = cell[0].Y;
                for (int i = 1; i < nCell; i++) { ymin = MathF.Min(ymin, cell[i].Y); ymax = MathF.Max(ymax, cell[i].Y); }
                hf.Add(z * width + x, ymin, ymax, walkable, mergeThreshold);
            }
        }
        _ = minX; _ = maxX;
    }

    void BuildNodes(Heightfield hf)
    {
        int cols = width * depth;
        colFirst = new int[cols];
        colCount = new byte[cols];
        var ys = new List<float>(cols); var ceils = new List<float>(cols); var colOf = new List<int>(cols);
        float h = settings.agentHeight;
        for (int col = 0; col < cols; col++)
        {
            colFirst[col] = ys.Count;
            int n = 0;
            for (int s = hf.head[col]; s >= 0; s = hf.next[s])
            {
                if (!hf.walk[s]) continue;
                float floor = hf.max[s];
                int nx = hf.next[s];
                float ceil = nx >= 0 ? hf.min[nx] : float.PositiveInfinity;
                if (ceil - floor < h) continue;
                if (n == 255) break;
                ys.Add(floor); ceils.Add(ceil); colOf.Add(col); n++;
            }
            colCount[col] = (byte)n;
        }
        nodeCount = ys.Count;
        nodeY = ys.ToArray(); nodeCeil = ceils.ToArray(); nodeCol = colOf.ToArray();
        links = new int[nodeCount * 4];
        float climb = settings.stepHeight;
        for (int i = 0; i < nodeCount; i++)
        {
            int col = nodeCol[i], x = col % width, z = col / width;
            for (int dir = 0; dir < 4; dir++)
            {
                links[i * 4 + dir] = -1;
                int nx = x + DX[dir], nz = z + DZ[dir];
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                int ncol = nz * width + nx, best = -1;
                float bestDy = float.MaxValue;
                for (int k = colFirst[ncol], e = k + colCount[ncol]; k < e; k++)
                {
                    float dy = MathF.Abs(nodeY[k] - nodeY[i]);
                    if (dy > climb) continue;
                    float gap = MathF.Min(nodeCeil[k], nodeCeil[i]) - MathF.Max(nodeY[k], nodeY[i]);
                    if (gap < h) continue;
                    if (dy < bestDy) { bestDy = dy; best = k; }
                }
                links[i * 4 + dir] = best;
            }
        }
    }

    /// <summary>Removes the nodes closer than the agent radius to an edge (a wall, a drop or the map border).</summary>
    void Erode()
    {
        int radiusCells = (int)MathF.Ceiling(settings.agentRadius / cs - 0.01f);
        if (radiusCells <= 0 || nodeCount == 0) return;
        var dist = new int[nodeCount];
        for (int i = 0; i < nodeCount; i++)
        {
            bool border = false;
            for (int d = 0; d < 4; d++) if (links[i * 4 + d] < 0) { border = true; break; }
            dist[i] = border ? 0 : int.MaxValue / 4;
        }
        // Two chamfer passes (side step 2, diagonal 3): forward looks at -X, -Z and their diagonals,
        // backward at +X, +Z and theirs.
        for (int pass = 0; pass < 2; pass++)
        {
            bool fwd = pass == 0;
            int dirX = fwd ? 0 : 2, dirZ = fwd ? 3 : 1, otherX = fwd ? 2 : 0;
            for (int zi = 0; zi < depth; zi++)
                for (int xi = 0; xi < width; xi++)
                {
                    int x = fwd ? xi : width - 1 - xi, z = fwd ? zi : depth - 1 - zi;
                    int col = z * width + x;
                    for (int i = colFirst[col], e = i + colCount[col]; i < e; i++)
                    {
                        int a = links[i * 4 + dirX];
                        if (a >= 0)
                        {
                            dist[i] = Math.Min(dist[i], dist[a] + 2);
                            int aa = links[a * 4 + dirZ];
                            if (aa >= 0) dist[i] = Math.Min(dist[i], dist[aa] + 3);
                        }
                        int b = links[i * 4 + dirZ];
                        if (b >= 0)
                        {
                            dist[i] = Math.Min(dist[i], dist[b] + 2);
                            int bb = links[b * 4 + otherX];
                            if (bb >= 0) dist[i] = Math.Min(dist[i], dist[bb] + 3);
                        }
                    }
                }
        }
        int thr = radiusCells * 2;
        var keep = new bool[nodeCount];
        for (int i = 0; i < nodeCount; i++) keep[i] = dist[i] >= thr;
        Compact(keep);
    }

    void Compact(bool[] keep)
    {
        var remap = new int[nodeCount];
        int n = 0;
        for (int i = 0; i < nodeCount; i++) remap[i] = keep[i] ? n++ : -1;
        var ny = new float[n]; var nc = new float[n]; var ncol = new int[n]; var nl = new int[n * 4];
        for (int i = 0; i < nodeCount; i++)
        {
            int j = remap[i];
            if (j < 0) continue;
            ny[j] = nodeY[i]; nc[j] = nodeCeil[i]; ncol[j] = nodeCol[i];
            for (int d = 0; d < 4; d++) { int l = links[i * 4 + d]; nl[j * 4 + d] = l >= 0 ? remap[l] : -1; }
        }
        int cols = width * depth;
        var cf = new int[cols]; var cc = new byte[cols];
        for (int col = 0; col < cols; col++) cf[col] = -1;
        for (int j = 0; j < n; j++) { int col = ncol[j]; if (cf[col] < 0) cf[col] = j; cc[col]++; }
        for (int col = 0; col < cols; col++) if (cf[col] < 0) cf[col] = 0;
        nodeY = ny; nodeCeil = nc; nodeCol = ncol; links = nl; colFirst = cf; colCount = cc; nodeCount = n;
    }

    void LabelRegions()
    {
        region = new int[nodeCount];
        Array.Fill(region, -1);
        var stack = new Stack<int>();
        int r = 0;
        for (int i = 0; i < nodeCount; i++)
        {
            if (region[i] >= 0) continue;
            region[i] = r; stack.Push(i);
            while (stack.Count > 0)
            {
                int a = stack.Pop();
                for (int d = 0; d < 4; d++)
                {
                    int b = links[a * 4 + d];
                    if (b >= 0 && region[b] < 0) { region[b] = r; stack.Push(b); }
                }
            }
            r++;
        }
        regionCount = r;
    }

    // =====================================================================================
    // Queries
    // =====================================================================================

    public Vector3 NodeCentre(int n)
    {
        int col = nodeCol[n];
        return new Vector3(origin.X + (col % width + 0.5f) * cs, nodeY[n], origin.Z + (col / width + 0.5f) * cs);
    }
    public float NodeFloor(int n) => nodeY[n];

    bool Column(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - origin.X) / cs);
        cz = (int)MathF.Floor((z - origin.Z) / cs);
        return cx >= 0 && cz >= 0 && cx < width && cz < depth;
    }

    /// <summary>The node under a point: in its column, the highest floor not above the point by more than <paramref name="up"/>.</summary>
    public int NodeAt(Vector3 p, float up)
    {
        if (!Column(p.X, p.Z, out int cx, out int cz)) return -1;
        int col = cz * width + cx, best = -1;
        float bestD = float.MaxValue;
        for (int i = colFirst[col], e = i + colCount[col]; i < e; i++)
        {
            float dy = p.Y - nodeY[i];
            if (dy < -up) continue;
            float ad = MathF.Abs(dy);
            if (ad < bestD) { bestD = ad; best = i; }
        }
        return best;
    }

    /// <summary>Floor height at (x, z) inside node <paramref name="n"/>'s cell, blended with its neighbours (smooth on ramps).</summary>
    public float HeightAt(int n, float x, float z)
    {
        int col = nodeCol[n];
        float fx = (x - origin.X) / cs - (col % width + 0.5f);
        float fz = (z - origin.Z) / cs - (col / width + 0.5f);
        fx = Math.Clamp(fx, -0.5f, 0.5f); fz = Math.Clamp(fz, -0.5f, 0.5f);
        int dirX = fx < 0 ? 0 : 2, dirZ = fz < 0 ? 3 : 1;
        float ax = MathF.Abs(fx), az = MathF.Abs(fz);
        float h00 = nodeY[n];
        int nxn = links[n * 4 + dirX], nzn = links[n * 4 + dirZ];
        float h10 = nxn >= 0 ? nodeY[nxn] : h00;
        float h01 = nzn >= 0 ? nodeY[nzn] : h00;
        int diag = nxn >= 0 ? links[nxn * 4 + dirZ] : -1;
        float h11 = diag >= 0 ? nodeY[diag] : (h10 + h01) * 0.5f;
        float top = h00 + (h10 - h00) * ax, bot = h01 + (h11 - h01) * ax;
        return top + (bot - top) * az;
    }

    /// <summary>The nearest point of a node's cell to <paramref name="p"/>, on the floor.</summary>
    public Vector3 ClosestPointOnNode(int n, Vector3 p)
    {
        int col = nodeCol[n];
        float x0 = origin.X + (col % width) * cs, z0 = origin.Z + (col / width) * cs;
        // Points inside the cell stay where they are; points outside land just inside its edge.
        const float inset = 1e-4f;
        float x = p.X < x0 ? x0 + inset : p.X >= x0 + cs ? x0 + cs - inset : p.X;
        float z = p.Z < z0 ? z0 + inset : p.Z >= z0 + cs ? z0 + cs - inset : p.Z;
        return new Vector3(x, HeightAt(n, x, z), z);
    }

    /// <summary>Nearest walkable point within <paramref name="maxDistance"/> (3D) of <paramref name="p"/>.</summary>
    public bool Sample(Vector3 p, float maxDistance, out Vector3 point, out int node)
    {
        point = default; node = -1;
        if (nodeCount == 0 || !(maxDistance >= 0)) return false;
        int r = (int)MathF.Ceiling(maxDistance / cs);
        int cx = (int)MathF.Floor((p.X - origin.X) / cs), cz = (int)MathF.Floor((p.Z - origin.Z) / cs);
        int x0 = Math.Max(0, cx - r), x1 = Math.Min(width - 1, cx + r);
        int z0 = Math.Max(0, cz - r), z1 = Math.Min(depth - 1, cz + r);
        float best = maxDistance * maxDistance;
        bool found = false;
        for (int z = z0; z <= z1; z++)
        {
            float cellZ0 = origin.Z + z * cs;
            float dz = p.Z < cellZ0 ? cellZ0 - p.Z : p.Z > cellZ0 + cs ? p.Z - cellZ0 - cs : 0;
            if (dz * dz > best) continue;
            for (int x = x0; x <= x1; x++)
            {
                int col = z * width + x;
                int cnt = colCount[col];
                if (cnt == 0) continue;
                float cellX0 = origin.X + x * cs;
                float dx = p.X < cellX0 ? cellX0 - p.X : p.X > cellX0 + cs ? p.X - cellX0 - cs : 0;
                float dxz = dx * dx + dz * dz;
                if (dxz > best) continue;
                for (int i = colFirst[col], e = i + cnt; i < e; i++)
                {
                    float dy = p.Y - nodeY[i];
                    if (dxz + dy * dy > best + 0.01f) continue;
                    var q = ClosestPointOnNode(i, p);
                    float d2 = Vector3.DistanceSquared(p, q);
                    if (d2 <= best) { best = d2; point = q; node = i; found = true; }
                }
            }
        }
        return found;
    }

    // ---- line of sight over the grid ----

    /// <summary>
    /// Walks the cells crossed by the segment from <paramref name="a"/> (on node <paramref name="na"/>) to
    /// <paramref name="b"/>; true when every step follows a link and ends on <paramref name="nb"/> (or, with
    /// nb = -1, anywhere in b's column). <paramref name="last"/> is the last node reached.
    /// </summary>
    public bool LineOfSight(Vector3 a, int na, Vector3 b, int nb, out int last, out Vector3 stop)
    {
        last = na; stop = a;
        float gx = (a.X - origin.X) / cs, gz = (a.Z - origin.Z) / cs;
        float ex = (b.X - origin.X) / cs, ez = (b.Z - origin.Z) / cs;
        int cx = nodeCol[na] % width, cz = nodeCol[na] / width;
        int tx = (int)MathF.Floor(ex), tz = (int)MathF.Floor(ez);
        float ddx = ex - gx, ddz = ez - gz;
        int sx = ddx > 0 ? 1 : -1, sz = ddz > 0 ? 1 : -1;
        float tdx = ddx != 0 ? MathF.Abs(1f / ddx) : float.PositiveInfinity;
        float tdz = ddz != 0 ? MathF.Abs(1f / ddz) : float.PositiveInfinity;
        float tmx = ddx != 0 ? ((sx > 0 ? cx + 1 - gx : gx - cx) * tdx) : float.PositiveInfinity;
        float tmz = ddz != 0 ? ((sz > 0 ? cz + 1 - gz : gz - cz) * tdz) : float.PositiveInfinity;
        int cur = na;
        int guard = Math.Abs(tx - cx) + Math.Abs(tz - cz) + 2;
        while ((cx != tx || cz != tz) && guard-- > 0)
        {
            int dir; float t;
            if (tmx < tmz) { dir = sx < 0 ? 0 : 2; cx += sx; t = tmx; tmx += tdx; }
            else { dir = sz < 0 ? 3 : 1; cz += sz; t = tmz; tmz += tdz; }
            int nx = links[cur * 4 + dir];
            if (nx < 0)
            {
                stop = a + (b - a) * Math.Clamp(t, 0, 1);
                stop.Y = nodeY[cur];
                return false;
            }
            cur = nx; last = cur;
        }
        last = cur;
        stop = b;
        return nb < 0 || cur == nb;
    }

    // ---- A* ----

    /// <summary>Slightly above 1: breaks ties towards the goal so open ground is not flooded (paths stay near-shortest).</summary>
    public const float HeuristicWeight = 1.3f;
    public int lastExpanded;

    /// <summary>Cell centres of the nodes along X and Z (the search's distance estimate reads them).</summary>
    internal float[] centreX = Array.Empty<float>(), centreZ = Array.Empty<float>();

    void ComputeCentres()
    {
        centreX = new float[nodeCount]; centreZ = new float[nodeCount];
        for (int n = 0; n < nodeCount; n++)
        {
            int col = nodeCol[n];
            centreX[n] = origin.X + (col % width + 0.5f) * cs;
            centreZ[n] = origin.Z + (col / width + 0.5f) * cs;
        }
    }

    /// <summary>The search the immediate queries use.</summary>
    readonly NavSearch search = new();
    readonly List<int> nodePath = new();
    readonly List<Vector3> cornerPath = new();

    /// <summary>
    /// Node path from <paramref name="s"/> to <paramref name="t"/> (8-connected, no corner cutting), or null. The list
    /// is the grid's own and is refilled by the next search: read it before searching again.
    /// </summary>
    public List<int>? FindNodePath(int s, int t)
    {
        search.Begin(this, s, t);
        int budget = int.MaxValue;
        var done = search.Run(ref budget);
        lastExpanded = search.Expanded;
        if (done != SearchProgress.Found) return null;
        search.CopyPath(nodePath);
        return nodePath;
    }

    /// <summary>The node of region <paramref name="r"/> nearest (horizontally first) to <paramref name="p"/>.</summary>
    public int NearestInRegion(int r, Vector3 p)
    {
        int best = -1; float bd = float.MaxValue;
        for (int i = 0; i < nodeCount; i++)
        {
            if (region[i] != r) continue;
            var c = NodeCentre(i);
            float dx = c.X - p.X, dz = c.Z - p.Z, dy = c.Y - p.Y;
            float d = dx * dx + dz * dz + dy * dy * 0.25f;
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// A path of corner points from a start point to an end point, string-pulled by line of sight, or null. The list
    /// is the grid's own and is refilled by the next search: copy it before searching again.
    /// </summary>
    public List<Vector3>? FindPath(Vector3 start, int sNode, Vector3 end, int tNode)
    {
        var nodes = FindNodePath(sNode, tNode);
        return nodes == null ? null : PullString(nodes, start, sNode, end, tNode);
    }

    /// <summary>
    /// The corner points of a node path from <paramref name="start"/> to <paramref name="end"/>: each corner is the
    /// last node the one before can see. The list is the grid's own, as for <see cref="FindPath"/>.
    /// </summary>
    public List<Vector3> PullString(List<int> nodes, Vector3 start, int sNode, Vector3 end, int tNode)
    {
        var corners = cornerPath;
        corners.Clear();
        corners.Add(start);
        if (LineOfSight(start, sNode, end, tNode, out _, out _)) { corners.Add(end); return corners; }
        Vector3 anchor = start; int anchorNode = sNode;
        int i = 1;
        while (i < nodes.Count)
        {
            // Advance as far as the anchor can see.
            int j = i;
            while (j + 1 < nodes.Count && LineOfSight(anchor, anchorNode, NodeCentre(nodes[j + 1]), nodes[j + 1], out _, out _)) j++;
            if (j == nodes.Count - 1)
            {
                if (LineOfSight(anchor, anchorNode, end, tNode, out _, out _)) break;
                corners.Add(NodeCentre(nodes[j])); break;
            }
            var c = NodeCentre(nodes[j]);
            corners.Add(c);
            anchor = c; anchorNode = nodes[j];
            if (LineOfSight(anchor, anchorNode, end, tNode, out _, out _)) break;
            i = j + 1;
        }
        if (Vector3.DistanceSquared(corners[^1], end) > 1e-8f) corners.Add(end);
        return corners;
    }

    public bool IsLinked(int a, int b)
    {
        for (int d = 0; d < 4; d++) if (links[a * 4 + d] == b) return true;
        return false;
    }

    /// <summary>Column index of a node (for neighbour checks by the agents).</summary>
    public int ColumnOf(int n) => nodeCol[n];
}

/// <summary>World-space triangles gathered from colliders, each with its outward normal.</summary>
internal sealed class TriangleSoup
{
    readonly List<Vector3> v = new();
    readonly List<Vector3> normals = new();
    public Vector3 min = new(float.MaxValue), max = new(float.MinValue);
    public int Count => normals.Count;

    public void Get(int i, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 n)
    {
        a = v[i * 3]; b = v[i * 3 + 1]; c = v[i * 3 + 2]; n = normals[i];
    }

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        v.Add(a); v.Add(b); v.Add(c); normals.Add(n);
        min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
        max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
    }

    /// <summary>Adds an oriented box given by its local-to-world matrix over the unit cube centred on the origin.</summary>
    public void Box(Matrix4x4 m)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = Vector3.Transform(new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f), m);
        var centre = Vector3.Transform(Vector3.Zero, m);
        // Faces as corner index quads.
        ReadOnlySpan<int> f = [0, 2, 6, 4, 1, 5, 7, 3, 0, 4, 5, 1, 2, 3, 7, 6, 0, 1, 3, 2, 4, 6, 7, 5];
        for (int k = 0; k < 6; k++)
        {
            Vector3 a = p[f[k * 4]], b = p[f[k * 4 + 1]], c = p[f[k * 4 + 2]], d = p[f[k * 4 + 3]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) n = Vector3.Normalize(((a + c) * 0.5f) - centre); else n /= len;
            if (Vector3.Dot(n, (a + b + c + d) * 0.25f - centre) < 0) n = -n;
            Tri(a, b, c, n); Tri(a, c, d, n);
        }
    }

    public void Add(Collider c)
    {
        var m = c.transform.localToWorldMatrix;
        switch (c)
        {
            case BoxCollider b:
                Box(Matrix4x4.CreateScale(b.size) * Matrix4x4.CreateTranslation(b.center) * m);
                break;
            case MeshCollider mc:
            {
                var vs = mc.vertices; var ix = mc.indices;
                for (int i = 0; i + 2 < ix.Count; i += 3)
                {
                    var a = Vector3.Transform(vs[ix[i]], m); var bb = Vector3.Transform(vs[ix[i + 1]], m); var cc = Vector3.Transform(vs[ix[i + 2]], m);
                    var n = Vector3.Cross(bb - a, cc - a);
                    float len = n.Length();
                    if (len < 1e-12f) continue;
                    Tri(a, bb, cc, n / len);
                }
                break;
            }
            case SphereCollider s:
            {
                var sc = c.transform.lossyScale;
                float r = s.radius * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
                var centre = Vector3.Transform(s.center, m);
                Box(Matrix4x4.CreateScale(r * 2) * Matrix4x4.CreateTranslation(centre));
                break;
            }
            case CapsuleCollider cap:
            {
                var size = new Vector3(cap.radius * 2);
                if (cap.direction == 0) size.X = MathF.Max(cap.height, size.X);
                else if (cap.direction == 1) size.Y = MathF.Max(cap.height, size.Y);
                else size.Z = MathF.Max(cap.height, size.Z);
                Box(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(cap.center) * m);
                break;
            }
        }
    }
}
