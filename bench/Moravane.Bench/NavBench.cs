// Figures for the bench program: navigation mesh build time and path query cost on a full-size map.
using System.Diagnostics;
using System.Numerics;

namespace Moravane.Bench;

public static class NavBench
{
    /// <summary>
    /// Builds an 80 x 80 m test map (a floor, an outer wall, 160 crates and walls, raised platforms with
    /// ramps) as static colliders in a fresh scene. Used by the figures below and by tests.
    /// </summary>
    public static void BuildTestMap(int seed = 7)
    {
        var rng = new Random(seed);
        float R() => (float)rng.NextDouble();
        var root = new GameObject("NavBenchMap") { isStatic = true };
        BoxCollider Box(Vector3 pos, Vector3 size, float yaw = 0)
        {
            var go = new GameObject("Box") { isStatic = true };
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = pos;
            go.transform.localRotation = Rotation.Euler(0, yaw, 0);
            var b = go.AddComponent<BoxCollider>();
            b.size = size;
            return b;
        }
        Box(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        Box(new Vector3(0, 2, -40), new Vector3(80, 4, 1));
        Box(new Vector3(0, 2, 40), new Vector3(80, 4, 1));
        Box(new Vector3(-40, 2, 0), new Vector3(1, 4, 80));
        Box(new Vector3(40, 2, 0), new Vector3(1, 4, 80));
        for (int i = 0; i < 160; i++)
        {
            var p = new Vector3(R() * 72 - 36, 0, R() * 72 - 36);
            bool wall = i % 4 == 0;
            var size = wall ? new Vector3(6 + R() * 8, 3, 0.4f) : new Vector3(1 + R() * 1.5f, 0.8f + R() * 1.6f, 1 + R() * 1.5f);
            p.Y = size.Y / 2;
            Box(p, size, wall ? (i % 8 == 0 ? 0 : 90) : R() * 90);
        }
        for (int i = 0; i < 4; i++)
        {
            float x = -24 + i * 16;
            Box(new Vector3(x, 1, 20), new Vector3(8, 2, 6));
            var ramp = new GameObject("Ramp") { isStatic = true };
            ramp.transform.SetParent(root.transform, false);
            ramp.transform.localPosition = new Vector3(x, 1, 27);
            var mesh = Mesh.Ramp(new Vector3(3, 2, 8));
            ramp.AddComponent<MeshCollider>().SetMesh(mesh.vertices, mesh.triangles);
        }
    }

    static void FreshScene()
    {
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        SceneManager.Register("NavBench", _ => { });
        SceneManager.LoadScene("NavBench");
        Engine.Step(1f / 60f);
    }

    /// <summary>Milliseconds to build the navigation mesh of the 80 x 80 m test map (best of 3). Resets the engine.</summary>
    public static double BuildMs()
    {
        FreshScene();
        BuildTestMap();
        NavMesh.Build(); // warm-up (JIT)
        double best = double.MaxValue;
        for (int i = 0; i < 3; i++) best = Math.Min(best, NavMesh.Build());
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        NavMesh.Clear();
        return best;
    }

    /// <summary>Average microseconds of one <see cref="NavMesh.CalculatePath"/> between random points of the test map. Resets the engine.</summary>
    public static double PathQueryMicroseconds(int queries = 400)
    {
        FreshScene();
        BuildTestMap();
        NavMesh.Build();
        var rng = new Random(99);
        var pts = new List<Vector3>();
        while (pts.Count < queries * 2)
        {
            var p = new Vector3((float)rng.NextDouble() * 76 - 38, 0, (float)rng.NextDouble() * 76 - 38);
            if (NavMesh.SamplePosition(p, out var hit, 0.5f)) pts.Add(hit.position);
        }
        var path = new NavMeshPath();
        for (int i = 0; i < 20; i++) NavMesh.CalculatePath(pts[i], pts[i + 1], NavMesh.AllAreas, path);
        int ok = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < queries; i++) if (NavMesh.CalculatePath(pts[i * 2], pts[i * 2 + 1], NavMesh.AllAreas, path)) ok++;
        sw.Stop();
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        NavMesh.Clear();
        GC.KeepAlive(ok);
        return sw.Elapsed.TotalMilliseconds * 1000.0 / queries;
    }
}
