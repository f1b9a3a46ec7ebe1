/*
 * Checks rigid body behaviour by building small scenes and stepping them through simulated time:
 * falling, forces, kinematic motion, bouncing, removal and repeatability. Each scene starts with
 * P.Fresh(), gets its objects from Crate or by hand, advances through P.Seconds, P.Frames or
 * Engine.Step, and then reads transforms, velocities or a Recorder's log. Work that must repeat on
 * each physics step sits in the nested Pusher and Mover behaviours, because a call from the test
 * body runs once, between steps.
 */
using System.Numerics;

namespace Moravane.Tests.PhysicsTests;

public class RigidbodyTests
{
    /// <summary>
    /// The cube has a half extent of 0.5, so resting on a floor at y = 0 puts its centre at y =
    /// 0.5. Mass and gravity are set before any step runs, so the first step already uses them.
    /// </summary>
    static Rigidbody Crate(Vector3 position, float mass = 1f, bool gravity = true, string name = "Crate")
    {
        var box = P.Box(name, position, Vector3.One);
        var rb = box.gameObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    [Fact]
    public void AFallingBoxComesToRestOnTheFloorAndReportsTheContact()
    {
        P.Fresh();
        var floor = P.Floor();
        var rb = Crate(new Vector3(0, 4, 0));
        var rec = rb.gameObject.AddComponent<Recorder>();
        var floorRec = floor.gameObject.AddComponent<Recorder>();

        // At earth gravity 0.3 s of free fall covers about 0.44 m and reaches about 2.9 m/s, so
        // both limits leave slack for the integrator.
        P.Seconds(0.3f);
        Assert.True(rb.transform.position.Y < 4f - 0.3f, "the box falls under gravity");
        Assert.True(rb.velocity.Y < -1f);
        P.Seconds(3f);

        Assert.InRange(rb.transform.position.Y, 0.45f, 0.52f);
        Assert.True(rb.velocity.Length() < 0.05f);
        // The contact lasts for many steps but must be reported once to each side; a higher count
        // would mean that it flickers while the box settles.
        Assert.Equal(1, rec.Count("CollisionEnter Floor"));
        Assert.Equal(1, floorRec.Count("CollisionEnter Crate"));
        var hit = rec.enters[0];
        Assert.Same(floor, hit.collider);
        Assert.True(hit.normal.Y > 0.99f, $"normal {hit.normal} points from the floor to the box");
        Assert.InRange(hit.point.Y, -0.05f, 0.05f);
        // A 3.5 m drop lands at about 8.3 m/s, so this must be the speed before the impact was
        // resolved. It is positive for a box moving down, which makes it the other side's velocity
        // minus the box's own.
        Assert.True(hit.relativeVelocity.Y > 5f, $"impact speed {hit.relativeVelocity}");
        Assert.True(floorRec.enters[0].normal.Y < -0.99f);

        // Lifting it off the floor from code teleports it and ends the contact.
        rb.transform.position = new Vector3(0, 10, 0);
        rb.velocity = Vector3.Zero;
        // Three frames give the engine time to notice the lost contact, while a fall from rest
        // stays well within the 0.2 m allowed below.
        P.Frames(3);
        Assert.True(rb.transform.position.Y > 9.8f);
        Assert.Equal(1, rec.Count("CollisionExit Floor"));
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]  // mass ignored
    [InlineData(ForceMode.Impulse, 0.5f, 20f)]
    public void InstantForcesChangeVelocityAtOnce(ForceMode mode, float mass, float expectedSpeed)
    {
        P.Fresh();
        var rb = Crate(Vector3.Zero, mass, gravity: false);
        // Without drag the speed gained at the start holds for the whole second, so the distance
        // in metres equals the speed in m/s and one expected number serves both checks.
        rb.drag = 0; rb.angularDrag = 0;
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // Read before any step has run, so AddForce itself must change the velocity for these
        // modes.
        Assert.Equal(expectedSpeed, rb.velocity.X, 3);
        P.Seconds(1f);
        Assert.InRange(rb.transform.position.X, expectedSpeed * 0.95f, expectedSpeed * 1.02f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 4f, 2f)]          // 4 N on 2 kg for 1 s
    [InlineData(ForceMode.Acceleration, 4f, 4f)]   // mass ignored
    public void ContinuousForcesAccelerateEachStep(ForceMode mode, float amount, float expectedSpeed)
    {
        P.Fresh();
        var rb = Crate(Vector3.Zero, 2f, gravity: false);
        var pusher = rb.gameObject.AddComponent<Pusher>();
        pusher.force = new Vector3(amount, 0, 0);
        pusher.mode = mode;
        P.Seconds(1f);
        // Force divides by mass, 4 N / 2 kg × 1 s = 2 m/s, while Acceleration gives 4 m/s whatever
        // the mass. The 5 % margin absorbs small stepping and damping differences.
        Assert.InRange(rb.velocity.X, expectedSpeed * 0.95f, expectedSpeed * 1.05f);
    }

    /// <summary>
    /// Applies its force again in each FixedUpdate, as the continuous modes need to build up speed
    /// over a second. The test fills in the fields before the first step.
    /// </summary>
    sealed class Pusher : Behaviour
    {
        public Vector3 force;
        public ForceMode mode;
        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(force, mode);
    }

    [Fact]
    public void ExplosionPushesAwayHarderWhenCloserAndNotBeyondItsRadius()
    {
        P.Fresh();
        var near = Crate(new Vector3(1, 0, 0), gravity: false, name: "Near");
        var far = Crate(new Vector3(0, 0, -3), gravity: false, name: "Far");
        var outside = Crate(new Vector3(-6, 0, 0), gravity: false, name: "Outside");
        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(100f, Vector3.Zero, 4f, 0f, ForceMode.Impulse);

        Assert.Equal(75f, near.velocity.X, 2);         // 100 × (1 − 1/4) on 1 kg, straight away
        // Distance 3 of radius 4 leaves 100 × (1 − 3/4) = 25, directed away from the centre along
        // −Z. The third crate, at distance 6, lies outside the radius and gets nothing.
        Assert.Equal(-25f, far.velocity.Z, 2);
        Assert.Equal(Vector3.Zero, outside.velocity);

        // The upwards modifier lifts what it pushes.
        var lifted = Crate(new Vector3(0, 0, 8), gravity: false, name: "Lifted");
        // The crate is level with the centre, so without the modifier the push would be purely
        // along Z; a Y speed can come from the modifier alone.
        lifted.AddExplosionForce(100f, new Vector3(0, 0, 6), 4f, 1f, ForceMode.Impulse);
        Assert.True(lifted.velocity.Y > 10f && lifted.velocity.Z > 10f, lifted.velocity.ToString());
        P.Frames(5);
        Assert.True(near.transform.position.X > 1.5f);
    }

    [Fact]
    public void KinematicSwitchStopsAndRestartsSimulation()
    {
        P.Fresh();
        var rb = Crate(new Vector3(0, 10, 0));
        rb.isKinematic = true;
        P.Seconds(0.5f);
        Assert.Equal(10f, rb.transform.position.Y, 4);
        // A kinematic body must drop this push, not store it: 50 m/s upwards released later would
        // make the falling check below fail.
        rb.AddForce(new Vector3(0, 50, 0), ForceMode.VelocityChange);
        Assert.Equal(Vector3.Zero, rb.velocity);

        rb.isKinematic = false;
        P.Seconds(0.5f);
        float y = rb.transform.position.Y;
        // Half a second of free fall is about 1.2 m, which takes the box from 10 to roughly 8.8.
        Assert.True(y < 9f, $"falls once dynamic (y = {y})");

        rb.isKinematic = true;
        P.Seconds(0.5f);
        Assert.Equal(y, rb.transform.position.Y, 3);

        // Moved from code and by MovePosition while kinematic.
        rb.transform.position = new Vector3(3, 3, 3);
        P.Frames(2);
        Assert.Equal(new Vector3(3, 3, 3), rb.position);
        rb.MovePosition(new Vector3(4, 3, 3));
        P.Frames(2);
        Assert.True(Vector3.Distance(new Vector3(4, 3, 3), rb.transform.position) < 1e-3f);
    }

    [Fact]
    public void AKinematicPaddlePushesADynamicBox()
    {
        P.Fresh();
        P.Floor();
        var box = Crate(new Vector3(0, 0.5f, 0), name: "Box");
        var paddle = Crate(new Vector3(-2, 0.5f, 0), name: "Paddle");
        paddle.isKinematic = true;
        // Lets the box settle first, so that the later movement comes from the paddle.
        P.Seconds(0.5f);
        var mover = paddle.gameObject.AddComponent<Mover>();
        mover.step = new Vector3(0.05f, 0, 0);
        P.Seconds(1.5f);
        // Through contact alone, a box centre at x = 1 needs the paddle centre at x = 0, which is
        // 2 m of travel or 40 steps of 0.05.
        Assert.True(box.transform.position.X > 1f, $"box at {box.transform.position}");
    }

    sealed class Mover : Behaviour
    {
        public Vector3 step;
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // The target is relative to the current position, so the travel adds up step by step.
            rb.MovePosition(rb.position + step);
        }
    }

    [Fact]
    public void BouncinessMakesABallRiseAgain()
    {
        // Returns the greatest height reached after the first landing. Each call builds its own
        // scene, so the two runs differ in bounciness alone.
        float Peak(float bounciness)
        {
            P.Fresh();
            P.Floor();
            var ball = new GameObject("Ball");
            ball.transform.position = new Vector3(0, 3, 0);
            var sphere = ball.AddComponent<SphereCollider>();
            sphere.sharedMaterial = new PhysicMaterial { bounciness = bounciness };
            ball.AddComponent<Rigidbody>();
            float peak = 0; bool landed = false;
            for (int i = 0; i < 150; i++)
            {
                // Stepped one at a time because the peak lies between landings and would be missed
                // by looking at the end state.
                Engine.Step(P.Dt);
                float y = ball.transform.position.Y;
                if (y < 0.7f) landed = true;
                // Counting starts at the landing; otherwise the 3 m drop height would win in both
                // runs.
                if (landed) peak = MathF.Max(peak, y);
            }
            Assert.True(landed);
            return peak;
        }
        float dead = Peak(0f), lively = Peak(0.8f);
        Assert.True(dead < 0.7f, $"no bounce rises to {dead}");
        Assert.True(lively > 1.5f, $"bouncy ball rises to {lively}");
    }

    [Fact]
    public void FrozenRotationAndLayerIgnoring()
    {
        P.Fresh();
        P.Floor();
        // A box dropped on its edge tips over unless its rotation is frozen.
        var box = Crate(new Vector3(0, 2, 0));
        // With a 30 degree tilt one edge lands first, and the floor's push there would turn a free
        // box flat.
        box.transform.rotation = Rotation.Euler(0, 0, 30);
        box.freezeRotation = true;
        P.Seconds(2f);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 0, 30), box.transform.rotation) < 0.5f);

        // Debris does not collide with the default layer when the table says so.
        Physics.IgnoreLayerCollision(Layers.Debris, Layers.Default);
        var debris = Crate(new Vector3(5, 2, 0), name: "Debris");
        // The layer changes before the next step, so the crate has not yet met the floor on its
        // former layer.
        debris.gameObject.layer = Layers.Debris;
        P.Seconds(1f);
        // A crate held up by the floor would stay near y = 0.5, so a centre below −0.5 proves that
        // it passed through.
        Assert.True(debris.transform.position.Y < -0.5f, "falls through the floor");
        // The layer table is reached through statics and is not tied to this scene, so it is put
        // back for whatever runs next.
        Physics.ResetLayerCollisions();
    }

    [Fact]
    public void DeactivatingARigidbodyRemovesItAndClearsItsVelocity()
    {
        P.Fresh();
        var rb = Crate(new Vector3(0, 0, -5), gravity: false);
        var world = PhysicsWorld.Ensure();
        rb.velocity = new Vector3(0, 0, -1);
        Assert.Equal(1, world.BodyCount);
        Assert.True(Physics.Raycast(Vector3.Zero, Rotation.Forward, out var hit, 20f));
        Assert.Same(rb, hit.rigidbody);

        rb.gameObject.SetActive(false);
        // Read with no step in between: deactivating must take the body and its collider out of
        // the world at once.
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(0, world.ColliderCount);
        Assert.False(Physics.Raycast(Vector3.Zero, Rotation.Forward, 20f));

        rb.gameObject.SetActive(true);
        Assert.Equal(1, world.BodyCount);
        // The −1 m/s set earlier must not return on reactivation; the ten frames below would show
        // it as drift from z = −5.
        Assert.Equal(Vector3.Zero, rb.velocity);
        P.Frames(10);
        Assert.Equal(-5f, rb.transform.position.Z, 3);

        // Removing the body component leaves its collider as still geometry.
        Component.Destroy(rb);
        // One step runs before the counts are read, which leaves room for a destroy that is
        // carried out during the step.
        Engine.Step(P.Dt);
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(1, world.ColliderCount);
        Assert.True(Physics.Raycast(Vector3.Zero, Rotation.Forward, out hit, 20f));
        Assert.Null(hit.rigidbody);
    }

    [Fact]
    public void ChildCollidersMoveWithTheirBody()
    {
        P.Fresh();
        var root = new GameObject("Body");
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var arm = new GameObject("Arm");
        arm.transform.SetParent(root.transform, false);
        arm.transform.localPosition = new Vector3(2, 0, 0);
        var col = arm.AddComponent<BoxCollider>();
        Assert.Same(rb, col.attachedRigidbody);

        rb.velocity = new Vector3(0, 0, -1);
        P.Seconds(1f);
        // After 1 s at −1 m/s the arm is at (2, 0, −1). Had it stayed at z = 0 its box would end
        // at z = −0.5 and this downward ray would miss.
        Assert.True(Physics.Raycast(new Vector3(2, 5, -1), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(col, hit.collider);
        Assert.Same(rb, hit.rigidbody);
        Assert.Equal(0.5f, hit.point.Y, 2);
    }

    [Fact]
    public void SameInputsGiveTheSameRun()
    {
        // Returns the final state as text. The R format round-trips floats, so even a last-digit
        // difference between runs changes the string.
        string Run()
        {
            P.Fresh();
            P.Floor();
            var crates = new List<Rigidbody>();
            for (int i = 0; i < 6; i++)
            {
                var rb = Crate(new Vector3(i * 0.3f, 1 + i * 1.1f, i * 0.2f));
                rb.transform.rotation = Rotation.Euler(i * 7, i * 13, i * 5);
                crates.Add(rb);
            }
            crates[0].AddExplosionForce(30, new Vector3(-1, 0, 0), 5, 1, ForceMode.Impulse);
            P.Seconds(2f);
            return string.Join(";", crates.Select(c => $"{c.transform.position.X:R},{c.transform.position.Y:R},{c.transform.position.Z:R},{c.transform.rotation.W:R}"));
        }
        Assert.Equal(Run(), Run());
    }
}
