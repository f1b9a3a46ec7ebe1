// A level's background: every 4 s a random clip from the level's list, a little quieter now and then.
using System.Collections;

namespace Moravane.Game.App;

public class ZR_LevelBGSound : Behaviour
{
    public AudioSource? BGMusicAudioSource;
    public AudioClip[]? LevelBGSounds;

    /// <summary>
    /// The background player of a map scene: a flat source on its own "LevelBGSound" object, with the map's listed
    /// clips. A name that is not one of the game's clips is logged and left out.
    /// </summary>
    public static ZR_LevelBGSound Place(IEnumerable<string> clipNames)
    {
        var go = new GameObject("LevelBGSound");
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.spatialBlend = 0f;
        var bg = go.AddComponent<ZR_LevelBGSound>();
        bg.BGMusicAudioSource = src;
        var clips = new List<AudioClip>();
        foreach (var name in clipNames)
        {
            if (GameClips.Has(name)) clips.Add(GameClips.Get(name));
            else Debug.LogWarning($"The level sound '{name}' is not one of the game's sounds");
        }
        bg.LevelBGSounds = clips.ToArray();
        return bg;
    }

    // The background's own draws: which clip plays and how loud must not move the seeded sequence the fight draws
    // from (the same seed plays the same fight whether or not the ambience is there).
    [NonCopied] System.Random? pick;

    protected override void Start()
    {
        pick = new System.Random(unchecked(Rng.Seed * 31 + 7));
        Invoke(nameof(StartBGSound), 2f);
    }

    void StartBGSound() => StartCoroutine(PlayBGSounds());

    IEnumerator PlayBGSounds()
    {
        while (true)
        {
            var src = BGMusicAudioSource;
            if (src != null && !src.IsDestroyed)
            {
                if (LevelBGSounds is { Length: > 0 })
                {
                    src.clip = LevelBGSounds[pick!.Next(LevelBGSounds.Length)];
                    src.loop = false;
                }
                float v = SoundManager.soundVolume;
                if (v > 0.5f) v = v - 0.2f + (float)pick!.NextDouble() * 0.2f;
                src.volume = v;
                src.Play();
            }
            yield return new WaitForSeconds(4f);
        }
    }
}
