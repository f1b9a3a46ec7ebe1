// Timed sequences: C# iterators that wait in game time, real time, frames or for a condition.
using System.Collections;

namespace Moravane.Platform.Core;

/// <summary>Base of everything a timed sequence can yield to wait. A yield always waits at least until the next frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the sequence must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
    /// <summary>Called once when a sequence yields this instruction.</summary>
    protected internal virtual void OnYield() { }
}

/// <summary>Waits the given seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    double until;
    public float Seconds => seconds;
    protected internal override void OnYield() => until = Time.timeAsDouble + seconds;
    public override bool KeepWaiting => Time.timeAsDouble < until - 1e-5;
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    double until;
    protected internal override void OnYield() => until = Time.unscaledTimeAsDouble + seconds;
    public override bool KeepWaiting => Time.unscaledTimeAsDouble < until - 1e-5;
}

/// <summary>Resumes after the current frame was drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { public override bool KeepWaiting => false; }

/// <summary>Resumes in the next frame (kept for scripts that wait for the physics step).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { public override bool KeepWaiting => false; }

public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction { public override bool KeepWaiting => !predicate(); }
public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction { public override bool KeepWaiting => predicate(); }

/// <summary>Waits the given number of frames.</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    int target;
    protected internal override void OnYield() => target = Time.frameCount + Math.Max(1, frames);
    public override bool KeepWaiting => Time.frameCount < target;
}

/// <summary>A running timed sequence.</summary>
public sealed class Coroutine : YieldInstruction
{
    // the running routine, and the ones waiting below it for a nested routine to end (made only when one nests)
    internal IEnumerator? top;
    Stack<IEnumerator>? below;
    internal void Push(IEnumerator routine) { if (top != null) (below ??= new()).Push(top); top = routine; }
    internal void Pop() => top = below is { Count: > 0 } ? below.Pop() : null;
    internal Behaviour owner = null!;
    internal string? methodName;
    internal object? waiting;
    internal bool waitingEndOfFrame;
    internal int startedFrame;
    public bool IsDone { get; internal set; }
    public string? MethodName => methodName;
    public override bool KeepWaiting => !IsDone;
}

/// <summary>One engine's running timed sequences.</summary>
internal sealed class Coroutines(TimeState clock)
{
    internal enum Phase { Update, EndOfFrame }
    readonly List<Coroutine> running = new();
    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var c = new Coroutine { owner = owner, methodName = name, startedFrame = clock.frameCount };
        c.Push(routine);
        if (!owner.gameObject.activeInHierarchy || owner.IsDestroyed)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.gameObject.name}' is inactive!");
            c.IsDone = true;
            return c;
        }
        (owner.coroutines ??= new()).Add(c);
        running.Add(c);
        Advance(c); // runs synchronously up to its first yield
        return c;
    }

    public void Stop(Coroutine c)
    {
        if (c.IsDone) return;
        c.IsDone = true;
        c.owner.coroutines?.Remove(c);
        running.Remove(c);
    }
    // Stopping runs no sequence code, so the owner's list changes only by the removal itself: walk it from the end.
    public void StopByName(Behaviour owner, string name)
    {
        var list = owner.coroutines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && list[i].methodName == name) Stop(list[i]);
    }
    public void StopAll(Behaviour owner)
    {
        var list = owner.coroutines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) Stop(list[i]);
    }

    readonly List<Coroutine> scratch = new();

    public void Tick(Phase phase)
    {
        scratch.Clear();
        scratch.AddRange(running); // sequences started during this pass wait for the next frame
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.IsDone) continue;
            if (phase == Phase.EndOfFrame) { if (!c.waitingEndOfFrame) continue; }
            else
            {
                if (c.waitingEndOfFrame || clock.frameCount <= c.startedFrame) continue;
                if (c.waiting is YieldInstruction y && y.KeepWaiting) continue;
                if (c.waiting is AsyncOperation op && !op.isDone && !op.abandoned) continue;
            }
            Advance(c);
        }
        scratch.Clear();
    }

    void Advance(Coroutine c)
    {
        c.waiting = null; c.waitingEndOfFrame = false;
        while (c.top != null)
        {
            if (c.owner.IsDestroyed || !c.owner.gameObject.activeInHierarchy) { Finish(c); return; }
            var top = c.top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError($"{c.owner.GetType().Name}.{c.methodName ?? "sequence"} on {c.owner.gameObject.name}: {e}");
                Finish(c);
                return;
            }
            if (c.IsDone) return; // stopped itself
            if (!moved) { c.Pop(); continue; }
            var y = top.Current;
            c.startedFrame = clock.frameCount;
            switch (y)
            {
                case IEnumerator nested: c.Push(nested); continue;
                case WaitForEndOfFrame: c.waitingEndOfFrame = true; return;
                case YieldInstruction yi: yi.OnYield(); c.waiting = yi; return;
                case AsyncOperation op: c.waiting = op; return;
                default: return; // null or any other value waits one frame
            }
        }
        Finish(c);
    }

    void Finish(Coroutine c)
    {
        c.IsDone = true;
        c.owner.coroutines?.Remove(c);
        running.Remove(c);
    }
}
