// What the enemies ask of the level controller, in one place: the level number, kill and head-shot reports, the
// registry of assault enemies with their pause and resume, and the game-over and recycle notifications.
using Moravane.Platform;

namespace Moravane.Game;

/// <summary>
/// The enemies' side of the level controller. The controller, when it exists, sets <see cref="LevelSource"/> and
/// <see cref="EnemyDieHandler"/> and raises <see cref="RaiseGameOver"/> / <see cref="RaiseRecycle"/>; its
/// <c>PauseEnemyAction</c> / <c>ResumeEnemyAction</c> forward to the operations here. Head shots go to the
/// combat link's controller (<see cref="ZR_GameUILink"/>), as the damage handler's do.
/// </summary>
public static class EnemyEvents
{
    /// <summary>The level being played (from 1). Without a source: the selected level, at least 1.</summary>
    public static Func<int>? LevelSource;
    /// <summary>The level controller's kill operation.</summary>
    public static Action? EnemyDieHandler;

    public static int currentLevelCount => Math.Max(1, LevelSource?.Invoke() ?? ZR_Data.CurrentSelectLevelCount);

    /// <summary>Kills and head shots reported since the last <see cref="Reset"/> (read-outs and tests).</summary>
    public static int KillCount { get; private set; }
    public static int HeadShotCount { get; private set; }

    /// <summary>Every report of a death, with the dying enemy's object.</summary>
    public static event Action<GameObject>? EnemyDied;

    /// <summary>The live assault enemies (each adds itself when enabled and leaves when disabled).</summary>
    public static readonly List<NewEnemy> Enemies = new();

    /// <summary>The level controller's game-over notification (soldiers subscribe while enabled).</summary>
    public static event Action? OnGameOver;
    /// <summary>Raised just before the level's scene is left or reloaded (assault enemies remove themselves).</summary>
    public static event Action? OnRecycleObjEvent;

    public static void OnEnemyDie(GameObject enemy)
    {
        KillCount++;
        EnemyDied?.Invoke(enemy);
        EnemyDieHandler?.Invoke();
    }

    public static void OnHeadShot()
    {
        HeadShotCount++;
        ZR_GameUILink.Current?.OnHeadShot();
    }

    public static void PauseEnemyAction() { foreach (var e in Enemies.ToArray()) if (!e.IsDestroyed) e.PauseActions(); }
    public static void ResumeEnemyAction() { foreach (var e in Enemies.ToArray()) if (!e.IsDestroyed) e.ResumeActions(); }

    public static void RaiseGameOver() => OnGameOver?.Invoke();
    public static void RaiseRecycle() => OnRecycleObjEvent?.Invoke();

    /// <summary>Forgets every handler, count and registered enemy (a fresh engine).</summary>
    public static void Reset()
    {
        LevelSource = null; EnemyDieHandler = null; EnemyDied = null; OnGameOver = null; OnRecycleObjEvent = null;
        KillCount = HeadShotCount = 0;
        Enemies.Clear();
    }

    /// <summary>True while the active scene is the home menu (enemies there are scenery and do nothing).</summary>
    public static bool InHome => string.Equals(SceneManager.GetActiveScene()?.name, "Home", StringComparison.OrdinalIgnoreCase);
}
