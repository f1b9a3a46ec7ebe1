// The physics world: keeps colliders and rigid bodies in a Jitter world, steps it, and reports contacts and triggers.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Moravane.Platform.Dynamics;

/// <summary>
/// The engine system behind <see cref="Physics"/>. Added by <see cref="Ensure"/> (colliders and queries call it),
/// stepped in the fixed step at <see cref="Time.fixedDeltaTime"/>, single-threaded so that runs repeat exactly.
/// Each fixed step: deliver pending exits, follow moved transforms, apply forces, step, write poses back to
/// the transforms, then report collisions and triggers (sorted, so the order is the same on every run).
/// </summary>
public sealed class PhysicsWorld : IEngineSystem, IBroadPhaseFilter
{
    /// <summary>The physics world of the running engine, created and added when missing (e.g. after Engine.Reset).</summary>
    public static PhysicsWorld Ensure()
    {
        // Looks for this type among the engine's systems first, and makes a world only when none
        // is there. The state comes from the current engine, so the new world reads that engine's
        // gravity, layer table and query settings.
        var state = EngineContext.Current.Physics;
        var s = Engine.GetSystem<PhysicsWorld>();
        if (s == null)
        {
            // The engine was reset: the old world is empty (its objects are gone); free its buffers.
            var old = state.world;
            // Disposal waits until the old world holds neither colliders nor bodies, because a
            // registered collider or rigid body still points at Jitter objects inside it. The
            // IsDisposed test keeps a second call from disposing the same world twice.
            if (old != null && old.ColliderCount == 0 && old.BodyCount == 0 && !old.world.IsDisposed)
                old.world.Dispose();
            s = new PhysicsWorld(state);
            Engine.AddSystem(s);
        }
        // Stored on every call, also when the system already existed, because Query reads
        // state.world and does not search the engine's systems unless that field is null or its
        // world is disposed.
        state.world = s;
        return s;
    }

    /// <summary>The world queries run against (an empty world left from before a reset answers nothing).</summary>
    internal static PhysicsWorld Query => EngineContext.Current.Physics.world is { world.IsDisposed: false } w ? w : Ensure();

    /// <summary>The settings of the engine this world belongs to.</summary>
    readonly PhysicsState settings;

    public int Order => -50;

    internal readonly JWorld world = new();
    /// <summary>
    /// Slots, not a packed list: a collider's index is its position here, and a removed one leaves
    /// a null that is counted in holes. Loops over this list must skip nulls, and ColliderCount
    /// subtracts them.
    /// </summary>
    readonly List<Collider?> colliders = new();
    readonly List<Rigidbody?> bodies = new();
    /// <summary>
    /// The registered colliders whose isTrigger is set. Register, Unregister and TriggerFlagChanged
    /// keep it in step, so UpdateTriggers need not walk the whole collider list.
    /// </summary>
    readonly List<Collider> triggerColliders = new();
    /// <summary>
    /// Colliders registered since the last SyncFresh. They may be placed just after being created,
    /// so the next query reads their pose again even when this frame was already synced.
    /// </summary>
    readonly List<Collider> fresh = new();
    /// <summary>
    /// Leads from a Jitter shape id back to the collider that owns the shape. UpdateContacts needs
    /// it because an arbiter names its two sides by shape id; Attach and Detach must add and remove
    /// entries together with the shapes.
    /// </summary>
    readonly Dictionary<ulong, Collider> byShapeId = new();
    readonly ShapeBuilder builder = new();
    /// <summary>
    /// The fixed seed gives tree optimization the same random sequence on each run, which the
    /// repeatable order of results depends on.
    /// </summary>
    readonly Random optimizeRandom = new(20240611);
    readonly Func<double> nextRandom;
    /// <summary>
    /// Ids count up and are not reused within a world, so a collider that is removed and registered
    /// again gets a new id and therefore new pair keys. holes and bodyHoles count the null slots of
    /// the two lists.
    /// </summary>
    int nextId, nextBodyId, holes, bodyHoles;
    int staticShapesSinceOptimize;
    int syncFrame = -1;
    /// <summary>
    /// syncFixed starts at -1 while fixedCounter starts at 0, so the first query finds them
    /// different and does a full sync.
    /// </summary>
    long fixedCounter, syncFixed = -1;

    /// <summary>Number of fixed steps simulated so far.</summary>
    public long StepCount => fixedCounter;
    /// <summary>Colliders currently in the world.</summary>
    public int ColliderCount => colliders.Count - holes;
    /// <summary>Rigid bodies currently in the world.</summary>
    public int BodyCount => bodies.Count - bodyHoles;
    /// <summary>Collider pairs kept apart by <see cref="Physics.IgnoreCollision"/>.</summary>
    internal int IgnoredPairCount => ignoredPairs.Count / 2;

    /// <summary>
    /// Private, so that worlds are made through Ensure, which also adds them to the engine and
    /// records them in the state.
    /// </summary>
    PhysicsWorld(PhysicsState settings)
    {
        this.settings = settings;
        // Two filters act at different depths: TreeFilter decides which proxy pairs the tree keeps
        // at all, while the broad phase filter decides which of the kept pairs may produce
        // contacts.
        world.BroadPhaseFilter = this;
        world.DynamicTree.Filter = TreeFilter;
        world.AllowDeactivation = true;
        world.SolveMode = Jitter2.SolveMode.Deterministic;
        nextRandom = optimizeRandom.NextDouble;
        // The filter delegates are made once and kept, so a query does not allocate a new delegate
        // for each call.
        rayPre = RayPre; rayPost = RayPost; sweepPre = SweepPre; sweepPost = SweepPost;
    }

    // =====================================================================================
    // Registration
    // =====================================================================================

    internal void Register(Collider c)
    {
        // Registering twice is a no-op, and a collider still held by another world leaves that one
        // first, which queues its exits there. The id and index are set before Attach because the
        // pair keys and the list slot depend on them.
        if (c.world == this) return;
        c.world?.Unregister(c);
        c.world = this;
        c.id = nextId++;
        c.index = colliders.Count;
        colliders.Add(c);
        if (c.isTrigger) triggerColliders.Add(c);
        Attach(c);
        fresh.Add(c);
    }

    internal void Unregister(Collider c)
    {
        // Works as the reverse of Register. EndPairsOf runs while the collider still has its id,
        // since the stored pairs are found and keyed by it, and the exits it queues go out on the
        // next flush.
        if (c.world != this) return;
        Detach(c);
        // The slot is nulled instead of removed, so the other colliders keep their index and
        // removal costs no shifting. The identity test guards against clearing a slot that now
        // belongs to another collider.
        if (c.index >= 0 && c.index < colliders.Count && colliders[c.index] == c) { colliders[c.index] = null; holes++; }
        if (c.isTrigger) triggerColliders.Remove(c);
        fresh.Remove(c);
        EndPairsOf(c);
        c.world = null;
        c.index = -1;
        // Compacts when more than 64 slots are empty and they are over half the list: 65 holes in
        // 129 slots pass (65 > 64), 65 holes in 130 do not (65 > 65 fails). This spreads the cost
        // of the walk over many removals.
        if (holes > 64 && holes > colliders.Count / 2) CompactColliders();
    }

    void CompactColliders()
    {
        // Moves the live entries down in place and keeps their order, so [A, null, B] becomes [A,
        // B] and B.index changes from 2 to 1. The write position cannot pass the read position, so
        // nothing unread is overwritten.
        int w = 0;
        for (int r = 0; r < colliders.Count; r++)
        {
            var c = colliders[r];
            if (c == null) continue;
            c.index = w;
            colliders[w++] = c;
        }
        colliders.RemoveRange(w, colliders.Count - w);
        holes = 0;
    }

    /// <summary>Puts the collider's shapes on its rigid body, or on a static body of its own.</summary>
    void Attach(Collider c)
    {
        // A rigid body counts only when it is registered here and has its Jitter body. Otherwise
        // the collider becomes static for now, and RegisterBody moves it over when the rigid body
        // arrives.
        var r = c.FindRigidbody();
        if (r != null && r.world == this && r.body != null) AttachToBody(c, r);
        else AttachStatic(c);
    }

    void AttachStatic(Collider c)
    {
        c.StaticPose(out var p, out var q, out var s);
        // The pose used to build the body is remembered, and SyncStatic compares against it to
        // notice later moves. The scale goes into the shapes themselves, which is why a scale
        // change needs new shapes and not just a new pose.
        c.poseP = p; c.poseR = q; c.poseS = s;
        builder.Reset(c, s, Vector3.Zero, Quaternion.Identity);
        c.Describe(builder);
        var body = world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        foreach (var shape in builder.shapes)
        {
            // Preserve leaves the mass data alone while shapes are added, since a static body has
            // no use for it.
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            byShapeId[shape.ShapeId] = c;
            c.shapes.Add(shape);
        }
        builder.Clear();
        body.Position = p.J();
        body.Orientation = q.J();
        c.body = body;
        c.rb = null;
        ApplyMaterial(body, c.sharedMaterial);
        // Counts static shapes added to the tree since it was last optimized; MaybeOptimize reads
        // it.
        staticShapesSinceOptimize += c.shapes.Count;
    }

    void AttachToBody(Collider c, Rigidbody r)
    {
        var ct = c.transform; var rt = r.transform;
        // Expresses the collider's pose in the body's own frame by undoing the body's rotation.
        // With an unrotated body at (5,0,0) and a collider at (5,2,0) the offset is (0,2,0). It is
        // fixed into the shapes, so it holds until the collider is attached again.
        var inv = Quaternion.Inverse(rt.rotation);
        builder.Reset(c, ct.lossyScale, Vector3.Transform(ct.position - rt.position, inv), Quaternion.Normalize(inv * ct.rotation));
        c.Describe(builder);
        foreach (var shape in builder.shapes)
        {
            // Mass is preserved for each added shape and worked out once by UpdateMass below,
            // after the last one is on the body.
            r.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            byShapeId[shape.ShapeId] = c;
            c.shapes.Add(shape);
        }
        builder.Clear();
        c.body = r.body;
        c.rb = r;
        r.colliders.Add(c);
        UpdateMass(r);
        ApplyBodyMaterial(r);
    }

    void Detach(Collider c)
    {
        // Takes the shapes away but leaves the world, id, index and list slot, so Attach can
        // follow directly, as in Rebuild. The id table is cleared first, while the collider still
        // lists its shapes.
        foreach (var s in c.shapes) byShapeId.Remove(s.ShapeId);
        if (c.rb != null)
        {
            var r = c.rb;
            // A shared body loses just this collider's shapes, and its mass and material are then
            // worked out from what remains. A static body belongs to one collider, so the branch
            // below removes it whole.
            if (r.body != null)
                foreach (var s in c.shapes) r.body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            r.colliders.Remove(c);
            c.rb = null;
            UpdateMass(r);
            ApplyBodyMaterial(r);
        }
        else if (c.body != null) world.Remove(c.body);
        c.shapes.Clear();
        c.body = null;
    }

    /// <summary>New size, centre, scale or mesh: new shapes, same collider (no trigger exit and enter).</summary>
    internal void Rebuild(Collider c)
    {
        if (c.world != this) return;
        // Pairs are keyed by the collider's id, which this leaves as it was, so the contact and
        // trigger tables still match on the next step.
        Detach(c);
        Attach(c);
    }

    internal void TriggerFlagChanged(Collider c)
    {
        if (c.world != this) return;
        // The Contains test prevents a second entry when the setter runs without a real change; a
        // duplicate would be tested twice and survive a single Remove.
        if (c.isTrigger) { if (!triggerColliders.Contains(c)) triggerColliders.Add(c); }
        else triggerColliders.Remove(c);
        // A touching pair cannot carry on as an overlapping one or the reverse, so the old pairs
        // end with exits, and the next step enters them again under the new kind.
        EndPairsOf(c);
        Rebuild(c);
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.world != this || c.body == null) return;
        // On a rigid body the material is blended from its whole set of colliders, so one change
        // means recalculating for the body.
        if (c.rb != null) ApplyBodyMaterial(c.rb); else ApplyMaterial(c.body, c.sharedMaterial);
    }

    static void ApplyMaterial(RigidBody body, PhysicMaterial? m)
    {
        // Without a material a static body gets no bounce and a friction of 0.6. Bounciness is
        // held to 0 to 1 and friction is kept from going negative.
        body.Restitution = Math.Clamp(m?.bounciness ?? 0f, 0f, 1f);
        body.Friction = MathF.Max(0f, m?.dynamicFriction ?? 0.6f);
    }

    static void ApplyBodyMaterial(Rigidbody r)
    {
        if (r.body == null) return;
        // Jitter keeps one friction and one restitution per body, so the colliders are combined:
        // the highest bounciness wins and friction is averaged. A collider with friction 0.2
        // beside one without a material gives (0.2 + 0.6) / 2 = 0.4.
        float bounce = 0, friction = 0; int n = 0;
        foreach (var c in r.colliders)
        {
            var m = c.sharedMaterial;
            bounce = MathF.Max(bounce, m?.bounciness ?? 0f);
            friction += m?.dynamicFriction ?? 0.6f;
            n++;
        }
        r.body.Restitution = Math.Clamp(bounce, 0f, 1f);
        r.body.Friction = n > 0 ? friction / n : 0.6f;
    }

    internal void RegisterBody(Rigidbody r)
    {
        if (r.world == this) return;
        r.world?.UnregisterBody(r);
        r.world = this;
        r.id = nextBodyId++;
        r.index = bodies.Count;
        bodies.Add(r);
        var t = r.transform;
        var b = world.CreateRigidBody();
        b.Tag = r;
        b.Position = t.position.J();
        b.Orientation = t.rotation.J();
        // Records the starting pose as already written, so the next SyncAll does not take it for a
        // teleport.
        r.writtenP = t.position; r.writtenR = t.rotation;
        b.MotionType = r.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = r.useGravity;
        b.EnableCcd = r.collisionDetectionMode != CollisionDetectionMode.Discrete;
        r.body = b;
        r.ApplyDamping();
        r.ApplyConstraints();
        // Velocities held while there was no body are handed over to a dynamic one. A kinematic
        // body gets its velocity from its move target in FixedStep instead.
        if (!r.isKinematic)
        {
            b.Velocity = r.storedVelocity.J();
            b.AngularVelocity = r.storedAngularVelocity.J();
        }
        // Colliders already in the world below this body now move with it.
        foreach (var c in r.GetComponentsInChildren<Collider>())
            if (c.world == this && c.rb != r && c.FindRigidbody() == r)
            {
                // The collider leaves its static body and joins this one without changing its id,
                // so pairs it already has go on. The test on FindRigidbody above leaves out
                // colliders that belong to a nearer rigid body in the hierarchy.
                Detach(c);
                AttachToBody(c, r);
            }
        // Repeated here for a body that found no colliders, since AttachToBody would otherwise
        // have been the one to set its mass and material.
        UpdateMass(r);
        ApplyBodyMaterial(r);
    }

    internal void UnregisterBody(Rigidbody r)
    {
        if (r.world != this) return;
        // A copy is needed because Detach removes from r.colliders while the loop runs, and the
        // same list is used again below to attach the colliders anew.
        var cols = r.colliders.ToArray();
        foreach (var c in cols) Detach(c);
        if (r.body != null) world.Remove(r.body);
        r.body = null;
        // Velocities, forces and move targets are dropped, so a later registration starts from
        // rest unless new values are stored in between.
        r.storedVelocity = Vector3.Zero;
        r.storedAngularVelocity = Vector3.Zero;
        r.pendingForce = r.pendingTorque = Vector3.Zero;
        r.hasMoveTarget = r.hasRotateTarget = false;
        if (r.index >= 0 && r.index < bodies.Count && bodies[r.index] == r) { bodies[r.index] = null; bodyHoles++; }
        // Must be cleared before the colliders are attached again: Attach checks r.world, and with
        // it null it does not put them back on this body.
        r.world = null;
        r.index = -1;
        // Colliders that stay active become static geometry (or join a body further up).
        foreach (var c in cols)
            if (c.world == this && c.body == null && c.gameObject.activeInHierarchy) Attach(c);
        // Same rule as for colliders with a lower floor: more than 32 empty slots, and more than
        // half of the list.
        if (bodyHoles > 32 && bodyHoles > bodies.Count / 2) CompactBodies();
    }

    void CompactBodies()
    {
        int w = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var r = bodies[i];
            if (r == null) continue;
            r.index = w;
            bodies[w++] = r;
        }
        bodies.RemoveRange(w, bodies.Count - w);
        bodyHoles = 0;
    }

    internal void UpdateMass(Rigidbody r)
    {
        var b = r.body;
        if (b == null) return;
        bool flat = false;
        // One triangle shape is enough to switch the whole body to the substitute inertia, even
        // when its other shapes are solid.
        foreach (var s in b.Shapes) if (s is TriangleShape) { flat = true; break; }
        if (flat)
        {
            // Triangles have no volume: use the inertia of a solid ball of radius 0.5 with the same mass.
            var inertia = JSymmetricMatrix.CreateScale(0.1f * r.mass, 0.1f * r.mass, 0.1f * r.mass);
            // A solid ball has inertia 2/5 · m · r², which for r = 0.5 is 0.4 · 0.25 · m = 0.1 · m
            // on each axis; a mass of 10 gives 1. The mass itself stays exactly as set.
            b.SetMassInertia(in inertia, r.mass);
        }
        else b.SetMassInertia(r.mass);
    }

    // =====================================================================================
    // Transforms
    // =====================================================================================

    internal static void WorldPose(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = t.position;
        rotation = t.rotation;
        scale = t.lossyScale;
    }

    /// <summary>Before a query: new colliders always; moved ones once per frame and per fixed step.</summary>
    internal void SyncForQuery()
    {
        // A full sync runs when the frame or the fixed step has changed since the last one, or on
        // each query with autoSyncTransforms on. It passes false, so objects marked isStatic are
        // not followed here unless they are fresh; Physics.SyncTransforms passes true to include
        // them.
        if (settings.autoSyncTransforms || syncFrame != Time.frameCount || syncFixed != fixedCounter) SyncAll(false);
        else if (fresh.Count > 0) SyncFresh();
        MaybeOptimize();
    }

    void SyncFresh()
    {
        for (int i = 0; i < fresh.Count; i++)
        {
            var c = fresh[i];
            // Colliders on a rigid body are passed over because their shapes move with that body.
            // Objects marked isStatic are included here, so one placed right after creation is
            // still found where it stands.
            if (c.world == this && c.rb == null && c.body != null) SyncStatic(c);
        }
        fresh.Clear();
    }

    /// <summary>Follows transforms moved by code: colliders without a rigid body and teleported bodies.</summary>
    internal void SyncAll(bool includeStatic)
    {
        // The stamps are taken first, so further queries in the same frame and fixed step use the
        // cheap path in SyncForQuery.
        syncFrame = Time.frameCount;
        syncFixed = fixedCounter;
        SyncFresh();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null || c.rb != null || c.body == null) continue;
            // Skipping objects marked isStatic keeps large levels from being compared again each
            // frame.
            if (!includeStatic && c.gameObject.isStatic) continue;
            SyncStatic(c);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var r = bodies[i];
            if (r?.body == null) continue;
            var t = r.transform;
            var p = t.position; var q = t.rotation;
            // Compares with the pose the physics last wrote or read, so any difference means that
            // other code moved the transform. The test is exact, which is why the stored values
            // are read back from the transform itself.
            if (p != r.writtenP || q != r.writtenR)
            {
                r.body.Position = p.J();
                r.body.Orientation = q.J();
                r.writtenP = p; r.writtenR = q;
                // A sleeping body is woken, as it may now hang in the air or overlap something.
                // Its velocity is left unchanged by the move.
                r.body.SetActivationState(true);
            }
        }
    }

    void SyncStatic(Collider c)
    {
        c.StaticPose(out var p, out var q, out var s);
        // The scale is built into the shapes, so they are made anew, and Rebuild also takes over
        // the new position and rotation; nothing is left to do here.
        if (s != c.poseS) { Rebuild(c); return; }
        if (p != c.poseP || q != c.poseR)
        {
            // One broad-phase update for the whole pose: the orientation goes in first, the position setter moves the shapes.
            c.body!.Data.Orientation = q.J();
            c.body.Position = p.J();
            c.poseP = p; c.poseR = q;
        }
    }

    /// <summary>Moves a static collider's body at once (the character controller after each move).</summary>
    internal void PlaceStatic(Collider c)
    {
        // Colliders on a rigid body are left out because their position is decided by that body.
        if (c.world != this || c.rb != null || c.body == null) return;
        SyncStatic(c);
    }

    void MaybeOptimize()
    {
        if (staticShapesSinceOptimize < 256) return;
        int total = world.DynamicTree.Proxies.Count;
        // Optimizing waits until at least 256 new static shapes make up a quarter of the tree.
        // With 1024 proxies, 256 are enough (256 · 4 = 1024); with 2000 it takes 500. So the cost
        // stays in proportion to what was added.
        if (staticShapesSinceOptimize * 4 < total) return;
        staticShapesSinceOptimize = 0;
        world.DynamicTree.Optimize(nextRandom, 100, 0.01f, false);
    }

    /// <summary>Regroups the query tree now (after building a level from many pieces).</summary>
    public void OptimizeTree()
    {
        // Resetting the counter keeps MaybeOptimize from repeating the work until enough new
        // shapes have come in.
        staticShapesSinceOptimize = 0;
        world.DynamicTree.Optimize(nextRandom, 100, 0.01f, false);
    }

    // =====================================================================================
    // The step
    // =====================================================================================

    public void Update() => FlushQueued();

    public void FixedStep()
    {
        // Raised before queued events go out, so a query made inside one of their handlers already
        // sees a new step and syncs moved transforms.
        fixedCounter++;
        // Pending exits go out before the step, so a receiver hears that an old pair ended before
        // the same two colliders can enter again.
        FlushQueued();
        SyncAll(false);
        MaybeOptimize();

        float dt = Time.fixedDeltaTime;
        // With a zero or negative step the events and the sync above have still happened, but
        // nothing moves, and pending forces wait for the next step that runs.
        if (dt <= 0) return;
        world.Gravity = settings.gravity.J();
        // Aims at substeps of about 1/60 second: 0.02 gives 1.2, rounded up to 2, and 0.1 gives 6.
        // The small subtraction absorbs rounding, so a step of 1/60 stays at 1. The result is held
        // to 1 to 8.
        int sub = Math.Clamp((int)MathF.Ceiling(dt * 60f - 1e-3f), 1, 8);
        if (world.SubstepCount != sub) world.SubstepCount = sub;

        for (int i = 0; i < bodies.Count; i++)
        {
            var r = bodies[i];
            var b = r?.body;
            if (b == null) continue;
            if (r!.isKinematic)
            {
                // A kinematic body gets the velocity that reaches its target in this one step, so
                // the solver sees it moving and it can push others. A target 0.1 away with dt 0.02
                // gives 5 units per second.
                if (r.hasMoveTarget) b.Velocity = ((r.moveTarget - b.Position.V()) / dt).J();
                if (r.hasRotateTarget) b.AngularVelocity = AngularVelocityTowards(b.Orientation.Q(), r.rotateTarget, dt).J();
            }
            else
            {
                if (r.pendingForce != Vector3.Zero)
                {
                    // Gathered force becomes a change of velocity, F · dt / m: a force of 10 on
                    // mass 2 over 0.02 seconds adds 0.1. The body is woken because a sleeping one
                    // would not respond.
                    b.Velocity += (r.pendingForce * (dt / r.mass)).J();
                    b.SetActivationState(true);
                }
                if (r.pendingTorque != Vector3.Zero)
                {
                    var tq = r.pendingTorque.J();
                    var inv = b.InverseInertia;
                    b.AngularVelocity += JVector.Transform(tq, inv) * dt;
                    b.SetActivationState(true);
                }
            }
            // Forces last for one step; code that wants a steady push must add them again each
            // time.
            r.pendingForce = r.pendingTorque = Vector3.Zero;
            // Kept from before the solver runs, because afterwards the bounce has already changed
            // the velocity. UpdateContacts uses it to report the speed at which two bodies met.
            r.stepStartVelocity = b.Velocity.V();
        }

        world.Step(dt, false);

        for (int i = 0; i < bodies.Count; i++)
        {
            var r = bodies[i];
            var b = r?.body;
            if (b == null) continue;
            if (r!.isKinematic)
            {
                // A kinematic body without a target did not move, so its transform is left alone.
                // Dynamic bodies that are asleep are skipped below for the same reason.
                if (!r.hasMoveTarget && !r.hasRotateTarget) continue;
                // Puts the body exactly on its target, removing small integration errors, then
                // stops it. Without the zeroed velocity it would drift on in the next step even
                // with no new target.
                if (r.hasMoveTarget) b.Position = r.moveTarget.J();
                if (r.hasRotateTarget) b.Orientation = r.rotateTarget.J();
                b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
                r.hasMoveTarget = r.hasRotateTarget = false;
            }
            else if (!b.IsActive) continue;
            var t = r.transform;
            t.SetPositionAndRotation(b.Position.V(), b.Orientation.Q());
            // Reads the pose back from the transform instead of keeping the body's values, because
            // storing it under a parent can round it. SyncAll compares exactly and would otherwise
            // see a teleport on each frame.
            r.writtenP = t.position; r.writtenR = t.rotation;
        }

        // Both passes just collect events; delivery comes last, when the poses are written and
        // both pair tables are up to date, so a handler sees the finished step.
        UpdateContacts();
        UpdateTriggers();
        DeliverStepEvents();
    }

    static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        // The rotation that leads from the first orientation to the second, in world axes.
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negative mean the same rotation, and a positive W picks the shorter
        // way: a turn of 270 degrees becomes 90 degrees in the opposite direction.
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        float w = Math.Clamp(d.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        // For a unit quaternion this is the sine of half the angle, the length of its X, Y, Z
        // part. Dividing by it gives the unit axis, so a sine near zero returns no rotation
        // instead of dividing by it.
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (angle < 1e-6f || s < 1e-6f) return Vector3.Zero;
        // Axis times angle over time: a quarter turn (1.5708) in 0.02 seconds gives about 78.5
        // radians per second.
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    public void SceneUnloaded(Scene scene)
    {
        // The scene's objects are gone: drop anything of theirs that is still held.
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c != null && (c.IsDestroyed || c.gameObject.IsDestroyed)) Unregister(c);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var r = bodies[i];
            if (r != null && (r.IsDestroyed || r.gameObject.IsDestroyed)) UnregisterBody(r);
        }
        // Has to follow the loops above, because unregistering queues exits for both sides of a
        // pair. Those addressed to a destroyed object are dropped, while the surviving partner
        // still gets its own.
        queued.RemoveAll(e => e.self.gameObject.IsDestroyed);
        // pairs of colliders that were destroyed without ever waking up
        if (ignoredPairs.Count > 0)
        {
            // The surviving partner's list is cleaned before the pairs are removed, since the
            // pairs are what leads to it. Both orders of a pair are stored, so testing the first
            // member is enough to cover either side.
            foreach (var (a, b) in ignoredPairs) if (Gone(a)) b.ignoredWith?.Remove(a);
            ignoredPairs.RemoveWhere(p => Gone(p.Item1) || Gone(p.Item2));
        }
        // query scratch: the last candidates and the collider a query skipped (often the old level's player)
        candidates.Clear();
        // A kept reference would hold the old level's objects in memory until the next query
        // replaces it.
        if (qSkip != null && Gone(qSkip)) qSkip = null;
        // Runs whatever the number of holes, since a scene change is a good moment to tighten the
        // lists in one go.
        CompactColliders();
        CompactBodies();
    }

    // =====================================================================================
    // Contacts and triggers
    // =====================================================================================

    enum Kind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>
    /// One touching pair as seen in a step. The velocities are those from before the solver ran,
    /// taken for both sides so that each can be told the speed relative to itself.
    /// </summary>
    struct ContactPair
    {
        public Collider a, b;       // a has the lower id
        public Vector3 point, normal; // normal from b towards a
        public Vector3 velA, velB;
    }

    /// <summary>
    /// One message to one receiver; a pair yields two, with self and other exchanged. key is the
    /// pair's key and serves for sorting, and relVel is the velocity of other minus that of self.
    /// </summary>
    readonly record struct Event(Kind kind, long key, Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relVel);

    /// <summary>
    /// Each pair of tables holds the last step's result and the one being built. Comparing them
    /// gives enters and exits, and then they are swapped, so the memory is used again.
    /// </summary>
    Dictionary<long, ContactPair> contacts = new(), contactsNext = new();
    Dictionary<long, (Collider a, Collider b)> triggers = new(), triggersNext = new();
    readonly List<Event> stepEvents = new();
    readonly List<Event> queued = new();
    /// <summary>
    /// Delivery walks these copies, so a handler that unregisters a collider can add to queued
    /// without changing the list being walked.
    /// </summary>
    readonly List<Event> deliveringStep = new(), deliveringQueued = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    /// <summary>
    /// Holds each pair in both orders, so IsIgnored needs one lookup whichever way it is asked;
    /// IgnoredPairCount halves the count for that reason.
    /// </summary>
    readonly HashSet<(Collider, Collider)> ignoredPairs = new();

    /// <summary>
    /// Packs the lower id into the high 32 bits and the higher id into the low 32, so the order of
    /// the arguments does not matter: ids 3 and 7 give 12884901895 either way. The cast to uint
    /// keeps the low half from spreading a sign into the high half.
    /// </summary>
    static long Key(Collider x, Collider y) => x.id < y.id ? ((long)x.id << 32) | (uint)y.id : ((long)y.id << 32) | (uint)x.id;

    internal void SetIgnore(Collider a, Collider b, bool ignore)
    {
        if (ignore)
        {
            // The partner lists are updated just when the pair is new, and both colliders record
            // each other so that either can clean up when it is destroyed.
            if (ignoredPairs.Add((a, b))) { NoteIgnored(a, b); NoteIgnored(b, a); }
            ignoredPairs.Add((b, a));
        }
        else
        {
            ignoredPairs.Remove((a, b)); ignoredPairs.Remove((b, a));
            a.ignoredWith?.Remove(b); b.ignoredWith?.Remove(a);
        }
        // A pair that is touching now ends at once: it leaves the table, so the next step does not
        // report a second exit, and both sides get one from the queue. Ending the ignore sends no
        // event; the next step finds the pair if it still touches.
        if (ignore && a.world == this && b.world == this)
        {
            long key = Key(a, b);
            if (contacts.Remove(key)) { queued.Add(new Event(Kind.CollisionExit, key, a, b, default, default, default)); queued.Add(new Event(Kind.CollisionExit, key, b, a, default, default, default)); }
            if (triggers.Remove(key)) { queued.Add(new Event(Kind.TriggerExit, key, a, b, default, default, default)); queued.Add(new Event(Kind.TriggerExit, key, b, a, default, default, default)); }
        }
    }

    void NoteIgnored(Collider c, Collider other)
    {
        (c.ignoredWith ??= new()).Add(other);
        c.ignoreWorld = this;
    }

    /// <summary>A destroyed collider's ignored pairs go with it (the other side would otherwise keep it alive).</summary>
    internal void ForgetIgnored(Collider c)
    {
        // Uses the collider's own partner list, so the work depends on its number of partners and
        // not on the size of the whole pair set. The loop changes the partners' lists, not the one
        // it is walking.
        if (c.ignoredWith == null) return;
        foreach (var other in c.ignoredWith)
        {
            ignoredPairs.Remove((c, other)); ignoredPairs.Remove((other, c));
            other.ignoredWith?.Remove(c);
        }
        c.ignoredWith = null;
        c.ignoreWorld = null;
    }

    static bool Gone(Collider c) => c.IsDestroyed || c.gameObject.IsDestroyed;

    internal bool IsIgnored(Collider a, Collider b)
        => ignoredPairs.Count > 0 && ignoredPairs.Contains((a, b));

    /// <summary>Broad phase: triggers never collide; layers and ignored pairs are honoured.</summary>
    /// <summary>
    /// The query tree keeps no pair of two fixed colliders (they never touch each other, however they are moved), so
    /// moving the many fixed hit boxes of animated characters costs no pair bookkeeping.
    /// </summary>
    static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Shapes on one body are dropped too. Fixed triggers still notice fixed colliders, because
        // UpdateTriggers asks the tree by bounding box and does not rely on these pairs.
        if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b)
            return a.RigidBody != b.RigidBody && (a.RigidBody.MotionType != MotionType.Static || b.RigidBody.MotionType != MotionType.Static);
        return true;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Shapes that carry no owner are let through, since none of the rules below can be applied
        // to them.
        if (proxyA is not IOwnedShape oa || proxyB is not IOwnedShape ob) return true;
        var a = oa.Owner; var b = ob.Owner;
        // Triggers are kept out of the solver here, so they push nothing; their overlaps are found
        // separately in UpdateTriggers.
        if (a.isTrigger || b.isTrigger) return false;
        if (a.rb is { detectCollisions: false } || b.rb is { detectCollisions: false }) return false;
        if (IgnoresLayers(a.gameObject.layer, b.gameObject.layer)) return false;
        return !IsIgnored(a, b);
    }

    void UpdateContacts()
    {
        contactsNext.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var r = bodies[i];
            var body = r?.body;
            if (body == null) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                // The low four bits tell which of the arbiter's four contact slots are in use.
                // None set means the shapes are near each other but not touching.
                uint valid = cd.UsageMask & 0xF;
                if (valid == 0) continue;
                if (!byShapeId.TryGetValue(cd.Key.Key1, out var c1) || !byShapeId.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (c1 == c2) continue;
                long key = Key(c1, c2);
                // The same pair can turn up again, from the other body's contact list or from
                // another pair of shapes. The first one found supplies the point and normal.
                if (contactsNext.ContainsKey(key)) continue;
                // Normal points from the first body towards the second; the point lies on the first.
                ref var ct = ref cd.Contact0;
                // Takes the lowest slot in use: a mask of 0110 skips Contact0 and reads Contact1.
                // Contact3 is what remains when the first three bits are clear, since zero was
                // ruled out above.
                if ((valid & 1) == 0) ct = ref ((valid & 2) != 0 ? ref cd.Contact1 : ref (valid & 4) != 0 ? ref cd.Contact2 : ref cd.Contact3);
                var point = (ct.RelativePosition1 + arbiter.Body1.Position).V();
                var n = ct.Normal.V();
                // The arbiter's normal follows its bodies, while c1 and c2 follow the shape key,
                // and the two orders can differ; the sign is turned when they do.
                if (c1.body != arbiter.Body1) n = -n;     // now from c1 towards c2
                var pair = new ContactPair { point = point };
                // The stored normal must point from b to a. If c1 has the lower id it is a, so n,
                // which points from c1 to c2, is reversed; otherwise c2 is a and n already points
                // the right way.
                if (c1.id < c2.id) { pair.a = c1; pair.b = c2; pair.normal = -n; }
                else { pair.a = c2; pair.b = c1; pair.normal = n; }
                pair.velA = BodyVelocity(pair.a);
                pair.velB = BodyVelocity(pair.b);
                contactsNext[key] = pair;
            }
        }
        foreach (var (key, p) in contactsNext)
            if (!contacts.ContainsKey(key))
            {
                // Each side gets a normal that points towards itself and the other side's velocity
                // relative to its own, so the second event is the mirror image of the first.
                stepEvents.Add(new Event(Kind.CollisionEnter, key, p.a, p.b, p.point, p.normal, p.velB - p.velA));
                stepEvents.Add(new Event(Kind.CollisionEnter, key, p.b, p.a, p.point, -p.normal, p.velA - p.velB));
            }
        foreach (var (key, p) in contacts)
            if (!contactsNext.ContainsKey(key))
            {
                // Exits carry no point, normal or velocity, because the pair no longer touches and
                // the old values would describe an earlier step.
                stepEvents.Add(new Event(Kind.CollisionExit, key, p.a, p.b, default, default, default));
                stepEvents.Add(new Event(Kind.CollisionExit, key, p.b, p.a, default, default, default));
            }
        (contacts, contactsNext) = (contactsNext, contacts);
    }

    static Vector3 BodyVelocity(Collider c)
    {
        if (c.rb != null) return c.rb.stepStartVelocity;
        // A character controller with no rigid body sits on a static body, which has no velocity
        // of its own, so the controller's value is used. Other static colliders count as standing
        // still.
        if (c is CharacterController cc) return cc.velocity;
        return Vector3.Zero;
    }

    bool TriggerPairAllowed(Collider t, Collider o)
    {
        if (o == t || o.body == null) return false;
        // Colliders on one object, or on one rigid body, do not trigger each other, so a compound
        // object does not report itself.
        if (o.gameObject == t.gameObject) return false;
        if (t.rb != null && t.rb == o.rb) return false;
        // Two triggers report each other when at least one is on a rigid body. A fixed trigger and
        // a fixed solid collider are still a valid pair.
        if (o.isTrigger && t.rb == null && o.rb == null) return false;
        if (IgnoresLayers(t.gameObject.layer, o.gameObject.layer)) return false;
        return !IsIgnored(t, o);
    }

    void UpdateTriggers()
    {
        triggersNext.Clear();
        for (int i = 0; i < triggerColliders.Count; i++)
        {
            var t = triggerColliders[i];
            if (t.body == null) continue;
            foreach (var ts in t.shapes)
            {
                var box = ts.WorldBoundingBox;
                candidates.Clear();
                // The tree compares bounding boxes, which gives cheap but rough candidates;
                // Overlaps then tests the real shapes.
                world.DynamicTree.Query(candidates, in box);
                foreach (var p in candidates)
                {
                    if (p is not IOwnedShape po) continue;
                    var o = po.Owner;
                    if (!TriggerPairAllowed(t, o)) continue;
                    long key = Key(t, o);
                    // Checked before the exact test to save work: a pair can come up again through
                    // other shapes, or from the other side when both colliders are triggers.
                    if (triggersNext.ContainsKey(key)) continue;
                    if (!Overlaps(ts, (RigidBodyShape)p)) continue;
                    triggersNext[key] = t.id < o.id ? (t, o) : (o, t);
                }
            }
        }
        foreach (var (key, p) in triggersNext)
        {
            // A pair also known from the last step gets a stay, so receivers hear of a lasting
            // overlap once per step. Collisions have no such event.
            var kind = triggers.ContainsKey(key) ? Kind.TriggerStay : Kind.TriggerEnter;
            stepEvents.Add(new Event(kind, key, p.a, p.b, default, default, default));
            stepEvents.Add(new Event(kind, key, p.b, p.a, default, default, default));
        }
        foreach (var (key, p) in triggers)
            if (!triggersNext.ContainsKey(key))
            {
                stepEvents.Add(new Event(Kind.TriggerExit, key, p.a, p.b, default, default, default));
                stepEvents.Add(new Event(Kind.TriggerExit, key, p.b, p.a, default, default, default));
            }
        (triggers, triggersNext) = (triggersNext, triggers);
    }

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        // A shape that has been taken off its body has no pose to test with, so it counts as not
        // overlapping.
        if (ba == null || bb == null) return false;
        var qa = ba.Orientation; var qb = bb.Orientation; var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    /// <summary>A collider left the world: everything touching it gets an exit on the next delivery.</summary>
    void EndPairsOf(Collider c)
    {
        if (contacts.Count > 0)
        {
            // The keys are gathered first so they can be sorted. The table's own order is not
            // fixed, and sorting makes the exits go out in the same order on each run. The list is
            // created just when a pair is found.
            List<long>? gone = null;
            foreach (var (key, p) in contacts)
                if (p.a == c || p.b == c) (gone ??= new()).Add(key);
            if (gone != null)
            {
                gone.Sort();
                foreach (var key in gone)
                {
                    var p = contacts[key];
                    contacts.Remove(key);
                    queued.Add(new Event(Kind.CollisionExit, key, p.a, p.b, default, default, default));
                    queued.Add(new Event(Kind.CollisionExit, key, p.b, p.a, default, default, default));
                }
            }
        }
        if (triggers.Count > 0)
        {
            List<long>? gone = null;
            foreach (var (key, p) in triggers)
                if (p.a == c || p.b == c) (gone ??= new()).Add(key);
            if (gone != null)
            {
                gone.Sort();
                foreach (var key in gone)
                {
                    var p = triggers[key];
                    triggers.Remove(key);
                    queued.Add(new Event(Kind.TriggerExit, key, p.a, p.b, default, default, default));
                    queued.Add(new Event(Kind.TriggerExit, key, p.b, p.a, default, default, default));
                }
            }
        }
    }

    void DeliverStepEvents()
    {
        if (stepEvents.Count == 0) return;
        // Enumeration order of the pair tables is not part of the contract: sort by kind, then by pair.
        stepEvents.Sort(static (x, y) =>
        {
            // Follows the order in which Kind is declared, so collision enters come first and
            // trigger exits last; reordering that enum would change the order of delivery.
            int k = ((int)x.kind).CompareTo((int)y.kind);
            if (k != 0) return k;
            int p = x.key.CompareTo(y.key);
            // The two events of a pair share kind and key, so the receiver with the lower id goes
            // first. Without this tie-break their order would be open, as List.Sort is not stable.
            return p != 0 ? p : x.self.id.CompareTo(y.self.id);
        });
        // Delivered from a kept copy: the receivers may end pairs, which queues further events.
        var batch = deliveringStep;
        batch.AddRange(stepEvents);
        stepEvents.Clear();
        try { foreach (var e in batch) Deliver(e); }
        finally { batch.Clear(); }
    }

    void FlushQueued()
    {
        // Handlers may end further pairs and so queue more events, which the next round delivers.
        // After eight rounds the rest waits for the next call, so handlers that keep causing new
        // events cannot hang the frame.
        int guard = 0;
        while (queued.Count > 0 && guard++ < 8)
        {
            var batch = deliveringQueued;
            batch.AddRange(queued);
            queued.Clear();
            try { foreach (var e in batch) Deliver(e); }
            finally { batch.Clear(); }
        }
    }

    /// <summary>
    /// The &amp; 31 wraps a layer number into the table, so 32 reads as layer 0 and the index stays
    /// in range.
    /// </summary>
    bool IgnoresLayers(int layer1, int layer2) => (settings.ignoreLayers[layer1 & 31] & (1 << (layer2 & 31))) != 0;

    /// <summary>
    /// Works as a stack: each DeliverTo adds its components at the end and removes them when done,
    /// so a delivery started from inside a handler can share the list.
    /// </summary>
    readonly List<Component> deliverBuffer = new();
    // Types do not change while the process runs, so one table serves every engine.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool enter, bool exit)> collisionHandlers = new();

    /// <summary>Whether a behaviour type has its own collision handlers: the contact record is made only for those that do.</summary>
    static (bool enter, bool exit) CollisionHandlers(Type t)
    {
        if (collisionHandlers.TryGetValue(t, out var h)) return h;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // The lookup finds the most derived version of the method. If Behaviour itself declares
        // it, the type did not override it and there is nothing to call.
        bool Own(string name) => t.GetMethod(name, flags, new[] { typeof(Collision) })?.DeclaringType != typeof(Behaviour);
        h = (Own(nameof(Behaviour.OnCollisionEnter)), Own(nameof(Behaviour.OnCollisionExit)));
        collisionHandlers[t] = h;
        return h;
    }

    void Deliver(in Event e)
    {
        var self = e.self;
        // An earlier handler in the same batch may have destroyed the receiver, so this is tested
        // at delivery and not when the event was made.
        if (self.gameObject.IsDestroyed) return;
        DeliverTo(self.gameObject, e);
        // A detached collider has no rb, so its rigid body is searched for through the hierarchy
        // while it is still registered. Once it has left the world, the event goes to its own
        // object alone.
        var r = self.rb ?? (self.world == null ? null : self.attachedRigidbody);
        // The rigid body's object hears the event too, so a script on the parent can handle hits
        // on its child colliders. When both are the same object this is skipped, or it would be
        // told twice.
        if (r != null && !r.IsDestroyed && r.gameObject != self.gameObject && !r.gameObject.IsDestroyed) DeliverTo(r.gameObject, e);
    }

    void DeliverTo(GameObject go, in Event e)
    {
        int start = deliverBuffer.Count;
        // Handlers may add or remove components, so the loop runs over a copy taken before the
        // first call.
        deliverBuffer.AddRange(go.components);
        try
        {
            Collision? collision = null;
            for (int i = start; i < deliverBuffer.Count; i++)
            {
                // Tested just before each call, so a behaviour switched off by an earlier handler
                // no longer gets the event.
                if (deliverBuffer[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
                // The try stands inside the loop, so one handler that throws is logged and the
                // remaining behaviours still get their call.
                try
                {
                    switch (e.kind)
                    {
                        case Kind.TriggerEnter: b.OnTriggerEnter(e.other); break;
                        case Kind.TriggerStay: b.OnTriggerStay(e.other); break;
                        case Kind.TriggerExit: b.OnTriggerExit(e.other); break;
                        case Kind.CollisionEnter:
                            if (!CollisionHandlers(b.GetType()).enter) break;
                            // The record is made for the first handler that wants it and shared by
                            // the others on this object, so objects without collision handlers
                            // cost no allocation.
                            b.OnCollisionEnter(collision ??= new Collision { collider = e.other, point = e.point, normal = e.normal, relativeVelocity = e.relVel });
                            break;
                        case Kind.CollisionExit:
                            if (!CollisionHandlers(b.GetType()).exit) break;
                            b.OnCollisionExit(collision ??= new Collision { collider = e.other, point = e.point, normal = e.normal, relativeVelocity = e.relVel });
                            break;
                    }
                }
                catch (Exception ex) { Debug.LogError($"{b.GetType().Name} on {go.name}: {ex}"); }
            }
        }
        finally { deliverBuffer.RemoveRange(start, deliverBuffer.Count - start); }
    }

    /// <summary>Trigger pairs currently overlapping (for tests and debugging read-outs).</summary>
    public int TriggerPairCount => triggers.Count;
    /// <summary>Collision pairs currently touching.</summary>
    public int ContactPairCount => contacts.Count;

    // =====================================================================================
    // Queries
    // =====================================================================================

    int qMask;
    bool qTriggers;
    Collider? qSkip;
    /// <summary>
    /// Raised for each RaycastAll and Overlap call. A collider whose stamp equals it has already
    /// been reported in this call, which avoids building and clearing a set.
    /// </summary>
    int qStamp;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;

    /// <summary>
    /// Stores the filter that the tree callbacks read through Accept. It stays in force until the
    /// next call, so it has to be set before each query that depends on it.
    /// </summary>
    internal void SetQuery(int mask, QueryTriggerInteraction q, Collider? skip = null)
    {
        qMask = mask;
        qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && settings.queriesHitTriggers);
        qSkip = skip;
    }

    /// <summary>
    /// A collider passes when it is not the skipped one, its layer's bit is set (layer 9 tests 1
    /// &lt;&lt; 9 = 512) and it is solid or triggers are wanted.
    /// </summary>
    internal bool Accept(Collider c)
        => c != qSkip && (qMask & (1 << (c.gameObject.layer & 31))) != 0 && (qTriggers || !c.isTrigger);

    bool RayPre(IDynamicTreeProxy p) => p is IOwnedShape o && Accept(o.Owner);
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f;   // a ray starting inside a collider ignores it
    bool SweepPre(IDynamicTreeProxy p) => p is IOwnedShape o && Accept(o.Owner);
    static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f; // shapes overlapping at the start are ignored

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        // Written as negated comparisons so that NaN is refused along with zero: NaN > x is false,
        // and the negation makes it return.
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        var d = (direction / len).J();
        var o = origin.J();
        // An infinite reach uses the overload without a limit. Since d has length 1, lambda is the
        // distance in world units.
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(o, d, rayPre, rayPost, out var proxy, out var n, out var lambda)
            : world.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out n, out lambda);
        if (!ok || proxy is not IOwnedShape owned) return false;
        hit = new RaycastHit
        {
            point = origin + direction / len * lambda,
            normal = n.V(),
            distance = lambda,
            collider = owned.Owner,
            triangleIndex = proxy is TriangleShape ts ? ts.Index : -1,
        };
        return true;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RaycastHit> into)
    {
        into.Clear();
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return 0;
        var dir = direction / len;
        var o = origin.J(); var d = dir.J();
        candidates.Clear();
        // This query has no length limit and no filter, so layer, trigger and distance tests are
        // made for each candidate in the loop.
        world.DynamicTree.Query(candidates, in o, in d);
        int stamp = ++qStamp;
        foreach (var p in candidates)
        {
            if (p is not IOwnedShape owned || !Accept(owned.Owner)) continue;
            if (!((Shape)p).RayCast(in o, in d, out var n, out var lambda) || !(lambda > 0f) || lambda > maxDistance) continue;
            var c = owned.Owner;
            var h = new RaycastHit { point = origin + dir * lambda, normal = n.V(), distance = lambda, collider = c, triangleIndex = p is TriangleShape ts ? ts.Index : -1 };
            if (c.stamp == stamp)
            {
                // Several shapes of one collider (a mesh): keep the nearest.
                for (int i = 0; i < into.Count; i++)
                    if (into[i].collider == c) { if (lambda < into[i].distance) into[i] = h; break; }
                continue;
            }
            c.stamp = stamp;
            into.Add(h);
        }
        // Equal distances are ordered by collider id, so the result does not depend on the order
        // in which the tree returned its candidates.
        into.Sort(static (a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.collider.id.CompareTo(b.collider.id));
        return into.Count;
    }

    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        var o = origin.J(); var d = dir.J();
        bool found = false;
        // Tests this collider's shapes directly, without the tree, so the layer mask and trigger
        // setting play no part.
        foreach (var s in c.shapes)
        {
            if (!s.RayCast(in o, in d, out var n, out var lambda) || !(lambda > 0f) || lambda > maxDistance) continue;
            if (found && lambda >= hit.distance) continue;
            hit = new RaycastHit { point = origin + dir * lambda, normal = n.V(), distance = lambda, collider = c, triangleIndex = s is TriangleShape ts ? ts.Index : -1 };
            found = true;
        }
        return found;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        // A sphere without size is a ray, so the plain ray test takes over.
        if (radius <= 0f) return Raycast(origin, direction, maxDistance, out hit);
        var dir = direction / len;
        var o = origin.J(); var d = dir.J();
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.SweepCastSphere(radius, in o, in d, sweepPre, sweepPost, out var proxy, out _, out var pb, out var n, out var lambda)
            : world.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, sweepPost, out proxy, out _, out pb, out n, out lambda);
        if (!ok || proxy is not IOwnedShape owned) return false;
        // The distance is how far the sphere's centre travels before touching, not the distance to
        // the contact point. The sweep's normal is turned round to face the caster, as RaycastHit
        // promises.
        hit = new RaycastHit { point = pb.V(), normal = -n.V(), distance = lambda, collider = owned.Owner, triangleIndex = proxy is TriangleShape ts ? ts.Index : -1 };
        return true;
    }

    internal bool CapsuleCast(Vector3 center, float radius, float halfLength, Quaternion orientation, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        var o = center.J(); var d = dir.J(); var q = orientation.J();
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in o, in d, sweepPre, sweepPost, out var proxy, out _, out var pb, out var n, out var lambda)
            : world.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in o, in d, maxDistance, sweepPre, sweepPost, out proxy, out _, out pb, out n, out lambda);
        if (!ok || proxy is not IOwnedShape owned) return false;
        // Same conventions as SphereCast: the point is on the struck shape, the normal faces back,
        // and the distance is the travel of the capsule's centre.
        hit = new RaycastHit { point = pb.V(), normal = -n.V(), distance = lambda, collider = owned.Owner, triangleIndex = proxy is TriangleShape ts ? ts.Index : -1 };
        return true;
    }

    /// <summary>Colliders whose shape overlaps a convex query shape, each once, in tree order.</summary>
    internal int Overlap<T>(in T support, Quaternion orientation, Vector3 position, Vector3 boundsMin, Vector3 boundsMax, List<Collider> into, int limit = int.MaxValue)
        where T : ISupportMappable
    {
        into.Clear();
        // The caller's bounds must enclose the whole query shape in its rotated pose; a collider
        // outside them is not considered, even if the shape reaches it.
        var box = new JBoundingBox(boundsMin.J(), boundsMax.J());
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        int stamp = ++qStamp;
        var q = orientation.J(); var p = position.J();
        foreach (var proxy in candidates)
        {
            if (proxy is not IOwnedShape owned) continue;
            var c = owned.Owner;
            // The stamp is set further down, after a real overlap, so a mesh whose first triangle
            // misses is still tested with its others. Once found, its remaining shapes are
            // skipped.
            if (c.stamp == stamp || !Accept(c)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            if (body == null) continue;
            var qb = body.Orientation; var pb = body.Position;
            if (!NarrowPhase.Overlap(in support, in shape, in q, in qb, in p, in pb)) continue;
            c.stamp = stamp;
            into.Add(c);
            // Checked after adding, so the smallest useful limit is 1, which answers a yes-or-no
            // check at the first overlap. OverlapSphereInto turns away limits of zero or less
            // before coming here.
            if (into.Count >= limit) break;
        }
        return into.Count;
    }

    /// <summary>Deepest penetrations of a capsule with accepted colliders (the character controller's recovery).</summary>
    internal int Penetrations(float radius, float halfLength, Vector3 center, List<(Collider c, Vector3 normal, float depth)> into)
    {
        into.Clear();
        var support = SupportPrimitives.CreateCapsule(radius, halfLength);
        // The capsule stands upright, so its half height is radius plus halfLength. With both at
        // 0.5 the box reaches 0.51 sideways and 1.01 up and down, including the small margin.
        var ext = new Vector3(radius, radius + halfLength, radius) + new Vector3(0.01f);
        var box = new JBoundingBox((center - ext).J(), (center + ext).J());
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        var q = JQuaternion.Identity; var p = center.J();
        foreach (var proxy in candidates)
        {
            if (proxy is not IOwnedShape owned || !Accept(owned.Owner)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            if (body == null) continue;
            var qb = body.Orientation; var pb = body.Position;
            // Entries are per shape and not per collider, so one mesh can add several triangles,
            // each with its own normal and depth. The filter is whatever SetQuery last stored.
            if (!NarrowPhase.MprEpa(in support, in shape, in q, in qb, in p, in pb, out _, out _, out var n, out var depth)) continue;
            if (!(depth > 0f)) continue;
            into.Add((owned.Owner, n.V(), depth));
        }
        return into.Count;
    }
}
