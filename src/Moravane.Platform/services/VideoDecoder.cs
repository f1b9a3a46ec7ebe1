// Video frames through the system's ffmpeg: a child process turns a local MP4 file into raw RGBA frames of a fixed
// size, read on a background thread a few frames ahead of the player.
using System.Collections.Concurrent;
using System.Diagnostics;
using Debug = Moravane.Platform.Core.Debug;

namespace Moravane.Platform.Services;

public sealed class VideoDecoder : IDisposable
{
    public const int FramesPerSecond = 15;
    /// <summary>Longest stretch of a file decoded in one pass, in seconds (a cross-promotion clip is a few seconds).</summary>
    public const int MaxSeconds = 120;

    static VideoDecoderState S => EngineContext.Current.VideoDecoder;

    /// <summary>
    /// The ffmpeg program: the "ffmpegPath" setting (MORAVANE_FFMPEGPATH) when it names a file, else "ffmpeg" on the
    /// PATH; null when there is none. Tests may set it.
    /// </summary>
    public static string? Ffmpeg
    {
        get
        {
            var s = S;
            if (s.resolvedOnce) return s.resolved;
            s.resolvedOnce = true;
            var configured = BuildSettings.Get("ffmpegPath", "");
            if (configured.Length > 0) s.resolved = File.Exists(configured) ? configured : null;
            else s.resolved = OnPath(OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg");
            return s.resolved;
        }
        set { var s = S; s.resolved = value; s.resolvedOnce = true; }
    }

    /// <summary>Looks the program up again on next use.</summary>
    public static void ResetLookup() { var s = S; s.resolvedOnce = false; s.resolved = null; s.missesNoted = 0; }

    /// <summary>True the first time a video could not be decoded for want of ffmpeg (one log line per run).</summary>
    public static bool FirstMiss() => Interlocked.Increment(ref S.missesNoted) == 1;

    static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try { var p = Path.Combine(dir, name); if (File.Exists(p)) return p; }
            catch (ArgumentException) { }
        }
        return null;
    }

    public int Width { get; }
    public int Height { get; }
    public string FilePath { get; }
    /// <summary>Frames decoded so far in this pass.</summary>
    public int FramesDecoded => Volatile.Read(ref framesDecoded);
    /// <summary>The decoder has finished (end of the file, or an error) and every decoded frame has been taken.</summary>
    public bool Ended => finished && frames.Count == 0;
    /// <summary>The first line ffmpeg wrote about a problem, if any.</summary>
    public string Error => error;

    readonly Process process;
    readonly BlockingCollection<byte[]> frames = new(boundedCapacity: 3);
    readonly ConcurrentBag<byte[]> spare = new();
    readonly Thread reader;
    volatile bool finished, disposed;
    int framesDecoded;
    string error = "";

    VideoDecoder(string ffmpeg, string path, int width, int height)
    {
        FilePath = path; Width = width; Height = height;
        var psi = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        // The file is always read as a local MP4: the demuxer and the protocol are fixed, so a downloaded file cannot
        // make ffmpeg open a playlist, another file or a network address instead.
        foreach (var a in new[]
                 {
                     "-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", "file", "-f", "mov",
                     "-t", MaxSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", "file:" + path,
                     "-an", "-sn", "-dn",
                     "-vf", $"scale={width}:{height}:force_original_aspect_ratio=decrease,pad={width}:{height}:(ow-iw)/2:(oh-ih)/2:black,fps={FramesPerSecond}",
                     "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
                 })
            psi.ArgumentList.Add(a);
        process = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data) && error.Length == 0) error = e.Data.Trim(); };
        process.BeginErrorReadLine();
        reader = new Thread(Read) { IsBackground = true, Name = "video decoder" };
        reader.Start();
    }

    /// <summary>Starts decoding <paramref name="path"/> into frames of <paramref name="width"/> x <paramref name="height"/>; null without ffmpeg.</summary>
    public static VideoDecoder? Start(string path, int width, int height)
    {
        var ffmpeg = Ffmpeg;
        if (ffmpeg == null) return null;
        width = Math.Clamp(width & ~1, 16, 1280);
        height = Math.Clamp(height & ~1, 16, 1280);
        try { return new VideoDecoder(ffmpeg, Path.GetFullPath(path), width, height); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"Cannot start the video decoder ({ffmpeg}): {e.Message}");
            return null;
        }
    }

    void Read()
    {
        int size = Width * Height * 4;
        var stdout = process.StandardOutput.BaseStream;
        try
        {
            while (!disposed)
            {
                if (!spare.TryTake(out var buf)) buf = new byte[size];
                int got = 0;
                while (got < size)
                {
                    int n = stdout.Read(buf, got, size - got);
                    if (n == 0) break;
                    got += n;
                }
                if (got < size) break;
                frames.Add(buf);
                Interlocked.Increment(ref framesDecoded);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            finished = true;
            try { frames.CompleteAdding(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Copies the next decoded frame into <paramref name="into"/> (Width x Height RGBA, rows from the top); false when none is ready.</summary>
    public bool TryTakeFrame(byte[] into)
    {
        if (!frames.TryTake(out var f)) return false;
        Buffer.BlockCopy(f, 0, into, 0, Math.Min(f.Length, into.Length));
        spare.Add(f);
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        while (frames.TryTake(out _)) { }
        process.Dispose();
    }
}

/// <summary>Where a game found ffmpeg, and whether it has said that it has none.</summary>
internal sealed class VideoDecoderState
{
    public string? resolved;
    public bool resolvedOnce;
    public int missesNoted;
}
