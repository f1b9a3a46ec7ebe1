// Tweens: a value moved from its current (or a given) start to a target over time, with easing, delay and loops.
using System.Numerics;

namespace Moravane.Platform.Tweening;

/// <summary>
/// A running tween or sequence. Tweens run in game time (they hold at time scale 0) unless set to unscaled
/// time with SetUpdate(true). A tween created during a frame counts its time from that moment, so a
/// one-second tween started in Start or Update arrives in the frame a one-second wait started there resumes.
/// A tween whose target object is destroyed is killed quietly (OnKill only).
/// </summary>
public abstract class Tween
{
    /// <summary>The object the tween animates (used by kill-by-target and the destroyed-target check).</summary>
    public object? target { get; internal set; }
    public object? id { get; internal set; }
    /// <summary>Seconds of one loop.</summary>
    public float duration { get; internal set; }
    public float delay { get; internal set; }
    public Ease ease { get; internal set; } = Ease.Default;
    public float easeOvershoot { get; internal set; } = Easing.DefaultOvershoot;
    public bool isRelative { get; internal set; }
    /// <summary>Number of plays (1 = once); -1 loops forever.</summary>
    public int loops { get; internal set; } = 1;
    public LoopType loopType { get; internal set; }
    /// <summary>Runs in real time, whatever the game's time scale.</summary>
    public bool unscaled { get; internal set; }
    /// <summary>Killed when it completes (the default); otherwise it stays paused at its end and can be replayed.</summary>
    public bool autoKill { get; internal set; } = true;
    /// <summary>This tween's own speed factor.</summary>
    public float timeScale { get; set; } = 1f;

    public Action? onStart, onUpdate, onStepComplete, onComplete, onKill, onRewind;

    internal float position, delayElapsed;
    internal bool started, active = true, playing = true, backwards, completed;
    internal Sequence? sequenceParent;
    internal int skipTick = -1;
    internal float bornTime, bornReal;

    protected Tween() { TweenSystem.Ensure().Add(this); }

    // ---- state ----
    /// <summary>False once killed.</summary>
    public bool IsActive() => active;
    public bool IsPlaying() => active && playing;
    public bool IsComplete() => completed;
    public bool IsBackwards() => backwards;
    /// <summary>Seconds played since the delay ended, all loops included.</summary>
    public float elapsed => position;
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops || duration <= 0) return position;
        LoopAndLocal(position, out _, out float local);
        return local;
    }
    /// <summary>One loop's length, or the whole length (infinity when looping forever).</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? TotalDuration : duration;
    public int CompletedLoops() => duration <= 0 ? (completed ? Math.Max(1, loops) : 0) : (int)MathF.Floor(position / duration + 1e-6f);
    public float ElapsedPercentage(bool includeLoops = true)
    {
        float d = includeLoops ? TotalDuration : duration;
        if (float.IsInfinity(d)) d = duration;
        if (d <= 0) return completed ? 1 : 0;
        return Mathf.Clamp01((includeLoops ? position : Elapsed(false)) / d);
    }

    internal float TotalDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    // ---- control (ignored on tweens nested in a sequence: control the sequence) ----
    public Tween Play() { if (CanControl) { playing = !(completed && !backwards); if (backwards && position <= 0) playing = false; } return this; }
    public Tween Pause() { if (CanControl) playing = false; return this; }
    public Tween TogglePause() => playing ? Pause() : Play();
    /// <summary>Plays towards the end (after a backwards play).</summary>
    public Tween PlayForward() { if (CanControl) { backwards = false; playing = !completed; } return this; }
    /// <summary>Plays back towards the start; needs autoKill off to be used after completion.</summary>
    public Tween PlayBackwards()
    {
        if (!CanControl) return this;
        backwards = true;
        playing = position > 0;
        return this;
    }
    /// <summary>Back to the start (start values restored) and playing again.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (!CanControl) return this;
        RewindTo(includeDelay);
        backwards = false;
        playing = true;
        return this;
    }
    /// <summary>Back to the start (start values restored) and paused.</summary>
    public Tween Rewind(bool includeDelay = true)
    {
        if (!CanControl) return this;
        RewindTo(includeDelay);
        playing = false;
        return this;
    }
    /// <summary>Jumps to a time (seconds after the delay); keeps playing only if asked.</summary>
    public Tween Goto(float to, bool andPlay = false)
    {
        if (!CanControl) return this;
        delayElapsed = delay;
        GotoInternal(to);
        if (active) playing = andPlay && !completed;
        return this;
    }
    /// <summary>Jumps to the end and fires OnComplete (a tween looping forever ends its current loop).</summary>
    public void Complete()
    {
        if (!CanControl) return;
        backwards = false;
        delayElapsed = delay;
        if (loops >= 0) { GotoInternal(TotalDuration); return; }
        float end = duration <= 0 ? 0 : (MathF.Floor(position / duration + 1e-6f) + 1f) * duration;
        GotoInternal(end);
        if (!active) return;
        Finish();
    }
    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete && sequenceParent == null) Complete();
        if (!active) return;
        active = false;
        playing = false;
        OnKilled();
        onKill?.Invoke();
    }
    /// <summary>A wait for a timed sequence: resumes when the tween completes or is killed.</summary>
    public YieldInstruction WaitForCompletion() => new WaitUntil(() => !active || completed);
    public YieldInstruction WaitForKill() => new WaitUntil(() => !active);

    bool CanControl => active && sequenceParent == null;

    void RewindTo(bool includeDelay)
    {
        if (includeDelay) delayElapsed = 0;
        completed = false;
        OnRewound();
        if (started) GotoInternal(0);
        position = 0;
        completed = false;
    }

    // ---- stepping ----
    internal void Advance(float dt)
    {
        if (!active || !playing) return;
        if (TargetDead()) { Kill(); return; }
        dt *= timeScale;
        if (!backwards && delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - 1e-5f) return;
            dt = MathF.Max(0, delayElapsed - delay);
            delayElapsed = delay;
        }
        GotoInternal(position + (backwards ? -dt : dt));
    }

    internal void GotoInternal(float np)
    {
        float total = TotalDuration;
        if (np < 0) np = 0;
        if (!float.IsInfinity(total) && np > total - 1e-5f) np = total;
        if (!started)
        {
            started = true;
            Startup();
            onStart?.Invoke();
            if (!active) return;
        }
        float prev = position;
        position = np;
        Render(prev, np);
        if (!active) return;
        onUpdate?.Invoke();
        if (!active) return;
        if (onStepComplete != null && np > prev)
        {
            int steps;
            if (duration <= 0) steps = np >= total && !completed ? Math.Max(1, loops) : 0;
            else steps = (int)MathF.Floor(np / duration + 1e-6f) - (int)MathF.Floor(prev / duration + 1e-6f);
            for (int i = 0; i < Math.Min(steps, 64) && active; i++) onStepComplete();
            if (!active) return;
        }
        if (np >= total)
        {
            if (!completed) Finish();
        }
        else
        {
            completed = false;
            if (backwards && np <= 0 && prev > 0 && sequenceParent == null)
            {
                playing = false;
                onRewind?.Invoke();
            }
        }
    }

    void Finish()
    {
        completed = true;
        if (sequenceParent == null) playing = false;
        onComplete?.Invoke();
        if (active && autoKill && sequenceParent == null) Kill();
    }

    /// <summary>Loop index and time within that loop; the exact end of a loop counts as that loop's end.</summary>
    internal void LoopAndLocal(float p, out int loop, out float local)
    {
        if (duration <= 0) { loop = Math.Max(0, loops - 1); local = 0; return; }
        loop = (int)MathF.Floor(p / duration);
        local = p - loop * duration;
        if (loop > 0 && local <= 1e-6f) { loop--; local = duration; }
        if (loops > 0 && loop > loops - 1) { loop = loops - 1; local = duration; }
        if (local > duration) local = duration;
    }

    /// <summary>Eased fraction 0..1 of the current loop's way (reversed on the backward legs of a yoyo).</summary>
    internal float EasedAt(float p, out int loop)
    {
        LoopAndLocal(p, out loop, out float local);
        float t = duration <= 0 ? 1f : local / duration;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        return Easing.Evaluate(ease, t, easeOvershoot);
    }

    internal bool TargetDead() => target switch
    {
        GameObject g => g.IsDestroyed,
        Component c => c.IsDestroyed || c.gameObject == null || c.gameObject.IsDestroyed,
        _ => false,
    };

    /// <summary>Captures the start values (when the tween first moves, after its delay).</summary>
    internal abstract void Startup();
    /// <summary>Applies the state at <paramref name="now"/> (the previous position is given for sequences).</summary>
    internal abstract void Render(float prev, float now);
    internal virtual void OnRewound() { }
    internal virtual void OnKilled() { }
}

/// <summary>Add, subtract and scale for the tweened value types.</summary>
public abstract class TweenMath<T>
{
    public abstract T Add(T a, T b);
    public abstract T Sub(T a, T b);
    public abstract T Scale(T a, float k);
}

internal static class TweenMaths
{
    internal sealed class F : TweenMath<float>
    {
        public override float Add(float a, float b) => a + b;
        public override float Sub(float a, float b) => a - b;
        public override float Scale(float a, float k) => a * k;
    }
    internal sealed class V2 : TweenMath<Vector2>
    {
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
        public override Vector2 Scale(Vector2 a, float k) => a * k;
    }
    internal sealed class V3 : TweenMath<Vector3>
    {
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Scale(Vector3 a, float k) => a * k;
    }
    internal sealed class C : TweenMath<Color>
    {
        public override Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
        public override Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
        public override Color Scale(Color a, float k) => new(a.r * k, a.g * k, a.b * k, a.a * k);
    }
    internal static readonly F Float = new();
    internal static readonly V2 Vec2 = new();
    internal static readonly V3 Vec3 = new();
    internal static readonly C Col = new();
}

/// <summary>A tween of one value reached through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly TweenMath<T> math;
    T givenEnd, fromValue;
    bool isFrom, hasFromValue;
    /// <summary>Runs once the start value is known (used to pick the shortest way of a rotation).</summary>
    internal Action<Tweener<T>>? afterStartup;

    public T startValue { get; private set; }
    public T endValue { get; private set; }
    public T changeValue { get; private set; }

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math)
    {
        this.getter = getter; this.setter = setter; this.math = math;
        givenEnd = endValue; this.endValue = endValue;
        this.duration = MathF.Max(0, duration);
    }

    /// <summary>Plays from the given end value (or from current + it, when relative) back to the current value.</summary>
    internal void SetFrom(bool relative) { isFrom = true; hasFromValue = false; isRelative = relative; }
    internal void SetFrom(T from, bool relative) { isFrom = true; hasFromValue = true; fromValue = from; isRelative = relative; }

    /// <summary>A new target; with <paramref name="snapStartValue"/> the start is taken again from the current value.</summary>
    public Tweener<T> ChangeEndValue(T newEnd, bool snapStartValue = false)
    {
        givenEnd = newEnd;
        if (!started) { endValue = newEnd; return this; }
        if (snapStartValue) startValue = getter();
        endValue = isRelative ? math.Add(startValue, newEnd) : newEnd;
        changeValue = math.Sub(endValue, startValue);
        return this;
    }
    /// <summary>New start and end values (absolute), whether or not the tween has started.</summary>
    public Tweener<T> ChangeValues(T newStart, T newEnd)
    {
        started = true;
        isFrom = false; isRelative = false;
        givenEnd = newEnd;
        startValue = newStart; endValue = newEnd;
        changeValue = math.Sub(newEnd, newStart);
        return this;
    }

    internal override void Startup()
    {
        var current = getter();
        if (isFrom && hasFromValue)
        {
            startValue = isRelative ? math.Add(current, fromValue) : fromValue;
            endValue = givenEnd;
        }
        else if (isFrom)
        {
            startValue = isRelative ? math.Add(current, givenEnd) : givenEnd;
            endValue = current;
        }
        else
        {
            startValue = current;
            endValue = isRelative ? math.Add(current, givenEnd) : givenEnd;
        }
        afterStartup?.Invoke(this);
        changeValue = math.Sub(endValue, startValue);
    }

    internal void SetEndAfterStartup(T end) => endValue = end;

    internal override void Render(float prev, float now)
    {
        float e = EasedAt(now, out int loop);
        var from = startValue;
        if (loopType == LoopType.Incremental && loop > 0) from = math.Add(startValue, math.Scale(changeValue, loop));
        setter(math.Add(from, math.Scale(changeValue, e)));
    }
}
