// The kit's one-shot timers: run a callback after a delay of game time, optionally bound to an owner.
namespace Moravane.Platform.FpsKit;

/// <summary>A scheduled callback. <see cref="Cancel"/> stops it; <see cref="Active"/> is true until it fired or was cancelled.</summary>
public sealed class TimerHandle
{
    internal Action callback = null!;
    internal object? owner;
    internal double due;
    internal float interval;
    internal int remaining; // calls still to come; -1 repeats until cancelled
    internal bool dead;
    internal bool listed;   // in the timer list (a cancelled timer stays there until the next update)
    internal int armedPass; // the update pass during which it was started

    public bool Active => !dead;
    /// <summary>Game seconds until the next call (0 when due or no longer active).</summary>
    public float TimeLeft => dead ? 0f : (float)Math.Max(0.0, due - Time.timeAsDouble);
    public void Cancel() => dead = true;
}

/// <summary>
/// One-shot (or repeating) timers in game time: they stand still while the time scale is 0. A delay of 0 fires
/// at the next timer update (within the current frame when scheduled before the engine systems run).
/// A timer with an owner (a GameObject or Component) is dropped when the owner is destroyed.
/// </summary>
public static class KitTimer
{
    internal sealed class Runner : IEngineSystem
    {
        public int Order => -50;
        public void Update() => Tick();
    }

    static FpsKitState S => EngineContext.Current.FpsKit;
    static List<TimerHandle> _timers => S.timers;
    static List<TimerHandle> _scratch => S.timerScratch;
    static Runner? _runner { get => S.timerRunner; set => S.timerRunner = value; }
    static int _pass { get => S.timerPass; set => S.timerPass = value; }

    /// <summary>Timers still waiting.</summary>
    public static int ActiveCount => _timers.Count(t => !t.dead && !OwnerGone(t.owner));

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delaySeconds"/> of game time.</summary>
    public static TimerHandle In(float delaySeconds, Action callback, object? owner = null)
        => In(delaySeconds, callback, 1, 0f, owner);

    /// <summary>
    /// Calls <paramref name="callback"/> after the delay and then every <paramref name="interval"/> seconds,
    /// <paramref name="iterations"/> times in all (0 or less: until cancelled).
    /// </summary>
    public static TimerHandle In(float delaySeconds, Action callback, int iterations, float interval, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Ensure();
        var t = new TimerHandle();
        Arm(t, delaySeconds, callback, iterations, interval, owner);
        return t;
    }

    /// <summary>
    /// As <see cref="In(float, Action, object?)"/>, but on <paramref name="handle"/> again when one is given (what it
    /// was waiting for is dropped): for a behaviour that starts the same timer over and over without making a new one.
    /// The timer then stands where a new one would, after every timer waiting already.
    /// </summary>
    public static TimerHandle Restart(TimerHandle? handle, float delaySeconds, Action callback, object? owner = null)
    {
        if (handle == null) return In(delaySeconds, callback, owner);
        ArgumentNullException.ThrowIfNull(callback);
        Ensure();
        if (handle.listed) { _timers.Remove(handle); handle.listed = false; }
        Arm(handle, delaySeconds, callback, 1, 0f, owner);
        return handle;
    }

    static void Arm(TimerHandle t, float delaySeconds, Action callback, int iterations, float interval, object? owner)
    {
        t.callback = callback; t.owner = owner;
        t.due = Time.timeAsDouble + MathF.Max(0f, delaySeconds);
        t.interval = MathF.Max(0f, interval);
        t.remaining = iterations > 0 ? iterations : -1;
        t.dead = false;
        t.armedPass = _pass;
        t.listed = true;
        _timers.Add(t);
    }

    static readonly Predicate<TimerHandle> Unlist = static t =>
    {
        if (!t.dead) return false;
        t.listed = false;
        return true;
    };

    /// <summary>Cancels every waiting timer (or only those of one owner).</summary>
    public static void CancelAll(object? owner = null)
    {
        foreach (var t in _timers) if (owner == null || ReferenceEquals(t.owner, owner)) t.dead = true;
        _timers.RemoveAll(Unlist);
    }

    /// <summary>Adds the timer update to the engine unless it runs already (timers of an earlier engine are dropped).</summary>
    public static void Ensure()
    {
        if (_runner != null && Engine.GetSystem<Runner>() == _runner) return;
        foreach (var t in _timers) { t.dead = true; t.listed = false; }
        _timers.Clear();
        _runner = new Runner();
        Engine.AddSystem(_runner);
    }

    static bool OwnerGone(object? owner) => owner switch
    {
        GameObject go => go.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    static void Tick()
    {
        var _scratch = KitTimer._scratch;
        var _timers = KitTimer._timers;
        _scratch.Clear();
        _scratch.AddRange(_timers); // timers made by a callback wait for the next update
        int pass = ++_pass;
        double now = Time.timeAsDouble;
        foreach (var t in _scratch)
        {
            if (t.dead || t.armedPass == pass) continue; // (one started again by a callback of this pass waits too)
            if (OwnerGone(t.owner)) { t.dead = true; continue; }
            if (t.due > now + 1e-5) continue;
            if (t.remaining > 0) t.remaining--;
            if (t.remaining == 0) t.dead = true;
            else t.due += t.interval > 0 ? t.interval : 0f;
            try { t.callback(); }
            catch (Exception e) { Debug.LogError($"Timer callback failed: {e}"); }
        }
        _timers.RemoveAll(Unlist);
        _scratch.Clear();
    }
}
