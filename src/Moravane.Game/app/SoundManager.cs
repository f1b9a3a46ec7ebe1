// The game's one sound manager: plays a clip once, flat or at a point in the world, optionally after a delay.
// A sound in flight is an object of its own under the manager; when its clip ends the object leaves the scene for
// the manager's pool and carries the next sound, so a fight makes no new objects once it has settled.
using System.Numerics;

namespace Moravane.Game.App;

public class SoundManager : Behaviour
{
    public const string ManagerTag = "ZR_SoundManager";
    /// <summary>Name of the object holding the free sound objects (outside the manager, switched off).</summary>
    public const string PoolName = "SoundPool";

    /// <summary>
    /// Between these distances from the listener a shot or blast fades from its near sound into its distant version
    /// (heard alone beyond <see cref="DistantTo"/>).
    /// </summary>
    public const float DistantFrom = 18f, DistantTo = 30f;
    /// <summary>How far a distant version carries.</summary>
    public const float DistantMaxDistance = 160f;

    /// <summary>The live manager of this game.</summary>
    public static SoundManager? Instance => GameSession.Current.Services.Sound;
    /// <summary>Global volume 0..1 that callers pass for almost every sound (this game's).</summary>
    public static float soundVolume { get => GameSession.Current.Services.SoundVolume; set => GameSession.Current.Services.SoundVolume = value; }

    /// <summary>The common button click.</summary>
    public AudioClip? btnSound;

    /// <summary>A sound object: its source, and the game time its clip starts (until then it waits).</summary>
    sealed class Slot
    {
        public GameObject go = null!;
        public AudioSource src = null!;
        public float startAt;
        public bool waiting;
    }
    [NonCopied] readonly List<Slot> playing = new();
    [NonCopied] readonly Stack<Slot> free = new();
    [NonCopied] GameObject? pool;

    /// <summary>Sound objects in flight (waiting for their delay or playing).</summary>
    public int PlayingCount => playing.Count;
    /// <summary>Sound objects waiting in the pool for their next sound.</summary>
    public int FreeCount => free.Count;
    /// <summary>The switched-off object the free sound objects wait under (made with the first one returned).</summary>
    public GameObject? PoolObject => pool;
    /// <summary>Sound objects ever made (the pool never shrinks).</summary>
    public int MadeCount { get; private set; }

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
        if (pool != null && !pool.IsDestroyed) Destroy(pool);
    }

    /// <summary>Plays <paramref name="sound"/> once, flat, at <paramref name="soundVolume"/>, after <paramref name="delay"/> seconds of game time.</summary>
    public void Play2DSound(AudioClip? sound, float soundVolume, float delay)
    {
        var slot = Take("2DSound", sound, soundVolume, null);
        if (slot != null) Schedule(slot, delay);
    }

    /// <summary>
    /// Plays <paramref name="sound"/> once at the world point <paramref name="pos"/>, fully placed (heard within 10..50 units).
    /// A shot or blast further than <see cref="DistantFrom"/> from the listener is heard more and more by its distant version, which carries further.
    /// </summary>
    public void Play3DSound(Vector3 pos, AudioClip? sound, float soundVolume, float delay)
    {
        if (GameClips.DistantOf(sound) is { } far)
        {
            float d = Vector3.Distance(pos, ListenerPosition());
            float w = Math.Clamp((d - DistantFrom) / (DistantTo - DistantFrom), 0f, 1f);
            if (w > 0f) Play3DSound(pos, far, soundVolume * w, delay, 10f, DistantMaxDistance, 1f);
            if (w >= 1f) return;
            soundVolume *= 1f - w;
        }
        Play3DSound(pos, sound, soundVolume, delay, 10f, 50f, 1f);
    }

    /// <summary>A placed sound with its own hearing range and pitch (footsteps carry less far than shots).</summary>
    public void Play3DSound(Vector3 pos, AudioClip? sound, float soundVolume, float delay, float minDistance, float maxDistance, float pitch)
    {
        var slot = Take("3DSound", sound, soundVolume, pos);
        if (slot == null) return;
        var src = slot.src;
        src.spatialBlend = 1f;
        src.minDistance = minDistance;
        src.maxDistance = maxDistance;
        src.pitch = pitch;
        Schedule(slot, delay);
    }

    /// <summary>The button click at the global volume.</summary>
    public void PlayBtnSound() => Play2DSound(btnSound, this.Services().SoundVolume, 0f);

    /// <summary>Where the listener hears from (the world origin without one).</summary>
    public static Vector3 ListenerPosition() => AudioListener.Active is { } l ? l.transform.position : Vector3.Zero;

    Slot? Take(string objectName, AudioClip? sound, float volume, Vector3? pos)
    {
        // A missing clip has nothing to play and no length to wait for: no object is used.
        if (sound == null || IsDestroyed) return null;
        Slot slot;
        while (free.Count > 0 && free.Peek().go.IsDestroyed) free.Pop();
        if (free.Count > 0) slot = free.Pop();
        else
        {
            var made = new GameObject(objectName);
            var s = made.AddComponent<AudioSource>();
            s.playOnAwake = false;
            slot = new Slot { go = made, src = s };
            MadeCount++;
        }
        var go = slot.go;
        go.name = objectName;
        go.transform.SetParent(transform, false);
        go.transform.position = pos ?? transform.position;
        go.SetActive(true);
        var src = slot.src;
        src.clip = sound;
        src.volume = volume;
        src.spatialBlend = 0f;
        src.pitch = 1f;
        src.panStereo = 0f;
        src.loop = false;
        src.mute = false;
        src.minDistance = 1f;
        src.maxDistance = 500f;
        playing.Add(slot);
        return slot;
    }

    void Schedule(Slot slot, float delay)
    {
        if (delay <= 0f)
        {
            slot.waiting = false;
            slot.src.Play();
            return;
        }
        // the delay runs in game time: a paused game holds it
        slot.waiting = true;
        slot.startAt = Time.time + delay;
    }

    [NonCopied] int updates;
    [NonCopied] bool warmReported;

    protected override void Update()
    {
        // once the first frame is on the screen, the clips not made yet are made in the background
        if (updates < 2 && ++updates == 2) GameClips.StartWarmUp();
        if (!warmReported && GameClips.IsWarm)
        {
            warmReported = true;
            var cache = GameClips.Cache;
            Debug.Log($"Sounds ready: {GameClips.Names.Count} made in the background in {GameClips.SynthesisMilliseconds:0} ms"
                + (cache != null ? $" ({cache.ReadCount} read from the cache, {cache.WrittenCount} written to it)" : ""));
        }
        float now = Time.time;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var slot = playing[i];
            if (slot.go.IsDestroyed || slot.src.IsDestroyed) { RemoveAt(i); continue; }
            if (slot.waiting)
            {
                if (now + 1e-5f < slot.startAt) continue;
                slot.waiting = false;
                slot.src.Play();
                continue;
            }
            if (!slot.src.isPlaying && !slot.src.isPaused) Release(i);
        }
    }

    void RemoveAt(int i)
    {
        int last = playing.Count - 1;
        playing[i] = playing[last];
        playing.RemoveAt(last);
    }

    /// <summary>The clip has played: the object leaves the scene for the pool.</summary>
    void Release(int i)
    {
        var slot = playing[i];
        RemoveAt(i);
        slot.src.Stop();
        slot.src.clip = null;
        slot.go.SetActive(false);
        slot.go.transform.SetParent(Pool(), false);
        free.Push(slot);
    }

    Transform Pool()
    {
        if (pool == null || pool.IsDestroyed)
        {
            pool = new GameObject(PoolName);
            pool.SetActive(false);
            DontDestroyOnLoad(pool);
        }
        return pool.transform;
    }
}
