// Figures of level play: a busy frame on DustWall level 61 and the load time of each map.
using System.Globalization;

namespace Moravane.Bench;

public static partial class Figures
{
    /// <summary>The level figures; the lead adds them to the list (one line each).</summary>
    static IEnumerable<(string, Func<(double, string)>)> LevelFigureList()
    {
        yield return ("level_dustwall_61_frame", () =>
        {
            var (us, enemies, flying) = LevelBench.BusyFrame();
            return (us, string.Create(CultureInfo.InvariantCulture, $"us/frame ({enemies} enemies, {flying:0} projectiles)"));
        });
        yield return ("level_dustwall_61_frame_median", () => (CombatFrames.Measured().Median, "us/frame (" + CombatFrames.Describe(CombatFrames.Measured()) + ")"));
        yield return ("level_dustwall_61_frame_p99", () => (CombatFrames.Measured().Percentile(0.99), "us/frame"));
        yield return ("level_dustwall_61_bytes_per_frame", () => (CombatFrames.Measured().BytesPerFrame, "bytes/frame (managed, engine frame only)"));
        yield return ("level_dustwall_61_bytes_per_frame_settled", () => (CombatFrames.Settled().BytesPerFrame, "bytes/frame (the same fight after 3000 frames of it, pools grown; " + CombatFrames.Describe(CombatFrames.Settled()) + ")"));
        foreach (var map in LevelBench.Maps)
            yield return ($"level_load_{map}", () => (LevelBench.LoadMilliseconds(map), "ms"));
    }
}
