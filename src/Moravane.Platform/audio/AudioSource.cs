// The audio components: a source that plays clips, flat or placed in the world, and the listener that hears them.
using System.Numerics;

namespace Moravane.Platform.Audio;

/// <summary>
/// Plays a clip on its object. <see cref="spatialBlend"/> 0 is flat (interface sounds), 1 fully placed in the
/// world with a logarithmic fall-off between <see cref="minDistance"/> and <see cref="maxDistance"/>.
/// Playback runs in real time (a paused game does not hold sounds); pitch scales the speed.
/// </summary>
public class AudioSource : Behaviour
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f, _spatialBlend, _panStereo, _min = 1f, _max = 500f;
    internal AudioVoice? main;
    // made by the first one-shot: most sources play only their own clip
    internal List<AudioVoice>? oneShots;
    bool _warnedDisabled;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (main != null) StopMain(); // a new clip ends what the old one was playing
        }
    }
    public float volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed and pitch; 0 holds the sound where it is.</summary>
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0f, 3f); }
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }
    /// <summary>Left -1 .. right 1 for the flat part of the sound.</summary>
    public float panStereo { get => _panStereo; set => _panStereo = Math.Clamp(value, -1f, 1f); }
    /// <summary>Within this distance a placed sound is heard at full volume.</summary>
    public float minDistance { get => _min; set => _min = MathF.Max(0f, value); }
    /// <summary>Beyond this distance a placed sound is not heard.</summary>
    public float maxDistance { get => _max; set => _max = MathF.Max(0f, value); }
    public bool loop { get; set; }
    /// <summary>Plays the clip whenever the source becomes enabled.</summary>
    public bool playOnAwake { get; set; } = true;
    public bool mute { get; set; }

    /// <summary>True while the clip (or a one-shot) is playing or scheduled, and not paused.</summary>
    public bool isPlaying
    {
        get
        {
            if (main is { finished: false, paused: false }) return true;
            if (oneShots != null) foreach (var v in oneShots) if (!v.finished && !v.paused) return true;
            return false;
        }
    }
    /// <summary>True while playback is paused.</summary>
    public bool isPaused => main is { finished: false, paused: true };

    /// <summary>Seconds into the clip of the current playback. Setting it moves the clock only: a device already playing is not re-seeked.</summary>
    public float time
    {
        get => main is { finished: false } m ? m.time : 0f;
        set { if (main is { finished: false } m && _clip != null) m.time = Math.Clamp(value, 0f, _clip.length); }
    }
    /// <summary>Loudness the listener hears at the moment (volume, distance and blend applied).</summary>
    public float heardVolume => main is { started: true, finished: false } m ? m.heard : 0f;

    protected internal override void OnEnable()
    {
        AudioSystem.Ensure();
        if (playOnAwake && _clip != null) Play();
    }
    protected internal override void OnDisable() => Stop();

    bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        if (!_warnedDisabled) { _warnedDisabled = true; Debug.LogWarning($"Can not play a disabled audio source ({gameObject.name})"); }
        return false;
    }

    /// <summary>Starts the clip from the beginning, replacing what this source was playing.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delay"/> real seconds, replacing what this source was playing.</summary>
    public void PlayDelayed(float delay)
    {
        if (!CanPlay()) return;
        if (main != null) StopMain();
        if (_clip == null) return;
        main = AudioSystem.Ensure().StartVoice(this, _clip, 1f, oneShot: false, MathF.Max(0f, delay));
    }

    /// <summary>Plays a clip once on top of whatever plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanPlay()) return;
        (oneShots ??= new()).Add(AudioSystem.Ensure().StartVoice(this, oneShot, MathF.Max(0f, volumeScale), oneShot: true, 0f));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        if (main != null) StopMain();
        if (oneShots == null) return;
        // ending a voice takes it off the list: walk from the end
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (i < oneShots.Count) AudioSystem.Current?.EndVoice(oneShots[i]);
        oneShots.Clear();
    }
    void StopMain()
    {
        var m = main!;
        main = null;
        AudioSystem.Current?.EndVoice(m);
    }

    public void Pause()
    {
        if (main != null) AudioSystem.Current?.PauseVoice(main, true);
        if (oneShots != null) foreach (var v in oneShots) AudioSystem.Current?.PauseVoice(v, true);
    }
    public void UnPause()
    {
        if (main != null) AudioSystem.Current?.PauseVoice(main, false);
        if (oneShots != null) foreach (var v in oneShots) AudioSystem.Current?.PauseVoice(v, false);
    }

    internal void VoiceEnded(AudioVoice v)
    {
        if (main == v) main = null;
        else oneShots?.Remove(v);
    }

    /// <summary>Plays a clip once, fully placed at a point, on a temporary object removed when it ends.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var src = go.AddComponent<AudioSource>();
        src.clip = clip; src.volume = volume; src.spatialBlend = 1f;
        src.Play();
        Destroy(go, clip.length * MathF.Max(Time.timeScale, 0.01f)); // real seconds of sound in game seconds
        return src;
    }
}

/// <summary>The ear of the scene: placed sounds are heard from its position and panned by its right side.</summary>
public class AudioListener : Behaviour
{
    /// <summary>Master volume for everything heard (0..1).</summary>
    public static float volume { get => EngineContext.Current.Audio.Volume; set => EngineContext.Current.Audio.Volume = value; }

    /// <summary>The listener in use: the most recently enabled one, or null (then the world origin hears, facing -Z).</summary>
    public static AudioListener? Active => ActiveOf(EngineContext.Current.Audio);

    internal static AudioListener? ActiveOf(AudioState state)
    {
        var enabled = state.listeners;
        for (int i = enabled.Count - 1; i >= 0; i--)
        {
            var l = enabled[i];
            if (l.IsDestroyed || !l.isActiveAndEnabled) { enabled.RemoveAt(i); continue; }
            return l;
        }
        return null;
    }

    protected internal override void OnEnable()
    {
        var listeners = EngineContext.Current.Audio.listeners;
        listeners.Remove(this);
        listeners.Add(this);
        AudioSystem.Ensure();
    }
    protected internal override void OnDisable() => EngineContext.Current.Audio.listeners.Remove(this);
}
