// Scene queries (rays, line tests, sphere casts and overlaps), gravity and the layer collision table.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Moravane.Platform.Dynamics;

public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/> (off unless a scene turns it on).</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>What a ray or sweep struck. <see cref="collider"/> is null in a default (no-hit) value.</summary>
public struct RaycastHit
{
    public Vector3 point { readonly get; set; }
    /// <summary>Surface normal at the point, facing the caster.</summary>
    public Vector3 normal { readonly get; set; }
    public float distance { readonly get; set; }
    public Collider collider { readonly get; internal set; }
    /// <summary>Triangle of a mesh collider, or -1.</summary>
    public int triangleIndex { readonly get; internal set; }
    public readonly Transform transform => collider?.transform!;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly GameObject gameObject => collider?.gameObject!;
    public override readonly string ToString() => $"RaycastHit({collider?.gameObject.name ?? "none"} at {point}, normal {normal}, distance {distance:0.###})";
}

/// <summary>
/// The physics queries. Masks select layers (bit n = layer n). Triggers are skipped unless asked for.
/// A ray that starts inside a collider does not hit that collider. Transforms moved by code are seen by the
/// first query of each frame and each physics step; call <see cref="SyncTransforms"/> to see a move at once.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Every layer except IgnoreRaycast, Water, IgnoreBullets, Pickup, Trigger and Debris.</summary>
    public const int WalkThroughIgnoringLayers = ~((1 << 2) | (1 << 4) | (1 << 24) | (1 << 26) | (1 << 27) | (1 << 29));

    static PhysicsState State => EngineContext.Current.Physics;

    public static Vector3 gravity { get => State.gravity; set => State.gravity = value; }
    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public static bool queriesHitTriggers { get => State.queriesHitTriggers; set => State.queriesHitTriggers = value; }
    /// <summary>Sync moved transforms before every query (exact but slower with many moving colliders).</summary>
    public static bool autoSyncTransforms { get => State.autoSyncTransforms; set => State.autoSyncTransforms = value; }

    // ---- layer collision table ----
    static int[] ignoreLayers => State.ignoreLayers;

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) return;
        var ignoreLayers = Physics.ignoreLayers;
        if (ignore) { ignoreLayers[layer1] |= 1 << layer2; ignoreLayers[layer2] |= 1 << layer1; }
        else { ignoreLayers[layer1] &= ~(1 << layer2); ignoreLayers[layer2] &= ~(1 << layer1); }
    }
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (ignoreLayers[layer1 & 31] & (1 << (layer2 & 31))) != 0;
    /// <summary>Layers that collide with <paramref name="layer"/> (used as the character controller's mask).</summary>
    public static int GetLayerCollisionMask(int layer) => ~ignoreLayers[layer & 31];
    /// <summary>Clears the layer table (every layer collides with every layer).</summary>
    public static void ResetLayerCollisions() => Array.Clear(ignoreLayers);

    /// <summary>Stops (or restores) contacts and trigger reports between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        (a.world ?? b.world ?? PhysicsWorld.Query).SetIgnore(a, b, ignore);
    }

    /// <summary>Makes every transform move made so far visible to queries (static geometry included).</summary>
    public static void SyncTransforms() => PhysicsWorld.Query.SyncAll(true);

    static PhysicsWorld Prepare(int mask, QueryTriggerInteraction q)
    {
        var w = PhysicsWorld.Query;
        w.SyncForQuery();
        w.SetQuery(mask, q);
        return w;
    }

    // ---- rays ----
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Prepare(layerMask, queryTriggerInteraction).Raycast(origin, direction, maxDistance, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Prepare(layerMask, queryTriggerInteraction).Raycast(origin, direction, maxDistance, out hitInfo);

    /// <summary>Every hit along the ray, nearest first, one per collider.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        Prepare(layerMask, queryTriggerInteraction).RaycastAll(origin, direction, maxDistance, list);
        return list.ToArray();
    }


    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into a caller's array; returns the count written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = State.hitScratch;
        Prepare(layerMask, queryTriggerInteraction).RaycastAll(origin, direction, maxDistance, list);
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        return n;
    }

    /// <summary>True when something lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        hitInfo = default;
        if (len < 1e-9f) return false;
        return Prepare(layerMask, queryTriggerInteraction).Raycast(start, d, len, out hitInfo);
    }

    // ---- sweeps ----
    /// <summary>Sweeps a sphere; colliders it already overlaps at the start are ignored.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Prepare(layerMask, queryTriggerInteraction).SphereCast(origin, radius, direction, maxDistance, out hitInfo);

    /// <summary>Sweeps the capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var axis = point2 - point1;
        float len = axis.Length();
        var q = len > 1e-6f ? FromUp(axis / len) : Quaternion.Identity;
        return Prepare(layerMask, queryTriggerInteraction).CapsuleCast((point1 + point2) * 0.5f, radius, len * 0.5f, q, direction, maxDistance, out hitInfo);
    }

    internal static Quaternion FromUp(Vector3 axis)
    {
        float d = Vector3.Dot(Vector3.UnitY, axis);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis));
        return Quaternion.CreateFromAxisAngle(c, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    // ---- overlaps ----
    /// <summary>Colliders touching the sphere, each once.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphereInto(position, radius, layerMask, queryTriggerInteraction, list, int.MaxValue);
        return list.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = State.colliderScratch;
        OverlapSphereInto(position, radius, layerMask, queryTriggerInteraction, list, results.Length);
        for (int i = 0; i < list.Count; i++) results[i] = list[i];
        return list.Count;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = State.colliderScratch;
        return OverlapSphereInto(position, radius, layerMask, queryTriggerInteraction, list, 1) > 0;
    }

    static int OverlapSphereInto(Vector3 position, float radius, int mask, QueryTriggerInteraction q, List<Collider> into, int limit)
    {
        into.Clear();
        if (!(radius >= 0f) || limit <= 0) return 0;
        var w = Prepare(mask, q);
        var s = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var e = new Vector3(radius);
        return w.Overlap(in s, Quaternion.Identity, position, position - e, position + e, into, limit);
    }

    /// <summary>Colliders touching the box (half sizes, rotation), each once.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        var w = Prepare(layerMask, queryTriggerInteraction);
        var h = Vector3.Abs(halfExtents);
        var s = SupportPrimitives.CreateBox(Vector3.Max(h, new Vector3(1e-5f)).J());
        float r = h.Length();
        w.Overlap(in s, orientation, center, center - new Vector3(r), center + new Vector3(r), list);
        return list.ToArray();
    }

    /// <summary>True when anything touches the capsule with cap centres <paramref name="start"/> and <paramref name="end"/>.</summary>
    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = State.colliderScratch;
        var w = Prepare(layerMask, queryTriggerInteraction);
        var axis = end - start;
        float len = axis.Length();
        var q = len > 1e-6f ? FromUp(axis / len) : Quaternion.Identity;
        var s = SupportPrimitives.CreateCapsule(MathF.Max(radius, 1e-5f), len * 0.5f);
        var lo = Vector3.Min(start, end) - new Vector3(radius);
        var hi = Vector3.Max(start, end) + new Vector3(radius);
        return w.Overlap(in s, q, (start + end) * 0.5f, lo, hi, list, 1) > 0;
    }
}
