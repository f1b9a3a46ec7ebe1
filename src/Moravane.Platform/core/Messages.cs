// Message delivery by method name, with the method look-up cached per type (the caches are shared by every game
// of the process: they hold only what reflection finds on a type).
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Moravane.Platform.Core;

/// <summary>
/// Turns a method name into a compiled delegate and calls it on components. FindMethod chooses the
/// method by reflection and Lookup compiles it into a Receiver, each remembering its answer, misses
/// included. CallOn and Send both go through Lookup, but only Send converts the value and catches
/// what a receiver throws. Invoker checks a name with FindMethod when it is scheduled and runs it
/// through CallOn when it is due.
/// </summary>
public static class Messages
{
    sealed class Receiver(Action<object, object?> call, Type? paramType)
    {
        public readonly Action<object, object?> Call = call;
        public readonly Type? ParamType = paramType;
        /// <summary>What a message sent without a value passes: the parameter type's default, boxed once (the call unboxes a copy).</summary>
        public readonly object? DefaultArg = paramType is { IsValueType: true } ? Activator.CreateInstance(paramType) : null;
    }

    static readonly ConcurrentDictionary<(Type, string), Receiver?> cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    /// <summary>The method a name finds on a type (looked up once per type and name).</summary>
    internal static MethodInfo? FindMethod(Type t, string name)
    {
        if (methods.TryGetValue((t, name), out var found)) return found;
        found = null;
        // Each level is searched on its own from the derived type up, which also finds private
        // methods of base classes. The nearest declaring type wins, and object's own methods are
        // not reached.
        for (var type = t; type != null && type != typeof(object) && found == null; type = type.BaseType)
        {
            var ms = type.GetMethods(Flags | BindingFlags.DeclaredOnly).Where(m => m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition).ToArray();
            // With both Hit() and Hit(int) on one level, Hit() is chosen and a sent value is
            // ignored.
            if (ms.Length > 0) found = ms.OrderBy(m => m.GetParameters().Length).First();
        }
        methods[(t, name)] = found;
        return found;
    }

    static Receiver? Lookup(Type t, string name)
    {
        if (cache.TryGetValue((t, name), out var r)) return r;
        var m = FindMethod(t, name);
        if (m == null) { cache[(t, name)] = null; return null; }
        var target = Expression.Parameter(typeof(object), "target");
        var arg = Expression.Parameter(typeof(object), "arg");
        var ps = m.GetParameters();
        // The casts let one delegate shape serve different signatures: the argument is unboxed or
        // cast to the parameter type, and a return value is dropped.
        Expression call = ps.Length == 0
            ? Expression.Call(Expression.Convert(target, t), m)
            : Expression.Call(Expression.Convert(target, t), m, Expression.Convert(arg, ps[0].ParameterType));
        var lambda = Expression.Lambda<Action<object, object?>>(call, target, arg).Compile();
        r = new Receiver(lambda, ps.Length == 0 ? null : ps[0].ParameterType);
        cache[(t, name)] = r;
        return r;
    }

    /// <summary>Calls one named method on one component, if it has it.</summary>
    public static bool CallOn(Component c, string name, object? value)
    {
        var r = Lookup(c.GetType(), name);
        if (r == null) return false;
        // Nothing is converted here: a value of the wrong type throws InvalidCastException, and
        // that or whatever the method throws reaches the caller.
        r.Call(c, r.ParamType == null ? null : value ?? r.DefaultArg);
        return true;
    }

    /// <summary>Calls <paramref name="name"/> on every component of <paramref name="go"/> that has it; returns how many received it.</summary>
    public static int Send(GameObject go, string name, object? value, bool requireReceiver)
    {
        if (go.IsDestroyed) return 0;
        int received = 0;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || c is Transform) continue;
            var r = Lookup(c.GetType(), name);
            if (r == null) continue;
            object? arg = value;
            if (r.ParamType != null)
            {
                if (arg == null) arg = r.DefaultArg;
                else if (!r.ParamType.IsInstanceOfType(arg))
                {
                    // An int 3 reaches a float parameter as 3f, and text is parsed the same under
                    // any system locale. A failed conversion skips this component, which is then
                    // not counted.
                    try { arg = Convert.ChangeType(arg, r.ParamType, System.Globalization.CultureInfo.InvariantCulture); }
                    catch { Debug.LogError($"{c.GetType().Name}.{name} can't take a {arg.GetType().Name}"); continue; }
                }
            }
            // Counted before the call, so a receiver that throws still counts as found.
            received++;
            try { r.Call(c, arg); }
            catch (Exception e) { Debug.LogError($"{c.GetType().Name}.{name} on {go.name}: {e}"); }
            if (go.IsDestroyed) break;
        }
        if (received == 0 && requireReceiver) Debug.LogError($"SendMessage {name} has no receiver on {go.name}!");
        return received;
    }
}

/// <summary>Methods run by name after a delay, in game time.</summary>
internal sealed class Invoker(TimeState clock)
{
    sealed class Entry { public Behaviour owner = null!; public string? name; public Action? action; public double at; public float rate; public bool dead; }
    readonly List<Entry> entries = new();
    /// <summary>
    /// Tick walks this copy, so a running method may schedule or cancel without disturbing the
    /// walk.
    /// </summary>
    readonly List<Entry> scratch = new();

    public void Schedule(Behaviour owner, string name, float delay, float rate)
    {
        var m = Messages.FindMethod(owner.GetType(), name);
        if (m == null) { Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called."); return; }
        entries.Add(new Entry { owner = owner, name = name, at = clock.timeAsDouble + MathF.Max(0, delay), rate = rate });
    }
    /// <summary>
    /// A rate of -1 means run once. The name comes from the delegate's method, so Cancel and
    /// IsInvoking can find the entry by it.
    /// </summary>
    public void Schedule(Behaviour owner, Action action, float delay)
        => entries.Add(new Entry { owner = owner, action = action, name = action.Method.Name, at = clock.timeAsDouble + MathF.Max(0, delay), rate = -1 });

    public void Cancel(Behaviour owner, string? name)
    {
        // The flag matters as well as the removal: Tick's copy may still hold the entry and skips
        // it only when dead.
        foreach (var e in entries) if (e.owner == owner && (name == null || e.name == name)) e.dead = true;
        entries.RemoveAll(e => e.dead);
    }
    public bool IsInvoking(Behaviour owner, string name) => entries.Exists(e => !e.dead && e.owner == owner && e.name == name);

    public void Tick()
    {
        scratch.Clear();
        scratch.AddRange(entries);
        foreach (var e in scratch)
        {
            // The small tolerance lets an entry run on time when rounding leaves it just above the
            // clock.
            if (e.dead || e.at > clock.timeAsDouble + 1e-5) continue;
            if (e.owner.IsDestroyed) { e.dead = true; continue; }
            // A one-off entry is dead before its call, so IsInvoking is already false inside it. A
            // repeat counts from the planned time: due at 1.0 with rate 0.5 and run at 1.2, it is
            // next due at 1.5.
            if (e.rate > 0) e.at += e.rate; else e.dead = true;
            try
            {
                if (e.action != null) e.action();
                else Messages.CallOn(e.owner, e.name!, null);
            }
            catch (Exception ex) { Debug.LogError($"Invoke {e.name}: {ex}"); }
        }
        entries.RemoveAll(e => e.dead);
        scratch.Clear();
    }
}
