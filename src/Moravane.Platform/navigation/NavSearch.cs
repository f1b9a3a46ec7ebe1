// One A* search over the walkable grid that can stop after a number of node expansions and go on later, so
// that long searches are spread over frames. Each search keeps its own scratch arrays and open list.
namespace Moravane.Platform.Navigation;

/// <summary>Where a <see cref="NavSearch"/> stands after <see cref="NavSearch.Run"/>.</summary>
internal enum SearchProgress { Idle, Running, Found, NotFound }

/// <summary>
/// Weighted A* from one node to another, 8-connected without corner cutting. The open list is a four-way heap
/// ordered like the runtime's priority queue (the same order of equal keys), so a search gives the same node
/// path whether it runs in one go or in slices.
/// </summary>
internal sealed class NavSearch
{
    NavGrid? grid;
    /// <summary>A node's search record: which search last touched it (open or closed), its cost so far, where it came from.</summary>
    struct Entry { public int stamp; public float g; public int parent; }
    Entry[] nodes = Array.Empty<Entry>();
    int stampNow, openStamp, closedStamp;

    // the open list: node and key side by side, a four-way min-heap
    int[] heapNode = new int[256];
    float[] heapKey = new float[256];
    int heapCount;

    int start, goal;
    float goalX, goalZ;

    public SearchProgress Progress { get; private set; }
    /// <summary>Nodes taken off the open list by the current (or last) search.</summary>
    public int Expanded { get; private set; }
    public NavGrid? Grid => grid;

    /// <summary>Starts a search from node <paramref name="s"/> to node <paramref name="t"/> (no work is done yet).</summary>
    public void Begin(NavGrid g, int s, int t)
    {
        grid = g;
        start = s; goal = t;
        Expanded = 0;
        heapCount = 0;
        if (s < 0 || t < 0 || g.region[s] != g.region[t]) { Progress = SearchProgress.NotFound; return; }
        int n = g.nodeCount;
        if (nodes.Length < n) { nodes = new Entry[n]; stampNow = 0; }
        if (stampNow > int.MaxValue - 4) { Array.Clear(nodes); stampNow = 0; }
        openStamp = ++stampNow; closedStamp = ++stampNow;
        goalX = g.centreX[t]; goalZ = g.centreZ[t];
        nodes[s] = new Entry { stamp = openStamp, g = 0, parent = -1 };
        Push(s, H(s));
        Progress = SearchProgress.Running;
    }

    /// <summary>Drops the search in progress (and the grid it ran on).</summary>
    public void Cancel() { Progress = SearchProgress.Idle; heapCount = 0; grid = null; }

    float H(int n)
    {
        var g = grid!;
        float dx = MathF.Abs(g.centreX[n] - goalX), dz = MathF.Abs(g.centreZ[n] - goalZ);
        return (MathF.Max(dx, dz) + 0.41421356f * MathF.Min(dx, dz)) * NavGrid.HeuristicWeight;
    }

    /// <summary>
    /// Expands up to <paramref name="budget"/> nodes (lowered by the number used). Returns the progress: Running
    /// when the budget ran out first.
    /// </summary>
    public SearchProgress Run(ref int budget)
    {
        if (Progress != SearchProgress.Running) return Progress;
        var g = grid!;
        var links = g.links;
        var e = nodes;
        int closed = closedStamp, open = openStamp;
        float cs = g.cs, diag = cs * 1.41421356f;
        while (heapCount > 0)
        {
            if (budget <= 0) return SearchProgress.Running;
            int cur = Pop();
            ref var ce = ref e[cur];
            if (ce.stamp == closed) continue;
            ce.stamp = closed;
            Expanded++;
            budget--;
            if (cur == goal) break;
            float gc = ce.g;
            int b4 = cur * 4;
            for (int d = 0; d < 4; d++)
            {
                int nb = links[b4 + d];
                if (nb < 0) continue;
                Relax(cur, nb, gc + cs);
                // Diagonal: this side step then the next side direction, both ways open to the same node.
                int d2 = (d + 1) & 3;
                int viaA = links[nb * 4 + d2];
                int side = links[b4 + d2];
                if (viaA >= 0 && side >= 0 && links[side * 4 + d] == viaA) Relax(cur, viaA, gc + diag);
            }
        }
        Progress = e[goal].stamp == closed ? SearchProgress.Found : SearchProgress.NotFound;
        heapCount = 0;
        return Progress;

        void Relax(int from, int to, float gNew)
        {
            ref var te = ref e[to];
            if (te.stamp == closed) return;
            if (te.stamp == open && te.g <= gNew) return;
            te.stamp = open; te.g = gNew; te.parent = from;
            Push(to, gNew + H(to));
        }
    }

    /// <summary>The found node path, start first, into <paramref name="into"/> (cleared first).</summary>
    public void CopyPath(List<int> into)
    {
        into.Clear();
        if (Progress != SearchProgress.Found) return;
        for (int n = goal; n >= 0; n = nodes[n].parent) into.Add(n);
        into.Reverse();
    }

    // ---- the heap (children of i at 4i+1 .. 4i+4; equal keys never pass each other) ----

    void Push(int node, float key)
    {
        if (heapCount == heapNode.Length)
        {
            Array.Resize(ref heapNode, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        int i = heapCount++;
        var hn = heapNode; var hk = heapKey;
        while (i > 0)
        {
            int p = (i - 1) >> 2;
            if (key < hk[p]) { hn[i] = hn[p]; hk[i] = hk[p]; i = p; }
            else break;
        }
        hn[i] = node; hk[i] = key;
    }

    int Pop()
    {
        var hn = heapNode; var hk = heapKey;
        int top = hn[0];
        int last = --heapCount;
        if (last > 0)
        {
            int node = hn[last]; float key = hk[last];
            int i = 0, c;
            while ((c = (i << 2) + 1) < last)
            {
                int min = c; float minKey = hk[c];
                int end = Math.Min(c + 4, last);
                while (++c < end)
                    if (hk[c] < minKey) { minKey = hk[c]; min = c; }
                if (key <= minKey) break;
                hn[i] = hn[min]; hk[i] = minKey; i = min;
            }
            hn[i] = node; hk[i] = key;
        }
        return top;
    }
}
