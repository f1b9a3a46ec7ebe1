// A body in the 2D world, and the circle and box shapes attached to it (or standing alone as static walls).
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Moravane.Platform.Dynamics2D;

/// <summary>A moving body in the XY plane of its object's world position. Shapes are the <see cref="Collider2D"/>s on the same object.</summary>
public sealed class Rigidbody2D : Behaviour
{
    public float mass = 1f;
    /// <summary>Linear damping: how fast free motion dies out.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public float gravityScale = 1f;
    public bool freezeRotation;
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    /// <summary>Continuous collision for fast bodies.</summary>
    public bool isBullet;

    /// <summary>
    /// Exists only between OnEnable and OnDisable. While it is null, the members below fall back to
    /// the transform or stored values, or do nothing.
    /// </summary>
    [NonCopied] internal Body? body;
    [NonCopied] Physics2DWorld? world;
    /// <summary>
    /// The last pose on which the transform and the body agreed. PushTransform compares against it
    /// to tell a move made by game code from one the simulation wrote itself.
    /// </summary>
    [NonCopied] Vector2 syncedPos; [NonCopied] float syncedAngle;
    /// <summary>
    /// Holds the velocity while there is no body: OnDisable saves it here and OnEnable hands it to
    /// the new body, so a velocity set before enabling is not lost.
    /// </summary>
    [NonCopied] Vector2 pendingVelocity;

    public bool isKinematic { get => bodyType == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }

    public Vector2 velocity
    {
        get => body != null ? new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y) : pendingVelocity;
        set { if (body != null) body.LinearVelocity = new AVec(value.X, value.Y); else pendingVelocity = value; }
    }
    public float angularVelocity
    {
        get => body?.AngularVelocity ?? 0;
        set { if (body != null) body.AngularVelocity = value; }
    }
    public Vector2 position => body != null ? new Vector2(body.Position.X, body.Position.Y) : new Vector2(transform.position.X, transform.position.Y);

    /// <summary>Adds a force for the next step (Force), or changes the velocity at once (Impulse).</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        // Without a body the force is dropped, not stored for later; kinematic and static types
        // ignore it too.
        if (body == null || bodyType != RigidbodyType2D.Dynamic) return;
        var f = new AVec(force.X, force.Y);
        if (mode == ForceMode2D.Force) body.ApplyForce(f); else body.ApplyLinearImpulse(f);
        body.Awake = true;
    }

    protected internal override void OnEnable()
    {
        world = Physics2DWorld.Current;
        var p = transform.position;
        syncedPos = new Vector2(p.X, p.Y);
        syncedAngle = ZAngle(transform.rotation);
        body = world.CreateBody(syncedPos, syncedAngle, bodyType switch
        {
            RigidbodyType2D.Static => BodyType.Static,
            RigidbodyType2D.Kinematic => BodyType.Kinematic,
            _ => BodyType.Dynamic,
        });
        body.Tag = this;
        body.LinearDamping = drag;
        body.AngularDamping = angularDrag;
        body.FixedRotation = freezeRotation;
        body.IgnoreGravity = gravityScale == 0;
        body.IsBullet = isBullet;
        // Colliders enabled before this component found no body and built nothing, so they are
        // attached here. AttachTo skips those that already have a fixture.
        foreach (var c in GetComponents<Collider2D>()) if (c.isActiveAndEnabled) c.AttachTo(this);
        // Has to follow the attaching: ApplyMass does nothing on a body without fixtures, and
        // adding fixtures derives a mass from their density that this replaces.
        ApplyMass();
        body.LinearVelocity = new AVec(pendingVelocity.X, pendingVelocity.Y);
        world.Register(this);
    }

    internal void ApplyMass()
    {
        if (body == null || bodyType != RigidbodyType2D.Dynamic || body.FixtureList.Count == 0) return;
        // The floor keeps the mass positive: a mass of 0 is applied as 0.0001.
        body.Mass = MathF.Max(1e-4f, mass);
    }

    protected internal override void OnDisable()
    {
        if (body != null)
        {
            // Read while the body is still set, because the getter would otherwise return the old
            // stored value.
            pendingVelocity = velocity;
            // The fixtures go away with the body. Clearing the references lets AttachTo build new
            // ones on the next enable, since it returns early when a fixture is present.
            foreach (var c in GetComponents<Collider2D>()) c.fixture = null;
            world?.RemoveBody(body);
        }
        body = null;
        world?.Unregister(this);
    }

    /// <summary>Moves the body where its object was put by game code since the last step.</summary>
    internal void PushTransform()
    {
        if (body == null) return;
        foreach (var c in GetComponents<Collider2D>()) c.Sync();
        body.LinearDamping = drag;
        body.AngularDamping = angularDrag;
        body.FixedRotation = freezeRotation;
        body.IgnoreGravity = gravityScale == 0;
        if (bodyType == RigidbodyType2D.Dynamic && body.FixtureList.Count > 0 && MathF.Abs(body.Mass - mass) > 1e-6f) ApplyMass();
        var p = transform.position;
        var pos = new Vector2(p.X, p.Y);
        float ang = ZAngle(transform.rotation);
        // The limits are about a millionth of a unit and of a radian, so rounding does not count
        // as a move. Shifting the object from x = 2 to x = 2.5 gives a squared distance of 0.25
        // and teleports the body.
        if (Vector2.DistanceSquared(pos, syncedPos) > 1e-12f || MathF.Abs(ang - syncedAngle) > 1e-6f)
        {
            body.SetTransform(new AVec(pos.X, pos.Y), ang);
            syncedPos = pos; syncedAngle = ang;
        }
    }

    /// <summary>Writes the simulated pose back to the object.</summary>
    internal void PullTransform()
    {
        if (body == null || IsDestroyed) return;
        // The simulation has no depth, so the object's own Z is carried over unchanged.
        var z = transform.position.Z;
        syncedPos = new Vector2(body.Position.X, body.Position.Y);
        transform.position = new Vector3(syncedPos, z);
        if (!freezeRotation)
        {
            syncedAngle = body.Rotation;
            transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, syncedAngle);
            // The body's angle can grow past a full turn, while ZAngle stays within -π to π. An
            // angle of 7 radians reads back as about 0.717; storing 7 would make the next
            // PushTransform see a move that never happened.
            syncedAngle = ZAngle(transform.rotation);
        }
    }

    internal static float ZAngle(Quaternion q)
    {
        // Turns the X axis by the rotation and measures its direction in the XY plane. A quarter
        // turn about Z sends it to (0, 1), which gives π/2.
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }
}

/// <summary>A shape for 2D contacts. Without a <see cref="Rigidbody2D"/> on its object it is a static wall.</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 offset;
    public bool isTrigger;
    public float friction = 0.2f;
    /// <summary>Restitution: 0 stops dead, 1 bounces back at full speed.</summary>
    public float bounciness;
    public float density = 1f;

    [NonCopied] internal Fixture? fixture;
    [NonCopied] Body? staticBody;
    [NonCopied] Physics2DWorld? world;
    [NonCopied] Vector2 staticSynced;

    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    internal abstract Fixture CreateFixture(Body body, Vector2 scale);
    /// <summary>What the shape was built from; a change rebuilds it at the next step.</summary>
    internal abstract Vector4 ShapeKey(Vector2 scale);
    [NonCopied] Vector4 builtKey;

    /// <summary>
    /// Absolute values keep sizes positive on mirrored objects: a scale of -2 counts as 2.
    /// </summary>
    Vector2 Scale() { var s = transform.lossyScale; return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)); }

    protected internal override void OnEnable()
    {
        var rb = attachedRigidbody;
        // With a Rigidbody2D present no static body is made. If its body does not exist yet, its
        // own OnEnable attaches this collider later.
        if (rb != null) { if (rb.body != null) { AttachTo(rb); rb.ApplyMass(); } return; }
        world = Physics2DWorld.Current;
        var p = transform.position;
        staticSynced = new Vector2(p.X, p.Y);
        staticBody = world.CreateBody(staticSynced, Rigidbody2D.ZAngle(transform.rotation), BodyType.Static);
        staticBody.Tag = this;
        Configure(CreateFixture(staticBody, Scale()));
        world.RegisterStatic(this);
    }

    internal void AttachTo(Rigidbody2D rb)
    {
        // Both this collider's OnEnable and the rigid body's can get here, in either order; the
        // first call builds the fixture and the second returns.
        if (rb.body == null || fixture != null) return;
        Configure(CreateFixture(rb.body, Scale()));
    }

    void Configure(Fixture f)
    {
        builtKey = ShapeKey(Scale());
        fixture = f;
        f.Tag = this;
        f.Friction = friction;
        f.Restitution = bounciness;
        f.IsSensor = isTrigger;
        // Contacts are reported while the world is stepping, so they are only queued here and sent
        // by Dispatch once the step is over. Returning true lets the contact be resolved; kind 0
        // is a begin, 1 an end.
        f.OnCollision += (a, b, contact) =>
        {
            if (b.Tag is Collider2D other) Physics2DWorld.Current.Queue(this, other, contact, 0);
            return true;
        };
        f.OnSeparation += (a, b, contact) =>
        {
            if (b.Tag is Collider2D other) Physics2DWorld.Current.Queue(this, other, contact, 1);
        };
    }

    /// <summary>Applies authoring changes made after the shape was built (size, material, trigger).</summary>
    internal void Sync()
    {
        if (fixture == null) return;
        fixture.Friction = friction;
        fixture.Restitution = bounciness;
        fixture.IsSensor = isTrigger;
        // Friction, restitution and the sensor flag can change on a live fixture, but size,
        // offset, scale or density need a new one, so the rebuild runs only when the key differs.
        if (ShapeKey(Scale()) == builtKey) return;
        var body = fixture.Body;
        body.Remove(fixture);
        fixture = null;
        Configure(CreateFixture(body, Scale()));
        // Swapping the fixture makes the body's mass follow density again, so the set mass is put
        // back. A static wall has no rigid body and skips this.
        attachedRigidbody?.ApplyMass();
    }

    internal void PushStaticTransform()
    {
        if (staticBody == null) return;
        Sync();
        var p = transform.position;
        var pos = new Vector2(p.X, p.Y);
        if (Vector2.DistanceSquared(pos, staticSynced) > 1e-12f)
        {
            staticBody.SetTransform(new AVec(pos.X, pos.Y), Rigidbody2D.ZAngle(transform.rotation));
            staticSynced = pos;
        }
    }

    protected internal override void OnDisable()
    {
        // Removing the static body takes its fixture along; RemoveBody postpones this if the world
        // is in the middle of a step.
        if (staticBody != null) { world?.RemoveBody(staticBody); world?.UnregisterStatic(this); staticBody = null; }
        else if (fixture != null && attachedRigidbody?.body is { } b)
        {
            if (!b.World.IsLocked) b.Remove(fixture);
        }
        fixture = null;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
    /// <summary>
    /// A circle cannot stretch, so the larger axis scale sets its radius: 0.5 at scale (2, 3)
    /// becomes 1.5. The offset still scales per axis.
    /// </summary>
    internal override Fixture CreateFixture(Body body, Vector2 scale)
        => body.CreateCircle(radius * MathF.Max(scale.X, scale.Y), density, new AVec(offset.X * scale.X, offset.Y * scale.Y));
    /// <summary>
    /// Has to cover the values CreateFixture reads, or a change to one would not trigger a rebuild
    /// in Sync.
    /// </summary>
    internal override Vector4 ShapeKey(Vector2 scale) => new(radius * MathF.Max(scale.X, scale.Y), offset.X * scale.X, offset.Y * scale.Y, density);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    internal override Fixture CreateFixture(Body body, Vector2 scale)
        => body.CreateRectangle(size.X * scale.X, size.Y * scale.Y, density, new AVec(offset.X * scale.X, offset.Y * scale.Y));
    /// <summary>
    /// Five values go into four components, so both offsets share one: an offset of (0.5, 0.25) at
    /// scale 1 gives 0.5 + 250 = 250.5.
    /// </summary>
    internal override Vector4 ShapeKey(Vector2 scale) => new(size.X * scale.X, size.Y * scale.Y, offset.X * scale.X + 1000 * offset.Y * scale.Y, density);
}
