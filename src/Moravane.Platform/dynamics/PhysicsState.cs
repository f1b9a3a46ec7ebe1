// The physics settings and world of one engine: gravity, the layer names and collision table, the query scratch.
using System.Numerics;

namespace Moravane.Platform.Dynamics;

internal sealed class PhysicsState
{
    /// <summary>The world queries run against (the one last made or found by <see cref="PhysicsWorld.Ensure"/>).</summary>
    public PhysicsWorld? world;

    public Vector3 gravity = new(0f, -9.81f, 0f);
    public bool queriesHitTriggers;
    public bool autoSyncTransforms;

    /// <summary>Bit n of entry m: layers m and n do not collide.</summary>
    public readonly int[] ignoreLayers = new int[32];

    public readonly string?[] layerNames = LayerMask.DefaultNames();

    public readonly List<RaycastHit> hitScratch = new();
    public readonly List<Collider> colliderScratch = new();
}
