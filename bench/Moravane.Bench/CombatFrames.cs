// Per-frame figures of the heaviest level: DustWall level 61 in a fight, the player firing.
// Each frame is timed on its own (median and 99th percentile), and the managed bytes it allocates are counted.
using System.Globalization;
using System.Numerics;
using Moravane.Game;
using Moravane.Platform;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Moravane.Bench;

public static class CombatFrames
{
    public sealed class Run
    {
        public double[] microseconds = Array.Empty<double>();
        public long bytes;
        public int frames;
        public int enemiesAtStart, enemiesAtEnd;
        public double meanProjectiles;
        public int shotsFired;
        public double Median => Percentile(0.5);
        public double Percentile(double q)
        {
            var s = (double[])microseconds.Clone();
            Array.Sort(s);
            if (s.Length == 0) return double.NaN;
            // nearest rank
            int rank = (int)Math.Ceiling(q * s.Length);
            return s[Math.Clamp(rank - 1, 0, s.Length - 1)];
        }
        public double BytesPerFrame => frames == 0 ? double.NaN : bytes / (double)frames;
    }

    static Run? cached, settled;

    /// <summary>
    /// The same fight measured after 3,000 frames of it: the pools have grown to what the fight needs, so this is
    /// what a fight goes on allocating (the pools live across levels, so a player pays their growth once).
    /// </summary>
    public static Run Settled() => settled ??= Fight(frames: 1500, projectiles: 30, warmFrames: 3000);

    /// <summary>One measured fight (cached: the per-frame figures all read the same run).</summary>
    public static Run Measured()
    {
        if (cached != null) return cached;
        Fight(frames: 120, projectiles: 30); // a first fight pays for compiling the fight's code
        cached = Fight(frames: 1500, projectiles: 30);
        return cached;
    }

    static HeadlessHost Boot(string map, int level)
    {
        var host = new HeadlessHost();
        host.Boot(() =>
        {
            Debug.EchoToConsole = false;
            GameStatics.ResetToProcessStart();
            GameServices.Reset();
            ZR_GameUI.ClearNotifications();
            KitPlayerDamageHandler.ClearNotifications();
            GameBoot.Configure(new BootOptions { InMemoryProfile = true });
            ProfileLoad.LoadAtHomeStart();
            ZR_Data.SetInt(ProfileKeys.hasShowSwitchWeaponUICount, ref ZR_Data.hasShowSwitchWeaponUICount, 4);
            ZR_Data.SetInt(ProfileKeys.showGuideCustom, ref ZR_Data.showGuideCustom, 1);
            ZR_Data.CurrentSelectedMap = LevelRules.MapOfScene(map);
            ZR_Data.CurrentSelectLevelCount = level;
            ZR_Data.CurrentMapMaxLevelCount = LevelRules.MaxLevelOf(ZR_Data.CurrentSelectedMap);
        }, map);
        return host;
    }

    /// <summary>
    /// The same fight as the level figure: DustWall 61 after the start panel, every soldier drawn in, the player
    /// kept alive and firing, about <paramref name="projectiles"/> slow projectiles kept in the air. Only the
    /// engine frame is timed and counted; keeping the fight up (spawning projectiles, refilling health) is not.
    /// </summary>
    public static Run Fight(int frames, int projectiles, bool cheapCount = false, Action<bool>? framing = null, int warmFrames = 180)
    {
        var host = Boot("DustWall", 61);
        for (int i = 0; i < 600 && ZR_GameUI.Instance == null; i++) host.Frame();
        var ui = ZR_GameUI.Instance ?? throw new InvalidOperationException("DustWall opened no level");
        ui.OnClickPolicePartBtn();
        ui.OnClickCloseAutoLockBtn();
        for (int i = 0; i < 120 && !ui.hasLoadLevel; i++) host.Frame();
        if (!ui.hasLoadLevel) throw new InvalidOperationException("the level did not start");
        var health = ui.myDamageHandler!;
        var hub = ui.myPlayerEvent!;
        ui.OnClickSwtichWeaponBtn();
        var slow = new List<GameObject>();
        void KeepUp()
        {
            health.CurrentHealth = health.MaxHealth;
            if (!hub.Attack.Active) hub.Attack.TryStart();
            slow.RemoveAll(g => g.IsDestroyed || !g.activeInHierarchy);
            // the allocation sampler counts only its own projectiles: walking every object would drown the frame's allocations
            int flying = cheapCount ? slow.Count : LevelBench.ProjectilesInFlight();
            for (int k = flying; k < projectiles; k++)
            {
                var p = ui.player!.transform.position + new Vector3(Rng.Range(-15f, 15f), 12f + Rng.Range(0f, 6f), Rng.Range(-15f, 15f));
                var go = ZR_Utility.Instantiate(CombatTemplates.EnemyBulletTemplate, p, Rotation.Euler(0, Rng.Range(0f, 360f), 0));
                if (go == null) break;
                var b = go.GetComponent<EnemyBullet>()!;
                b.speed = 6f; b.maxLifeTime = 4f;
                go.SendMessage("OnMessage_CanFire");
                slow.Add(go);
            }
        }
        foreach (var e in GameObject.FindObjectsOfType<Enemy>()) e.SendMessage("DoDamageMessage");
        for (int i = 0; i < warmFrames; i++) { KeepUp(); host.Frame(); }

        var run = new Run { frames = frames, microseconds = new double[frames], enemiesAtStart = ui.hasEnemyCount };
        int usedBefore = ZR_Data.TotalNumberOfUsedBullet;
        long flyingSum = 0, bytes = 0;
        double tick = 1e6 / Stopwatch.Frequency;
        for (int i = 0; i < frames; i++)
        {
            KeepUp();
            flyingSum += cheapCount ? slow.Count : LevelBench.ProjectilesInFlight();
            framing?.Invoke(true);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            InputState.BeginFrame();
            Engine.Tick(host.StepSeconds);
            Engine.EndFrame();
            long t1 = Stopwatch.GetTimestamp();
            framing?.Invoke(false);
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            run.microseconds[i] = (t1 - t0) * tick;
        }
        run.bytes = bytes;
        run.enemiesAtEnd = ui.hasEnemyCount;
        run.meanProjectiles = flyingSum / (double)frames;
        run.shotsFired = ZR_Data.TotalNumberOfUsedBullet - usedBefore;
        Engine.Reset();
        return run;
    }

    public static string Describe(Run r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.frames} frames, {r.enemiesAtStart} enemies at start, {r.enemiesAtEnd} at end, {r.meanProjectiles:0} projectiles, {r.shotsFired} shots");
}
