// Sequences: tweens and callbacks placed on one timeline, played, looped and killed together.
namespace Moravane.Platform.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks. A tween put into a sequence is driven by it (its own
/// delay shifts it on the timeline; a tween looping forever plays one loop) and cannot be controlled on its
/// own any more. Callbacks fire when the playhead passes them going forward. Sequences ignore their ease.
/// Add everything before the sequence first moves; later additions are ignored.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public Tween? tween;
        public Action? callback;
        public float at, length;
    }

    readonly List<Item> items = new();
    float lastInsertAt;
    bool renderedOnce;

    internal Sequence() { ease = Ease.Linear; }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween t) => Insert(duration, t);
    /// <summary>Adds a tween at the start time of the last tween added.</summary>
    public Sequence Join(Tween t) => Insert(lastInsertAt, t);
    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CanAdd()) duration += MathF.Max(0, seconds);
        return this;
    }
    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);
    public Sequence InsertCallback(float at, Action callback)
    {
        if (!CanAdd() || callback == null) return this;
        at = MathF.Max(0, at);
        items.Add(new Item { callback = callback, at = at });
        if (at > duration) duration = at;
        return this;
    }
    /// <summary>Adds a tween at a time on the timeline.</summary>
    public Sequence Insert(float at, Tween t)
    {
        if (!CanAdd() || t == null || t == this || !t.active || t.sequenceParent != null || t.started) return this;
        at = MathF.Max(0, at);
        t.sequenceParent = this;
        t.playing = true;
        float start = at + t.delay;
        t.delayElapsed = t.delay;
        if (t.loops < 0) t.loops = 1;
        float length = t.TotalDuration;
        items.Add(new Item { tween = t, at = start, length = length });
        lastInsertAt = at;
        if (start + length > duration) duration = start + length;
        return this;
    }

    bool CanAdd() => active && !started && sequenceParent == null;

    internal override void Startup() { }
    internal override void OnRewound() => renderedOnce = false;
    internal override void OnKilled()
    {
        foreach (var it in items) it.tween?.Kill();
    }

    internal override void Render(float prev, float now)
    {
        if (duration <= 0)
        {
            DriveTo(0, fireFrom: renderedOnce ? float.NaN : -1f);
            renderedOnce = true;
            return;
        }
        if (now < prev)
        {
            LoopAndLocal(now, out int l, out float local);
            DriveTo(Reversed(l) ? duration - local : local, float.NaN);
            return;
        }
        LoopAndLocal(prev, out int loopA, out float a);
        LoopAndLocal(now, out int loopB, out float b);
        if (prev <= 0) { loopA = 0; a = 0; }
        int last = Math.Min(loopB, loopA + 64);
        for (int loop = loopA; loop <= last && active; loop++)
        {
            float from = loop == loopA ? a : 0f;
            float to = loop == loopB ? b : duration;
            bool inclusive = !renderedOnce || loop > loopA;
            renderedOnce = true;
            if (Reversed(loop)) DriveTo(duration - to, float.NaN);
            else DriveTo(to, inclusive ? from - 1e-6f : from);
        }
    }

    bool Reversed(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;

    /// <summary>
    /// Puts every child at timeline time <paramref name="t"/>. Children that start later and already ran are
    /// rewound first (latest first), so the latest child that has begun sets a shared value. Callbacks after
    /// <paramref name="fireFrom"/> up to t fire (NaN: none).
    /// </summary>
    void DriveTo(float t, float fireFrom)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.tween is { } tw && tw.active && tw.started && it.at > t + 1e-6f)
            {
                if (tw.TargetDead()) { tw.Kill(); continue; }
                tw.GotoInternal(0);
            }
        }
        for (int i = 0; i < items.Count && active; i++)
        {
            var it = items[i];
            if (it.callback != null)
            {
                if (!float.IsNaN(fireFrom) && it.at > fireFrom && it.at <= t) it.callback();
                continue;
            }
            var tw = it.tween!;
            if (!tw.active || it.at > t + 1e-6f) continue;
            if (tw.TargetDead()) { tw.Kill(); continue; }
            float local = MathF.Min(t - it.at, it.length);
            if (tw.started && tw.position == local && tw.completed == (local >= it.length)) continue;
            tw.GotoInternal(local);
        }
    }
}
