// Animation controllers: named float/int/bool/trigger parameters with damped floats, a light state machine
// of clips with condition transitions, and clip events delivered as messages.
using System.Numerics;

namespace Moravane.Platform.Animating;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>A named event in a clip: at <see cref="time"/> seconds the owner object receives <see cref="functionName"/>.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public object? parameter;
}

/// <summary>
/// A clip: a length, a loop flag, events at given times, and optionally a sampler that poses the object at a
/// time (used for simple non-humanoid animations such as a gun's draw or a camera shake).
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool loop;
    public readonly List<AnimationEvent> events = new();
    /// <summary>Called with the animated object's transform and the clip time (seconds) each frame the clip plays.</summary>
    public Action<Transform, float>? sampler;

    public AnimationClip(string name, float length = 1f, bool loop = false) { this.name = name; this.length = MathF.Max(1e-3f, length); this.loop = loop; }

    public AnimationClip AddEvent(float time, string functionName, object? parameter = null)
    {
        events.Add(new AnimationEvent { time = time, functionName = functionName, parameter = parameter });
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>Sends every event whose time lies in (from, to] of clip time (an event at 0 on the first advance),
    /// walking the loops of a looping clip so that each event fires once per loop.</summary>
    internal void FireEvents(GameObject target, float from, float to)
    {
        if (events.Count == 0 || to <= from) return;
        var eventSnapshots = target.Engine.Animation.eventSnapshots;
        if (!loop)
        {
            from = MathF.Min(from, length); to = MathF.Min(to, length);
            int start = eventSnapshots.Push(events), end = start + events.Count;
            try
            {
                for (int i = start; i < end; i++)
                {
                    var e = eventSnapshots[i];
                    if (e.time > from && e.time <= to || (from == 0 && e.time == 0 && to > 0)) { if (target.IsDestroyed) return; target.SendMessage(e.functionName, e.parameter); }
                }
            }
            finally { eventSnapshots.Pop(start); }
            return;
        }
        int loopFrom = (int)MathF.Floor(from / length), loopTo = (int)MathF.Floor(to / length);
        for (int k = loopFrom; k <= loopTo; k++)
        {
            float b = k * length;
            int start = eventSnapshots.Push(events), end = start + events.Count;
            try
            {
                for (int i = start; i < end; i++)
                {
                    var e = eventSnapshots[i];
                    float t = b + e.time;
                    bool inside = t > from && t <= to || (from == 0 && t == 0 && to > 0);
                    if (inside) { if (target.IsDestroyed) return; target.SendMessage(e.functionName, e.parameter); }
                }
            }
            finally { eventSnapshots.Pop(start); }
        }
    }
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold);

public sealed class AnimatorTransition
{
    public AnimatorState destination = null!;
    public readonly List<AnimatorCondition> conditions = new();
    /// <summary>With exit time the transition waits until the state's normalized time reaches <see cref="exitTime"/>.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Cross-fade length in seconds (the poser blends over it).</summary>
    public float duration = 0.15f;
    /// <summary>Any-state transitions only: may re-enter the state that is playing.</summary>
    public bool canTransitionToSelf;

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
    public AnimatorTransition If(string parameter) => When(AnimatorConditionMode.If, parameter);
    public AnimatorTransition IfNot(string parameter) => When(AnimatorConditionMode.IfNot, parameter);
    public AnimatorTransition AtExit(float exitTime = 1f) { hasExitTime = true; this.exitTime = exitTime; return this; }
    public AnimatorTransition Fade(float seconds) { duration = seconds; return this; }
}

public sealed class AnimatorState
{
    public string name;
    public string tag = "";
    public AnimationClip? clip;
    public float speed = 1f;
    public readonly List<AnimatorTransition> transitions = new();
    public AnimatorState(string name, AnimationClip? clip) { this.name = name; this.clip = clip; }
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition { destination = destination };
        transitions.Add(t);
        return t;
    }
    public float length => clip?.length ?? 1f;
}

/// <summary>The authored part of an animator: its parameters (with defaults) and states (one layer).</summary>
public sealed class AnimatorController
{
    public string name;
    public readonly List<(string name, AnimatorControllerParameterType type, float defaultValue)> parameters = new();
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;

    public AnimatorController(string name = "Controller") { this.name = name; }

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0)
    {
        parameters.RemoveAll(p => p.name == name);
        parameters.Add((name, type, defaultValue));
        return this;
    }
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        states.Add(s);
        defaultState ??= s;
        return s;
    }
    public AnimatorState? FindState(string name) => states.Find(s => s.name == name);
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition { destination = destination };
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>What <see cref="Animator.GetCurrentAnimatorStateInfo"/> reports.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    public readonly string tag;
    /// <summary>Seconds since the state was entered divided by its clip length (passes 1 as loops go by).</summary>
    public readonly float normalizedTime;
    public readonly float length;
    public readonly bool loop;
    internal AnimatorStateInfo(string name, string tag, float n, float length, bool loop) { this.name = name; this.tag = tag; normalizedTime = n; this.length = length; this.loop = loop; }
    public bool IsName(string stateName) => name == stateName;
    public bool IsTag(string t) => tag == t;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Parameters can be used without a controller (an
/// unknown name is created on first set, and reads as 0/false). Each frame, after Update and the timed
/// sequences, the current state's time advances, its clip events are sent to the object (or to
/// <see cref="eventReceiver"/>), and the first transition whose conditions hold is taken; triggers used by
/// that transition are consumed. A disabled animator stands still and sends nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    sealed class Param
    {
        public AnimatorControllerParameterType type;
        public float f, velocity;
        public int i;
        public bool b;
    }

    AnimatorController? _controller;
    [NonCopied] readonly Dictionary<string, Param> parameters = new();
    [NonCopied] AnimatorState? current, previous;
    [NonCopied] float stateTime, previousTime, fadeTime, fadeLength;
    [NonCopied] internal int registrySlot = -1;

    /// <summary>Playback speed multiplier.</summary>
    public float speed = 1f;
    /// <summary>Object that receives clip events (null: this object).</summary>
    public GameObject? eventReceiver;
    /// <summary>Send clip events (off for a silent preview).</summary>
    public bool fireEvents = true;

    public AnimatorController? runtimeAnimatorController { get => _controller; set => SetController(value); }
    public AnimatorController? controller { get => _controller; set => SetController(value); }

    void SetController(AnimatorController? c)
    {
        _controller = c;
        if (c != null)
            foreach (var (n, t, d) in c.parameters)
                if (!parameters.TryGetValue(n, out var p) || p.type != t)
                    parameters[n] = new Param { type = t, f = d, i = (int)d, b = d != 0 };
        current = c?.defaultState; previous = null;
        stateTime = 0; fadeTime = fadeLength = 0;
    }

    // ---- parameters ----
    Param Get(string name, AnimatorControllerParameterType type)
    {
        if (!parameters.TryGetValue(name, out var p)) { p = new Param { type = type }; parameters[name] = p; }
        return p;
    }
    public bool HasParameter(string name) => parameters.ContainsKey(name);
    public IEnumerable<string> parameterNames => parameters.Keys;

    public void SetFloat(string name, float value) { var p = Get(name, AnimatorControllerParameterType.Float); p.f = value; p.velocity = 0; }
    /// <summary>Moves the float towards <paramref name="value"/>, critically damped over about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        var p = Get(name, AnimatorControllerParameterType.Float);
        if (dampTime <= 0) { p.f = value; p.velocity = 0; return; }
        p.f = Mathf.SmoothDamp(p.f, value, ref p.velocity, dampTime, deltaTime);
    }
    public float GetFloat(string name) => parameters.TryGetValue(name, out var p) ? p.type == AnimatorControllerParameterType.Float ? p.f : p.i : 0f;
    public void SetInteger(string name, int value) => Get(name, AnimatorControllerParameterType.Int).i = value;
    public int GetInteger(string name) => parameters.TryGetValue(name, out var p) ? p.type == AnimatorControllerParameterType.Float ? (int)p.f : p.i : 0;
    public void SetBool(string name, bool value) => Get(name, AnimatorControllerParameterType.Bool).b = value;
    public bool GetBool(string name) => parameters.TryGetValue(name, out var p) && p.b;
    /// <summary>Sets a trigger: it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Get(name, AnimatorControllerParameterType.Trigger).b = true;
    public void ResetTrigger(string name) { if (parameters.TryGetValue(name, out var p)) p.b = false; }
    /// <summary>True while the trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => parameters.TryGetValue(name, out var p) && p.type == AnimatorControllerParameterType.Trigger && p.b;

    // ---- states ----
    public string currentStateName => current?.name ?? "";
    public float normalizedTime => current == null ? 0 : stateTime / current.length;
    /// <summary>Seconds spent in the current state.</summary>
    public float currentStateTime => stateTime;
    /// <summary>The state faded out of (empty when no cross-fade is running).</summary>
    public string previousStateName => previous != null && fadeTime < fadeLength ? previous.name : "";
    public float previousStateTime => previousTime;
    /// <summary>0 at the start of a cross-fade, 1 when it is over (or none runs).</summary>
    public float transitionWeight => previous == null || fadeLength <= 0 ? 1f : Mathf.Clamp01(fadeTime / fadeLength);
    public bool IsInTransition(int layer = 0) => previous != null && fadeTime < fadeLength;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
        => current == null ? default : new AnimatorStateInfo(current.name, current.tag, normalizedTime, current.length, current.clip?.loop ?? false);

    /// <summary>Jumps to a state (no fade) at a normalized time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s == null) { Debug.LogWarning($"Animator on {gameObject.name}: no state {stateName}"); return; }
        Enter(s, 0f);
        stateTime = normalizedTime * s.length;
    }
    /// <summary>Moves to a state with a cross-fade of <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1)
    {
        var s = _controller?.FindState(stateName);
        if (s == null) { Debug.LogWarning($"Animator on {gameObject.name}: no state {stateName}"); return; }
        Enter(s, seconds);
    }

    void Enter(AnimatorState s, float fade)
    {
        previous = current; previousTime = stateTime;
        current = s; stateTime = 0;
        fadeTime = 0; fadeLength = fade;
        if (fade <= 0) previous = null;
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (the engine calls this each frame).</summary>
    public void Update(float deltaTime)
    {
        if (current == null) return;
        float dt = deltaTime * speed;
        float from = stateTime;
        stateTime += dt * current.speed;
        if (previous != null) { previousTime += dt * previous.speed; fadeTime += dt; if (fadeTime >= fadeLength) previous = null; }
        var target = eventReceiver ?? gameObject;
        if (fireEvents && current.clip != null) current.clip.FireEvents(target, from, stateTime);
        if (IsDestroyed || !isActiveAndEnabled) return;
        current.clip?.sampler?.Invoke(transform, current.clip.loop ? Mathf.Repeat(stateTime, current.clip.length) : MathF.Min(stateTime, current.clip.length));
        // Transitions: the any-state list first, then the state's own.
        for (int pass = 0; pass < 4; pass++)
        {
            var t = Pick();
            if (t == null) break;
            Consume(t);
            Enter(t.destination, t.duration);
        }
    }

    AnimatorTransition? Pick()
    {
        if (_controller != null)
            foreach (var t in _controller.anyStateTransitions)
                if ((t.canTransitionToSelf || t.destination != current) && Holds(t)) return t;
        foreach (var t in current!.transitions)
            if (Holds(t)) return t;
        return null;
    }

    bool Holds(AnimatorTransition t)
    {
        if (t.hasExitTime || t.conditions.Count == 0)
        {
            float exit = t.hasExitTime ? t.exitTime : 1f;
            if (normalizedTime < exit) return false;
        }
        foreach (var c in t.conditions)
        {
            parameters.TryGetValue(c.parameter, out var p);
            switch (c.mode)
            {
                case AnimatorConditionMode.If: if (p == null || !p.b) return false; break;
                case AnimatorConditionMode.IfNot: if (p != null && p.b) return false; break;
                case AnimatorConditionMode.Greater: if (Value(p) <= c.threshold) return false; break;
                case AnimatorConditionMode.Less: if (Value(p) >= c.threshold) return false; break;
                case AnimatorConditionMode.Equals: if (Value(p) != c.threshold) return false; break;
                case AnimatorConditionMode.NotEqual: if (Value(p) == c.threshold) return false; break;
            }
        }
        return true;
    }
    static float Value(Param? p) => p == null ? 0 : p.type == AnimatorControllerParameterType.Float ? p.f : p.type == AnimatorControllerParameterType.Int ? p.i : p.b ? 1 : 0;

    void Consume(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
            if (parameters.TryGetValue(c.parameter, out var p) && p.type == AnimatorControllerParameterType.Trigger) p.b = false;
    }

    internal override void OnEngineEnable() => Engine.Animation.Register(this);
    internal override void OnEngineDisable() => Engine.Animation.Unregister(this);
    internal override void OnEngineDestroy() => Engine.Animation.Unregister(this);
}

/// <summary>A named clip playing on an <see cref="Animation"/> component.</summary>
public sealed class AnimationState
{
    public readonly AnimationClip clip;
    public readonly string name;
    public float time;
    public float speed = 1f;
    public bool enabled;
    public float length => clip.length;
    public float normalizedTime { get => time / clip.length; set => time = value * clip.length; }
    internal AnimationState(string name, AnimationClip clip) { this.name = name; this.clip = clip; }
}

/// <summary>
/// Plays named clips on an object, one at a time (a gun's draw, shoot and reload). Clip events are sent to
/// the object; a clip's sampler poses it. A clip that does not loop stops at its end.
/// </summary>
public sealed class Animation : Behaviour
{
    [NonCopied] readonly Dictionary<string, AnimationState> states = new();
    [NonCopied] AnimationState? playing;
    [NonCopied] internal int registrySlot = -1;
    /// <summary>Clip played when the component is enabled (if <see cref="playAutomatically"/>).</summary>
    public AnimationClip? clip;
    public bool playAutomatically;

    public void AddClip(AnimationClip c, string? name = null)
    {
        var n = name ?? c.name;
        states[n] = new AnimationState(n, c);
        clip ??= c;
    }
    public void RemoveClip(string name) { if (playing?.name == name) playing = null; states.Remove(name); }
    public AnimationState? this[string name] => states.TryGetValue(name, out var s) ? s : null;
    public int GetClipCount() => states.Count;
    public bool isPlaying => playing != null;
    public bool IsPlaying(string name) => playing != null && playing.name == name;
    public string playingClipName => playing?.name ?? "";

    /// <summary>Plays the clip from its start; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        if (!states.TryGetValue(name, out var s)) return false;
        if (playing != null) playing.enabled = false;
        playing = s; s.time = 0; s.enabled = true;
        return true;
    }
    public bool Play() => clip != null && (states.ContainsKey(clip.name) || Add(clip)) && Play(clip.name);
    bool Add(AnimationClip c) { AddClip(c); return true; }
    public bool CrossFade(string name, float fadeLength = 0.3f) { _ = fadeLength; return Play(name); }
    public void Stop() { if (playing != null) playing.enabled = false; playing = null; }
    public void Stop(string name) { if (playing?.name == name) Stop(); }

    protected internal override void OnEnable()
    {
        if (playAutomatically && clip != null && playing == null) Play();
    }

    internal void Advance(float dt)
    {
        var s = playing;
        if (s == null) return;
        float from = s.time;
        s.time += dt * s.speed;
        s.clip.FireEvents(gameObject, from, s.time);
        if (IsDestroyed || playing != s) return;
        float t = s.clip.loop ? Mathf.Repeat(s.time, s.clip.length) : MathF.Min(s.time, s.clip.length);
        s.clip.sampler?.Invoke(transform, t);
        if (!s.clip.loop && s.time >= s.clip.length) { s.enabled = false; playing = null; }
    }

    internal override void OnEngineEnable() => Engine.Animation.Register(this);
    internal override void OnEngineDisable() => Engine.Animation.Unregister(this);
    internal override void OnEngineDestroy() => Engine.Animation.Unregister(this);
}

/// <summary>Advances every enabled animator and animation once per frame, after navigation moved the agents.</summary>
internal sealed class AnimationSystem(EngineContext engine) : IEngineSystem
{
    readonly List<Behaviour?> items = new();
    // a copy, since an advance may add or remove animators; the copy's list is kept from frame to frame
    readonly List<Behaviour?> snapshot = new();
    // The events are walked from a kept copy, as a receiver may add to the clip's list.
    internal readonly SnapshotStack<AnimationEvent> eventSnapshots = new();
    public int Order => 110;

    static ref int Slot(Behaviour b)
    {
        if (b is Animator a) return ref a.registrySlot;
        return ref ((Animation)b).registrySlot;
    }

    public void Register(Behaviour b)
    {
        engine.AddSystem(this);
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        slot = items.Count;
        items.Add(b);
    }
    public void Unregister(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        int last = items.Count - 1;
        var moved = items[last];
        items[slot] = moved;
        if (moved != null) Slot(moved) = slot;
        items.RemoveAt(last);
        slot = -1;
    }

    public void Update()
    {
        if (items.Count == 0) return;
        float dt = engine.Clock.deltaTime;
        snapshot.Clear();
        snapshot.AddRange(items);
        foreach (var b in snapshot)
        {
            if (b == null || !b.isActiveAndEnabled) continue;
            try
            {
                if (b is Animator a) a.Update(dt); else ((Animation)b).Advance(dt);
            }
            catch (Exception e) { Debug.LogError($"{b.GetType().Name} on {b.gameObject?.name}: {e}"); }
        }
        snapshot.Clear();
    }
}
