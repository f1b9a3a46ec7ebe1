// The walking capsule: moves by sweeps against the world, slides along walls, climbs steps and stays on the ground.
using System.Numerics;

namespace Moravane.Platform.Dynamics;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A surface the controller ran into during <see cref="CharacterController.Move"/>.</summary>
public readonly record struct ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
{
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>
/// An upright capsule moved by code rather than simulated. <see cref="Move"/> sweeps it through the world:
/// it slides along walls and slopes steeper than <see cref="slopeLimit"/>, steps onto ledges up to
/// <see cref="stepOffset"/> high, keeps <see cref="skinWidth"/> away from surfaces, and stays on the ground
/// when walking down slopes and stairs. The capsule is in the world, so rays hit it and triggers see it.
/// <see cref="center"/> is an offset in world axes (the capsule never tilts); the transform's scale is not applied.
/// </summary>
public class CharacterController : Collider
{
    float _height = 2f, _radius = 0.5f;
    Vector3 _center;
    float verticalSpeed;

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float slopeLimit = 45f;
    /// <summary>Tallest ledge the controller walks onto.</summary>
    public float stepOffset = 0.3f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float skinWidth = 0.08f;
    /// <summary>Moves shorter than this are ignored.</summary>
    public float minMoveDistance;

    public float height { get => _height; set { _height = MathF.Max(value, 0.01f); ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = MathF.Max(value, 0.01f); ShapeChanged(); } }
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    public bool isGrounded { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }
    /// <summary>Actual movement of the last <see cref="Move"/> per second of frame time.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Raised for each surface met during a move (push crates, play footstep bumps).</summary>
    public event Action<ControllerColliderHit>? colliderHit;

    internal override void Describe(ShapeBuilder b) => b.Capsule(_radius, _height, Vector3.Zero, 1);

    internal override void StaticPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = transform.position + _center;
        rotation = Quaternion.Identity;
        scale = Vector3.One;
    }

    float HalfLength => MathF.Max(0f, _height * 0.5f - _radius);

    enum Pass { Up, Side, Down }

    /// <summary>Moves by <paramref name="motion"/> (world units, not per second) and reports what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        // a switched-off controller has no shape to slide along: it does not move at all (it would fall through everything)
        if (!enabled) return CollisionFlags.None;
        var w = world;
        var start = transform.position;
        if (w == null)
        {
            transform.position = start + motion;
            velocity = Time.deltaTime > 0 ? motion / Time.deltaTime : Vector3.Zero;
            return collisionFlags = CollisionFlags.None;
        }
        if (motion.Length() < minMoveDistance) motion = Vector3.Zero;
        w.SyncForQuery();

        var flags = CollisionFlags.None;
        bool wasGrounded = isGrounded;
        var c = start + _center;
        Recover(w, ref c);

        if (motion.Y > 0) c = Slide(w, c, new Vector3(0, motion.Y, 0), Pass.Up, ref flags, out _);

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        bool stepped = false;
        if (horizontal.LengthSquared() > 1e-12f)
        {
            var flagsA = flags;
            var a = Slide(w, c, horizontal, Pass.Side, ref flagsA, out bool blocked);
            var chosen = a; var chosenFlags = flagsA;
            if (blocked && stepOffset > 0 && motion.Y <= 0 && wasGrounded)
            {
                // Try the same move from stepOffset higher, then drop back onto what is there.
                float rise = FreeDistance(w, c, Vector3.UnitY, stepOffset);
                if (rise > 1e-3f)
                {
                    var flagsB = flags;
                    var b = Slide(w, c + new Vector3(0, rise, 0), horizontal, Pass.Side, ref flagsB, out _);
                    if (Cast(w, b, -Vector3.UnitY, rise + skinWidth * 2f, out var ground) && CanStandOn(b, ground))
                    {
                        b.Y -= MathF.Max(0f, ground.distance - skinWidth);
                        if ((b - c).Flat().LengthSquared() > (a - c).Flat().LengthSquared() + 1e-6f)
                        {
                            chosen = b; chosenFlags = flagsB | CollisionFlags.Below; stepped = true;
                        }
                    }
                }
            }
            c = chosen; flags = chosenFlags;
        }

        float down = MathF.Max(0f, -motion.Y);
        float snap = wasGrounded && motion.Y <= 0 && !stepped ? stepOffset : 0f;
        c = Descend(w, c, down, snap, ref flags);

        transform.position = c - _center;
        w.PlaceStatic(this);
        velocity = Time.deltaTime > 0 ? (transform.position - start) / Time.deltaTime : Vector3.Zero;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        collisionFlags = flags;
        return flags;
    }

    /// <summary>
    /// Walks at <paramref name="speed"/> units per second (its vertical part is ignored), with gravity unless
    /// <paramref name="applyGravity"/> is false. Returns whether the controller is on the ground.
    /// </summary>
    public bool SimpleMove(Vector3 speed, bool applyGravity = true)
    {
        float dt = Time.deltaTime;
        if (applyGravity)
        {
            if (isGrounded && verticalSpeed < 0) verticalSpeed = 0;
            verticalSpeed += Physics.gravity.Y * dt;
        }
        else verticalSpeed = 0;
        Move(new Vector3(speed.X * dt, verticalSpeed * dt, speed.Z * dt));
        if (isGrounded && verticalSpeed < 0) verticalSpeed = 0;
        return isGrounded;
    }

    bool Walkable(Vector3 normal) => normal.Y > 0 && VectorEx.Angle(normal, Vector3.UnitY) <= slopeLimit + 0.01f;

    /// <summary>
    /// Whether the surface under a downward hit can be stood on. The rounded bottom meets a ledge's edge at a
    /// slant, so an edge counts when the face just beyond it (probed straight down) is walkable.
    /// </summary>
    bool CanStandOn(Vector3 capsuleCenter, RaycastHit hit)
    {
        if (Walkable(hit.normal)) return true;
        var outward = (hit.point - capsuleCenter).Flat();
        if (outward.LengthSquared() < 1e-10f || hit.collider == null) return false;
        var probe = hit.point + Vector3.Normalize(outward) * 0.02f + new Vector3(0, 0.05f, 0);
        return hit.collider.Raycast(probe, -Vector3.UnitY, out var top, 0.1f) && Walkable(top.normal);
    }

    void SetQuery(PhysicsWorld w) => w.SetQuery(Physics.GetLayerCollisionMask(gameObject.layer), QueryTriggerInteraction.Ignore, this);

    bool Cast(PhysicsWorld w, Vector3 c, Vector3 dir, float dist, out RaycastHit hit)
    {
        SetQuery(w);
        return w.CapsuleCast(c, _radius, HalfLength, Quaternion.Identity, dir, dist, out hit);
    }

    float FreeDistance(PhysicsWorld w, Vector3 c, Vector3 dir, float dist)
        => Cast(w, c, dir, dist + skinWidth, out var hit) ? MathF.Max(0f, hit.distance - skinWidth) : dist;

    void Report(RaycastHit hit, Vector3 dir, float length)
    {
        var h = colliderHit;
        if (h == null) return;
        try { h(new ControllerColliderHit(this, hit.collider, hit.point, hit.normal, dir, length)); }
        catch (Exception e) { Debug.LogError($"CharacterController hit handler on {gameObject.name}: {e}"); }
    }

    /// <summary>Collide and slide: up to four surfaces per pass.</summary>
    Vector3 Slide(PhysicsWorld w, Vector3 c, Vector3 move, Pass pass, ref CollisionFlags flags, out bool blocked)
    {
        blocked = false;
        var remaining = move;
        var firstDir = move.Normalized();
        for (int iter = 0; iter < 4; iter++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!Cast(w, c, dir, dist + skinWidth, out var hit)) { c += remaining; break; }
            float travel = MathF.Max(0f, hit.distance - skinWidth);
            if (travel > dist) travel = dist;
            c += dir * travel;
            remaining = dir * (dist - travel);
            Report(hit, dir, dist);
            var n = hit.normal;
            if (pass == Pass.Up)
            {
                flags |= CollisionFlags.Above;
                remaining = Vector3.Zero;
                break;
            }
            if (pass == Pass.Side)
            {
                flags |= hit.point.Y > c.Y + HalfLength ? CollisionFlags.Above : CollisionFlags.Sides;
                if (!Walkable(n))
                {
                    // Walls and steep slopes block: slide along them without climbing.
                    blocked = true;
                    n = n.Flat();
                    if (n.LengthSquared() < 1e-8f) { remaining = Vector3.Zero; break; }
                    n = Vector3.Normalize(n);
                }
            }
            remaining -= n * Vector3.Dot(remaining, n);
            if (pass == Pass.Side && Vector3.Dot(remaining, firstDir) <= 0f) break;
        }
        return c;
    }

    /// <summary>Falls by <paramref name="down"/>, or snaps up to <paramref name="snap"/> further onto walkable ground.</summary>
    Vector3 Descend(PhysicsWorld w, Vector3 c, float down, float snap, ref CollisionFlags flags)
    {
        float probe = down + MathF.Max(snap, skinWidth);
        if (!Cast(w, c, -Vector3.UnitY, probe + skinWidth, out var hit))
        {
            c.Y -= down;
            return c;
        }
        float gap = MathF.Max(0f, hit.distance - skinWidth);
        bool walkable = CanStandOn(c, hit);
        if (gap <= down)
        {
            c.Y -= gap;
            flags |= CollisionFlags.Below;
            Report(hit, -Vector3.UnitY, down);
            if (!walkable && down - gap > 1e-5f)
            {
                // Too steep to stand on: the rest of the fall slides down the slope.
                var n = hit.normal;
                var rest = new Vector3(0, -(down - gap), 0);
                rest -= n * Vector3.Dot(rest, n);
                var f = CollisionFlags.None;
                c = Slide(w, c, rest, Pass.Side, ref f, out _);
            }
            return c;
        }
        if (walkable && gap <= down + snap)
        {
            c.Y -= gap;
            flags |= CollisionFlags.Below;
            return c;
        }
        c.Y -= down;
        if (gap - down <= skinWidth && walkable) flags |= CollisionFlags.Below;
        return c;
    }

    /// <summary>Pushes the capsule out of anything it overlaps (moved platforms, a crouch released under a beam).</summary>
    void Recover(PhysicsWorld w, ref Vector3 c)
    {
        var list = penetrations ??= new();
        for (int iter = 0; iter < 4; iter++)
        {
            SetQuery(w);
            // Anything closer than half the skin counts, so every sweep starts clear of what it could hit.
            if (w.Penetrations(_radius + skinWidth * 0.5f, HalfLength, c, list) == 0) return;
            int best = 0;
            for (int i = 1; i < list.Count; i++) if (list[i].depth > list[best].depth) best = i;
            var (_, n, depth) = list[best];
            if (n.LengthSquared() < 1e-8f) return;
            c -= Vector3.Normalize(n) * (depth + 1e-3f);
        }
    }
    [NonCopied] List<(Collider c, Vector3 normal, float depth)>? penetrations;
}
