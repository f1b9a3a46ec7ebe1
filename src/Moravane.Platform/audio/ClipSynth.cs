// Procedural sound building blocks: noise, tones, sweeps, envelopes, filters, mixing and a step sequencer.
// Deterministic: every generator draws from the synth's own seeded random source, never from the game's.
using System.Runtime.CompilerServices;

namespace Moravane.Platform.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>
/// Makes sample buffers. Generators return new arrays; shapers change the array they are given and
/// return it, so calls chain: <c>s.Decay(s.LowPass(s.WhiteNoise(0.2f), 2000), 0.002f, 0.05f)</c>.
/// </summary>
public sealed class ClipSynth
{
    readonly Random _rng;
    uint _noise; // sample noise: a xorshift seeded from the synth's own Random (cheap per sample, same on every run)
    public int SampleRate { get; }
    public int Seed { get; }

    public ClipSynth(int seed = 1, int sampleRate = 22050)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Seed = seed;
        SampleRate = sampleRate;
        _rng = new Random(seed);
        _noise = (uint)_rng.Next(1, int.MaxValue);
    }

    public int Samples(float seconds) => Math.Max(1, (int)MathF.Round(MathF.Max(0, seconds) * SampleRate));
    public float Seconds(int samples) => (float)samples / SampleRate;
    float Next()
    {
        uint x = _noise;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _noise = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
    /// <summary>Uniform value in [min, max] from the synth's own source (for variations between clips).</summary>
    public float Random(float min, float max) => min + _rng.NextSingle() * (max - min);

    // ---- generators ----
    public float[] Silence(float seconds) => new float[Samples(seconds)];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] WhiteNoise(float seconds, float amp = 1f)
    {
        var s = new float[Samples(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = Next() * amp;
        return s;
    }

    /// <summary>Noise with equal energy per octave (softer, rumbling).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] PinkNoise(float seconds, float amp = 1f)
    {
        var s = new float[Samples(seconds)];
        float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float w = Next();
            b0 = 0.99886f * b0 + w * 0.0555179f;
            b1 = 0.99332f * b1 + w * 0.0750759f;
            b2 = 0.96900f * b2 + w * 0.1538520f;
            b3 = 0.86650f * b3 + w * 0.3104856f;
            b4 = 0.55000f * b4 + w * 0.5329522f;
            b5 = -0.7616f * b5 - w * 0.0168980f;
            s[i] = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f) * 0.11f * amp;
            b6 = w * 0.115926f;
        }
        return s;
    }

    public float[] Tone(float hz, float seconds, Waveform wave = Waveform.Sine, float amp = 1f,
        float vibratoHz = 0f, float vibratoDepth = 0f)
        => Sweep(hz, hz, seconds, wave, amp, vibratoHz, vibratoDepth);

    /// <summary>A tone gliding from one frequency to another (exponentially, as the ear hears pitch).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float amp = 1f,
        float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        var s = new float[Samples(seconds)];
        bool glide = fromHz != toHz && fromHz > 0 && toHz > 0;
        // Exponential glide as a per-sample factor: the ear hears pitch in ratios.
        double f = fromHz, mul = glide ? Math.Exp(Math.Log(toHz / (double)fromHz) / s.Length) : 1.0;
        double phase = 0, vPhase = 0, vStep = (double)vibratoHz / SampleRate, inv = 1.0 / SampleRate;
        for (int i = 0; i < s.Length; i++)
        {
            double fi = f;
            if (vibratoDepth != 0)
            {
                fi *= 1.0 + vibratoDepth * Sin01((float)vPhase);
                vPhase += vStep; if (vPhase >= 1) vPhase -= 1;
            }
            phase += fi * inv;
            if (phase >= 1) phase -= Math.Floor(phase);
            s[i] = Osc(wave, (float)phase) * amp;
            f *= mul;
        }
        return s;
    }

    const int SineSize = 4096;
    static readonly float[] SineTable = Enumerable.Range(0, SineSize + 1).Select(i => MathF.Sin(2f * MathF.PI * i / SineSize)).ToArray();
    /// <summary>sin(2π·p) for p in [0, 1), from a table.</summary>
    static float Sin01(float p)
    {
        float x = p * SineSize;
        int i = (int)x;
        if ((uint)i >= SineSize) { i = ((i % SineSize) + SineSize) % SineSize; x = i; }
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (x - (int)x);
    }

    static float Osc(Waveform w, float p) => w switch
    {
        Waveform.Square => p < 0.5f ? 1f : -1f,
        Waveform.Saw => 2f * p - 1f,
        Waveform.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
        _ => Sin01(p),
    };

    // ---- envelopes ----
    /// <summary>Linear rise over <paramref name="attack"/> s, then an exponential fall that halves every <paramref name="halfLife"/> s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Decay(float[] s, float attack, float halfLife)
    {
        int a = (int)(attack * SampleRate);
        float k = halfLife > 0 ? MathF.Pow(0.5f, 1f / (halfLife * SampleRate)) : 0f;
        float g = 1f;
        for (int i = 0; i < s.Length; i++)
        {
            if (i < a) s[i] *= (float)i / a;
            else { s[i] *= g; g *= k; }
        }
        return s;
    }

    /// <summary>Attack, decay to a sustain level, release at the end (linear segments; seconds).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Adsr(float[] s, float attack, float decay, float sustain, float release)
    {
        int a = (int)(attack * SampleRate), d = (int)(decay * SampleRate), r = (int)(release * SampleRate);
        int relStart = Math.Max(0, s.Length - r);
        for (int i = 0; i < s.Length; i++)
        {
            float g;
            if (i < a) g = (float)i / Math.Max(1, a);
            else if (i < a + d) g = 1f - (1f - sustain) * (i - a) / Math.Max(1, d);
            else g = sustain;
            if (i >= relStart) g *= 1f - (float)(i - relStart) / Math.Max(1, r);
            s[i] *= g;
        }
        return s;
    }

    /// <summary>Short linear fades at both ends (clicks removed, loops made seamless).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Fade(float[] s, float fadeIn, float fadeOut)
    {
        int a = Math.Min(s.Length, (int)(fadeIn * SampleRate)), b = Math.Min(s.Length, (int)(fadeOut * SampleRate));
        for (int i = 0; i < a; i++) s[i] *= (float)i / a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= (float)i / b;
        return s;
    }

    /// <summary>Amplitude wobble at <paramref name="hz"/>; depth 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Tremolo(float[] s, float hz, float depth)
    {
        float step = hz / SampleRate, p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= 1f - depth * 0.5f * (1f + Sin01(p));
            p += step; if (p >= 1f) p -= MathF.Floor(p);
        }
        return s;
    }

    // ---- filters (one pole) ----
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] LowPass(float[] s, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate), y = 0;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] HighPass(float[] s, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate), y = 0;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] -= y; }
        return s;
    }

    /// <summary>Low pass whose cutoff glides from one value to another over the buffer (a closing or opening filter).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] LowPassSweep(float[] s, float fromHz, float toHz)
    {
        float y = 0, a = 0, n = s.Length;
        for (int i = 0; i < s.Length; i++)
        {
            if ((i & 31) == 0) a = 1f - MathF.Exp(-2f * MathF.PI * (fromHz + (toHz - fromHz) * (i / n)) / SampleRate);
            y += a * (s[i] - y); s[i] = y;
        }
        return s;
    }

    public float[] BandPass(float[] s, float lowHz, float highHz) => HighPass(LowPass(s, highHz), lowHz);

    /// <summary>A two-pole resonator: rings at <paramref name="hz"/> for about <paramref name="ringSeconds"/> (a gun's barrel, a plank, a plate).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Resonate(float[] s, float hz, float ringSeconds, float mix = 1f)
    {
        float r = MathF.Exp(-1f / MathF.Max(1f, ringSeconds * SampleRate / 6.9f));
        float c = 2f * r * MathF.Cos(2f * MathF.PI * hz / SampleRate), r2 = r * r, norm = (1f - r2) * 0.5f;
        float y1 = 0, y2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float y = norm * s[i] + c * y1 - r2 * y2;
            y2 = y1; y1 = y;
            s[i] += mix * y * 4f;
        }
        return s;
    }

    /// <summary>
    /// A small room or a far valley: the dry sound followed by its reflections (four damped feedback combs and two
    /// all-passes), <paramref name="tailSeconds"/> longer than the input. <paramref name="damp"/> 0..1 darkens each pass.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Reverb(float[] s, float tailSeconds, float size = 1f, float damp = 0.4f, float wet = 0.35f, float dry = 1f)
    {
        int n = s.Length + Samples(tailSeconds);
        var o = new float[n];
        float scale = SampleRate / 44100f * MathF.Max(0.2f, size);
        int[] combLen = { (int)(1557 * scale), (int)(1617 * scale), (int)(1491 * scale), (int)(1422 * scale) };
        int[] apLen = { (int)(556 * scale), (int)(441 * scale) };
        // feedback chosen so the tail falls by 60 dB over its length
        float avg = (combLen[0] + combLen[1] + combLen[2] + combLen[3]) / 4f;
        float fb = MathF.Min(0.97f, MathF.Pow(10f, -3f * avg / MathF.Max(1f, tailSeconds * SampleRate)));
        var combs = new float[4][];
        var store = new float[4];
        var idx = new int[4];
        for (int c = 0; c < 4; c++) combs[c] = new float[Math.Max(1, combLen[c])];
        var aps = new float[2][];
        var apIdx = new int[2];
        for (int a = 0; a < 2; a++) aps[a] = new float[Math.Max(1, apLen[a])];
        for (int i = 0; i < n; i++)
        {
            float x = i < s.Length ? s[i] : 0f;
            float acc = 0;
            for (int c = 0; c < 4; c++)
            {
                var buf = combs[c];
                float y = buf[idx[c]];
                store[c] = y * (1f - damp) + store[c] * damp;
                buf[idx[c]] = x + store[c] * fb;
                if (++idx[c] >= buf.Length) idx[c] = 0;
                acc += y;
            }
            acc *= 0.25f;
            for (int a = 0; a < 2; a++)
            {
                var buf = aps[a];
                float b = buf[apIdx[a]];
                float y = -acc + b;
                buf[apIdx[a]] = acc + b * 0.5f;
                if (++apIdx[a] >= buf.Length) apIdx[a] = 0;
                acc = y;
            }
            o[i] = x * dry + acc * wet;
        }
        return o;
    }

    // ---- level and combination ----
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Gain(float[] s, float g) { for (int i = 0; i < s.Length; i++) s[i] *= g; return s; }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        return m > 1e-9f ? Gain(s, peak / m) : s;
    }

    /// <summary>Soft saturation (tanh); drive above 1 adds grit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Saturate(float[] s, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive) * norm;
        return s;
    }

    /// <summary>Sum of the buffers (as long as the longest).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var o = new float[n];
        foreach (var p in parts) for (int i = 0; i < p.Length; i++) o[i] += p[i];
        return o;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="into"/> from <paramref name="atSeconds"/>; what falls past the end is dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] MixAt(float[] into, float[] src, float atSeconds, float gain = 1f)
    {
        int start = (int)(atSeconds * SampleRate);
        for (int i = 0; i < src.Length; i++)
        {
            int j = start + i;
            if (j < 0) continue;
            if (j >= into.Length) break;
            into[j] += src[i] * gain;
        }
        return into;
    }

    public static float[] Concat(params float[][] parts)
    {
        var o = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(o, at); at += p.Length; }
        return o;
    }

    /// <summary>Clamps to -1..1 and wraps the buffer in a clip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public AudioClip ToClip(string name, float[] s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return AudioClip.Create(name, s, SampleRate);
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteHz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}

/// <summary>A tiny step sequencer: sounds placed on a grid of steps, rendered as a seamless loop.</summary>
public sealed class Sequencer
{
    readonly ClipSynth _synth;
    readonly List<(int step, float[] sound, float gain)> _events = new();
    public float Bpm { get; }
    public int StepsPerBeat { get; }
    public int Steps { get; }
    public float StepSeconds => 60f / Bpm / StepsPerBeat;
    public float LengthSeconds => StepSeconds * Steps;

    public Sequencer(ClipSynth synth, float bpm, int stepsPerBeat, int steps)
    {
        if (bpm <= 0 || stepsPerBeat <= 0 || steps <= 0) throw new ArgumentOutOfRangeException(nameof(steps));
        _synth = synth; Bpm = bpm; StepsPerBeat = stepsPerBeat; Steps = steps;
    }

    /// <summary>Places a sound at a step (steps outside the grid wrap around).</summary>
    public Sequencer Add(int step, float[] sound, float gain = 1f)
    {
        _events.Add((((step % Steps) + Steps) % Steps, sound, gain));
        return this;
    }

    /// <summary>Mixes every event; tails running past the end wrap to the start so the loop has no seam.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Render()
    {
        var o = new float[_synth.Samples(LengthSeconds)];
        foreach (var (step, sound, gain) in _events)
        {
            int start = (int)(step * StepSeconds * _synth.SampleRate);
            for (int i = 0; i < sound.Length; i++) o[(start + i) % o.Length] += sound[i] * gain;
        }
        return o;
    }
}
