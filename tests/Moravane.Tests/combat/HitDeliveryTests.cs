/*
 * Tests the path of a hit from the Hits entry points to the components that receive it. A struck
 * object may carry the game's own damage handler, other receivers with a matching method, or a
 * relay that passes the hit up to its root. The tests put these together on small objects without
 * colliders and call Hits directly, so no projectile or physics is involved. The last one checks
 * that repeated hits allocate no memory.
 */
using Xunit;

namespace Moravane.Tests.Combat;

/// <summary>How a hit reaches the object struck: through the handlers' types, and by name for authored receivers.</summary>
public class HitDeliveryTests
{
    sealed class Order : Behaviour
    {
        public readonly List<string> log = new();
        public void Damage(float amount) => log.Add($"order {amount}");
    }

    /// <summary>
    /// Health of 1000 lets the target survive the body hits, so the loss can be measured, while a
    /// head shot of 1000 still brings it to zero.
    /// </summary>
    static ZR_DamageHandler Target(out GameObject go)
    {
        go = new GameObject("Target");
        var h = go.AddComponent<ZR_DamageHandler>();
        h.maxHealth = h.currentHealth = 1000;
        h.myDestroyMode = DestroyMode.DestroyWhenGameOver;
        return h;
    }

    [Fact]
    public void AnAuthoredReceiverBesideTheHandlerStillGetsTheHitByNameAndInOrder()
    {
        C.Fresh();
        var handler = Target(out var go);
        var authored = go.AddComponent<Order>();
        var counter = go.AddComponent<DamageCounter>();
        Hits.Damage(go, 40f);
        Assert.InRange(handler.currentHealth, 1000 - 45, 1000 - 35); // the handler's own spread of ±5
        Assert.Equal(new[] { "order 40" }, authored.log);
        Assert.Equal(new[] { 40f }, counter.amounts);
        Hits.HeadShot(go, 1000f);
        Assert.Equal(0, handler.currentHealth);
        Assert.Single(authored.log); // a head shot is not a body hit
    }

    [Fact]
    public void AHitThroughARelayReachesTheRootsHandlerWithTheRelaysBonus()
    {
        C.Fresh();
        var handler = Target(out var go);
        var box = new GameObject("Arm");
        box.transform.SetParent(go.transform, false);
        // The bonus may be negative: 26 - 6 = 20, which the handler's spread turns into a loss of
        // 15 to 25.
        box.AddComponent<ZR_DamageTransfer>().addDamage = -6;
        Hits.Damage(box, 26f);
        Assert.InRange(handler.currentHealth, 1000 - 25, 1000 - 15);
        Hits.HeadShot(box, 1000f);
        Assert.Equal(0, handler.currentHealth);
    }

    [Fact]
    public void HitsOnTheGamesOwnHandlersMakeNoGarbage()
    {
        C.Fresh();
        var handler = Target(out var go);
        // With this much health, 201 small hits cannot kill the target, so the measurement covers
        // plain hits and not the work of dying.
        handler.maxHealth = handler.currentHealth = int.MaxValue / 2;
        Hits.Damage(go, 1f); // the first hit looks the types up
        // The counter covers the current thread alone, so allocations by other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Hits.Damage(go, 1f + i % 7);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
