// Colliders: box, sphere, capsule and triangle mesh shapes on scene objects, and their surface material.
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Moravane.Platform.Dynamics;

/// <summary>Surface response of a collider: bounciness 0..1 and friction.</summary>
public sealed class PhysicMaterial
{
    public string name;
    public float bounciness;
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public PhysicMaterial(string name = "Material") { this.name = name; }
}

/// <summary>
/// Base of every collider. Enabled colliders on active objects are in the physics world; disabling the
/// component or the object takes them out. A collider under a <see cref="Rigidbody"/> moves with that body;
/// any other collider is static geometry that follows its transform (see <see cref="GameObject.isStatic"/>).
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    PhysicMaterial? _material;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and never blocks anything.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; world?.TriggerFlagChanged(this); }
    }

    /// <summary>Bounciness and friction of this surface; null uses the defaults (no bounce).</summary>
    public PhysicMaterial? sharedMaterial
    {
        get => _material;
        set { _material = value; world?.MaterialChanged(this); }
    }
    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public virtual Rigidbody? attachedRigidbody => world != null ? rb : FindRigidbody();

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool isInWorld => world != null;

    // ---- runtime state (never copied with the object) ----
    [NonCopied] internal PhysicsWorld? world;
    [NonCopied] internal Jitter2.Dynamics.RigidBody? body;
    [NonCopied] internal readonly List<RigidBodyShape> shapes = new();
    [NonCopied] internal Rigidbody? rb;
    [NonCopied] internal int id = -1;
    [NonCopied] internal int index = -1;        // slot in the world's collider list
    [NonCopied] internal Vector3 poseP, poseS;
    [NonCopied] internal Quaternion poseR;
    [NonCopied] internal int stamp;             // de-duplication mark for queries
    [NonCopied] internal HashSet<Collider>? ignoredWith;  // partners of Physics.IgnoreCollision
    [NonCopied] internal PhysicsWorld? ignoreWorld;       // the world that keeps those pairs

    internal Rigidbody? FindRigidbody()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var r = t.gameObject.GetComponent<Rigidbody>();
            if (r != null && r.isActiveAndEnabled) return r;
        }
        return null;
    }

    internal override void OnEngineEnable() => PhysicsWorld.Ensure().Register(this);
    internal override void OnEngineDisable() => world?.Unregister(this);
    internal override void OnEngineDestroy()
    {
        world?.Unregister(this);
        ignoreWorld?.ForgetIgnored(this);
    }

    /// <summary>Describes the shape in the collider's own frame (scale and placement are applied by the builder).</summary>
    internal abstract void Describe(ShapeBuilder b);

    /// <summary>Where the carrying static body sits (the collider's transform unless overridden).</summary>
    internal virtual void StaticPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
        => PhysicsWorld.WorldPose(transform, out position, out rotation, out scale);

    /// <summary>Rebuilds the shapes after a size or centre change.</summary>
    protected void ShapeChanged() => world?.Rebuild(this);

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity)
    {
        hitInfo = default;
        if (world == null) return false;
        world.SyncForQuery();
        return world.RaycastCollider(this, origin, direction, maxDistance, out hitInfo);
    }

    /// <summary>World-space axis-aligned box around the collider (zero size when it is not in the world).</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        min = max = transform.position;
        if (world == null || shapes.Count == 0) return;
        world.SyncForQuery();
        bool first = true;
        foreach (var s in shapes)
        {
            var bb = s.WorldBoundingBox;
            if (first) { min = bb.Min.V(); max = bb.Max.V(); first = false; }
            else { min = Vector3.Min(min, bb.Min.V()); max = Vector3.Max(max, bb.Max.V()); }
        }
    }
}

public class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }
    internal override void Describe(ShapeBuilder b) => b.Box(_size, _center);
}

public class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    internal override void Describe(ShapeBuilder b) => b.Sphere(_radius, _center);
}

public class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    /// <summary>Total height, caps included.</summary>
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    /// <summary>Axis of the capsule: 0 = X, 1 = Y (default), 2 = Z.</summary>
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }
    internal override void Describe(ShapeBuilder b) => b.Capsule(_radius, _height, _center, _direction);
}

/// <summary>Triangle mesh geometry (ramps, merged level geometry). Rays hit the front faces only.</summary>
public class MeshCollider : Collider
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();
    public IReadOnlyList<Vector3> vertices => _vertices;
    public IReadOnlyList<int> indices => _indices;
    public int triangleCount => _indices.Length / 3;

    /// <summary>Sets the mesh: vertices in the object's frame and three indices per triangle (counter-clockwise front).</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices ?? Array.Empty<Vector3>();
        _indices = indices ?? Array.Empty<int>();
        ShapeChanged();
    }
    internal override void Describe(ShapeBuilder b) => b.Mesh(_vertices, _indices);
}
