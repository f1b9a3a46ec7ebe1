// A character that walks the navigation mesh: destination, stop and resume, speed, stopping distance,
// remaining distance, and separation from other agents.
using System.Numerics;

namespace Moravane.Platform.Navigation;

/// <summary>
/// Moves its object along a path on the <see cref="NavMesh"/>. A path is computed at once when a destination is set
/// while the frame's search budget lasts (<see cref="NavMesh.pathSearchesPerFrame"/>, <see cref="NavMesh.pathExpansionsPerFrame"/>);
/// otherwise the request waits (<see cref="pathPending"/>) and the agent walks on along its old path until the new
/// one is ready a few frames later. Each frame, after the behaviours' Update and the timed
/// sequences, every enabled agent that is not stopped walks towards the next corner of its path, speeding up
/// by <see cref="acceleration"/> up to <see cref="speed"/>, braking before the end, and halts once the
/// remaining distance is within <see cref="stoppingDistance"/>. Agents push each other apart (separation by
/// <see cref="radius"/>) but never off the mesh. Operations on a disabled agent do nothing and report false.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Order of creation: breaks the tie between two agents on the same spot the same way in every run.</summary>
    [NonCopied] internal readonly int serial = ++EngineContext.Current.Navigation.agentsMade;
    /// <summary>The navigation system this agent is listed in, while it is.</summary>
    [NonCopied] internal NavigationSystem? registry;

    // ---- tuning ----
    public float speed = 3.5f;
    /// <summary>Turning speed in degrees per second (when <see cref="updateRotation"/>).</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    /// <summary>The agent halts this far from the destination.</summary>
    public float stoppingDistance;
    /// <summary>Slow down before the end of the path so as not to overshoot.</summary>
    public bool autoBraking = true;
    /// <summary>Radius for separation from other agents.</summary>
    public float radius = 0.35f;
    public float height = 1.8f;
    /// <summary>Vertical offset of the transform above the ground.</summary>
    public float baseOffset;
    /// <summary>Turn the transform to face the direction of travel.</summary>
    public bool updateRotation = true;
    /// <summary>Write the simulated position to the transform (off: only <see cref="nextPosition"/> moves).</summary>
    public bool updatePosition = true;
    /// <summary>Lower value = more important: it is pushed less by others (0..99).</summary>
    public int avoidancePriority = 50;
    /// <summary>Take part in the separation between agents.</summary>
    public bool avoidOthers = true;
    public int areaMask = NavMesh.AllAreas;

    // ---- state ----
    // the path's corners: the first cornerCount entries of an array the agent reuses while new paths fit in it
    [NonCopied] Vector3[] corners = Array.Empty<Vector3>();
    [NonCopied] int cornerCount;
    [NonCopied] int cornerIndex;
    [NonCopied] bool _hasPath, _isStopped;
    [NonCopied] Vector3 _destination, _velocity, _nextPosition;
    [NonCopied] float currentSpeed;
    [NonCopied] NavMeshPathStatus _status = NavMeshPathStatus.PathInvalid;
    [NonCopied] bool placed;
    [NonCopied] internal int registrySlot = -1;
    // a path request waiting for the search budget (see PathRequests)
    [NonCopied] internal Vector3 requestTarget;
    [NonCopied] internal bool requestQueued, requestAgain;

    public Vector3 destination { get => _destination; set => SetDestination(value); }
    public bool isStopped
    {
        get => _isStopped;
        set { _isStopped = value; if (value) { currentSpeed = 0; _velocity = Vector3.Zero; } }
    }
    public bool hasPath => _hasPath;
    /// <summary>A destination was set whose path is still being searched for (the old path is walked meanwhile).</summary>
    public bool pathPending => requestQueued;
    public NavMeshPathStatus pathStatus => _status;
    /// <summary>True when the agent is enabled and stands on the mesh.</summary>
    public bool isOnNavMesh => isActiveAndEnabled && placed;
    public Vector3 velocity { get => _velocity; set { _velocity = value; currentSpeed = value.Length(); } }
    /// <summary>Velocity the agent wants this frame (towards the next corner at its speed).</summary>
    public Vector3 desiredVelocity { get; private set; }
    /// <summary>The simulated position (equal to the transform's while <see cref="updatePosition"/>).</summary>
    public Vector3 nextPosition { get => _nextPosition; set => _nextPosition = value; }
    /// <summary>The corner the agent walks towards.</summary>
    public Vector3 steeringTarget => _hasPath && cornerIndex < cornerCount ? corners[cornerIndex] : _nextPosition;
    /// <summary>A copy of the current path's corners.</summary>
    public Vector3[] pathCorners => corners.AsSpan(0, cornerCount).ToArray();
    public NavMeshPath path
    {
        get { var p = new NavMeshPath { _corners = corners.AsSpan(0, cornerCount).ToArray() }; p.status = _hasPath ? _status : NavMeshPathStatus.PathInvalid; return p; }
    }

    /// <summary>Distance along the path to its end (0 without a path).</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath || cornerCount == 0) return 0f;
            float d = 0; var p = _nextPosition;
            for (int i = cornerIndex; i < cornerCount; i++) { d += Vector3.Distance(p, corners[i]); p = corners[i]; }
            return d;
        }
    }

    /// <summary>Finds a path to <paramref name="target"/> and starts walking it (unless stopped). A target on an
    /// unreachable island gives a partial path to the nearest reachable point. False when no path exists.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled) return false;
        EnsurePlaced();
        return Engine.Navigation.requests.Ask(this, target);
    }

    internal void EnsurePlacedForSearch() => EnsurePlaced();

    /// <summary>The requested path cannot be found: the old path (if any) stays.</summary>
    internal void PathFailed() => _status = NavMeshPathStatus.PathInvalid;

    /// <summary>Takes a found path (the list is the grid's own: copied here).</summary>
    internal void AcceptPath(List<Vector3> c, NavMeshPathStatus status)
    {
        if (c.Count == 0) { PathFailed(); return; }
        _destination = c[^1];
        // the agent keeps its own copy, in an array it reuses while the new path fits
        if (corners.Length < c.Count) corners = new Vector3[Math.Max(c.Count, 8)];
        c.CopyTo(corners);
        cornerCount = c.Count;
        cornerIndex = c.Count > 1 ? 1 : 0;
        _hasPath = true;
        _status = status;
    }

    /// <summary>Follows a path computed by <see cref="NavMesh.CalculatePath"/>.</summary>
    public bool SetPath(NavMeshPath p)
    {
        if (!isActiveAndEnabled || p == null || p.corners.Length == 0 || p.status == NavMeshPathStatus.PathInvalid) return false;
        EnsurePlaced();
        corners = (Vector3[])p.corners.Clone();
        cornerCount = corners.Length;
        cornerIndex = cornerCount > 1 ? 1 : 0;
        _destination = corners[cornerCount - 1];
        _hasPath = true; _status = p.status;
        return true;
    }

    public bool CalculatePath(Vector3 target, NavMeshPath p)
    {
        if (!isActiveAndEnabled) { p.ClearCorners(); return false; }
        EnsurePlaced();
        return NavMesh.CalculatePath(_nextPosition, target, areaMask, p);
    }

    /// <summary>Halts the agent where it is (the path is kept).</summary>
    public void Stop() => isStopped = true;
    /// <summary>Walks on along the kept path.</summary>
    public void Resume() => isStopped = false;
    /// <summary>Forgets the path.</summary>
    public void ResetPath() { CancelRequest(); _hasPath = false; cornerCount = 0; cornerIndex = 0; currentSpeed = 0; _velocity = Vector3.Zero; }

    /// <summary>Moves the agent to the walkable point nearest <paramref name="position"/> (within 2 m), dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        if (!NavMesh.SamplePosition(position, out var hit, NavMesh.endpointSnapDistance))
        {
            _nextPosition = position;
            if (updatePosition) transform.position = position + new Vector3(0, baseOffset, 0);
            placed = false;
            return false;
        }
        _nextPosition = hit.position;
        if (updatePosition) transform.position = hit.position + new Vector3(0, baseOffset, 0);
        placed = true;
        return true;
    }

    internal override void OnEngineEnable()
    {
        NavigationSystem.Register(this);
        placed = false;
    }
    void CancelRequest() { if (requestQueued) Engine.Navigation.requests.Cancel(this); }

    internal override void OnEngineDisable()
    {
        CancelRequest();
        NavigationSystem.Unregister(this);
        _velocity = Vector3.Zero; currentSpeed = 0;
    }
    internal override void OnEngineDestroy() { CancelRequest(); NavigationSystem.Unregister(this); }

    /// <summary>Snaps onto the mesh the first time it is needed after enabling (or after the transform was moved by code).</summary>
    void EnsurePlaced()
    {
        var tp = transform.position - new Vector3(0, baseOffset, 0);
        if (placed && (!updatePosition || Vector3.DistanceSquared(tp, _nextPosition) < 1e-6f)) return;
        if (NavMesh.SamplePosition(tp, out var hit, NavMesh.endpointSnapDistance))
        {
            _nextPosition = hit.position;
            placed = true;
        }
        else { _nextPosition = tp; placed = false; }
    }

    // ---- simulation (driven by NavigationSystem) ----

    internal void Step(NavGrid g, float dt)
    {
        EnsurePlaced();
        desiredVelocity = Vector3.Zero;
        if (!_hasPath || _isStopped || dt <= 0 || cornerIndex >= cornerCount) { Decelerate(dt); Commit(g, dt); return; }

        float remaining = remainingDistance;
        if (remaining <= stoppingDistance + 1e-4f)
        {
            currentSpeed = 0; _velocity = Vector3.Zero;
            if (stoppingDistance <= 1e-4f) _nextPosition = corners[cornerCount - 1];
            Commit(g, dt);
            return;
        }

        float target = speed;
        if (autoBraking && acceleration > 0)
        {
            float brake = MathF.Sqrt(2f * acceleration * MathF.Max(0, remaining - stoppingDistance));
            target = MathF.Min(target, MathF.Max(brake, 0.05f));
        }
        currentSpeed = acceleration > 0 ? Mathf.MoveTowards(currentSpeed, target, acceleration * dt) : target;
        if (currentSpeed > target) currentSpeed = target;

        float step = currentSpeed * dt;
        float travelLimit = MathF.Max(0, remaining - stoppingDistance);
        if (step > travelLimit) step = travelLimit;
        var pos = _nextPosition;
        var moveDir = Vector3.Zero;
        while (step > 1e-6f && cornerIndex < cornerCount)
        {
            var c = corners[cornerIndex];
            var d = c - pos;
            float len = d.Length();
            if (len <= step)
            {
                pos = c; step -= len;
                if (len > 1e-6f) moveDir = d / len;
                if (cornerIndex < cornerCount - 1) cornerIndex++; else break;
            }
            else
            {
                moveDir = d / len;
                pos += moveDir * step;
                step = 0;
            }
        }
        var flat = new Vector3(moveDir.X, 0, moveDir.Z);
        desiredVelocity = flat.LengthSquared() > 1e-9f ? Vector3.Normalize(flat) * speed : Vector3.Zero;
        _velocity = (pos - _nextPosition) / dt;
        _nextPosition = pos;
        // Keep the walked point on the floor (ramps, steps).
        int n = g.NodeAt(_nextPosition + new Vector3(0, 0.05f, 0), g.settings.stepHeight + 0.1f);
        if (n >= 0 && cornerIndex < cornerCount && Vector3.DistanceSquared(_nextPosition, corners[cornerCount - 1]) > 1e-8f)
            _nextPosition.Y = g.HeightAt(n, _nextPosition.X, _nextPosition.Z);
        Commit(g, dt);
    }

    void Decelerate(float dt)
    {
        _ = dt;
        currentSpeed = 0; _velocity = Vector3.Zero;
    }

    void Commit(NavGrid g, float dt)
    {
        if (updatePosition) transform.position = _nextPosition + new Vector3(0, baseOffset, 0);
        if (updateRotation && dt > 0)
        {
            var v = new Vector3(_velocity.X, 0, _velocity.Z);
            if (v.LengthSquared() > 0.01f)
            {
                var want = Rotation.LookRotation(v);
                transform.rotation = Rotation.RotateTowards(transform.rotation, want, angularSpeed * dt);
            }
        }
        _ = g;
    }

    /// <summary>Applies a separation push, kept on the mesh (a push into a wall or off a ledge is dropped).</summary>
    internal void Push(NavGrid g, Vector3 delta)
    {
        if (!placed) return;
        int from = g.NodeAt(_nextPosition + new Vector3(0, 0.05f, 0), g.settings.stepHeight + 0.1f);
        if (from < 0) return;
        var to = _nextPosition + delta;
        if (!TryMove(g, from, to, out var moved))
        {
            // Slide along one axis.
            if (!TryMove(g, from, _nextPosition + new Vector3(delta.X, 0, 0), out moved) &&
                !TryMove(g, from, _nextPosition + new Vector3(0, 0, delta.Z), out moved)) return;
        }
        _nextPosition = moved;
        if (updatePosition) transform.position = _nextPosition + new Vector3(0, baseOffset, 0);
    }

    bool TryMove(NavGrid g, int from, Vector3 to, out Vector3 result)
    {
        result = to;
        if (!g.LineOfSight(_nextPosition, from, to, -1, out int last, out _)) return false;
        result.Y = g.HeightAt(last, to.X, to.Z);
        return true;
    }
}

/// <summary>Moves every enabled agent once per frame (after Update and the timed sequences), then separates them.</summary>
internal sealed class NavigationSystem : IEngineSystem
{
    readonly List<NavMeshAgent?> agents = new();
    public int Order => 100;

    /// <summary>The agents of the running engine.</summary>
    public static IEnumerable<NavMeshAgent> Agents { get { foreach (var a in EngineContext.Current.Navigation.system.agents) if (a != null) yield return a; } }

    public static void Register(NavMeshAgent a)
    {
        var system = EngineContext.Current.Navigation.system;
        Engine.AddSystem(system);
        if (a.registrySlot >= 0) return;
        a.registry = system;
        a.registrySlot = system.agents.Count;
        system.agents.Add(a);
    }
    public static void Unregister(NavMeshAgent a)
    {
        if (a.registrySlot < 0 || a.registry is not { } system) return;
        system.Remove(a);
    }

    void Remove(NavMeshAgent a)
    {
        int last = agents.Count - 1;
        var moved = agents[last];
        agents[a.registrySlot] = moved;
        if (moved != null) moved.registrySlot = a.registrySlot;
        agents.RemoveAt(last);
        a.registrySlot = -1;
        a.registry = null;
    }

    public void SceneUnloaded(Scene scene)
    {
        // The next query builds the new scene's mesh; the old level's grid and the last frame's neighbours go now,
        // not when something next asks for a path.
        NavMesh.Clear();
        EngineContext.Current.Navigation.requests.Clear();
        ReleaseBuckets();
    }

    /// <summary>Before the behaviours run: the path requests left waiting by earlier frames are served first.</summary>
    public void EarlyUpdate()
    {
        var requests = EngineContext.Current.Navigation.requests;
        if (requests.Waiting > 0) requests.Serve();
    }

    readonly Dictionary<long, List<NavMeshAgent>> buckets = new();
    readonly Stack<List<NavMeshAgent>> spare = new();

    public void Update()
    {
        if (agents.Count == 0) return;
        float dt = Time.deltaTime;
        var g = NavMesh.Current;
        // a copy, since a step may add or remove agents; the copy's list is kept from frame to frame
        var snapshot = this.snapshot;
        snapshot.Clear();
        snapshot.AddRange(agents);
        foreach (var a in snapshot) if (a != null && a.isActiveAndEnabled) a.Step(g, dt);
        if (dt > 0) Separate(g, snapshot);
        snapshot.Clear();
    }
    readonly List<NavMeshAgent?> snapshot = new();

    const float BucketSize = 2f;
    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    void ReleaseBuckets()
    {
        foreach (var b in buckets.Values) { b.Clear(); spare.Push(b); }
        buckets.Clear();
    }

    void Separate(NavGrid g, List<NavMeshAgent?> list)
    {
        ReleaseBuckets();
        foreach (var a in list)
        {
            if (a == null || !a.isActiveAndEnabled || !a.avoidOthers) continue;
            var p = a.nextPosition;
            long k = Key((int)MathF.Floor(p.X / BucketSize), (int)MathF.Floor(p.Z / BucketSize));
            if (!buckets.TryGetValue(k, out var bucket)) { bucket = spare.Count > 0 ? spare.Pop() : new List<NavMeshAgent>(); buckets[k] = bucket; }
            bucket.Add(a);
        }
        foreach (var a in list)
        {
            if (a == null || !a.isActiveAndEnabled || !a.avoidOthers) continue;
            var p = a.nextPosition;
            int bx = (int)MathF.Floor(p.X / BucketSize), bz = (int)MathF.Floor(p.Z / BucketSize);
            var push = Vector3.Zero;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (!buckets.TryGetValue(Key(bx + dx, bz + dz), out var bucket)) continue;
                    foreach (var o in bucket)
                    {
                        if (o == a) continue;
                        var q = o.nextPosition;
                        if (MathF.Abs(q.Y - p.Y) > MathF.Max(a.height, o.height) * 0.8f) continue;
                        var d = new Vector3(p.X - q.X, 0, p.Z - q.Z);
                        float min = a.radius + o.radius, dist = d.Length();
                        if (dist >= min) continue;
                        Vector3 dir;
                        if (dist < 1e-4f)
                            dir = a.serial < o.serial ? Vector3.UnitX : -Vector3.UnitX;
                        else dir = d / dist;
                        // Share the overlap by priority and motion: a moving agent gives way to a standing one.
                        float wa = Share(a, o);
                        var shove = dir * (min - dist) * wa;
                        // Head-on with the way ahead blocked: side-step to the right of travel.
                        var v = a.velocity; v.Y = 0;
                        if (v.LengthSquared() > 0.01f && Vector3.Dot(Vector3.Normalize(v), -dir) > 0.7f)
                        {
                            var right = Vector3.Normalize(new Vector3(-v.Z, 0, v.X));
                            shove += right * (min - dist) * 0.5f;
                        }
                        push += shove;
                    }
                }
            if (push.LengthSquared() > 1e-10f) a.Push(g, VectorEx.ClampMagnitude(push, 0.5f));
        }
    }

    static float Share(NavMeshAgent a, NavMeshAgent o)
    {
        if (a.avoidancePriority != o.avoidancePriority) return a.avoidancePriority > o.avoidancePriority ? 1f : 0f;
        bool am = a.velocity.LengthSquared() > 0.01f, om = o.velocity.LengthSquared() > 0.01f;
        if (am != om) return am ? 0.8f : 0.2f;
        return 0.5f;
    }
}
