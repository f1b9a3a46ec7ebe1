// The game's one sound manager: plays a clip once, flat or at a point in the world, optionally after a delay.
using System.Numerics;

namespace Moravane.Game.App;

public class SoundManager : Behaviour
{
    public const string ManagerTag = "ZR_SoundManager";

    /// <summary>The live manager of this game.</summary>
    public static SoundManager? Instance => GameSession.Current.Services.Sound;
    /// <summary>Global volume 0..1 that callers pass for almost every sound (this game's).</summary>
    public static float soundVolume { get => GameSession.Current.Services.SoundVolume; set => GameSession.Current.Services.SoundVolume = value; }

    /// <summary>The common button click.</summary>
    public AudioClip? btnSound;

    /// <summary>The live manager, created on its own surviving object when there is none yet.</summary>
    public static SoundManager GetOrCreate()
    {
        if (Instance is { } live) return live;
        var go = new GameObject("SoundManager");
        return go.AddComponent<SoundManager>();
    }

    protected override void Awake()
    {
        var services = this.Services();
        if (services.Sound != null && services.Sound != this)
        {
            Destroy(gameObject);
            return;
        }
        services.Sound = this;
        gameObject.tag = ManagerTag;
        DontDestroyOnLoad(gameObject);
        btnSound ??= GameClips.Get("click");
    }

    protected override void OnDestroy()
    {
        var services = this.Services();
        if (services.Sound == this) services.Sound = null;
    }

    /// <summary>Plays <paramref name="sound"/> once, flat, at <paramref name="soundVolume"/>, after <paramref name="delay"/> seconds of game time.</summary>
    public void Play2DSound(AudioClip? sound, float soundVolume, float delay)
    {
        var src = MakeSound("2DSound", sound, soundVolume, null);
        if (src != null) Schedule(src, sound!, delay);
    }

    /// <summary>Plays <paramref name="sound"/> once at the world point <paramref name="pos"/>, fully placed (heard within 10..50 units).</summary>
    public void Play3DSound(Vector3 pos, AudioClip? sound, float soundVolume, float delay)
    {
        var src = MakeSound("3DSound", sound, soundVolume, pos);
        if (src == null) return;
        src.spatialBlend = 1f;
        src.minDistance = 10f;
        src.maxDistance = 50f;
        Schedule(src, sound!, delay);
    }

    /// <summary>The button click at the global volume.</summary>
    public void PlayBtnSound() => Play2DSound(btnSound, this.Services().SoundVolume, 0f);

    AudioSource? MakeSound(string objectName, AudioClip? sound, float volume, Vector3? pos)
    {
        // A missing clip has nothing to play and no length to wait for: no object is made.
        if (sound == null || IsDestroyed) return null;
        var go = new GameObject(objectName);
        if (pos is { } p) go.transform.position = p;
        go.transform.SetParent(transform, true);
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = sound;
        src.volume = volume;
        return src;
    }

    static void Schedule(AudioSource src, AudioClip sound, float delay)
    {
        var go = src.gameObject;
        if (delay <= 0f)
        {
            src.Play();
            Destroy(go, sound.length);
            return;
        }
        KitTimer.In(delay, () =>
        {
            if (!src.IsDestroyed) src.Play();
            Destroy(go, sound.length);
        }, go);
    }
}
