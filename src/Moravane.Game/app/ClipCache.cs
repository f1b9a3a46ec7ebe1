// Sound samples kept in the data folder between runs, so a clip is read back instead of made again.
// A file is used only when everything in it checks out (this build, this rate, its length, its checksum);
// anything else is made again and written over it.
using System.Buffers.Binary;

namespace Moravane.Game.App;

public sealed class ClipCache
{
    const uint Magic = 0x3143504D; // "MPC1"
    const int HeaderBytes = 4 + 16 + 4 + 4 + 4;
    /// <summary>Longest clip kept: ten minutes at 48 kHz.</summary>
    const int MaxSamples = 48000 * 600;

    readonly string folder;
    readonly Guid build;
    int read, written, rejected;

    /// <summary>Clips read back, written and refused (a file that did not check out) since creation.</summary>
    public int ReadCount => Volatile.Read(ref read);
    public int WrittenCount => Volatile.Read(ref written);
    public int RejectedCount => Volatile.Read(ref rejected);
    public string Folder => folder;

    /// <param name="folder">Where the files go (made when the first one is written).</param>
    /// <param name="build">What made the samples: files from another build are made again.</param>
    public ClipCache(string folder, Guid build)
    {
        this.folder = Path.GetFullPath(folder);
        this.build = build;
    }

    /// <summary>The cache of this build of the game in a folder.</summary>
    public static ClipCache ForThisBuild(string folder) => new(folder, typeof(ClipCache).Assembly.ManifestModule.ModuleVersionId);

    /// <summary>The file of a clip, or null for a name that could leave the folder or is no plain name.</summary>
    public string? PathOf(string name)
    {
        if (name.Length is 0 or > 64) return null;
        foreach (char c in name) if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return null;
        var path = Path.GetFullPath(Path.Combine(folder, name + ".pcm"));
        return string.Equals(Path.GetDirectoryName(path), folder, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>The samples of a clip: read from its file when that checks out, else made by <paramref name="make"/> and stored.</summary>
    public float[] GetOrMake(string name, int sampleRate, Func<float[]> make)
    {
        var path = PathOf(name);
        if (path != null && File.Exists(path))
        {
            if (TryRead(path, sampleRate) is { } cached) { Interlocked.Increment(ref read); return cached; }
            Interlocked.Increment(ref rejected);
        }
        var made = make();
        if (path != null && TryWrite(path, sampleRate, made)) Interlocked.Increment(ref written);
        return made;
    }

    static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (byte b in bytes) { h ^= b; h *= 16777619; }
        return h;
    }

    float[]? TryRead(string path, int sampleRate)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < HeaderBytes) return null;
            var span = bytes.AsSpan();
            if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) return null;
            if (new Guid(span.Slice(4, 16)) != build) return null;
            if (BinaryPrimitives.ReadInt32LittleEndian(span[20..]) != sampleRate) return null;
            int count = BinaryPrimitives.ReadInt32LittleEndian(span[24..]);
            if (count <= 0 || count > MaxSamples || bytes.Length != HeaderBytes + count * 2) return null;
            var data = span[HeaderBytes..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(span[28..]) != Checksum(data)) return null;
            var samples = new float[count];
            for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32767f;
            return samples;
        }
        catch (Exception) { return null; }
    }

    bool TryWrite(string path, int sampleRate, float[] samples)
    {
        if (samples.Length is 0 or > MaxSamples) return false;
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = new byte[HeaderBytes + samples.Length * 2];
            var span = bytes.AsSpan();
            var data = span[HeaderBytes..];
            for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], Quantise(samples[i]));
            BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
            build.TryWriteBytes(span.Slice(4, 16));
            BinaryPrimitives.WriteInt32LittleEndian(span[20..], sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(span[24..], samples.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[28..], Checksum(data));
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true); // whole or not at all, also with two games on one folder
            return true;
        }
        catch (Exception)
        {
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    /// <summary>The 16-bit value a sample is kept as (the device hears the same).</summary>
    public static short Quantise(float x) => (short)(Math.Clamp(x, -1f, 1f) * 32767f);

    /// <summary>Rounds samples to what the cache keeps, so a clip made now and one read back are the same.</summary>
    public static float[] QuantiseInPlace(float[] samples)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = Quantise(samples[i]) / 32767f;
        return samples;
    }
}
