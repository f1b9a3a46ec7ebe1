// Figures for the bench program: what queries cost against level-sized geometry.
using System.Diagnostics;
using System.Numerics;

namespace Moravane.Bench;

public static class PhysicsBench
{
    /// <summary>
    /// Average microseconds of one <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>
    /// of up to 200 m against 2,000 static boxes spread over a 400 m square (10,000 rays, fixed seed).
    /// Resets the engine before and after.
    /// </summary>
    public static double RayCastMicroseconds(int boxes = 2000, int rays = 10000)
    {
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        SceneManager.Register("PhysicsBench", _ => { });
        SceneManager.LoadScene("PhysicsBench");
        Engine.Step(1f / 60f);
        var rng = new Random(1234);
        float R() => (float)rng.NextDouble();
        var root = new GameObject("Map") { isStatic = true };
        for (int i = 0; i < boxes; i++)
        {
            var go = new GameObject("Box") { isStatic = true };
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = new Vector3(R() * 400 - 200, R() * 20, R() * 400 - 200);
            go.transform.localRotation = Rotation.Euler(0, R() * 360, 0);
            go.AddComponent<BoxCollider>().size = new Vector3(1 + R() * 3, 1 + R() * 6, 1 + R() * 3);
        }
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            origins[i] = new Vector3(R() * 400 - 200, 1 + R() * 10, R() * 400 - 200);
            dirs[i] = Vector3.Normalize(new Vector3(R() * 2 - 1, R() * 0.4f - 0.2f, R() * 2 - 1));
        }
        Physics.Raycast(Vector3.Zero, Vector3.UnitY, 1f); // first query syncs and groups the tree
        int hits = 0;
        for (int i = 0; i < 1000; i++) if (Physics.Raycast(origins[i], dirs[i], out _, 200f)) hits++; // warm-up
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rays; i++) if (Physics.Raycast(origins[i], dirs[i], out _, 200f)) hits++;
        sw.Stop();
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        GC.KeepAlive(hits);
        return sw.Elapsed.TotalMilliseconds * 1000.0 / rays;
    }
}
