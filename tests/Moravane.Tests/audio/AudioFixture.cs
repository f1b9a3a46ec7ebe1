
namespace Moravane.Tests.Audio;

static class AudioFixture
{
    public const float Dt = 1f / 60f;

    /// <summary>A fresh engine with one empty active scene and the audio system, one frame in.</summary>
    public static void Fresh()
    {
        TestGame.Fresh();
        Debug.EchoToConsole = false;
        AudioSystem.Backend = new NullAudioBackend();
        AudioSystem.Ensure();
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(Dt);
    }

    public static void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    /// <summary>A short audible tone of the given length (a synth of its own: tests beside each other make tones at once).</summary>
    public static AudioClip Tone(string name, float seconds)
    {
        var synth = new ClipSynth(3);
        return synth.ToClip(name, synth.Tone(440f, seconds, Waveform.Sine, 0.5f));
    }
}
