/*
 * Checks which overlaps a trigger collider reports, to whom and in what order, for walking
 * characters, still colliders and falling bodies. Each test builds a scene after P.Fresh(), puts a
 * Recorder on the objects of interest, steps the engine, and compares the whole log, so an extra,
 * missing or misplaced message fails it. Enter and exit messages appear as frames run, which is
 * why a few frames follow each change before a log is read.
 */
using System.Numerics;

namespace Moravane.Tests.PhysicsTests;

public class TriggerTests
{
    static BoxCollider Zone(Vector3 position, Vector3 size, string name = "Zone")
    {
        var z = P.Box(name, position, size, Layers.Trigger);
        z.isTrigger = true;
        return z;
    }

    /// <summary>
    /// The capsule centre sits at 0.9, half the 1.8 height, so the object's position is the point
    /// between the feet and y = 0 stands on the floor.
    /// </summary>
    static CharacterController Player(Vector3 feet)
    {
        var go = new GameObject("Player") { layer = Layers.LocalPlayer };
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.height = 1.8f; cc.radius = 0.4f; cc.center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    /// <summary>
    /// Moves the controller from Update, so the walk goes on for as long as the test runs frames.
    /// </summary>
    sealed class Strider : Behaviour
    {
        public Vector3 speed;
        protected internal override void Update() => GetComponent<CharacterController>()!.SimpleMove(speed);
    }

    [Fact]
    public void WalkingThroughATriggerEntersOnceAndExitsOnce()
    {
        P.Fresh();
        P.Floor();
        var zone = Zone(new Vector3(5, 1.1f, 0), new Vector3(2, 2, 4));   // clear of the floor (it would report that too)
        var zoneRec = zone.gameObject.AddComponent<Recorder>();
        var cc = Player(Vector3.Zero);
        var playerRec = cc.gameObject.AddComponent<Recorder>();
        cc.gameObject.AddComponent<Strider>().speed = new Vector3(4, 0, 0);

        // At 4 m/s the player is at x = 3.2 after 0.8 s. Its 0.4 radius reaches 3.6, short of the
        // zone, which spans x = 4 to 6.
        P.Seconds(0.8f);                                   // not there yet
        Assert.Empty(zoneRec.log);
        P.Seconds(0.8f);                                   // inside
        Assert.Equal(new[] { "TriggerEnter Player" }, zoneRec.log);
        Assert.Equal(new[] { "TriggerEnter Zone" }, playerRec.log);
        Assert.True(zoneRec.stays > 0);
        P.Seconds(2f);                                     // well past it
        Assert.Equal(new[] { "TriggerEnter Player", "TriggerExit Player" }, zoneRec.log);
        Assert.Equal(new[] { "TriggerEnter Zone", "TriggerExit Zone" }, playerRec.log);
        // The finished overlap must also leave the world's table of pairs, not just send its exit.
        Assert.Equal(0, PhysicsWorld.Ensure().TriggerPairCount);
        Assert.True(cc.transform.position.X > 9f, "the trigger did not block the walk");
    }

    [Fact]
    public void DeactivatingSomethingInsideATriggerReportsItsExit()
    {
        P.Fresh();
        var zone = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        var rec = zone.gameObject.AddComponent<Recorder>();
        // The crate has no Rigidbody: a still solid collider inside a still trigger is reported
        // all the same.
        var crate = P.Box("Crate", Vector3.Zero, Vector3.One);
        P.Frames(3);
        Assert.Equal(new[] { "TriggerEnter Crate" }, rec.log);

        crate.gameObject.SetActive(false);
        P.Frames(3);
        Assert.Equal(new[] { "TriggerEnter Crate", "TriggerExit Crate" }, rec.log);

        crate.gameObject.SetActive(true);
        P.Frames(3);
        // Coming back counts as a new entry even though the crate has not moved.
        Assert.Equal(3, rec.log.Count);
        Assert.Equal("TriggerEnter Crate", rec.log[2]);

        // Destroying it counts as leaving too; the trigger object going away tells the other side.
        var crateRec = crate.gameObject.AddComponent<Recorder>();
        // The crate's recorder was added while the overlap was already running, so its log holds
        // the exit without an enter before it.
        Component.Destroy(zone.gameObject);
        P.Frames(2);
        Assert.Equal(new[] { "TriggerExit Zone" }, crateRec.log);
    }

    [Fact]
    public void RigidbodyCollidersReportToTheBodysObjectAndPassThroughTriggers()
    {
        P.Fresh();
        P.Floor();
        var zone = Zone(new Vector3(0, 3, 0), new Vector3(4, 1, 4));
        var body = new GameObject("Body");
        body.transform.position = new Vector3(0, 6, 0);
        var rb = body.AddComponent<Rigidbody>();
        var bodyRec = body.AddComponent<Recorder>();
        var part = new GameObject("Part");
        part.transform.SetParent(body.transform, false);
        part.AddComponent<SphereCollider>().radius = 0.4f;
        var partRec = part.AddComponent<Recorder>();

        P.Seconds(3f);
        // The zone spans y = 2.5 to 3.5. A 0.4 sphere enters with its centre at 3.9, leaves at 2.1
        // and lands at 0.4, which fixes the order of the three messages.
        Assert.Equal(new[] { "TriggerEnter Zone", "TriggerExit Zone", "CollisionEnter Floor" }, partRec.log);
        // The collider's own object and the parent that carries the Rigidbody receive the same
        // messages in the same order.
        Assert.Equal(partRec.log, bodyRec.log);
        Assert.InRange(body.transform.position.Y, 0.3f, 0.45f);   // fell through the trigger, rests on the floor
        GC.KeepAlive(rb);
    }

    [Fact]
    public void TriggersIgnoreTheirOwnObjectAndIgnoredLayers()
    {
        P.Fresh();
        var pickup = P.Box("Pickup", Vector3.Zero, Vector3.One, Layers.Pickup);
        var sensor = pickup.gameObject.AddComponent<SphereCollider>();
        sensor.radius = 2f;
        sensor.isTrigger = true;
        var rec = pickup.gameObject.AddComponent<Recorder>();
        // Spans x = 1 to 2, so it lies within the sensor's radius of 2 and nothing but the layer
        // table keeps it silent.
        var rock = P.Box("Rock", new Vector3(1.5f, 0, 0), Vector3.One, Layers.Debris);
        var other = Zone(new Vector3(-1.5f, 0, 0), Vector3.One, "OtherZone"); // static trigger with static trigger: no report
        Physics.IgnoreLayerCollision(Layers.Pickup, Layers.Debris);
        P.Frames(3);
        // The empty log covers three cases at once: the pickup's own box, the other trigger and
        // the rock on an ignored layer.
        Assert.Empty(rec.log);

        // Allowing the layers again must report the overlap that already exists, without any
        // movement; the single entry shows that the other two stay silent.
        Physics.IgnoreLayerCollision(Layers.Pickup, Layers.Debris, false);
        P.Frames(3);
        Assert.Equal(new[] { "TriggerEnter Rock" }, rec.log);

        // This ignores one pair of colliders, not whole layers, and must end an overlap in
        // progress with an exit.
        Physics.IgnoreCollision(sensor, rock.GetComponent<BoxCollider>()!);
        P.Frames(2);
        Assert.Equal(new[] { "TriggerEnter Rock", "TriggerExit Rock" }, rec.log);
        GC.KeepAlive(other);
    }

    [Fact]
    public void TurningATriggerIntoASolidColliderEndsItsOverlaps()
    {
        P.Fresh();
        var zone = Zone(Vector3.Zero, new Vector3(3, 3, 3));
        var rec = zone.gameObject.AddComponent<Recorder>();
        P.Box("Crate", Vector3.Zero, Vector3.One);
        P.Frames(2);
        Assert.Single(rec.log);
        // Nothing moves here, so the exit can come from the change of kind alone.
        zone.isTrigger = false;
        P.Frames(2);
        Assert.Equal(new[] { "TriggerEnter Crate", "TriggerExit Crate" }, rec.log);
        // The ray travels towards −Z and meets the zone's face at z = 1.5 before the crate's at
        // 0.5, so the zone must be the hit.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 10), Rotation.Forward, out var hit, 20f));
        Assert.Same(zone, hit.collider);
    }
}
