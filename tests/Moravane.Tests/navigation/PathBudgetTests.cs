using System.Numerics;

namespace Moravane.Tests.NavigationTests;

/// <summary>
/// The agents' path requests share a per-frame budget of searches and expanded cells; what does not fit waits for
/// the next frames while the agent walks on, and a search spread over frames finds the path a single search finds.
/// </summary>
public class PathBudgetTests
{
    /// <summary>Sends its agent to a target from its Update, once: a request made inside a frame, as the game makes them.</summary>
    sealed class Asker : Behaviour
    {
        public Vector3? target;
        protected internal override void Update()
        {
            if (target is not { } t) return;
            target = null;
            GetComponent<NavMeshAgent>()!.SetDestination(t);
        }
    }

    static NavMeshAgent Agent(string name, Vector3 at, float speed = 3f)
    {
        var a = N.Agent(name, at, speed);
        a.gameObject.AddComponent<Asker>();
        return a;
    }

    static void Ask(NavMeshAgent a, Vector3 target) => a.GetComponent<Asker>()!.target = target;

    // a floor with a row of walls across it, a gap at alternating ends: paths zig-zag through the whole map
    static void Maze()
    {
        N.Fresh();
        N.Floor(12f);
        for (int i = 0; i < 5; i++)
        {
            float z = -8 + i * 4;
            float x = i % 2 == 0 ? -2f : 2f;
            N.Box("Wall" + i, new Vector3(x, 1.5f, z), new Vector3(20, 3, 0.4f));
        }
        NavMesh.Build();
    }

    [Fact]
    public void NoFrameBeginsMoreSearchesThanTheBudgetAndEveryAgentGetsItsPath()
    {
        Maze();
        const int budget = 3;
        NavMesh.pathSearchesPerFrame = budget;
        NavMesh.pathExpansionsPerFrame = 1 << 20; // only the count of searches limits here
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 20; i++) agents.Add(Agent("A" + i, new Vector3(-10 + i, 0, -10.5f)));
        N.Frames(1);
        long begunBefore = NavMesh.pathSearchesBegun;
        for (int k = 0; k < agents.Count; k++) Ask(agents[k], new Vector3(10 - k * 0.5f, 0, 10.5f));
        N.Frames(1); // all ask in this frame
        Assert.Equal(budget, NavMesh.pathSearchesBegun - begunBefore);
        Assert.Equal(budget, agents.Count(a => a.hasPath));
        Assert.Equal(agents.Count - budget, agents.Count(a => a.pathPending));

        int frames = 0;
        while (agents.Any(a => a.pathPending) && frames < 100)
        {
            long before = NavMesh.pathSearchesBegun;
            N.Frames(1);
            Assert.InRange(NavMesh.pathSearchesBegun - before, 0, budget);
            frames++;
        }
        // 17 waiting, 3 a frame: six more frames
        Assert.Equal(6, frames);
        Assert.Equal(agents.Count, NavMesh.pathSearchesBegun - begunBefore);
        Assert.True(NavMesh.mostPathSearchesInAFrame <= budget);
        foreach (var a in agents)
        {
            Assert.True(a.hasPath, a.name);
            Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
            Assert.True(a.pathCorners.Length >= 4, a.name + " goes round the walls");
        }
    }

    [Fact]
    public void AnAgentWalksItsOldPathUntilTheNewOneIsReady()
    {
        Maze();
        var a = Agent("A", new Vector3(-10, 0, -10.5f));
        N.Frames(1);
        Assert.True(a.SetDestination(new Vector3(10, 0, -10.5f))); // along the first corridor
        Assert.False(a.pathPending);
        N.Frames(20);
        // from the next frame every search may expand only a few cells a frame: the long way up the maze takes many
        NavMesh.pathExpansionsPerFrame = 40;
        var far = new Vector3(10, 0, 10.5f);
        Ask(a, far);
        N.Frames(1);
        Assert.True(a.pathPending);
        var oldEnd = new Vector3(10, 0, -10.5f);
        int waited = 0;
        while (a.pathPending && waited < 600)
        {
            var before = a.transform.position;
            N.Frames(1);
            waited++;
            if (!a.pathPending) break;
            // still on the old path: moving along the first corridor towards its old end
            Assert.True(a.transform.position.X > before.X, $"frame {waited}: stood still while waiting");
            Assert.Equal(-10.5f, a.transform.position.Z, 0.3f);
            Assert.Equal(oldEnd.X, a.destination.X, 0.3f);
        }
        Assert.False(a.pathPending);
        Assert.True(waited > 5, "the search was spread over frames");
        Assert.Equal(far.X, a.destination.X, 0.3f);
        Assert.Equal(far.Z, a.destination.Z, 0.3f);
        // and the new path is walked to its end
        a.speed = 8f;
        N.Frames(60 * 25);
        Assert.True(N.Flat(a.transform.position, far) < 0.1f);
    }

    [Fact]
    public void AWaitingRequestIsDroppedWithItsAgentAndANewerTargetWins()
    {
        Maze();
        NavMesh.pathSearchesPerFrame = 1;
        NavMesh.pathExpansionsPerFrame = 1 << 20;
        var first = Agent("First", new Vector3(-10, 0, -10.5f));
        var second = Agent("Second", new Vector3(-8, 0, -10.5f));
        var third = Agent("Third", new Vector3(-6, 0, -10.5f));
        N.Frames(1);
        foreach (var a in new[] { first, second, third }) Ask(a, new Vector3(10, 0, 10.5f));
        N.Frames(1);
        Assert.True(first.hasPath && second.pathPending && third.pathPending);
        Assert.Equal(2, NavMesh.pathRequestsWaiting);
        second.enabled = false;                  // gone from the queue
        Ask(third, new Vector3(-10, 0, 10.5f));  // asks again while waiting: the newer target is searched
        N.Frames(1);
        Assert.True(third.pathPending, "the first frame's one search went to the request that waited longest");
        N.Frames(1);
        Assert.False(third.pathPending);
        Assert.False(second.pathPending);
        Assert.False(second.hasPath);
        Assert.Equal(-10f, third.destination.X, 0.3f);
        Assert.Equal(0, NavMesh.pathRequestsWaiting);
    }

    // ---- the search against a plain weighted A* over the runtime's priority queue ----

    static List<int>? Reference(NavGrid g, int s, int t)
    {
        if (s < 0 || t < 0 || g.region[s] != g.region[t]) return null;
        var par = new int[g.nodeCount]; var gs = new float[g.nodeCount]; var st = new int[g.nodeCount];
        const int open = 1, closed = 2;
        var q = new PriorityQueue<int, float>();
        var tc = g.NodeCentre(t);
        float H(int n)
        {
            var c = g.NodeCentre(n);
            float dx = MathF.Abs(c.X - tc.X), dz = MathF.Abs(c.Z - tc.Z);
            return (MathF.Max(dx, dz) + 0.41421356f * MathF.Min(dx, dz)) * NavGrid.HeuristicWeight;
        }
        void Relax(int from, int to, float gNew)
        {
            if (st[to] == closed) return;
            if (st[to] == open && gs[to] <= gNew) return;
            st[to] = open; gs[to] = gNew; par[to] = from;
            q.Enqueue(to, gNew + H(to));
        }
        gs[s] = 0; par[s] = -1; st[s] = open;
        q.Enqueue(s, H(s));
        float cs = g.cs, diag = cs * 1.41421356f;
        var links = g.links;
        while (q.TryDequeue(out int cur, out _))
        {
            if (st[cur] == closed) continue;
            st[cur] = closed;
            if (cur == t) break;
            for (int d = 0; d < 4; d++)
            {
                int nb = links[cur * 4 + d];
                if (nb < 0) continue;
                Relax(cur, nb, gs[cur] + cs);
                int d2 = (d + 1) & 3;
                int viaA = links[nb * 4 + d2], side = links[cur * 4 + d2];
                if (viaA >= 0 && side >= 0 && links[side * 4 + d] == viaA) Relax(cur, viaA, gs[cur] + diag);
            }
        }
        if (st[t] != closed) return null;
        var path = new List<int>();
        for (int n = t; n >= 0; n = par[n]) path.Add(n);
        path.Reverse();
        return path;
    }

    static float Length(NavGrid g, List<int> path)
    {
        float l = 0;
        for (int i = 1; i < path.Count; i++) l += Vector3.Distance(g.NodeCentre(path[i - 1]), g.NodeCentre(path[i]));
        return l;
    }

    // crates and walls scattered over a square floor, as a level has them
    static NavGrid Grid(int seed, float cellSize, int crates)
    {
        var rng = new Random(seed);
        var soup = new TriangleSoup();
        soup.Box(Matrix4x4.CreateScale(30, 1, 30) * Matrix4x4.CreateTranslation(0, -0.5f, 0));
        for (int i = 0; i < crates; i++)
        {
            bool wall = i % 3 == 0;
            var size = wall ? new Vector3(4 + (float)rng.NextDouble() * 6, 3, 0.4f) : new Vector3(1 + (float)rng.NextDouble(), 1.2f, 1 + (float)rng.NextDouble());
            var at = new Vector3((float)rng.NextDouble() * 26 - 13, size.Y / 2, (float)rng.NextDouble() * 26 - 13);
            float yaw = wall ? (i % 2 == 0 ? 0 : MathF.PI / 2) : (float)rng.NextDouble() * MathF.PI;
            soup.Box(Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at));
        }
        return NavGrid.Build(new NavMeshBuildSettings { cellSize = cellSize }, soup);
    }

    [Theory]
    [InlineData(1, 0.25f, 0)]
    [InlineData(2, 0.25f, 40)]
    [InlineData(3, 0.25f, 90)]
    [InlineData(4, 0.5f, 60)]
    [InlineData(5, 0.3f, 120)]
    public void TheSearchFindsThePathOfAPlainSearchInOneGoAndInSlices(int seed, float cellSize, int crates)
    {
        var g = Grid(seed, cellSize, crates);
        var rng = new Random(seed * 31);
        // pairs on the floor (the crates' tops are islands of their own)
        var floor = Enumerable.Range(0, g.nodeCount).GroupBy(n => g.region[n]).MaxBy(r => r.Count())!.ToArray();
        var sliced = new NavSearch();
        var nodes = new List<int>();
        int compared = 0;
        for (int k = 0; k < 40; k++)
        {
            int s = floor[rng.Next(floor.Length)], t = k % 8 == 7 ? rng.Next(g.nodeCount) : floor[rng.Next(floor.Length)];
            var expected = Reference(g, s, t);
            var found = g.FindNodePath(s, t);
            if (expected == null) { Assert.Null(found); continue; }
            Assert.NotNull(found);
            Assert.Equal(Length(g, expected), Length(g, found!), 3);
            Assert.Equal(expected, found);
            // the same search a few cells at a time
            sliced.Begin(g, s, t);
            int rounds = 0;
            SearchProgress p;
            do { int budget = 13; p = sliced.Run(ref budget); rounds++; } while (p == SearchProgress.Running && rounds < 1_000_000);
            Assert.Equal(SearchProgress.Found, p);
            sliced.CopyPath(nodes);
            Assert.Equal(expected, nodes);
            compared++;
        }
        Assert.True(compared >= 30, $"only {compared} pairs were connected");
    }
}
