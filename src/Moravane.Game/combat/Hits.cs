// Delivering a hit: "Damage" (a body hit or a blast) and "HeadShot" reach every component of the object struck that
// takes them, in the object's component order. Ours and the kit's take them through their types; any other
// receiver (an authored one) still gets the message by name.
using System.Collections.Concurrent;
using System.Reflection;

namespace Moravane.Game.Combat;

/// <summary>What takes hits on an object: body hits and blasts, and head shots.</summary>
public interface IDamageable
{
    void Damage(float amount);
    void HeadShot(float amount);
}

public static class Hits
{
    public const string DamageMessage = "Damage", HeadShotMessage = "HeadShot";

    /// <summary>A body hit or a blast of <paramref name="amount"/> on <paramref name="target"/>.</summary>
    public static void Damage(GameObject target, float amount) => Deliver(target, amount, headShot: false);

    /// <summary>A head shot of <paramref name="amount"/> on <paramref name="target"/>.</summary>
    public static void HeadShot(GameObject target, float amount) => Deliver(target, amount, headShot: true);

    static void Deliver(GameObject target, float amount, bool headShot)
    {
        if (target.IsDestroyed) return;
        string name = headShot ? HeadShotMessage : DamageMessage;
        // the receivers as they are now, on the game's reused list (a hit may cause another, which adds its own after)
        var comps = GameSession.Current.Level.HitReceivers;
        int from = comps.Count;
        target.GetComponents(comps);
        int to = comps.Count;
        try
        {
            if (!AllTyped(comps, from, to, headShot))
            {
                target.SendMessage(name, amount); // an authored receiver: the message as it always was
                return;
            }
            for (int i = from; i < to; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                try
                {
                    if (c is IDamageable d)
                    {
                        if (headShot) d.HeadShot(amount); else d.Damage(amount);
                    }
                    else if (!headShot && c is KitPlayerDamageHandler player) player.Damage(amount);
                }
                catch (Exception e) { Debug.LogError($"{c.GetType().Name}.{name} on {target.name}: {e}"); }
                if (target.IsDestroyed) break;
            }
        }
        finally { comps.RemoveRange(from, comps.Count - from); }
    }

    // Whether every component that takes the message takes it through its type.
    static bool AllTyped(List<Component> comps, int from, int to, bool headShot)
    {
        for (int i = from; i < to; i++)
        {
            var c = comps[i];
            if (c is Transform || c is IDamageable || (!headShot && c is KitPlayerDamageHandler)) continue;
            if (TakesByName(c.GetType(), headShot)) return false;
        }
        return true;
    }

    static readonly ConcurrentDictionary<(Type, bool), bool> byName = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    static bool TakesByName(Type type, bool headShot) => byName.GetOrAdd((type, headShot), static key =>
    {
        string name = key.Item2 ? HeadShotMessage : DamageMessage;
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) return true;
        return false;
    });
}
