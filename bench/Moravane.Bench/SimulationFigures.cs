// Figures of the simulation's cost in a fight: the mean and tail of a DustWall level 61 frame, the agents' path
// searches per frame, managed bytes per frame and per shot, and the frame with 100 and 200 soldiers.
using System.Globalization;

namespace Moravane.Bench;

public static class SimulationFigures
{
    public static IEnumerable<(string, Func<(double, string)>)> All()
    {
        yield return ("sim_dustwall_61_frame_mean", () => (Fight().Run.microseconds.Average(), "us/frame (" + CombatFrames.Describe(Fight().Run) + ")"));
        yield return ("sim_dustwall_61_frame_p99", () => (Fight().Run.Percentile(0.99), "us/frame"));
        // the same fight with no path budget: every search served in the frame it is asked for, as before the budget
        // (the budget moves a few searches of the fight's opening frames, so the budgeted fight above plays differently)
        yield return ("sim_dustwall_61_frame_mean_unbudgeted", () => (Unbudgeted().microseconds.Average(), "us/frame (" + CombatFrames.Describe(Unbudgeted()) + ")"));
        yield return ("sim_dustwall_61_frame_p99_unbudgeted", () => (Unbudgeted().Percentile(0.99), "us/frame"));
        yield return ("sim_dustwall_61_path_searches_most_in_a_frame", () => (Fight().MostSearches, string.Create(CultureInfo.InvariantCulture,
            $"searches ({Fight().Searches} begun, {Fight().Deferred} waited for a later frame; budget {NavMesh.pathSearchesPerFrame} searches and {NavMesh.pathExpansionsPerFrame} cells a frame)")));
        yield return ("sim_dustwall_61_path_cells_most_in_a_frame", () => (Fight().MostCells, "cells (grid cells the agents' searches expanded in the busiest frame)"));
        yield return ("sim_dustwall_61_bytes_per_frame_settled", () => (CombatFrames.Settled().BytesPerFrame, "bytes/frame (after 3000 frames of the fight)"));
        yield return ("sim_bytes_per_shot_warm_pools", () => (CombatBench.BytesPerShot(), "bytes/shot"));
        var hundred = new Lazy<double>(() => EnemyBench.FrameMicroseconds(100));
        var twoHundred = new Lazy<double>(() => EnemyBench.FrameMicroseconds(200));
        yield return ("sim_soldiers_100_frame", () => (hundred.Value, "us/frame"));
        yield return ("sim_soldiers_200_frame", () => (twoHundred.Value, "us/frame"));
        yield return ("sim_soldiers_200_to_100", () => (twoHundred.Value / hundred.Value, "x (200 soldiers' frame over 100 soldiers')"));
    }

    /// <summary>The aims of these figures.</summary>
    public static (string text, Func<double, bool> met)? Aim(string name) => name switch
    {
        "sim_dustwall_61_frame_mean" or "sim_dustwall_61_frame_mean_unbudgeted" => ("<= 300 us/frame", v => v <= 300),
        "sim_dustwall_61_frame_p99" or "sim_dustwall_61_frame_p99_unbudgeted" => ("<= 500 us/frame", v => v <= 500),
        "sim_dustwall_61_path_searches_most_in_a_frame" => ("<= the budget", v => v <= NavMesh.pathSearchesPerFrame),
        "sim_dustwall_61_path_cells_most_in_a_frame" => ("<= the budget", v => v <= NavMesh.pathExpansionsPerFrame),
        "sim_dustwall_61_bytes_per_frame_settled" => ("0 bytes/frame", v => v == 0),
        "sim_bytes_per_shot_warm_pools" => ("0 bytes/shot", v => v == 0),
        "sim_soldiers_100_frame" => ("<= 2000 us/frame", v => v <= 2000),
        "sim_soldiers_200_frame" => ("<= 4000 us/frame", v => v <= 4000),
        "sim_soldiers_200_to_100" => ("<= 2.2x (linear)", v => v <= 2.2),
        _ => null,
    };

    static CombatFrames.Run? unbudgeted;
    static CombatFrames.Run Unbudgeted() => unbudgeted ??= CombatFrames.Fight(frames: 1500, projectiles: 30, configure: () =>
    {
        NavMesh.pathSearchesPerFrame = int.MaxValue;
        NavMesh.pathExpansionsPerFrame = int.MaxValue;
    });

    sealed class FightFigures
    {
        public CombatFrames.Run Run = null!;
        public int MostSearches, MostCells;
        public long Searches, Deferred;
    }
    static FightFigures? fight;

    /// <summary>One measured fight, with the agents' path searches it began (read before the engine is reset).</summary>
    static FightFigures Fight()
    {
        if (fight != null) return fight;
        CombatFrames.Fight(frames: 120, projectiles: 30); // compiles the fight's code
        var f = new FightFigures();
        long begun0 = 0, deferred0 = 0, frameBegun = 0;
        int measured = 0;
        f.Run = CombatFrames.Fight(frames: 1500, projectiles: 30, framing: starts =>
        {
            if (starts)
            {
                if (measured++ == 0) { begun0 = NavMesh.pathSearchesBegun; deferred0 = NavMesh.pathRequestsDeferred; }
                frameBegun = NavMesh.pathSearchesBegun;
                return;
            }
            f.MostSearches = Math.Max(f.MostSearches, (int)(NavMesh.pathSearchesBegun - frameBegun));
            f.Searches = NavMesh.pathSearchesBegun - begun0;
            f.MostCells = NavMesh.mostPathCellsInAFrame; // over the whole fight, its opening frames too
            f.Deferred = NavMesh.pathRequestsDeferred - deferred0;
        });
        return fight = f;
    }
}
