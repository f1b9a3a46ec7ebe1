/*
 * Checks the character controller's movement against floors, walls, ledges, ramps and ceilings,
 * and how rays see its capsule. Tests begin with P.Fresh, build a small level from boxes and place
 * a controller through Player. Motion then comes in one of two ways: Walk attaches a Walker whose
 * Update calls SimpleMove while P.Seconds runs frames, or the test calls Move itself and reads the
 * returned flags. The asserted ranges follow from speed, time, radius and box faces, so changing a
 * size or position means working the numbers out again.
 */
using System.Numerics;

namespace Moravane.Tests.PhysicsTests;

public class CharacterControllerTests
{
    /// <summary>A player-like controller: feet at the transform, 1.8 m tall.</summary>
    static CharacterController Player(Vector3 feet)
    {
        var go = new GameObject("Player") { layer = Layers.LocalPlayer, tag = "Player" };
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.4f;
        // The centre sits at half the height, which puts the bottom of the capsule at the
        // transform. A test that changes the height must set the centre to match, as the crouching
        // one does.
        cc.center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    /// <summary>Walks with gravity, as the player controller does each frame.</summary>
    sealed class Walker : Behaviour
    {
        public Vector3 speed;
        public int frames, groundedFrames;
        protected internal override void Update()
        {
            var cc = GetComponent<CharacterController>()!;
            cc.SimpleMove(speed);
            frames++;
            // Read after SimpleMove, so the count tells how this frame's move ended, not the one
            // before.
            if (cc.isGrounded) groundedFrames++;
        }
    }

    static Walker Walk(CharacterController cc, Vector3 speed)
    {
        var w = cc.gameObject.AddComponent<Walker>();
        w.speed = speed;
        return w;
    }

    [Fact]
    public void StaysOnTheGroundWhileWalking()
    {
        P.Fresh();
        P.Floor();
        var cc = Player(new Vector3(0, 0.5f, 0));
        var w = Walk(cc, new Vector3(3, 0, 0));
        // The fall from 0.5 m takes about 0.32 s, so half a second is enough to land before
        // counting starts.
        P.Seconds(0.5f);
        Assert.True(cc.isGrounded);
        int before = w.groundedFrames, framesBefore = w.frames;
        P.Seconds(1f);
        // Equal differences mean that not one frame of the second left the ground; a single hop
        // would make the grounded count fall behind.
        Assert.Equal(w.frames - framesBefore, w.groundedFrames - before);
        Assert.InRange(cc.transform.position.Y, 0.0f, 0.1f);
        // 1.5 s at 3 m/s gives 4.5 m, counting the part walked while falling.
        Assert.InRange(cc.transform.position.X, 4.0f, 4.6f);
        Assert.InRange(cc.velocity.X, 2.9f, 3.1f);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
    }

    [Fact]
    public void SlidesAlongAWallInsteadOfStopping()
    {
        P.Fresh();
        P.Floor();
        P.Box("Wall", new Vector3(0, 1.5f, -2), new Vector3(40, 3, 1)); // face at z = -1.5
        var cc = Player(Vector3.Zero);
        Engine.Step(P.Dt);
        CollisionFlags flags = 0;
        // The moves ask for 6 m along X and 6 m into the wall. Flags are gathered over the whole
        // run, so a touch in any one move is enough.
        for (int i = 0; i < 60; i++) flags |= cc.Move(new Vector3(0.1f, -0.05f, -0.1f));
        var p = cc.transform.position;
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.InRange(p.Z, -1.5f + 0.4f - 0.01f, -1.5f + 0.4f + 0.1f);   // radius and skin from the face
        Assert.InRange(p.X, 5.5f, 6.05f);                                 // kept almost all of the sideways motion
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.6f, false)]
    [InlineData(1.0f, false)]
    public void StepsUpLowLedgesButNotTallOnes(float stepHeight, bool climbs)
    {
        P.Fresh();
        P.Floor();
        P.Box("Step", new Vector3(5, stepHeight / 2f, 0), new Vector3(4, stepHeight, 10));   // front face at x = 3
        var cc = Player(new Vector3(0, 0.05f, 0));
        Walk(cc, new Vector3(3, 0, 0));
        // Unhindered, 2 s at 3 m/s would reach x = 6, still on the step, which spans 3 to 7.
        P.Seconds(2f);
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.X > 4f, $"walked onto the step: {p}");
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + 0.1f);
            Assert.True(cc.isGrounded);
        }
        else
        {
            // Stopped with the centre one radius before the face: 3 - 0.4 = 2.6.
            Assert.InRange(p.X, 2.4f, 2.7f);
            Assert.InRange(p.Y, -0.01f, 0.1f);
        }
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void ClimbsOnlySlopesWithinTheLimit(float degrees, bool climbs)
    {
        P.Fresh();
        P.Floor();
        // A long slab tilted about Z, its lower end buried in the floor near x = 2.
        float len = 12f, rad = degrees * Mathf.Deg2Rad;
        // Half the length along the slope from (2, -0.25), so the lower end stays there at any
        // angle. At 25 degrees the centre is near (7.4, 2.3).
        var center = new Vector3(2 + MathF.Cos(rad) * len / 2f, MathF.Sin(rad) * len / 2f - 0.25f, 0);
        P.Box("Ramp", center, new Vector3(len, 0.5f, 6), 0, Rotation.Euler(0, 0, degrees));
        var cc = Player(new Vector3(0, 0.05f, 0));
        Walk(cc, new Vector3(3, 0, 0));
        P.Seconds(3f);
        var p = cc.transform.position;
        if (climbs) Assert.True(p.Y > 2f && p.X > 6f, $"climbed to {p}");
        else Assert.True(p.Y < 0.5f && p.X < 3f, $"held back at {p}");
    }

    [Fact]
    public void CrouchingLowersTheCapsuleForRaysAndCeilings()
    {
        P.Fresh();
        P.Floor();
        var cc = Player(Vector3.Zero);
        Engine.Step(P.Dt);
        var head = new Vector3(-5, 1.5f, 0);
        Assert.True(Physics.Raycast(head, Vector3.UnitX, out var hit, 10f));
        Assert.Same(cc, hit.collider);

        cc.height = 1.0f;
        cc.center = new Vector3(0, 0.5f, 0);
        // No frame runs between the resize and this ray, so the query has to see the new height at
        // once.
        Assert.False(Physics.Raycast(head, Vector3.UnitX, 10f));
        Assert.True(Physics.Raycast(new Vector3(-5, 0.5f, 0), Vector3.UnitX, out hit, 10f));
        Assert.Equal(-0.4f, hit.point.X, 2);

        // Crouched, it walks under a 1.3 m beam that blocks it standing.
        P.Box("Beam", new Vector3(3, 1.8f, 0), new Vector3(1, 1, 10));   // underside at 1.3 m
        var w = Walk(cc, new Vector3(3, 0, 0));
        P.Seconds(2f);
        Assert.True(cc.transform.position.X > 4f, $"crouched under the beam: {cc.transform.position}");
        w.speed = new Vector3(-3, 0, 0);
        cc.height = 1.8f; cc.center = new Vector3(0, 0.9f, 0);
        // Starts beyond the beam, which spans x = 2.5 to 3.5. Without it the walk back would end
        // near x = 0.
        cc.transform.position = new Vector3(6, 0, 0);
        P.Seconds(2f);
        Assert.True(cc.transform.position.X > 3f, $"standing, the beam stops it: {cc.transform.position}");
    }

    [Fact]
    public void JumpingHitsTheCeilingAndFallsBack()
    {
        P.Fresh();
        P.Floor();
        P.Box("Ceiling", new Vector3(0, 3, 0), new Vector3(10, 1, 10));   // underside at 2.5 m
        var cc = Player(Vector3.Zero);
        Engine.Step(P.Dt);
        // A short push down makes contact with the floor, so that isGrounded is true before the
        // jump.
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.True(cc.isGrounded);
        // Feet at 0 put the head at 1.8 m, leaving 0.7 m of the requested 2 m.
        var flags = cc.Move(new Vector3(0, 2f, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.False(cc.isGrounded);
        Assert.InRange(cc.transform.position.Y, 0.5f, 0.7f);     // head stopped under the ceiling
        for (int i = 0; i < 30; i++) cc.Move(new Vector3(0, -0.1f, 0));
        Assert.True(cc.isGrounded);
        Assert.InRange(cc.transform.position.Y, 0f, 0.1f);
    }

    [Fact]
    public void TeleportingTheControllerMovesItsCapsule()
    {
        P.Fresh();
        var cc = Player(Vector3.Zero);
        Engine.Step(P.Dt);
        cc.transform.position = new Vector3(0, 0, -10);
        // Automatic transform syncing is off in P.Fresh, so a frame runs before the ray is cast.
        Engine.Step(P.Dt);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Rotation.Forward, out var hit, 20f));
        Assert.Same(cc, hit.collider);
        // The capsule's near side is at z = -10 + 0.4, hence 9.6 m from the ray's start.
        Assert.Equal(9.6f, hit.distance, 2);
    }
}
