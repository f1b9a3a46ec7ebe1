// Figures for the bench program: ray casts in the firing range, projectiles in flight, allocation per shot.
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;

namespace Moravane.Bench;

public static class CombatBench
{
    static void OpenRange()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Prefs.UseMemory();
        GameBoot.AddEngineServices();
        SceneManager.Register(new FiringRangeScene());
        SceneManager.LoadScene(FiringRangeScene.SceneName);
        for (int i = 0; i < 5; i++) Engine.Step(1f / 60f);
    }

    /// <summary>Average microseconds of one bullet ray (up to 200 m) from the firing line into the range (10,000 rays, fixed seed).</summary>
    public static double RayCastFiringRangeMicroseconds(int rays = 10000)
    {
        OpenRange();
        var rng = new Random(99);
        var o = new Vector3[rays]; var d = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            o[i] = new Vector3((float)rng.NextDouble() * 10 - 5, 1.6f, 8f);
            d[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 0.8f - 0.4f, (float)rng.NextDouble() * 0.2f - 0.1f, -1));
        }
        int hits = 0;
        for (int i = 0; i < 1000; i++) if (Physics.Raycast(o[i], d[i], out _, 200f, BulletFlight.PlayerMask)) hits++;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rays; i++) if (Physics.Raycast(o[i], d[i], out _, 200f, BulletFlight.PlayerMask)) hits++;
        sw.Stop();
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        GC.KeepAlive(hits);
        return sw.Elapsed.TotalMilliseconds * 1000.0 / rays;
    }

    /// <summary>One ray against a full-size map (2,000 static boxes over 400 m).</summary>
    public static double RayCastFullMapMicroseconds() => PhysicsBench.RayCastMicroseconds();

    /// <summary>Microseconds of one frame with <paramref name="count"/> pooled projectiles in flight (slow, in open air).</summary>
    public static double ProjectilesFrameMicroseconds(int count = 200, int frames = 120)
    {
        OpenRange();
        var t = CombatTemplates.EnemyBulletTemplate;
        var list = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var go = ZR_Utility.Instantiate(t, new Vector3(-20 + (i % 20) * 2f, 30 + i / 20, 0), Rotation.Euler(0, 0, 0))!;
            var b = go.GetComponent<EnemyBullet>()!;
            b.speed = 5f; b.maxLifeTime = 100f;
            go.SendMessage("OnMessage_CanFire");
            list.Add(go);
        }
        for (int i = 0; i < 10; i++) Engine.Step(1f / 60f);
        // The frame with and without the projectiles: the difference is their cost.
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
        double with = sw.Elapsed.TotalMilliseconds;
        foreach (var go in list) go.SetActive(false);
        sw.Restart();
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
        double without = sw.Elapsed.TotalMilliseconds;
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        return Math.Max(0, with - without) * 1000.0 / frames;
    }

    /// <summary>Bytes allocated per shot of the AK47 in the range once pools are warm (the shot, its flight and its impact).</summary>
    public static double BytesPerShot(int shots = 200)
    {
        OpenRange();
        var player = GameObject.FindWithTag("Player")!;
        var hub = player.GetComponent<KitPlayerEventHandler>()!;
        hub.TrySetWeaponByName("02AK47");
        for (int i = 0; i < 40; i++) Engine.Step(1f / 60f);
        void Burst(int n)
        {
            for (int i = 0; i < n; i++)
            {
                hub.Attack.TryStart();
                for (int f = 0; f < 7; f++) Engine.Step(1f / 60f);
                hub.Attack.Stop();
                if (hub.MagazineCount.Get() == 0) { hub.Reload.TryStart(); for (int f = 0; f < 200; f++) Engine.Step(1f / 60f); }
            }
        }
        Burst(60); // warm the pools
        long before = GC.GetAllocatedBytesForCurrentThread();
        int used = ZR_Data.TotalNumberOfUsedBullet;
        Burst(shots);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int fired = Math.Max(1, ZR_Data.TotalNumberOfUsedBullet - used);
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        return (double)bytes / fired;
    }
}
