// The level's fixed rules: enemies per map and level band, coins per second, the clock's text, slider truncation.
namespace Moravane.Game.Level;

public static class LevelRules
{
    /// <summary>The eight combat maps in the order of the enemy table.</summary>
    public static readonly ZR_Data.MyMap[] CombatMaps =
    {
        ZR_Data.MyMap.DustWall, ZR_Data.MyMap.IceWall, ZR_Data.MyMap.IceWall2, ZR_Data.MyMap.DustCastle,
        ZR_Data.MyMap.Dock, ZR_Data.MyMap.IceFactory, ZR_Data.MyMap.Warehouse, ZR_Data.MyMap.SnowMountain,
    };

    // Per map: levels 1-10, 11-20, 21-30, 31-40, 41-50, 51-60, 61 and above.
    static readonly Dictionary<ZR_Data.MyMap, int[]> enemyTable = new()
    {
        [ZR_Data.MyMap.DustWall] = new[] { 5, 6, 7, 8, 9, 10, 11 },
        [ZR_Data.MyMap.IceWall] = new[] { 3, 4, 4, 5, 5, 6, 6 },
        [ZR_Data.MyMap.IceWall2] = new[] { 3, 4, 4, 5, 5, 6, 6 },
        [ZR_Data.MyMap.DustCastle] = new[] { 3, 4, 5, 6, 7, 8, 9 },
        [ZR_Data.MyMap.Dock] = new[] { 3, 4, 5, 6, 7, 8, 9 },
        [ZR_Data.MyMap.IceFactory] = new[] { 4, 5, 6, 7, 8, 9, 10 },
        [ZR_Data.MyMap.Warehouse] = new[] { 3, 4, 5, 6, 7, 8, 9 },
        [ZR_Data.MyMap.SnowMountain] = new[] { 4, 5, 6, 7, 8, 9, 10 },
    };

    /// <summary>Band index 0..6 of a level (1-10 → 0, …, 61 and above → 6).</summary>
    public static int Band(int level) => Math.Clamp((Math.Max(1, level) - 1) / 10, 0, 6);

    /// <summary>How many enemies a level of a map has; 0 for a value that is no combat map.</summary>
    public static int EnemyCount(ZR_Data.MyMap map, int level)
        => enemyTable.TryGetValue(map, out var row) ? row[Band(level)] : 0;

    /// <summary>Coins per second left on the clock at a pass: 1 up to level 15, then one more every 15 levels, 5 above 60.</summary>
    public static int RewardPerSecond(int level) => level <= 15 ? 1 : level <= 30 ? 2 : level <= 45 ? 3 : level <= 60 ? 4 : 5;

    /// <summary>The clock as the level starts it: minutes and seconds without a leading zero ("3:0").</summary>
    public static string PlainClock(int seconds) => $"{seconds / 60}:{seconds % 60}";

    /// <summary>The running clock: seconds below ten get a leading zero ("2:09").</summary>
    public static string RunningClock(int seconds)
    {
        int m = seconds / 60, s = seconds % 60;
        return s < 10 ? $"{m}:0{s}" : $"{m}:{s}";
    }

    /// <summary>A value cut (not rounded) to two decimals: 2.678 → 2.67.</summary>
    public static float Truncate2(float v)
    {
        float whole = MathF.Truncate(v);
        return whole + MathF.Truncate((v - whole) * 100f + 1e-4f) / 100f;
    }

    /// <summary>The map a scene name stands for, or Home.</summary>
    public static ZR_Data.MyMap MapOfScene(string scene)
    {
        foreach (var m in CombatMaps) if (string.Equals(m.ToString(), scene, StringComparison.OrdinalIgnoreCase)) return m;
        return ZR_Data.MyMap.Home;
    }

    /// <summary>A map's highest unlocked level.</summary>
    public static StoredInt MaxLevelOf(ZR_Data.MyMap map) => GameSession.Current.Profile.Map(map).MaxLevel;

    /// <summary>The "current level" static of a map (1 for every map; the first-level unlock compares against it).</summary>
    public static int FirstLevelOf(ZR_Data.MyMap map) => GameSession.Current.Profile.Map(map).CurrentLevel.Value;

    /// <summary>A map's score (kills and headshots add to it).</summary>
    public static StoredInt ScoreOf(ZR_Data.MyMap map) => GameSession.Current.Profile.Map(map).TotalScore;
}
