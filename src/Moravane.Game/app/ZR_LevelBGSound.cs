// A level's background: every 4 s a random clip from the level's list, a little quieter now and then.
using System.Collections;
using Moravane.Platform;

namespace Moravane.Game;

public class ZR_LevelBGSound : Behaviour
{
    public AudioSource? BGMusicAudioSource;
    public AudioClip[]? LevelBGSounds;

    protected override void Start() => Invoke(nameof(StartBGSound), 2f);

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
                    src.clip = LevelBGSounds[Rng.Range(0, LevelBGSounds.Length)];
                    src.loop = false;
                }
                float v = SoundManager.soundVolume;
                if (v > 0.5f) v = Rng.Range(v - 0.2f, v);
                src.volume = v;
                src.Play();
            }
            yield return new WaitForSeconds(4f);
        }
    }
}
