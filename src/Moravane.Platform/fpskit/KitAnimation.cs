// First-person gun motions: clips of a given length with named events at given times and a pose over time.
using System.Numerics;

namespace Moravane.Platform.FpsKit;

/// <summary>An offset from a transform's rest pose: position in local units, rotation as Euler degrees.</summary>
public readonly record struct KitPose(Vector3 position, Vector3 euler)
{
    public static readonly KitPose Rest = new(Vector3.Zero, Vector3.Zero);
    public static KitPose Lerp(KitPose a, KitPose b, float t)
        => new(Vector3.Lerp(a.position, b.position, t), Vector3.Lerp(a.euler, b.euler, t));
}

/// <summary>A named motion: its length in seconds, events (method names) at times, and a pose for each moment.</summary>
public sealed class KitClip
{
    public readonly string name;
    public float length;
    public bool loop;
    /// <summary>The pose at a normalized time 0..1; none keeps the rest pose.</summary>
    public Func<float, KitPose>? pose;
    readonly List<(float time, string method)> events = new();
    readonly List<(string child, Func<float, KitPose> pose)> parts = new();

    public KitClip(string name, float length, Func<float, KitPose>? pose = null, bool loop = false)
    {
        this.name = name; this.length = MathF.Max(0f, length); this.pose = pose; this.loop = loop;
    }

    public IReadOnlyList<(float time, string method)> Events => events;
    /// <summary>Poses of named child transforms (a hand, a magazine, a bolt), over their own rest poses.</summary>
    public IReadOnlyList<(string child, Func<float, KitPose> pose)> Parts => parts;

    /// <summary>Adds a pose for the child named <paramref name="child"/> (found anywhere below the posed transform).</summary>
    public KitClip Part(string child, Func<float, KitPose> pose) { parts.Add((child, pose)); return this; }

    /// <summary>Adds an event: <paramref name="method"/> is sent when the clip passes <paramref name="time"/> seconds.</summary>
    public KitClip On(float time, string method)
    {
        events.Add((Math.Clamp(time, 0f, length), method));
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>A pose made of key poses at normalized times, eased between them (smoothstep).</summary>
    public static Func<float, KitPose> Keys(params (float t, KitPose pose)[] keys)
    {
        var k = keys.OrderBy(x => x.t).ToArray();
        return t =>
        {
            if (k.Length == 0) return KitPose.Rest;
            if (t <= k[0].t) return k[0].pose;
            for (int i = 1; i < k.Length; i++)
            {
                if (t <= k[i].t)
                {
                    float u = (t - k[i - 1].t) / MathF.Max(1e-6f, k[i].t - k[i - 1].t);
                    u = u * u * (3 - 2 * u);
                    return KitPose.Lerp(k[i - 1].pose, k[i].pose, u);
                }
            }
            return k[^1].pose;
        };
    }
}

/// <summary>
/// Plays clips on an object: each frame the posed transform takes the clip's pose over its rest pose, and
/// every event the clip passes is sent by name to this object and its parents (no receiver required).
/// When a clip ends, the default clip (if any) plays on, looping.
/// </summary>
public sealed class KitAnimation : Behaviour
{
    /// <summary>The transform that is posed; none: this object's.</summary>
    public Transform? target;
    /// <summary>The clip played when nothing else plays (an idle sway), or none.</summary>
    public string? defaultClip;
    public float speed = 1f;

    readonly Dictionary<string, KitClip> clips = new(StringComparer.Ordinal);
    KitClip? current;
    float time;
    bool rested;
    Vector3 restPosition;
    Quaternion restRotation = Quaternion.Identity;
    readonly Dictionary<string, (Transform t, Vector3 p, Quaternion r)> partRest = new(StringComparer.Ordinal);

    public KitClip? currentClip => current;
    public string? currentName => current?.name;
    public float currentTime => time;
    /// <summary>True while a clip other than the default one plays.</summary>
    public bool isPlaying => current != null && current.name != defaultClip;
    public bool IsPlaying(string name) => current != null && current.name == name;
    public IReadOnlyCollection<KitClip> Clips => clips.Values;

    public void AddClip(KitClip clip) => clips[clip.name] = clip;
    public KitClip? GetClip(string name) => clips.TryGetValue(name, out var c) ? c : null;
    public KitClip? this[string name] => GetClip(name);

    protected internal override void Awake() => CaptureRest();

    void CaptureRest()
    {
        if (rested) return;
        var t = target ?? transform;
        restPosition = t.localPosition;
        restRotation = t.localRotation;
        rested = true;
    }

    /// <summary>The rest pose (taken when the player first runs); call after moving the posed transform on purpose.</summary>
    public void SetRestPose(Vector3 localPosition, Quaternion localRotation)
    {
        restPosition = localPosition; restRotation = localRotation; rested = true;
        ApplyPose(KitPose.Rest);
    }

    /// <summary>Plays a clip by name from its start; false when there is none of that name.</summary>
    public bool Play(string name)
    {
        var c = GetClip(name);
        if (c == null) return false;
        Play(c);
        return true;
    }

    /// <summary>Plays a clip (added under its name if it is new) from its start; events at time 0 fire on the next update.</summary>
    public void Play(KitClip clip)
    {
        CaptureRest();
        if (!clips.ContainsKey(clip.name)) clips[clip.name] = clip;
        current = clip;
        time = -1e-4f;
        if (isActiveAndEnabled) Advance(0f);
    }

    public void Stop()
    {
        current = null;
        time = 0;
        ApplyPose(KitPose.Rest);
    }

    protected internal override void OnEnable()
    {
        CaptureRest();
        if (current == null && defaultClip != null && GetClip(defaultClip) is { } idle) { current = idle; time = 0; }
    }

    protected internal override void OnDisable()
    {
        // A gun put away starts from its rest pose when it comes back.
        current = null;
        ApplyPose(KitPose.Rest);
    }

    protected internal override void Update() => Advance(Time.deltaTime * speed);

    /// <summary>Moves the playing clip on by <paramref name="dt"/> seconds: fires the events passed and poses the transform.</summary>
    public void Advance(float dt)
    {
        if (current == null)
        {
            if (defaultClip != null && GetClip(defaultClip) is { } idle) { current = idle; time = 0; }
            else return;
        }
        var clip = current;
        float from = time, to = time + dt;
        var ev = clip.Events;
        if (clip.loop && clip.length > 0)
        {
            for (int i = 0; i < ev.Count; i++)
                if (Passed(ev[i].time, from, to, clip.length)) Fire(ev[i].method);
            time = to >= clip.length ? to % clip.length : to;
        }
        else
        {
            for (int i = 0; i < ev.Count && current == clip; i++)
                if (ev[i].time > from && ev[i].time <= to) Fire(ev[i].method);
            time = to;
            if (current == clip && time >= clip.length)
            {
                current = null;
                if (defaultClip != null && defaultClip != clip.name && GetClip(defaultClip) is { } idle) { current = idle; time = 0; }
                ApplyPose(KitPose.Rest);
                return;
            }
        }
        if (current == clip)
        {
            float u = clip.length <= 0 ? 1f : Math.Clamp(time / clip.length, 0f, 1f);
            ApplyPose(clip.pose == null ? KitPose.Rest : clip.pose(u));
            for (int i = 0; i < clip.Parts.Count; i++)
            {
                var (name, pose) = clip.Parts[i];
                if (Part(name) is { } part)
                {
                    var k = pose(u);
                    part.t.localPosition = part.p + k.position;
                    part.t.localRotation = part.r * Rotation.Euler(k.euler);
                }
            }
        }
    }

    (Transform t, Vector3 p, Quaternion r)? Part(string name)
    {
        if (partRest.TryGetValue(name, out var v)) return v;
        var t = (target ?? transform).FindChildRecursive(name);
        if (t == null) return null;
        v = (t, t.localPosition, t.localRotation);
        partRest[name] = v;
        return v;
    }

    static bool Passed(float t, float from, float to, float len)
    {
        if (to < len) return t > from && t <= to;
        return t > from || t <= to - len;
    }

    void Fire(string method)
    {
        if (IsDestroyed) return;
        gameObject.SendMessageUpwards(method);
    }

    void ApplyPose(KitPose p)
    {
        if (IsDestroyed) return;
        foreach (var part in partRest.Values)
            if (!part.t.IsDestroyed) { part.t.localPosition = part.p; part.t.localRotation = part.r; }
        var t = target ?? transform;
        t.localPosition = restPosition + p.position;
        t.localRotation = restRotation * Rotation.Euler(p.euler);
    }
}
