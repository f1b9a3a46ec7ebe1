/*
 * Plays one level with a pooled soldier, returns it to the pool and leaves the scene, then forces
 * a garbage collection to see whether the old player is still referenced. The arena is then loaded
 * again, and the pool must hand out the same soldier, now bound to the new player. The pool has to
 * exist before the first soldier is created.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Moravane.Tests.Enemies;

/// <summary>A soldier waiting in the pool (which outlives scenes) holds nothing of the level it last served.</summary>
public class PooledSoldierTests
{
    const float Dt = 1 / 60f;

    static void Frames(int n) { for (int i = 0; i < n; i++) Engine.Step(Dt); }

    static void OpenArena()
    {
        SceneManager.LoadScene("EnemyArena");
        Frames(2);
    }

    [Fact]
    public void A_returned_soldier_lets_go_of_the_old_player_and_finds_the_new_one()
    {
        EnemyTests.FreshWorld(7);
        SceneManager.Register(new EnemyArenaScene(0, 0, 0, 0, 12));
        SceneManager.Register("Quiet", _ => { });
        OpenArena();
        var poolObject = new GameObject("Pool");
        // Kept inactive while the component is added, so that the pool starts up when the object
        // is switched on.
        poolObject.SetActive(false);
        poolObject.AddComponent<ZR_PoolManager>();
        poolObject.SetActive(true);

        var (soldier, oldPlayer) = ServeOneLevelAndLeave();
        Assert.False(soldier.IsDestroyed);
        Assert.False(soldier.gameObject.activeSelf);
        Assert.Null(soldier.Player);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass frees what the finalizers released.
        GC.Collect();
        Assert.False(oldPlayer.TryGetTarget(out _), "the pooled soldier keeps the player of the level it left");

        OpenArena();
        var again = ZR_Utility.Instantiate(EnemyTemplates.TerroristSoldierTemplate, new Vector3(0, 0, 8), Quaternion.Identity)!;
        Assert.Same(soldier.gameObject, again);
        Frames(2);
        Assert.Same(GameObject.FindWithTag("Player"), soldier.Player);
    }

    /// <summary>
    /// Without inlining, the strong reference to the player ends with this method's stack frame; in
    /// the caller it could keep the player alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (Enemy, WeakReference<GameObject>) ServeOneLevelAndLeave()
    {
        var go = ZR_Utility.Instantiate(EnemyTemplates.TerroristSoldierTemplate, new Vector3(0, 0, 8), Quaternion.Identity)!;
        var soldier = go.GetComponent<Enemy>()!;
        Frames(10);
        var player = GameObject.FindWithTag("Player")!;
        Assert.Same(player, soldier.Player);
        ZR_Utility.Destroy(go);
        Frames(1);
        SceneManager.LoadScene("Quiet");
        Frames(3);
        Assert.True(player.IsDestroyed);
        return (soldier, new WeakReference<GameObject>(player));
    }
}
