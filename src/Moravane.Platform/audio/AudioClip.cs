// A sound in memory: mono float samples at a sample rate.
namespace Moravane.Platform.Audio;

public sealed class AudioClip
{
    readonly float[] _data;

    public string name { get; set; }
    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    public int sampleRate => frequency;
    /// <summary>Number of samples (the clip is mono, so also the number of frames).</summary>
    public int samples => _data.Length;
    public int channels => 1;
    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)_data.Length / frequency : 0f;
    /// <summary>The samples, -1..1. Treat as read-only: backends may have copied them already.</summary>
    public ReadOnlySpan<float> Data => _data;

    AudioClip(string name, float[] data, int sampleRate)
    {
        this.name = name;
        _data = data;
        frequency = sampleRate;
    }

    /// <summary>A clip over the given samples (the array is kept, not copied).</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate = 22050)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name ?? "", samples, sampleRate);
    }

    /// <summary>A silent clip of the given length.</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 22050)
        => new(name, new float[Math.Max(1, (int)(seconds * sampleRate))], sampleRate);

    /// <summary>Copies samples starting at <paramref name="offsetSamples"/> into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetData(Span<float> into, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= _data.Length) return 0;
        int n = Math.Min(into.Length, _data.Length - offsetSamples);
        _data.AsSpan(offsetSamples, n).CopyTo(into);
        return n;
    }

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float p = 0;
        foreach (var s in _data) { float a = MathF.Abs(s); if (a > p) p = a; }
        return p;
    }

    public override string ToString() => $"AudioClip({name}, {length:0.###} s)";
}
