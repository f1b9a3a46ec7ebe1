// The navigation mesh: built from the scene's static colliders on first use, with nearest-walkable-point,
// path and straight-line queries.
using System.Diagnostics;
using System.Numerics;

namespace Moravane.Platform.Navigation;

/// <summary>How the walkable grid is built: the agent's size, the slope and step it manages, the cell size.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Edge of one grid cell in metres (0.25 to 0.5 serves level maps).</summary>
    public float cellSize = 0.25f;
    /// <summary>Walkable ground keeps this distance from walls and drops.</summary>
    public float agentRadius = 0.3f;
    /// <summary>Free height needed above the ground.</summary>
    public float agentHeight = 1.8f;
    /// <summary>Steepest walkable surface, degrees.</summary>
    public float maxSlope = 45f;
    /// <summary>Highest step between neighbouring cells an agent walks up or down.</summary>
    public float stepHeight = 0.4f;
    /// <summary>Layers whose colliders are level geometry. By default everything except the characters'
    /// own layers (Ignore Raycast, Ragdoll, Enemy, Pickup, Trigger, Debris, LocalPlayer).</summary>
    public int layerMask = ~((1 << Layers.IgnoreRaycast) | (1 << Layers.Ragdoll) | (1 << Layers.Enemy) | (1 << Layers.Pickup)
                             | (1 << Layers.Trigger) | (1 << Layers.Debris) | (1 << Layers.LocalPlayer));
    /// <summary>When true only colliders on objects marked <see cref="GameObject.isStatic"/> count.</summary>
    public bool staticOnly;

    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();
}

/// <summary>Result of <see cref="NavMesh.SamplePosition"/> and <see cref="NavMesh.Raycast"/>.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete = 0,
    /// <summary>The destination is not reachable; the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,
    /// <summary>No path (start or destination off the mesh).</summary>
    PathInvalid = 2,
}

/// <summary>A path as a list of corner points, start first.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] _corners = Array.Empty<Vector3>();
    public Vector3[] corners => _corners;
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public void ClearCorners() { _corners = Array.Empty<Vector3>(); status = NavMeshPathStatus.PathInvalid; }
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _corners.Length);
        Array.Copy(_corners, results, n);
        return n;
    }
    /// <summary>Sum of the segment lengths.</summary>
    public float length
    {
        get { float l = 0; for (int i = 1; i < _corners.Length; i++) l += Vector3.Distance(_corners[i - 1], _corners[i]); return l; }
    }
}

/// <summary>
/// The scene's navigation mesh. It is built from the active scene's colliders the first time anything asks
/// for it after a scene change (or call <see cref="Build"/> after changing the geometry). Colliders on a
/// <see cref="Rigidbody"/>, triggers, disabled colliders and those outside <see cref="NavMeshBuildSettings.layerMask"/>
/// are not geometry. Queries run on the main loop and return at once; an agent's path is found at once while the
/// frame's search budget lasts and otherwise a few frames later (see <see cref="NavMeshAgent.pathPending"/>).
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>Settings used by the next build.</summary>
    public static NavMeshBuildSettings settings { get => State.settings; set => State.settings = value ?? new(); }

    static NavigationState State => EngineContext.Current.Navigation;

    /// <summary>Milliseconds the last build took.</summary>
    public static double lastBuildMilliseconds => State.lastBuildMilliseconds;
    /// <summary>Walkable cells of the current mesh (builds it if needed).</summary>
    public static int walkableCellCount => Current.nodeCount;
    /// <summary>Separate walkable islands of the current mesh.</summary>
    public static int islandCount => Current.regionCount;

    internal static NavGrid Current
    {
        get
        {
            var state = State;
            var scene = SceneManager.GetActiveScene();
            if (state.grid == null || state.dirty || state.builtFor != scene) Build();
            return state.grid!;
        }
    }

    /// <summary>Marks the mesh out of date; it is rebuilt at the next query.</summary>
    public static void MarkDirty() => State.dirty = true;

    /// <summary>Rebuilds the mesh now from the active scene's colliders. Returns the build time in milliseconds.</summary>
    public static double Build()
    {
        var state = State;
        var sw = Stopwatch.StartNew();
        var s = state.settings.Clone();
        state.grid = NavGrid.Build(s, GatherGeometry(s));
        state.builtFor = SceneManager.GetActiveScene();
        state.dirty = false;
        sw.Stop();
        state.lastBuildMilliseconds = sw.Elapsed.TotalMilliseconds;
        return state.lastBuildMilliseconds;
    }

    /// <summary>Drops the mesh (the next query builds a new one).</summary>
    public static void Clear() { var state = State; state.grid = null; state.builtFor = null; state.dirty = true; }

    static IEnumerable<Collider> GatherGeometry(NavMeshBuildSettings s)
    {
        foreach (var go in Engine.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            if (((1 << (go.layer & 31)) & s.layerMask) == 0) continue;
            if (s.staticOnly && !go.isStatic) continue;
            foreach (var c in go.GetComponents<Collider>())
            {
                if (!c.enabled || c.isTrigger || c is CharacterController) continue;
                if (c.FindRigidbody() != null) continue;
                yield return c;
            }
        }
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/> metres.
    /// False (and hit.hit false, hit.position at infinity) when there is none in reach.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        _ = areaMask;
        var g = Current;
        if (g.Sample(sourcePosition, maxDistance, out var p, out _))
        {
            hit = new NavMeshHit { position = p, normal = Vector3.UnitY, distance = Vector3.Distance(p, sourcePosition), mask = 1, hit = true };
            return true;
        }
        hit = new NavMeshHit { position = new Vector3(float.PositiveInfinity), distance = float.PositiveInfinity };
        return false;
    }

    /// <summary>How far a path's ends may lie from the mesh and still be snapped onto it.</summary>
    public static float endpointSnapDistance { get => State.endpointSnapDistance; set => State.endpointSnapDistance = value; }

    /// <summary>
    /// Computes a path between two points (each snapped onto the mesh within <see cref="endpointSnapDistance"/>).
    /// True only for a complete path. When the destination lies on another island the path ends at the
    /// reachable point nearest to it and <see cref="NavMeshPath.status"/> is PathPartial; with an end off the
    /// mesh it is PathInvalid and empty.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        _ = areaMask;
        var status = Compute(Current, sourcePosition, targetPosition, out Vector3[] corners);
        path._corners = corners;
        path.status = status;
        return status == NavMeshPathStatus.PathComplete;
    }

    internal static NavMeshPathStatus Compute(NavGrid g, Vector3 from, Vector3 to, out Vector3[] corners)
    {
        var status = Compute(g, from, to, out List<Vector3>? list);
        corners = list == null ? Array.Empty<Vector3>() : list.ToArray();
        return status;
    }

    /// <summary>As above, the corners left in the grid's own list (valid until its next search; null when there is no path).</summary>
    internal static NavMeshPathStatus Compute(NavGrid g, Vector3 from, Vector3 to, out List<Vector3>? corners)
    {
        corners = null;
        var status = Ends(g, from, to, out var s, out int sn, out var t, out int tn);
        if (status == NavMeshPathStatus.PathInvalid) return status;
        corners = g.FindPath(s, sn, t, tn);
        return corners == null ? NavMeshPathStatus.PathInvalid : status;
    }

    /// <summary>
    /// A path's ends snapped onto the mesh; with the destination on another island, the reachable point nearest to
    /// it (PathPartial). PathInvalid when an end lies off the mesh.
    /// </summary>
    internal static NavMeshPathStatus Ends(NavGrid g, Vector3 from, Vector3 to, out Vector3 s, out int sn, out Vector3 t, out int tn)
    {
        t = default; tn = -1;
        if (!g.Sample(from, endpointSnapDistance, out s, out sn)) return NavMeshPathStatus.PathInvalid;
        if (!g.Sample(to, endpointSnapDistance, out t, out tn)) return NavMeshPathStatus.PathInvalid;
        var status = NavMeshPathStatus.PathComplete;
        if (g.region[sn] != g.region[tn])
        {
            tn = g.NearestInRegion(g.region[sn], t);
            t = g.ClosestPointOnNode(tn, t);
            status = NavMeshPathStatus.PathPartial;
        }
        return status;
    }

    // ---- the agents' path requests ----

    static PathRequests Requests => State.requests;

    /// <summary>Path searches the agents may begin in one frame; more wait for the next frames.</summary>
    public static int pathSearchesPerFrame { get => Requests.searchesPerFrame; set => Requests.searchesPerFrame = Math.Max(1, value); }
    /// <summary>Grid cells the agents' searches may expand in one frame together; a longer search goes on next frame.</summary>
    public static int pathExpansionsPerFrame { get => Requests.expansionsPerFrame; set => Requests.expansionsPerFrame = Math.Max(1, value); }
    /// <summary>Agents' path searches begun in the current frame.</summary>
    public static int pathSearchesThisFrame => Requests.SearchesThisFrame;
    /// <summary>The most agents' path searches begun in one frame so far.</summary>
    public static int mostPathSearchesInAFrame => Requests.MostSearchesInAFrame;
    /// <summary>The most grid cells the agents' searches expanded in one frame so far.</summary>
    public static int mostPathCellsInAFrame => Requests.MostCellsInAFrame;
    /// <summary>Agents' path searches begun so far.</summary>
    public static long pathSearchesBegun => Requests.SearchesBegun;
    /// <summary>Agents' path requests that waited for a later frame so far.</summary>
    public static long pathRequestsDeferred => Requests.Deferred;
    /// <summary>Agents waiting for a path now.</summary>
    public static int pathRequestsWaiting => Requests.Waiting;

    /// <summary>
    /// Walks the mesh in a straight line from <paramref name="sourcePosition"/> towards <paramref name="targetPosition"/>.
    /// True when an edge (wall, drop, border) is met first; hit.position is where the walk stopped.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask = AllAreas)
    {
        _ = areaMask;
        var g = Current;
        hit = default;
        if (!g.Sample(sourcePosition, endpointSnapDistance, out var s, out int sn))
        {
            hit.position = sourcePosition; hit.hit = true;
            return true;
        }
        bool clear = g.LineOfSight(s, sn, targetPosition, -1, out int last, out var stop);
        hit.position = clear ? g.ClosestPointOnNode(last, targetPosition) : stop;
        hit.distance = Vector3.Distance(s, hit.position);
        hit.normal = Vector3.UnitY;
        hit.mask = 1;
        hit.hit = !clear;
        return !clear;
    }

    /// <summary>True when the point lies on the mesh (within <paramref name="tolerance"/> metres).</summary>
    public static bool IsWalkable(Vector3 position, float tolerance = 0.1f) => SamplePosition(position, out _, tolerance);
}
