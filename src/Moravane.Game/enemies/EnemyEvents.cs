// What the enemies ask of the level, in one place: the level number, kill and head-shot reports, the registry of
// assault enemies with their pause and resume, and the game-over and recycle notifications. The state is the
// running game's (its level state); this is the enemies' way to it.

namespace Moravane.Game.Enemies;

/// <summary>
/// The enemies' side of the level controller. Kills go to the level controller of the scene
/// (<see cref="IDeathListener"/>), head shots to what the guns report to (<see cref="LevelState.CombatUi"/>), as the
/// damage handler's do. The controller raises <see cref="RaiseGameOver"/> / <see cref="RaiseRecycle"/>.
/// </summary>
public static class EnemyEvents
{
    static LevelState Level => GameSession.Current.Level;

    /// <summary>The level being played (from 1): the controller's, without one the selected level.</summary>
    public static int currentLevelCount => Math.Max(1, Level.Controller?.currentLevelCount ?? ZR_Data.CurrentSelectLevelCount);

    /// <summary>Kills and head shots reported in this game (read-outs and tests).</summary>
    public static int KillCount => Level.KillCount;
    public static int HeadShotCount => Level.HeadShotCount;

    /// <summary>Every report of a death, with the dying enemy's object.</summary>
    public static event Action<GameObject>? EnemyDied { add => Level.EnemyDied += value; remove => Level.EnemyDied -= value; }

    /// <summary>The live assault enemies (each adds itself when enabled and leaves when disabled).</summary>
    public static List<NewEnemy> Enemies => Level.AssaultEnemies;

    /// <summary>The level controller's game-over notification (soldiers subscribe while enabled).</summary>
    public static event Action? OnGameOver { add => Level.EnemiesGameOver += value; remove => Level.EnemiesGameOver -= value; }
    /// <summary>Raised just before the level's scene is left or reloaded (assault enemies remove themselves).</summary>
    public static event Action? OnRecycleObjEvent { add => Level.RecycleObj += value; remove => Level.RecycleObj -= value; }

    public static void OnEnemyDie(GameObject enemy)
    {
        var level = Level;
        level.KillCount++;
        level.EnemyDied?.Invoke(enemy);
        ((IDeathListener?)level.Controller)?.OnEnemyDie();
    }

    public static void OnHeadShot()
    {
        var level = Level;
        level.HeadShotCount++;
        level.CombatUi?.OnHeadShot();
    }

    public static void PauseEnemyAction() { foreach (var e in Enemies.ToArray()) if (!e.IsDestroyed) e.PauseActions(); }
    public static void ResumeEnemyAction() { foreach (var e in Enemies.ToArray()) if (!e.IsDestroyed) e.ResumeActions(); }

    public static void RaiseGameOver() => Level.EnemiesGameOver?.Invoke();
    public static void RaiseRecycle() => Level.RecycleObj?.Invoke();

    /// <summary>True while the active scene is the home menu (enemies there are scenery and do nothing).</summary>
    public static bool InHome => string.Equals(SceneManager.GetActiveScene()?.name, "Home", StringComparison.OrdinalIgnoreCase);
}
