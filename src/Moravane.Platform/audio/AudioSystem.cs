// The audio engine service: runs every voice in real time, works out what the listener hears, feeds the backend.
using System.Numerics;

namespace Moravane.Platform.Audio;

/// <summary>One playback of a clip on a source (its main clip or a one-shot).</summary>
internal sealed class AudioVoice
{
    public AudioSource source = null!;
    public AudioClip clip = null!;
    public float scale = 1f;
    public bool oneShot;
    public float delay, time, heard, pan;
    public bool started, finished, paused;
    public int handle;
    public bool Loops => !oneShot && source.loop;
}

/// <summary>One start of playback, as the listener heard it at that moment.</summary>
public readonly record struct AudioLogEntry(
    string Clip, float Volume, float HeardVolume, Vector3 Position, float SpatialBlend,
    int Frame, float Time, string Source, bool OneShot);

/// <summary>Every start of playback, newest last, for tests and diagnostics. Bounded to <see cref="MaxKept"/> entries.</summary>
public static class AudioLog
{
    static AudioState State => EngineContext.Current.Audio;
    static List<AudioLogEntry> _entries => State.log;
    public static int MaxKept { get => State.logMaxKept; set => State.logMaxKept = value; }
    public static IReadOnlyList<AudioLogEntry> Entries => _entries;
    /// <summary>Raised on every start of playback.</summary>
    public static event Action<AudioLogEntry>? Started { add => State.started += value; remove => State.started -= value; }

    internal static void Add(AudioState state, AudioLogEntry e)
    {
        var entries = state.log;
        entries.Add(e);
        if (entries.Count > state.logMaxKept) entries.RemoveRange(0, entries.Count - state.logMaxKept);
        state.started?.Invoke(e);
    }
    public static void Clear() => _entries.Clear();
    public static int Count(string clip) => _entries.Count(e => e.Clip == clip);
    public static IEnumerable<AudioLogEntry> Of(string clip) => _entries.Where(e => e.Clip == clip);
    public static AudioLogEntry? Last(string? clip = null)
    {
        var entries = _entries;
        for (int i = entries.Count - 1; i >= 0; i--) if (clip == null || entries[i].Clip == clip) return entries[i];
        return null;
    }
}

/// <summary>
/// Advances every playing source in real frame time, ends clips that ran out, and sets the heard volume and pan:
/// volume × lerp(1, rolloff(distance), spatialBlend), rolloff being 1 within minDistance, minDistance/d beyond it
/// and 0 past maxDistance. Added by <see cref="Ensure"/> (sources call it themselves when enabled).
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    /// <summary>The engine this system plays for.</summary>
    readonly AudioState state;
    IAudioBackend _backend => state.backend;
    readonly List<AudioVoice> _voices = new();
    readonly List<AudioVoice> _scratch = new();
    readonly List<AudioVoice> _ended = new(), _free = new();

    public int Order => 100;

    /// <summary>The system running in the current engine, if any.</summary>
    public static AudioSystem? Current => EngineContext.Current.Audio.system;

    AudioSystem(AudioState state) { this.state = state; }

    /// <summary>
    /// The device the running engine's sounds go to (silent unless the host installs a real one). The device itself
    /// is the process's; each engine says whether its voices go there.
    /// </summary>
    public static IAudioBackend Backend
    {
        get => EngineContext.Current.Audio.backend;
        set
        {
            var state = EngineContext.Current.Audio;
            var next = value ?? new NullAudioBackend();
            if (ReferenceEquals(next, state.backend)) return;
            var old = state.backend;
            state.backend = next;
            if (state.system is not { } current) return;
            foreach (var v in current._voices)
            {
                if (!v.started) continue;
                try { old.Stop(v.handle); } catch (Exception e) { Debug.LogException(e); }
                v.handle = current.SafePlay(v);
            }
        }
    }

    /// <summary>Adds the audio system to the engine unless it is there already (needed again after Engine.Reset).</summary>
    public static AudioSystem Ensure()
    {
        var state = EngineContext.Current.Audio;
        var s = Engine.GetSystem<AudioSystem>();
        if (s != null) { state.system = s; return s; }
        state.system?.Shutdown();
        s = state.system = new AudioSystem(state);
        state.log.Clear();
        state.listeners.Clear();
        state.Volume = 1f;
        Engine.AddSystem(s);
        return s;
    }

    /// <summary>Voices playing or waiting for their delay.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Within this distance a placed sound pans less the closer it is (the player's own gun, their own steps).</summary>
    public const float NearPan = 1.5f;

    /// <summary>Distance factor of a placed sound: 1 within min, min/d up to max, 0 past max.</summary>
    public static float Rolloff(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (distance > maxDistance) return 0f;
        return minDistance / distance;
    }

    /// <summary>What the current listener hears of a source: loudness (0..1) and pan (-1 left .. 1 right).</summary>
    public static (float volume, float pan) Evaluate(AudioSource s, float volumeScale = 1f)
        => Evaluate(EngineContext.Current.Audio, s, volumeScale);

    static (float volume, float pan) Evaluate(AudioState state, AudioSource s, float volumeScale)
    {
        var l = AudioListener.ActiveOf(state);
        Vector3 ear = l?.transform.position ?? Vector3.Zero;
        Vector3 right = l?.transform.right ?? Vector3.UnitX;
        Vector3 to = s.transform.position - ear;
        float d = to.Length();
        float blend = s.spatialBlend;
        float spatial = Rolloff(d, s.minDistance, s.maxDistance);
        float v = s.mute ? 0f : s.volume * volumeScale * state.Volume * (1f - blend + blend * spatial);
        // A sound at arm's length is heard by both ears: its pan grows to full over the first NearPan units.
        float side = d > 1e-5f ? Vector3.Dot(to / d, right) * MathF.Min(1f, d / NearPan) : 0f;
        float pan = Math.Clamp((1f - blend) * s.panStereo + blend * side, -1f, 1f);
        return (Math.Clamp(v, 0f, 1f), pan);
    }

    /// <summary>A new voice: the source's own clip (follows its loop flag) or a one-shot (never loops).</summary>
    internal AudioVoice StartVoice(AudioSource src, AudioClip clip, float scale, bool oneShot, float delay)
    {
        AudioVoice v;
        if (_free.Count > 0) { v = _free[^1]; _free.RemoveAt(_free.Count - 1); }
        else v = new AudioVoice();
        v.source = src; v.clip = clip; v.scale = scale; v.oneShot = oneShot; v.delay = delay;
        _voices.Add(v);
        if (delay <= 0f) Begin(v);
        return v;
    }

    void Begin(AudioVoice v)
    {
        v.started = true;
        (v.heard, v.pan) = Evaluate(state, v.source, v.scale);
        v.handle = SafePlay(v);
        var s = v.source;
        var e = new AudioLogEntry(v.clip.name, s.volume * v.scale, v.heard, s.transform.position, s.spatialBlend,
            Time.frameCount, Time.time, s.gameObject.name, v.oneShot);
        AudioLog.Add(state, e);
        // Without a device nothing is heard: the log file still shows what would have been.
        if (!_backend.IsAudible && Debug.HasLogFile) Debug.LogToFileOnly(SilentLine(e));
    }

    /// <summary>The log line of a sound that started with no device to hear it.</summary>
    public static string SilentLine(AudioLogEntry e)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string where = e.SpatialBlend <= 0f ? "flat" : string.Format(inv, "at ({0:0.0}, {1:0.0}, {2:0.0})", e.Position.X, e.Position.Y, e.Position.Z);
        return string.Format(inv, "Sound (no device) {0} {1} volume {2:0.00} heard {3:0.00} on {4}", e.Clip, where, e.Volume, e.HeardVolume, e.Source);
    }

    int SafePlay(AudioVoice v)
    {
        try { return _backend.Play(v.clip, v.heard, v.source.pitch, v.pan, v.Loops); }
        catch (Exception e) { Debug.LogWarning($"Sound {v.clip.name} could not play: {e.Message}"); return 0; }
    }

    internal void EndVoice(AudioVoice v)
    {
        if (v.finished) return;
        v.finished = true;
        if (v.started) { try { _backend.Stop(v.handle); } catch (Exception e) { Debug.LogException(e); } }
        _voices.Remove(v);
        v.source.VoiceEnded(v);
        _ended.Add(v);
    }

    // Ended voices are used again for later plays, but only from the next update on: until then a copy of the
    // voice list being stepped may still name them.
    void RecycleEnded()
    {
        foreach (var v in _ended)
        {
            v.source = null!; v.clip = null!;
            v.scale = 1f; v.oneShot = false;
            v.delay = v.time = v.heard = v.pan = 0f;
            v.started = v.finished = v.paused = false;
            v.handle = 0;
            _free.Add(v);
        }
        _ended.Clear();
    }

    internal void PauseVoice(AudioVoice v, bool pause)
    {
        if (v.finished || v.paused == pause) return;
        v.paused = pause;
        if (!v.started) return;
        try { if (pause) _backend.Pause(v.handle); else _backend.Resume(v.handle); }
        catch (Exception e) { Debug.LogException(e); }
    }

    void Shutdown()
    {
        foreach (var v in _voices.ToArray()) EndVoice(v);
        _voices.Clear();
    }

    public void EarlyUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        RecycleEnded();
        // A kept copy of the voices: ending one removes it from the list, and starting one may start others.
        var voices = _scratch;
        voices.Clear();
        voices.AddRange(_voices);
        foreach (var v in voices)
        {
            if (v.finished) continue;
            if (v.source.IsDestroyed) { EndVoice(v); continue; }
            if (v.paused) continue;
            float step = dt * v.source.pitch;
            if (!v.started)
            {
                v.delay -= dt;
                if (v.delay > 1e-6f) continue;
                step = -v.delay * v.source.pitch; // the part of the frame after the delay ran out
                v.delay = 0;
                Begin(v);
            }
            v.time += step;
            float len = v.clip.length;
            if (v.time < len - 1e-6f) continue;
            if (v.Loops && len > 0) v.time %= len;
            else EndVoice(v);
        }
        voices.Clear();
    }

    public void LateUpdate()
    {
        foreach (var v in _voices)
        {
            if (!v.started || v.finished) continue;
            (v.heard, v.pan) = Evaluate(state, v.source, v.scale);
            try { _backend.Set(v.handle, v.heard, v.source.pitch, v.pan); } catch (Exception e) { Debug.LogException(e); }
        }
        try { _backend.Update(); } catch (Exception e) { Debug.LogException(e); }
    }
}
