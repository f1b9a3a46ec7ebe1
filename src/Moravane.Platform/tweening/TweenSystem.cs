// The tween runner (an engine system) and the static entry points: create, find, kill.
using System.Numerics;

namespace Moravane.Platform.Tweening;

/// <summary>Advances every tween once per frame, after the behaviours' updates and timed sequences.</summary>
public sealed class TweenSystem : IEngineSystem
{
    readonly List<Tween> tweens = new(64);
    int tick;
    bool beforeUpdate;

    public int Order => 100;

    /// <summary>The running tween system, added to the engine if missing (call it again after Engine.Reset).</summary>
    public static TweenSystem Ensure()
    {
        var engine = EngineContext.Current;
        var s = engine.Tweens;
        if (s != null && engine.GetSystem<TweenSystem>() == s) return s;
        s?.tweens.Clear();
        s = new TweenSystem();
        engine.Tweens = s;
        engine.AddSystem(s);
        return s;
    }

    /// <summary>The system of the running engine, or none when no tween was made in it yet.</summary>
    internal static TweenSystem? Current
    {
        get
        {
            var engine = EngineContext.Current;
            var s = engine.Tweens;
            return s != null && engine.GetSystem<TweenSystem>() == s ? s : null;
        }
    }
    internal List<Tween> All => tweens;
    /// <summary>Tweens alive now (running, paused or waiting to start).</summary>
    public static int Count => Current?.tweens.Count ?? 0;

    internal void Add(Tween t)
    {
        // Created during this frame before the tweens ran: the first step covers only the time since then,
        // the same rule the timed sequences follow.
        if (beforeUpdate) { t.skipTick = tick; t.bornTime = Time.time; t.bornReal = Time.unscaledTime; }
        tweens.Add(t);
    }

    public void EarlyUpdate() { tick++; beforeUpdate = true; }

    public void Update()
    {
        beforeUpdate = false;
        float scaled = Time.deltaTime, real = Time.unscaledDeltaTime;
        int n = tweens.Count; // tweens created by callbacks during this pass move next frame
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.active || t.sequenceParent != null) continue;
            float dt = t.unscaled ? real : scaled;
            if (t.skipTick == tick) dt = MathF.Max(0, t.unscaled ? Time.unscaledTime - t.bornReal : Time.time - t.bornTime);
            try { t.Advance(dt); }
            catch (Exception e)
            {
                Debug.LogError($"Tween failed and was killed: {e}");
                try { t.Kill(); } catch (Exception e2) { Debug.LogError($"Tween kill failed: {e2}"); }
            }
        }
        Compact();
    }

    public void SceneUnloaded(Scene scene)
    {
        foreach (var t in tweens) if (t.active && t.sequenceParent == null && t.TargetDead()) t.Kill();
        Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (!t.active || t.sequenceParent != null) continue;
            tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }
}

/// <summary>Creating tweens and controlling them by target or id.</summary>
public static class Tweens
{
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => new(getter, setter, endValue, duration, TweenMaths.Float);
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => new(getter, setter, endValue, duration, TweenMaths.Vec2);
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => new(getter, setter, endValue, duration, TweenMaths.Vec3);
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => new(getter, setter, endValue, duration, TweenMaths.Col);
    /// <summary>A value type of your own, with its add, subtract and scale.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math) where T : struct
        => new(getter, setter, endValue, duration, math);

    /// <summary>A tween that only waits (use its OnComplete, or as a gap in a sequence).</summary>
    public static Tweener<float> Delay(float seconds, Action? onComplete = null)
    {
        float dummy = 0;
        var t = To(() => dummy, v => dummy = v, 1f, seconds);
        t.ease = Ease.Linear;
        t.onComplete = onComplete;
        return t;
    }

    public static Sequence Sequence() => new();

    /// <summary>Kills the live tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object? targetOrId, bool complete = false) => ForEach(targetOrId, t => t.Kill(complete));
    public static int KillAll(bool complete = false) => ForEach(null, t => t.Kill(complete), all: true);
    public static int Complete(object? targetOrId) => ForEach(targetOrId, t => t.Complete());
    public static int Pause(object? targetOrId) => ForEach(targetOrId, t => t.Pause());
    public static int Play(object? targetOrId) => ForEach(targetOrId, t => t.Play());
    public static int Restart(object? targetOrId) => ForEach(targetOrId, t => t.Restart());
    public static int PlayBackwards(object? targetOrId) => ForEach(targetOrId, t => t.PlayBackwards());
    public static int PlayForward(object? targetOrId) => ForEach(targetOrId, t => t.PlayForward());

    /// <summary>Whether a live tween has this target or id (with <paramref name="alsoPaused"/> false: a playing one).</summary>
    public static bool IsTweening(object? targetOrId, bool alsoPaused = false)
    {
        var s = TweenSystem.Current;
        if (s == null || targetOrId == null) return false;
        foreach (var t in s.All)
            if (t.active && t.sequenceParent == null && Matches(t, targetOrId) && (alsoPaused || t.playing)) return true;
        return false;
    }

    /// <summary>Live top-level tweens and sequences (paused ones included).</summary>
    public static int ActiveCount
    {
        get
        {
            var s = TweenSystem.Current;
            if (s == null) return 0;
            int n = 0;
            foreach (var t in s.All) if (t.active && t.sequenceParent == null) n++;
            return n;
        }
    }

    static bool Matches(Tween t, object key) => ReferenceEquals(t.target, key) || (t.id != null && (ReferenceEquals(t.id, key) || t.id.Equals(key)));

    static int ForEach(object? key, Action<Tween> act, bool all = false)
    {
        var s = TweenSystem.Current;
        if (s == null || (key == null && !all)) return 0;
        var list = s.All;
        int n = list.Count, count = 0;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (!t.active || t.sequenceParent != null || (!all && !Matches(t, key!))) continue;
            act(t);
            count++;
        }
        return count;
    }
}
