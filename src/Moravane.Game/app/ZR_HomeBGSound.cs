// Starts the home menu's music at the global volume shortly after the menu opens.

namespace Moravane.Game.App;

public class ZR_HomeBGSound : Behaviour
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
