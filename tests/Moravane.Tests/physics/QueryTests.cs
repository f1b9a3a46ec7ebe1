/*
 * Checks the physics queries (rays, lines, sphere casts and overlaps), which colliders the world
 * holds as objects come and go, and the layer names and masks that filter queries. Tests that need
 * a world start with P.Fresh and place boxes mostly along -Z, the direction of Rotation.Forward,
 * so expected distances can be read from box centres and half sizes. The two layer tests at the
 * end use no scene. Since P.Fresh resets the shared Physics settings, a changed setting does not
 * reach the next test that calls it.
 */
using System.Numerics;

namespace Moravane.Tests.PhysicsTests;

public class QueryTests
{
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void RayHitsTheNearestBoxWithPointNormalAndDistance()
    {
        P.Fresh();
        // The farther box is made first, so returning the first collider created would fail.
        var far = P.Box("Far", new Vector3(0, 0, -10), Vector3.One);
        var near = P.Box("Near", new Vector3(0, 0, -5), Vector3.One);

        Assert.True(Physics.Raycast(Vector3.Zero, Rotation.Forward, out var hit, 100f));
        Assert.Same(near, hit.collider);
        Assert.Same(near.transform, hit.transform);
        Assert.Null(hit.rigidbody);
        // A unit box centred at z = -5 has its near face at -4.5, which gives both the point and
        // the distance.
        AssertNear(new Vector3(0, 0, -4.5f), hit.point);
        AssertNear(Vector3.UnitZ, hit.normal);
        Assert.Equal(4.5f, hit.distance, 3);

        // Too short to reach, and a direction that misses.
        Assert.False(Physics.Raycast(Vector3.Zero, Rotation.Forward, out _, 4.4f));
        // The ray along X leaves both boxes to the side, so length does not help it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f));
        // Unnormalised direction: distance stays in metres.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, -7), out hit));
        Assert.Equal(4.5f, hit.distance, 3);
        GC.KeepAlive(far);
    }

    [Fact]
    public void RayStartingInsideAColliderPassesOutOfIt()
    {
        P.Fresh();
        // Spans -1 to 1 on each axis, so the ray starts at its centre. Neither entry nor exit
        // counts as a hit.
        P.Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
        var wall = P.Box("Wall", new Vector3(0, 0, -6), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Rotation.Forward, out var hit, 50f));
        Assert.Same(wall, hit.collider);
    }

    /// <summary>
    /// Boxes stand in the order Skipped, Enemy, Wall, and the mask decides which is the nearest
    /// that counts. Inverting just the Enemy bit leaves the IgnoreRaycast layer in, so the third
    /// case hits Skipped. A null name means that no box is on a chosen layer.
    /// </summary>
    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, "Enemy")]
    [InlineData(Physics.DefaultRaycastLayers & ~(1 << Layers.Enemy), "Wall")]
    [InlineData(~(1 << Layers.Enemy), "Skipped")]
    [InlineData(1 << Layers.Enemy, "Enemy")]
    [InlineData(1 << 0, "Wall")]
    [InlineData(1 << Layers.Debris, null)]
    public void LayerMaskSelectsWhatTheRayCanHit(int mask, string? expected)
    {
        P.Fresh();
        P.Box("Skipped", new Vector3(0, 0, -2), Vector3.One, Layers.IgnoreRaycast);
        P.Box("Enemy", new Vector3(0, 0, -4), Vector3.One, Layers.Enemy);
        P.Box("Wall", new Vector3(0, 0, -8), Vector3.One, 0);
        bool any = Physics.Raycast(Vector3.Zero, Rotation.Forward, out var hit, 100f, mask);
        Assert.Equal(expected != null, any);
        if (expected != null) Assert.Equal(expected, hit.collider.name);
    }

    [Fact]
    public void TriggersAreSkippedUnlessAskedFor()
    {
        P.Fresh();
        var trigger = P.Box("Zone", new Vector3(0, 0, -3), Vector3.One);
        trigger.isTrigger = true;
        var wall = P.Box("Wall", new Vector3(0, 0, -8), Vector3.One);

        Assert.True(Physics.Raycast(Vector3.Zero, Rotation.Forward, out var hit, 100f));
        Assert.Same(wall, hit.collider);
        // The argument overrides the global setting for this call; the setting is still off here.
        Assert.True(Physics.Raycast(Vector3.Zero, Rotation.Forward, out hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.collider);
        Physics.queriesHitTriggers = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Rotation.Forward, out hit, 100f));
        Assert.Same(trigger, hit.collider);
        // The override works the other way too: the global setting is on, yet the trigger is
        // passed over.
        Assert.True(Physics.Raycast(Vector3.Zero, Rotation.Forward, out hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(wall, hit.collider);
        // Switched back so that the overlap below, which names no trigger mode, leaves the trigger
        // out.
        Physics.queriesHitTriggers = false;
        Assert.DoesNotContain(trigger, Physics.OverlapSphere(new Vector3(0, 0, -3), 1f));
    }

    [Fact]
    public void RaycastAllIsSortedAndLinecastStopsAtItsEnd()
    {
        P.Fresh();
        P.Box("C", new Vector3(0, 0, -9), Vector3.One);
        P.Box("A", new Vector3(0, 0, -3), Vector3.One);
        P.Box("B", new Vector3(0, 0, -6), Vector3.One);

        var all = Physics.RaycastAll(Vector3.Zero, Rotation.Forward, 100f);
        // Created as C, A, B, so this order can come from neither creation nor its reverse.
        Assert.Equal(new[] { "A", "B", "C" }, all.Select(h => h.collider.name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, all.Select(h => MathF.Round(h.distance, 3)));
        // Near faces lie at 2.5, 5.5 and 8.5 m, so a 6 m ray reaches two of them.
        Assert.Equal(2, Physics.RaycastAll(Vector3.Zero, Rotation.Forward, 6f).Length);
        var buffer = new RaycastHit[2];
        // Three boxes are in reach but the buffer has two slots: the return value is the number
        // written, and the second slot holds the second nearest.
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Rotation.Forward, buffer, 100f));
        Assert.Equal("B", buffer[1].collider.name);

        Assert.True(Physics.Linecast(new Vector3(0, 0, -4), new Vector3(0, 0, -12), out var hit));
        Assert.Equal("B", hit.collider.name);
        // The line starts behind A at z = -4, and B's near face is at -5.5.
        Assert.Equal(1.5f, hit.distance, 3);
        // Ends 0.1 m short of B.
        Assert.False(Physics.Linecast(new Vector3(0, 0, -4), new Vector3(0, 0, -5.4f)));
        // A line of no length has no direction and reports no hit.
        Assert.False(Physics.Linecast(Vector3.One, Vector3.One));
    }

    [Fact]
    public void OverlapSphereUsesTheTrueShapeNotItsBox()
    {
        P.Fresh();
        var a = P.Box("A", Vector3.Zero, Vector3.One);
        var b = P.Box("B", new Vector3(3, 0, 0), Vector3.One, Layers.Enemy);
        // A box turned 45 degrees: its bounding box reaches (0.707, 0.707) but its corner only 0.5 along the diagonal.
        var turned = P.Box("Turned", new Vector3(0, 0, 10), Vector3.One, 0, Rotation.Euler(0, 45, 0));

        // The sphere's centre is 1 m from the facing sides of both boxes, at x = 0.5 and 2.5.
        // Radius 1.1 reaches both and 0.9 neither. The names are sorted because the order of
        // overlap results is not part of the check.
        Assert.Equal(new[] { "A", "B" }, Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.1f).Select(c => c.name).OrderBy(n => n));
        Assert.Equal(new[] { "B" }, Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.1f, 1 << Layers.Enemy).Select(c => c.name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 0.9f));
        // The top of A is at 0.5, so the gap is 0.7: radius 0.75 closes it and 0.65 does not.
        Assert.True(Physics.CheckSphere(new Vector3(0, 1.2f, 0), 0.75f));
        Assert.False(Physics.CheckSphere(new Vector3(0, 1.2f, 0), 0.65f));

        var corner = new Vector3(0.66f, 0, 10.66f); // inside the turned box's bounds, outside the box
        // The point is about 0.93 m from the box's centre along the diagonal, and the side is 0.5
        // m out, so the gap of 0.43 is far more than the radius.
        Assert.Empty(Physics.OverlapSphere(corner, 0.1f));
        Assert.Single(Physics.OverlapSphere(new Vector3(0.3f, 0, 10f), 0.1f));
        var buffer = new Collider[1];
        // Two colliders overlap, but the count stops at the buffer's length.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(1.5f, 0, 0), 1.1f, buffer));
        GC.KeepAlive((a, b, turned));
    }

    [Fact]
    public void SphereCastHitsWhatARayWouldMiss()
    {
        P.Fresh();
        // Its near side is at x = 0.55: a thin ray along x = 0 misses it, radius 0.6 catches it
        // and radius 0.4 passes by.
        var post = P.Box("Post", new Vector3(0.8f, 0, -5), new Vector3(0.5f, 2, 0.5f));
        Assert.False(Physics.Raycast(Vector3.Zero, Rotation.Forward, 20f));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.6f, Rotation.Forward, out var hit, 20f));
        Assert.Same(post, hit.collider);
        // The sphere touches the edge at (0.55, -4.75) when its centre is sqrt(0.36 - 0.3025) =
        // 0.24 m before it, so the distance is about 4.51. The normal there is roughly (-0.92, 0,
        // 0.4).
        Assert.InRange(hit.distance, 4.3f, 4.8f);
        // The sphere meets the post's near edge: the normal leans back towards the caster and away from the post.
        Assert.True(hit.normal.Z > 0.3f && hit.normal.X < -0.5f, hit.normal.ToString());
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.4f, Rotation.Forward, out _, 20f));
    }

    [Fact]
    public void ScaleMeshAndMovedObjectsAreFollowed()
    {
        P.Fresh();
        // A parent scale of 4 on X makes a unit box 4 m wide.
        var parent = new GameObject("Parent");
        parent.transform.localScale = new Vector3(4, 1, 1);
        var child = P.Box("Scaled", new Vector3(0, 0, -5), Vector3.One);
        // With false the local position and scale are kept, so the parent's scale widens the box
        // to x = -2 to 2. The rays at 1.9 and 2.1 lie on either side of that edge.
        child.transform.SetParent(parent.transform, false);
        Engine.Step(P.Dt);
        Assert.True(Physics.Raycast(new Vector3(1.9f, 0, 0), Rotation.Forward, out var hit, 20f));
        Assert.Same(child, hit.collider);
        Assert.False(Physics.Raycast(new Vector3(2.1f, 0, 0), Rotation.Forward, 20f));

        // A ramp rising 1 m over 2 m, as a mesh.
        var ramp = new GameObject("Ramp").AddComponent<MeshCollider>();
        ramp.transform.position = new Vector3(20, 0, 0);
        // The corner order runs counter-clockwise seen from above, which makes the upper side the
        // front. Reversing it would flip the normal and swap which of the two vertical rays hits.
        ramp.SetMesh(new[] { new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 1, -1), new Vector3(-1, 1, -1) },
                     new[] { 0, 1, 2, 0, 2, 3 });
        // This ray runs exactly through the edge the two triangles share.
        Assert.True(Physics.Raycast(new Vector3(20, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Same(ramp, hit.collider);
        // Halfway along the ramp, at z = 0, the surface is at half its 1 m rise.
        Assert.Equal(0.5f, hit.point.Y, 3);
        AssertNear(Vector3.Normalize(new Vector3(0, 2, 1)), hit.normal);
        Assert.False(Physics.Raycast(new Vector3(20, -5, 0), Vector3.UnitY, 10f)); // back faces are not solid to rays

        // Moving a collider from code is seen by the next frame's queries.
        child.transform.SetParent(null, true);
        child.transform.position = new Vector3(0, 30, -5);
        Engine.Step(P.Dt);
        // The old place must be empty as well; a stale entry there would still stop this ray.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 0), Rotation.Forward, 20f));
        Assert.True(Physics.Raycast(new Vector3(0, 30, 0), Rotation.Forward, 20f));
    }

    [Fact]
    public void DisablingAndDeactivatingTakeCollidersOut()
    {
        P.Fresh();
        var box = P.Box("Box", new Vector3(0, 0, -5), Vector3.One);
        var world = PhysicsWorld.Ensure();
        Assert.Equal(1, world.ColliderCount);
        box.enabled = false;
        // No frame runs between the switches and the rays, so enabling and activating have to act
        // on the world at once.
        Assert.False(Physics.Raycast(Vector3.Zero, Rotation.Forward, 20f));
        box.enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Rotation.Forward, 20f));
        box.gameObject.SetActive(false);
        Assert.Equal(0, world.ColliderCount);
        Assert.False(Physics.Raycast(Vector3.Zero, Rotation.Forward, 20f));
        box.gameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Rotation.Forward, 20f));
        Component.Destroy(box.gameObject);
        // Unlike the switches above, destruction is given a frame to complete before the world is
        // checked.
        Engine.Step(P.Dt);
        Assert.Equal(0, world.ColliderCount);
        Assert.False(Physics.Raycast(Vector3.Zero, Rotation.Forward, 20f));
    }

    [Fact]
    public void LeavingASceneEmptiesTheWorld()
    {
        P.Fresh();
        SceneManager.Register("Other", _ => P.Box("Kept", new Vector3(0, 0, -5), Vector3.One));
        for (int i = 0; i < 3; i++) P.Box("Box", new Vector3(0, 0, -5 - i * 2), Vector3.One);
        var rb = P.Box("Crate", new Vector3(5, 0, 0), Vector3.One).gameObject.AddComponent<Rigidbody>();
        var world = PhysicsWorld.Ensure();
        // Three boxes and the crate make four colliders; the crate alone has a body.
        Assert.Equal(4, world.ColliderCount);
        Assert.Equal(1, world.BodyCount);
        SceneManager.LoadScene("Other");
        Engine.Step(P.Dt);
        // The same world object now holds just the box that the new scene's setup made, and the
        // crate's body went with its scene.
        Assert.Equal(1, world.ColliderCount);
        Assert.Equal(0, world.BodyCount);
        Assert.True(Physics.Raycast(Vector3.Zero, Rotation.Forward, out var hit, 20f));
        Assert.Equal("Kept", hit.collider.name);
        GC.KeepAlive(rb);
    }

    [Fact]
    public void AResetEngineGetsAFreshWorld()
    {
        P.Fresh();
        var before = PhysicsWorld.Ensure();
        P.Box("Box", new Vector3(0, 0, -5), Vector3.One);
        P.Fresh();
        var after = PhysicsWorld.Ensure();
        // Resetting replaces the world and does not empty the old one, so a reference kept across
        // P.Fresh points at a world no longer in use.
        Assert.NotSame(before, after);
        Assert.Same(after, Engine.GetSystem<PhysicsWorld>());
        Assert.False(Physics.Raycast(Vector3.Zero, Rotation.Forward, 20f));
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("IgnoreRaycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("Ragdoll", 22)]
    [InlineData("IgnoreBullets", 24)]
    [InlineData("Enemy", 25)]
    [InlineData("Pickup", 26)]
    [InlineData("Trigger", 27)]
    [InlineData("Debris", 29)]
    [InlineData("LocalPlayer", 30)]
    [InlineData("Wall", 8)]
    [InlineData("Ground", 9)]
    [InlineData("NoSuchLayer", -1)]
    public void LayerNamesAndNumbers(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // The spelling without a space is a second name for layer 2. The number turns back into
        // the name with the space, so this case is left out of the round trip.
        if (layer >= 0 && name != "IgnoreRaycast") Assert.Equal(name, LayerMask.LayerToName(layer));
        // An unknown name gives -1 as a layer but 0 as a mask, so it selects nothing.
        Assert.Equal(layer >= 0 ? 1 << layer : 0, LayerMask.GetMask(name));
    }

    [Fact]
    public void MasksCombineAndConvert()
    {
        // The unknown name adds no bit and does not spoil the others.
        Assert.Equal((1 << 0) | (1 << 25) | (1 << 22), LayerMask.GetMask("Default", "Enemy", "Ragdoll", "Nope"));
        // Layer 3 has no name and 40 is outside the 32 bits of a mask; both give an empty string,
        // not an exception.
        Assert.Equal("", LayerMask.LayerToName(3));
        Assert.Equal("", LayerMask.LayerToName(40));
        // An int converts to a LayerMask without a cast, and the value comes back unchanged below.
        LayerMask m = 1 << 25;
        Assert.True(m.Contains(25));
        Assert.False(m.Contains(0));
        Assert.Equal(1 << 25, (int)m);
        Assert.Equal(0, Physics.DefaultRaycastLayers & (1 << 2));
        // Every bit except layer 2 is set, the top one included, so the mask is a negative int.
        Assert.Equal(~0 & ~(1 << 2), Physics.DefaultRaycastLayers);
        // A clear bit leaves that layer out of the mask. The second list holds layers that must
        // stay in, so a mask of 0 could not pass.
        foreach (int l in new[] { 2, 4, 24, 26, 27, 29 }) Assert.Equal(0, Physics.WalkThroughIgnoringLayers & (1 << l));
        foreach (int l in new[] { 0, 22, 25, 30 }) Assert.NotEqual(0, Physics.WalkThroughIgnoringLayers & (1 << l));
    }
}
