// The physics library on its own: the rays of the ray-cast figure against the same boxes, built straight in a
// Jitter2 world and cast with its own tree query (no layer filter), so that our layer's share shows as a ratio.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Moravane.Bench;

public static class BareJitter
{
    /// <summary>
    /// Average microseconds of one ray of up to 200 m against 2,000 static boxes over a 400 m square: the same
    /// seed, boxes, rays, warm-up and tree grouping as <see cref="PhysicsBench.RayCastMicroseconds"/>, no filters.
    /// </summary>
    public static double RayCastMicroseconds(int boxes = 2000, int rays = 10000)
    {
        var world = new World();
        var rng = new Random(1234);
        float R() => (float)rng.NextDouble();
        for (int i = 0; i < boxes; i++)
        {
            var p = new Vector3(R() * 400 - 200, R() * 20, R() * 400 - 200);
            var q = Rotation.Euler(0, R() * 360, 0);
            var size = new Vector3(1 + R() * 3, 1 + R() * 6, 1 + R() * 3);
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.AddShape(new BoxShape(new JVector(size.X, size.Y, size.Z)), MassInertiaUpdateMode.Preserve);
            body.Position = new JVector(p.X, p.Y, p.Z);
            body.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
        }
        var origins = new JVector[rays];
        var dirs = new JVector[rays];
        for (int i = 0; i < rays; i++)
        {
            var o = new Vector3(R() * 400 - 200, 1 + R() * 10, R() * 400 - 200);
            var d = Vector3.Normalize(new Vector3(R() * 2 - 1, R() * 0.4f - 0.2f, R() * 2 - 1));
            origins[i] = new JVector(o.X, o.Y, o.Z);
            dirs[i] = new JVector(d.X, d.Y, d.Z);
        }
        // the same regrouping our world does once many static shapes were added
        var optimizeRandom = new Random(20240611);
        world.DynamicTree.Optimize(optimizeRandom.NextDouble, 100, 0.01f, false);
        int hits = 0;
        for (int i = 0; i < 1000; i++) if (Cast(world, origins[i], dirs[i])) hits++; // warm-up
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rays; i++) if (Cast(world, origins[i], dirs[i])) hits++;
        sw.Stop();
        GC.KeepAlive(hits);
        return sw.Elapsed.TotalMilliseconds * 1000.0 / rays;
    }

    // The one rule the answers need to match ours: a ray that starts inside a box does not hit that box.
    static readonly DynamicTree.RayCastFilterPost NotFromInside = r => r.Lambda > 0f;

    static bool Cast(World world, JVector o, JVector d)
        => world.DynamicTree.RayCast(o, d, 200f, null, NotFromInside, out IDynamicTreeProxy? _, out JVector _, out float _);

    /// <summary>Hits of the same rays through our layer and through the bare library (they should agree).</summary>
    public static (int ours, int bare) HitCounts(int boxes = 2000, int rays = 2000)
    {
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        SceneManager.Register("BareJitterCheck", _ => { });
        SceneManager.LoadScene("BareJitterCheck");
        Engine.Step(1f / 60f);
        var world = new World();
        var rng = new Random(1234);
        float R() => (float)rng.NextDouble();
        var root = new GameObject("Map") { isStatic = true };
        for (int i = 0; i < boxes; i++)
        {
            var p = new Vector3(R() * 400 - 200, R() * 20, R() * 400 - 200);
            var q = Rotation.Euler(0, R() * 360, 0);
            var size = new Vector3(1 + R() * 3, 1 + R() * 6, 1 + R() * 3);
            var go = new GameObject("Box") { isStatic = true };
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = p;
            go.transform.localRotation = q;
            go.AddComponent<BoxCollider>().size = size;
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.AddShape(new BoxShape(new JVector(size.X, size.Y, size.Z)), MassInertiaUpdateMode.Preserve);
            body.Position = new JVector(p.X, p.Y, p.Z);
            body.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
        }
        int ours = 0, bare = 0;
        for (int i = 0; i < rays; i++)
        {
            var o = new Vector3(R() * 400 - 200, 1 + R() * 10, R() * 400 - 200);
            var d = Vector3.Normalize(new Vector3(R() * 2 - 1, R() * 0.4f - 0.2f, R() * 2 - 1));
            if (Physics.Raycast(o, d, out _, 200f)) ours++;
            if (Cast(world, new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z))) bare++;
        }
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        return (ours, bare);
    }
}
