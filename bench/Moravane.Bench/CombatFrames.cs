// Per-frame figures of the heaviest level: DustWall level 61 in a fight, the player firing.
// Each frame is timed on its own (median and 99th percentile), and the managed bytes it allocates are counted.
using System.Globalization;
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

    /// <summary>
    /// The level figure's fight (<see cref="LevelBench.BusyFight"/>), each engine frame timed and its managed bytes
    /// counted; keeping the fight up is neither.
    /// </summary>
    public static Run Fight(int frames, int projectiles, bool cheapCount = false, Action<bool>? framing = null, int warmFrames = 180, Action? configure = null)
    {
        var fight = LevelBench.BusyFight.Start(projectiles, warmFrames, countOwnOnly: cheapCount, configure: configure);
        var ui = fight.ui;
        var run = new Run { frames = frames, microseconds = new double[frames], enemiesAtStart = ui.hasEnemyCount };
        int usedBefore = ZR_Data.TotalNumberOfUsedBullet;
        long flyingSum = 0, bytes = 0;
        double tick = 1e6 / Stopwatch.Frequency;
        for (int i = 0; i < frames; i++)
        {
            flyingSum += fight.KeepUp();
            framing?.Invoke(true);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            fight.EngineFrame();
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
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        return run;
    }

    public static string Describe(Run r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.frames} frames, {r.enemiesAtStart} enemies at start, {r.enemiesAtEnd} at end, {r.meanProjectiles:0} projectiles, {r.shotsFired} shots");
}
