// What one running game knows about its level: the controller of the level scene, the enemies' registry and
// counts, the combat read-out the guns report to, the map scene's populate hooks and the per-level singletons.

namespace Moravane.Game.Level;

/// <summary>
/// The parts of the game a level is built from that live outside the level code: the player and the enemy
/// templates. A session is made with them, so a level can never open without.
/// </summary>
public interface ILevelParts
{
    /// <summary>Builds the player (tagged "Player", with the FPS kit) into the scene being built.</summary>
    GameObject BuildPlayer();

    /// <summary>The enemy templates of one side (true: police, false: terrorists).</summary>
    Template[] EnemyTemplates(bool police);
}

/// <summary>Told of every enemy death and head-shot kill of the level (the level controller).</summary>
public interface IDeathListener
{
    void OnEnemyDie();
    void OnHeadShot();
}

public sealed class LevelState
{
    public LevelState(ILevelParts parts)
    {
        Parts = parts ?? throw new ArgumentNullException(nameof(parts));
    }

    public ILevelParts Parts { get; }

    // ---- the level controller of the scene being played ----
    ZR_GameUI? controller;
    /// <summary>The level controller, or none (one on a destroyed object counts as none).</summary>
    public ZR_GameUI? Controller => controller is { IsDestroyed: false } c ? c : null;
    internal void Register(ZR_GameUI ui) { if (Controller == null) controller = ui; }
    internal void Unregister(ZR_GameUI ui) { if (ReferenceEquals(controller, ui)) controller = null; }

    // the controller's notifications
    internal EnemyKillHandle? OnKillEnemy;
    internal EnemyHeadshotHandle? OnHeadshotEnemy;
    internal PassLevelHandle? OnPassLevel;
    internal GameOverHandle? OnGameOver;

    IZR_GameUI? combatUi;
    /// <summary>What the guns report to: the level controller or the range's, none once its object is destroyed.</summary>
    public IZR_GameUI? CombatUi
    {
        get => combatUi is Component { IsDestroyed: true } ? null : combatUi;
        set => combatUi = value;
    }

    // ---- the enemies ----
    public int KillCount;
    public int HeadShotCount;
    internal Action<GameObject>? EnemyDied;
    internal Action? EnemiesGameOver;
    internal Action? RecycleObj;
    /// <summary>The live assault enemies (each adds itself when enabled and leaves when disabled).</summary>
    public readonly List<NewEnemy> AssaultEnemies = new();

    // ---- the map scenes ----
    /// <summary>Run at the end of every map scene's build, in the order added.</summary>
    public readonly List<Action<Scene, MapInstance>> PopulateHooks = new();
    public bool MapPreviewEnabled;
    public string MapsFolder = MapLoader.ShippedMapsFolder;

    // ---- per-level singletons and records ----
    internal ZR_PoolManager? Pool;
    internal EnemyManager? EnemyPool;
    internal ZR_CoverControl? Cover;
    internal FiringRangeController? Range;
    internal int RangeHits, RangeKills;
    internal readonly HashSet<int> UniqueIds = new();
    /// <summary>The receivers of the hits being delivered (reused: no list is made per hit).</summary>
    internal readonly List<Component> HitReceivers = new();
    internal int MaxUniqueIDs = 999_999_999;
}

/// <summary>An enemy the level freezes while an offer panel is open (the assault soldiers join <c>ZR_GameUI.Enemies</c>).</summary>
public interface IZR_LevelEnemy
{
    void PauseAction();
    void ResumeAction();
}
