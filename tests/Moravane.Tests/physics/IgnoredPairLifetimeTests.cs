/*
 * Checks that the world's list of ignored collider pairs shrinks when a collider is destroyed,
 * survives switching a collider off and on, and does not keep destroyed objects in memory. The
 * tests set pairs through Physics.IgnoreCollision, end or toggle one collider, run frames so that
 * the change takes effect, then read IgnoredPairCount and IsIgnored from the PhysicsWorld. The
 * memory test does its allocation in a separate method and asks a weak reference after collecting.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Moravane.Tests.PhysicsTests;

/// <summary>Pairs set apart with Physics.IgnoreCollision live only as long as both colliders do.</summary>
public class IgnoredPairLifetimeTests
{
    public enum Ending { ObjectDestroyed, ColliderDestroyed, SceneUnloaded, NeverWokenObjectDestroyed }

    [Theory]
    [InlineData(Ending.ObjectDestroyed)]
    [InlineData(Ending.ColliderDestroyed)]
    [InlineData(Ending.SceneUnloaded)]
    [InlineData(Ending.NeverWokenObjectDestroyed)]
    public void AGoneColliderLeavesNoPairBehindAndTheSurvivorsStayApart(Ending ending)
    {
        P.Fresh();
        SceneManager.Register("Next", _ => { });
        var keeper = P.Box("Keeper", Vector3.Zero, Vector3.One);
        var friend = P.Box("Friend", new Vector3(3, 0, 0), Vector3.One);
        // Both survivors must outlast the scene change, so that unloading takes away just the
        // third collider.
        Component.DontDestroyOnLoad(keeper.gameObject);
        Component.DontDestroyOnLoad(friend.gameObject);
        var gone = P.Box("Gone", new Vector3(-3, 0, 0), Vector3.One);
        if (ending == Ending.NeverWokenObjectDestroyed)
        {
            var sleeper = new GameObject("Sleeper");
            // Deactivated before the collider is added, so the collider is destroyed without ever
            // having been active.
            sleeper.SetActive(false);
            gone = sleeper.AddComponent<BoxCollider>();
        }
        Physics.IgnoreCollision(keeper, gone);
        Physics.IgnoreCollision(gone, friend);
        // The pair between the two survivors is the one that must remain: three pairs before, one
        // after.
        Physics.IgnoreCollision(keeper, friend);
        var world = PhysicsWorld.Ensure();
        Assert.Equal(3, world.IgnoredPairCount);

        switch (ending)
        {
            case Ending.ObjectDestroyed: Component.Destroy(gone.gameObject); P.Frames(1); break;
            case Ending.ColliderDestroyed: Component.Destroy(gone); P.Frames(1); break;
            case Ending.SceneUnloaded: SceneManager.LoadScene("Next"); P.Frames(2); break;
            case Ending.NeverWokenObjectDestroyed:
                Component.Destroy(gone.gameObject); P.Frames(1);
                SceneManager.LoadScene("Next"); P.Frames(2);
                break;
        }

        Assert.True(gone.IsDestroyed);
        Assert.Equal(1, world.IgnoredPairCount);
        Assert.True(world.IsIgnored(keeper, friend));
        // Asked in both orders, since a pair has no first or second collider.
        Assert.True(world.IsIgnored(friend, keeper));
        Assert.False(world.IsIgnored(keeper, gone));
    }

    [Fact]
    public void SwitchingAColliderOffAndOnKeepsItsIgnoredPartner()
    {
        P.Fresh();
        var a = P.Box("A", Vector3.Zero, Vector3.One);
        var b = P.Box("B", new Vector3(0.5f, 0, 0), Vector3.One);
        Physics.IgnoreCollision(a, b);
        b.gameObject.SetActive(false);
        P.Frames(1);
        b.gameObject.SetActive(true);
        b.enabled = false;
        P.Frames(1);
        b.enabled = true;
        P.Frames(1);
        Assert.True(PhysicsWorld.Ensure().IsIgnored(a, b));

        // Given in the opposite order from the call that set the pair, and it still removes it.
        Physics.IgnoreCollision(b, a, false);
        Assert.Equal(0, PhysicsWorld.Ensure().IgnoredPairCount);
        Component.Destroy(a.gameObject); // nothing left to forget
        P.Frames(1);
        Assert.Equal(0, PhysicsWorld.Ensure().IgnoredPairCount);
    }

    [Fact]
    public void ADestroyedObjectIsNotKeptAliveByTheColliderItWasIgnoring()
    {
        P.Fresh();
        var keeper = P.Box("Keeper", Vector3.Zero, Vector3.One);
        var gone = IgnoredAndDestroyed(keeper);
        P.Frames(2);
        // The second collection frees what was held until finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _), "the destroyed object is still reachable");
        // Keeps the ignoring collider alive through the collections; otherwise the object could be
        // freed merely because its partner went too.
        GC.KeepAlive(keeper);
    }

    /// <summary>
    /// Kept out of line so that no local or register of the caller still refers to the object when
    /// the collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<GameObject> IgnoredAndDestroyed(Collider keeper)
    {
        var go = new GameObject("Shard");
        var c = go.AddComponent<BoxCollider>();
        Physics.IgnoreCollision(keeper, c);
        Component.Destroy(go);
        return new WeakReference<GameObject>(go);
    }
}
