// A sound in memory: mono float samples at a sample rate, made at once or on first use.
namespace Moravane.Platform.Audio;

public sealed class AudioClip
{
    float[]? _data;
    Func<float[]>? _make;
    readonly object _gate = new();

    public string name { get; set; }
    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    public int sampleRate => frequency;
    /// <summary>Number of samples (the clip is mono, so also the number of frames).</summary>
    public int samples => Samples().Length;
    public int channels => 1;
    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)Samples().Length / frequency : 0f;
    /// <summary>The samples, -1..1. Treat as read-only: backends may have copied them already.</summary>
    public ReadOnlySpan<float> Data => Samples();
    /// <summary>Whether the samples exist yet (a deferred clip makes them the first time they are asked for).</summary>
    public bool IsMade => Volatile.Read(ref _data) != null;

    AudioClip(string name, float[]? data, Func<float[]>? make, int sampleRate)
    {
        this.name = name;
        _data = data;
        _make = make;
        frequency = sampleRate;
    }

    float[] Samples()
    {
        var d = Volatile.Read(ref _data);
        return d ?? Make();
    }

    // One maker at a time: a second thread asking meanwhile waits for the first one's samples.
    float[] Make()
    {
        lock (_gate)
        {
            if (_data != null) return _data;
            float[] made;
            try { made = _make!() ?? new float[1]; }
            catch (Exception e)
            {
                Debug.LogError($"Sound {name} could not be made: {e.Message}");
                made = new float[Math.Max(1, frequency / 20)];
            }
            if (made.Length == 0) made = new float[1];
            _make = null;
            Volatile.Write(ref _data, made);
            return made;
        }
    }

    /// <summary>Makes the samples now if they are not made yet (for warming up off the main thread).</summary>
    public void Prepare() => _ = Samples();

    /// <summary>A clip over the given samples (the array is kept, not copied).</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate = 22050)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name ?? "", samples, null, sampleRate);
    }

    /// <summary>A clip whose samples <paramref name="make"/> produces the first time anything asks for them (once, from any thread).</summary>
    public static AudioClip Deferred(string name, Func<float[]> make, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name ?? "", null, make, sampleRate);
    }

    /// <summary>A silent clip of the given length.</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 22050)
        => new(name, new float[Math.Max(1, (int)(seconds * sampleRate))], null, sampleRate);

    /// <summary>Copies samples starting at <paramref name="offsetSamples"/> into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetData(Span<float> into, int offsetSamples)
    {
        var data = Samples();
        if (offsetSamples < 0 || offsetSamples >= data.Length) return 0;
        int n = Math.Min(into.Length, data.Length - offsetSamples);
        data.AsSpan(offsetSamples, n).CopyTo(into);
        return n;
    }

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float p = 0;
        foreach (var s in Samples()) { float a = MathF.Abs(s); if (a > p) p = a; }
        return p;
    }

    public override string ToString() => IsMade ? $"AudioClip({name}, {length:0.###} s)" : $"AudioClip({name}, not made yet)";
}
