/*
 * Checks that a character controller which has made movement queries can be garbage collected once
 * its scene is left, while the same physics world lives on. WalkThenLeave walks it, changes scene
 * and hands back a weak reference; the test then collects and casts one more ray.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Moravane.Tests.PhysicsTests;

/// <summary>The world's query scratch does not keep a walker of a scene that was left.</summary>
public class QueryScratchLifetimeTests
{
    sealed class Walker : Behaviour
    {
        protected internal override void Update() => GetComponent<CharacterController>()!.SimpleMove(new Vector3(2, 0, 0));
    }

    [Fact]
    public void AWalkerOfALeftSceneIsFreedThoughItMadeTheLastQuery()
    {
        P.Fresh();
        SceneManager.Register("Next", _ => { });
        // Lies 20 m down, far below the floor, so it cannot touch the walker.
        var keeper = P.Box("Keeper", new Vector3(0, -20, 0), Vector3.One);   // a world that lives on
        Component.DontDestroyOnLoad(keeper.gameObject);
        var walker = WalkThenLeave();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(walker.TryGetTarget(out _), "the walker of the left scene is still reachable");
        // queries after the unload behave as before
        Assert.True(Physics.Raycast(new Vector3(0, -10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(keeper, hit.collider);
    }

    /// <summary>
    /// Not inlined, so the caller's stack holds no reference to the walker.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<GameObject> WalkThenLeave()
    {
        P.Floor();
        var go = new GameObject("Walker");
        go.transform.position = new Vector3(0, 0.1f, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.height = 1.8f; cc.radius = 0.4f; cc.center = new Vector3(0, 0.9f, 0);
        go.AddComponent<Walker>();
        P.Frames(20);
        // 20 frames at 2 m/s cover about 0.67 m; this proves that the controller did move and
        // query.
        Assert.True(go.transform.position.X > 0.3f, "the walker did not move");
        SceneManager.LoadScene("Next");
        P.Frames(2);
        Assert.True(go.IsDestroyed);
        return new WeakReference<GameObject>(go);
    }
}
