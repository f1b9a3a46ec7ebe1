// The home menu's music starter (the same behaviour under the name some scenes use).
using Moravane.Platform;

namespace Moravane.Game;

public class ZR_HomeMusicManager : Behaviour
{
    /// <summary>The home scene's music source (its clip and looping are set by the scene; it should not play on awake).</summary>
    public AudioSource? BGMusicAudioSource;

    protected override void Start()
    {
        if (BGMusicAudioSource == null || BGMusicAudioSource.IsDestroyed) return;
        // Taken once: a later settings change does not reach music that is already playing.
        BGMusicAudioSource.volume = SoundManager.soundVolume;
        Invoke(nameof(PlayBGMusic), 1.5f);
    }

    void PlayBGMusic()
    {
        if (BGMusicAudioSource != null && !BGMusicAudioSource.IsDestroyed) BGMusicAudioSource.Play();
    }
}
