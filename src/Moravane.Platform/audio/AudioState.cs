// What one engine hears: its audio system, the device its voices go to, its listeners, master volume and log.
namespace Moravane.Platform.Audio;

internal sealed class AudioState
{
    /// <summary>The audio system of this engine, once a source or listener asked for it.</summary>
    public AudioSystem? system;
    /// <summary>Where this engine's voices go: silent unless the host hands it the process's device.</summary>
    public IAudioBackend backend = new NullAudioBackend();

    /// <summary>Enabled listeners, the most recently enabled last.</summary>
    public readonly List<AudioListener> listeners = new();
    float volume = 1f;
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }

    // Room for the bound and the entry being added, so a long session does not grow the list while sounds play.
    public readonly List<AudioLogEntry> log = new(513);
    public int logMaxKept = 512;
    public Action<AudioLogEntry>? started;
}
