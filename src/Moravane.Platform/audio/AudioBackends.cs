// Where voices are heard: a raylib device, or nowhere (headless runs, machines without audio).
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Moravane.Platform.Core.Color;
using Texture2D = Moravane.Platform.UI.Texture2D;

namespace Moravane.Platform.Audio;

/// <summary>Plays voices the audio system decides on. Pan is -1 (left) .. 1 (right). Never throws to callers.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>True when voices actually reach a device.</summary>
    bool IsAudible { get; }
    /// <summary>Starts a voice and returns its handle (never 0).</summary>
    int Play(AudioClip clip, float volume, float pitch, float pan, bool loop);
    void Set(int voice, float volume, float pitch, float pan);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    /// <summary>Once per frame.</summary>
    void Update();
}

/// <summary>Hears nothing; keeps the handles so the bookkeeping matches a real device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>
    /// Holds each handle from Play until Stop or Dispose. Update ends nothing here, so a voice
    /// whose clip has run out still counts in LiveVoices until its owner stops it.
    /// </summary>
    readonly HashSet<int> _live = new();
    int _next;
    public string Name => "silent";
    public bool IsAudible => false;
    public int LiveVoices => _live.Count;
    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        int h = ++_next;
        // The counter wraps through the negative numbers back to 0 after 2^32 plays; 0 is skipped
        // because the interface promises a non-zero handle.
        if (h == 0) h = ++_next;
        _live.Add(h);
        return h;
    }
    public void Set(int voice, float volume, float pitch, float pan) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Stop(int voice) => _live.Remove(voice);
    public void Update() { }
    public void Dispose() => _live.Clear();
}

/// <summary>
/// raylib's audio device. Clips become sounds the first time they play; overlapping plays of one clip use
/// sound aliases that share its samples. Without a device it logs one line and stays silent.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Counts the main sound too, so a clip gets at most 15 aliases.
    /// </summary>
    const int MaxInstancesPerClip = 16;

    sealed class ClipSounds
    {
        public Sound main;
        public readonly List<Sound> aliases = new();
        public readonly HashSet<int> busy = new(); // indexes: 0 = main, 1.. = aliases
    }
    sealed class Voice
    {
        public ClipSounds owner = null!;
        public int index;
        public Sound sound;
        public bool loop, paused;
        /// <summary>
        /// Start order across all clips; FreeIndex takes over the voice with the lowest value.
        /// </summary>
        public long order;
    }

    /// <summary>
    /// Keyed by clip instance, so two clips with equal names or samples load separately. Entries
    /// stay until Dispose.
    /// </summary>
    readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Takes the plays the device can't: no device, after Dispose, no instance to use, or an
    /// exception in Play.
    /// </summary>
    readonly NullAudioBackend _silent = new();
    readonly bool _ready;
    int _next;
    long _order;
    bool _disposed;

    public string Name => _ready ? "raylib" : "raylib (silent)";
    public bool IsAudible => _ready && !_disposed;

    public RaylibAudioBackend()
    {
        // A native library that is missing, lacks the entry point or has the wrong format counts
        // as having no device, so construction still succeeds.
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _ready = false;
        }
        if (!_ready) Debug.Log("Audio device not available; sound is off for this run (each sound is logged as \"Sound (no device)\" instead)");
    }

    /// <summary>
    /// Picks an instance of the clip through Load and FreeIndex, marks it busy and records the
    /// voice, then sets volume, pitch and pan before starting it so that its first samples already
    /// use them.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (!IsAudible) return _silent.Play(clip, volume, pitch, pan, loop);
        try
        {
            var cs = Load(clip);
            int index = FreeIndex(cs);
            if (index < 0) return _silent.Play(clip, volume, pitch, pan, loop);
            var snd = index == 0 ? cs.main : cs.aliases[index - 1];
            cs.busy.Add(index);
            int h = ++_next;
            _voices[h] = new Voice { owner = cs, index = index, sound = snd, loop = loop, order = ++_order };
            Apply(snd, volume, pitch, pan);
            Raylib.PlaySound(snd);
            return h;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Sound {clip.name} could not play: {e.Message}");
            return _silent.Play(clip, volume, pitch, pan, loop);
        }
    }

    unsafe ClipSounds Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        // A deferred clip makes its samples here, so its first play also bears that cost.
        var data = clip.Data;
        // An empty clip still gets one zero sample, so the wave is never empty.
        int n = Math.Max(1, data.Length);
        short* buf = (short*)NativeMemory.Alloc((nuint)n, sizeof(short));
        try
        {
            // Clamping comes before scaling because 1.5 * 32767 would not fit a short. 1 becomes
            // 32767, -1 becomes -32767 and 0.5 becomes 16383.
            for (int i = 0; i < n; i++) buf[i] = i < data.Length ? (short)(Math.Clamp(data[i], -1f, 1f) * 32767f) : (short)0;
            var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = buf };
            cs = new ClipSounds { main = Raylib.LoadSoundFromWave(wave) };
        }
        finally { NativeMemory.Free(buf); }
        // Stored only after loading succeeds, so a clip whose load threw is tried again on its
        // next play.
        _clips[clip] = cs;
        return cs;
    }

    /// <summary>
    /// Returns the lowest free index, else adds an alias, else frees the clip's oldest voice. The
    /// first alias added makes the count 1, so index 1 means aliases[0].
    /// </summary>
    int FreeIndex(ClipSounds cs)
    {
        for (int i = 0; i <= cs.aliases.Count; i++) if (!cs.busy.Contains(i)) return i;
        if (cs.aliases.Count + 1 < MaxInstancesPerClip)
        {
            cs.aliases.Add(Raylib.LoadSoundAlias(cs.main));
            return cs.aliases.Count;
        }
        // Every instance is busy: take over the oldest voice of this clip.
        Voice? oldest = null; int oldestHandle = 0;
        foreach (var (h, v) in _voices)
            if (v.owner == cs && (oldest == null || v.order < oldest.order)) { oldest = v; oldestHandle = h; }
        if (oldest == null) return -1;
        Stop(oldestHandle);
        return oldest.index;
    }

    /// <summary>
    /// Pan -1 becomes 1, 0 becomes 0.5 and 1 becomes 0. Pitch is kept at 0.01 or more, although
    /// AudioSource allows 0.
    /// </summary>
    static void Apply(Sound s, float volume, float pitch, float pan)
    {
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, MathF.Max(0.01f, pitch));
        // raylib: 0.5 is the centre and 1 the left side.
        Raylib.SetSoundPan(s, Math.Clamp(0.5f - pan * 0.5f, 0f, 1f));
    }

    public void Set(int voice, float volume, float pitch, float pan)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v.sound, volume, pitch, pan);
    }
    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && !v.paused) { v.paused = true; Raylib.PauseSound(v.sound); }
    }
    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.paused) { v.paused = false; Raylib.ResumeSound(v.sound); }
    }
    public void Stop(int voice)
    {
        // A handle without a voice here may have come from a silent fallback in Play, so it is
        // released there.
        if (!_voices.Remove(voice, out var v)) { _silent.Stop(voice); return; }
        Raylib.StopSound(v.sound);
        // Makes the instance available to the next play of this clip.
        v.owner.busy.Remove(v.index);
    }

    public void Update()
    {
        if (!IsAudible || _voices.Count == 0) return;
        List<int>? done = null;
        foreach (var (h, v) in _voices)
        {
            // Paused is tested first because raylib reports a paused sound as not playing, which
            // would otherwise end or restart it.
            if (v.paused || Raylib.IsSoundPlaying(v.sound)) continue;
            // A raylib sound plays through once, so a loop is restarted by the first Update that
            // finds it ended.
            if (v.loop) Raylib.PlaySound(v.sound);
            else (done ??= new()).Add(h);
        }
        // Stopping waits until the walk is over because Stop removes entries from _voices.
        if (done != null) foreach (var h in done) Stop(h);
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so IsAudible is false from here on and later plays go to the silent backend.
        _disposed = true;
        if (!_ready) return;
        // Voices stop before their sounds are unloaded, and aliases go before the main sound whose
        // samples they share. The device closes last. The keys are copied because Stop changes
        // _voices.
        foreach (var h in _voices.Keys.ToArray()) Stop(h);
        foreach (var cs in _clips.Values)
        {
            foreach (var a in cs.aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(cs.main);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
