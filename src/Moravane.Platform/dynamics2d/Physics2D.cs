// A flat 2D rigid-body world (over Aether.Physics2D) stepped with the engine's fixed step.
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Moravane.Platform.Dynamics2D;

/// <summary>How <see cref="Rigidbody2D.AddForce"/> treats its vector.</summary>
public enum ForceMode2D { Force, Impulse }

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>One contact point as the receiving object sees it: the normal points away from the other object.</summary>
public readonly record struct ContactPoint2D(Vector2 point, Vector2 normal);

/// <summary>What a 2D contact callback receives ("OnCollisionEnter2D", "OnCollisionStay2D", "OnCollisionExit2D").</summary>
public sealed class Collision2D
{
    /// <summary>The other object's collider.</summary>
    public Collider2D collider { get; init; } = null!;
    /// <summary>The receiving object's own collider.</summary>
    public Collider2D otherCollider { get; init; } = null!;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public ContactPoint2D[] contacts { get; init; } = Array.Empty<ContactPoint2D>();
    public int contactCount => contacts.Length;
    public ContactPoint2D GetContact(int i) => contacts[i];
    /// <summary>Velocity of the other body relative to the receiver at the time of the callback.</summary>
    public Vector2 relativeVelocity { get; init; }
}

/// <summary>The engine system that owns the 2D world. Bodies find it (or create it) on their own.</summary>
public sealed class Physics2DWorld : IEngineSystem
{
    internal readonly World world;
    readonly List<Rigidbody2D> bodies = new();
    readonly List<Collider2D> statics = new();
    readonly List<(Collider2D self, Collider2D other, Contact contact, int kind)> events = new();
    readonly List<Body> pendingRemovals = new();

    public Physics2DWorld() { world = new World(AVec.Zero); }

    /// <summary>Runs right after the behaviours' FixedUpdate, before other systems.</summary>
    public int Order => -50;

    public Vector2 gravity
    {
        get => new(world.Gravity.X, world.Gravity.Y);
        set => world.Gravity = new AVec(value.X, value.Y);
    }

    /// <summary>The world of the running engine, added to it when missing.</summary>
    public static Physics2DWorld Current
    {
        get
        {
            var w = Engine.GetSystem<Physics2DWorld>();
            if (w == null) { w = new Physics2DWorld(); Engine.AddSystem(w); }
            return w;
        }
    }

    public int BodyCount => bodies.Count;

    internal void Register(Rigidbody2D rb) { if (!bodies.Contains(rb)) bodies.Add(rb); }
    internal void Unregister(Rigidbody2D rb) => bodies.Remove(rb);
    internal void RegisterStatic(Collider2D c) { if (!statics.Contains(c)) statics.Add(c); }
    internal void UnregisterStatic(Collider2D c) => statics.Remove(c);

    internal Body CreateBody(Vector2 pos, float angle, BodyType type) => world.CreateBody(new AVec(pos.X, pos.Y), angle, type);

    internal void RemoveBody(Body b)
    {
        if (world.IsLocked) { if (!pendingRemovals.Contains(b)) pendingRemovals.Add(b); return; }
        if (b.World == world) world.Remove(b);
    }

    internal void Queue(Collider2D self, Collider2D other, Contact c, int kind) => events.Add((self, other, c, kind));

    public void FixedStep()
    {
        foreach (var rb in bodies.ToArray()) rb.PushTransform();
        foreach (var c in statics.ToArray()) c.PushStaticTransform();
        world.Step(Time.fixedDeltaTime);
        FlushRemovals();
        foreach (var rb in bodies.ToArray()) rb.PullTransform();
        Dispatch();
        FlushRemovals();
    }

    void FlushRemovals()
    {
        foreach (var b in pendingRemovals) if (b.World == world) world.Remove(b);
        pendingRemovals.Clear();
    }

    void Dispatch()
    {
        var batch = events.ToArray();
        events.Clear();
        foreach (var (self, other, contact, kind) in batch)
            Send(self, other, contact, kind == 0 ? "OnCollisionEnter2D" : "OnCollisionExit2D");
        // Contacts that keep touching report every step.
        var touching = new List<Contact>();
        foreach (Contact c in world.ContactList) if (c.IsTouching && c.Enabled) touching.Add(c);
        foreach (var c in touching)
        {
            if (c.FixtureA?.Tag is not Collider2D a || c.FixtureB?.Tag is not Collider2D b) continue;
            Send(a, b, c, "OnCollisionStay2D");
            Send(b, a, c, "OnCollisionStay2D");
        }
    }

    static void Send(Collider2D self, Collider2D other, Contact contact, string message)
    {
        if (self.IsDestroyed || other.IsDestroyed || self.gameObject.IsDestroyed) return;
        var contacts = Array.Empty<ContactPoint2D>();
        if (contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out AVec n, out var pts);
            // The library's normal points from fixture A to fixture B; the receiver wants it pointing at itself.
            var normal = new Vector2(n.X, n.Y);
            if (contact.FixtureA?.Tag == self) normal = -normal;
            contacts = new ContactPoint2D[contact.Manifold.PointCount];
            for (int i = 0; i < contacts.Length; i++) contacts[i] = new ContactPoint2D(new Vector2(pts[i].X, pts[i].Y), normal);
        }
        var selfV = self.attachedRigidbody?.velocity ?? Vector2.Zero;
        var otherV = other.attachedRigidbody?.velocity ?? Vector2.Zero;
        var col = new Collision2D { collider = other, otherCollider = self, contacts = contacts, relativeVelocity = otherV - selfV };
        self.gameObject.SendMessage(message, col);
    }

    public void SceneUnloaded(Scene scene)
    {
        bodies.RemoveAll(b => b.IsDestroyed);
        statics.RemoveAll(c => c.IsDestroyed);
        events.Clear();
    }
}
