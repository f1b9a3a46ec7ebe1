/*
 * Plays a sample clip through VideoPlayer and looks at the texture it fills, then checks that
 * undecodable files and a missing ffmpeg leave the poster up with a single log line. Engine,
 * Debug, SceneManager and VideoDecoder are static and shared between tests, so the constructor and
 * Dispose put them back around each one. Nothing advances by itself: a test calls Play and then
 * steps the engine, mostly through Run, until the player reaches the state it wants.
 */
using System.Numerics;
using Moravane.LiveOps;
using Moravane.Tests.Profile;

namespace Moravane.Tests.LiveOps;

/// <summary>Cross-promotion clips decoded by ffmpeg into the video panel's picture.</summary>
public class VideoPlaybackTests : IDisposable
{
    readonly TempDir dir = new();

    public VideoPlaybackTests()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Debug.Clear();
        VideoDecoder.ResetLookup();
        SceneManager.Register("V", _ => { });
        SceneManager.LoadScene("V");
        Engine.Step(1 / 60f);
    }

    public void Dispose()
    {
        // One test sets the static VideoDecoder.Ffmpeg to null; the lookup is reset so that this
        // does not carry over into the next test.
        VideoDecoder.ResetLookup();
        Engine.Reset();
        dir.Dispose();
    }

    string Clip()
    {
        var path = dir.File("clip.mp4");
        File.WriteAllBytes(path, SampleData.ResourceBytes("sample/skyracer.mp4"));
        return path;
    }

    /// <summary>
    /// The screen size matters beyond layout, as the size of the decoded picture follows from it.
    /// The player is returned idle; the caller starts it.
    /// </summary>
    static VideoPlayer Player(string path, Vector2 screen)
    {
        var canvas = UiBuild.Canvas("UGUI");
        var raw = UiBuild.RawImage(canvas, "screen", null, UiAnchor.Center, screen, Vector2.Zero);
        var p = raw.AddComponent<VideoPlayer>();
        p.targetImage = raw.GetComponent<RawImage>();
        p.url = path;
        return p;
    }

    /// <summary>
    /// The limit is wall-clock time, not game time. Each turn advances the game by 1/60 s but
    /// sleeps only 2 ms, which gives the decoder real time to deliver. The condition is tested
    /// first, so one that already holds costs no step.
    /// </summary>
    static bool Run(Func<bool> done, double seconds = 15)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done()) { if (sw.Elapsed.TotalSeconds > seconds) return false; Engine.Step(1 / 60f); Thread.Sleep(2); }
        return true;
    }

    /// <summary>
    /// FNV-1a over the pixel bytes, so a picture can be remembered as one number instead of a copy.
    /// The multiplication is meant to wrap around.
    /// </summary>
    static ulong Hash(Texture2D t) { ulong h = 14695981039346656037; foreach (var b in t.pixels) h = (h ^ b) * 1099511628211; return h; }

    [FfmpegFact]
    public void A_clip_plays_its_own_moving_frames_in_the_shape_of_its_picture_and_loops()
    {
        var p = Player(Clip(), new Vector2(244, 146));
        p.Prepare();
        p.Play();
        Assert.True(p.showingPoster);                       // until the first frame is decoded
        Assert.True(Run(() => p.framesShown >= 1), "no frame came");
        Assert.False(p.showingPoster);
        var tex = p.targetImage!.texture!;
        Assert.Same(p.texture, tex);
        Assert.Equal((320, 190), (tex.width, tex.height));   // 244 x 146 scaled to a longest side of 320 (191.5), even-sized by the decoder
        var seen = new HashSet<ulong> { Hash(tex) };
        // The same texture object is hashed after every step, so a new hash means new contents in
        // it.
        Assert.True(Run(() => { seen.Add(Hash(tex)); return p.framesShown >= 10; }));
        Assert.True(seen.Count >= 5, $"only {seen.Count} different pictures in {p.framesShown} frames");
        // Every fourth byte is left out because it is alpha, which can be high even in a black
        // picture.
        Assert.Contains(tex.pixels.Where((_, i) => i % 4 != 3), b => b > 40);   // not a black screen

        // the clip lasts 2 s (30 frames): it starts over instead of freezing on its last frame
        Assert.True(Run(() => p.framesShown > 45, 20), $"stopped after {p.framesShown} frames");
        p.Stop();
        Assert.False(p.isPlaying);
    }

    [FfmpegTheory]
    [InlineData("garbage")]
    [InlineData("playlist")]
    [InlineData("concat")]
    public void A_file_that_is_not_a_clip_keeps_the_poster_and_says_so_once(string kind)
    {
        var path = dir.File("bad.mp4");
        // The listed file is a real, playable clip, so a decoder that followed the playlist or
        // concat list would show frames and fail the test.
        string clip = Clip();
        File.WriteAllText(path, kind switch
        {
            "garbage" => "this is not a video at all, just text written to look like one",
            // a playlist or a concat list would have ffmpeg read other files; the decoder only reads the file itself as MP4
            "playlist" => $"#EXTM3U\n#EXT-X-TARGETDURATION:2\n#EXTINF:2.0,\nfile:{clip}\n#EXT-X-ENDLIST\n",
            _ => $"ffconcat version 1.0\nfile '{clip}'\n",
        });
        var p = Player(path, new Vector2(160, 90));
        p.Play();
        Assert.True(Run(() => Debug.Contains("Video does not decode"), 10));
        // One more step after the first log line gives a repeated one the chance to appear before
        // the count.
        Engine.Step(1 / 60f);
        Assert.True(p.showingPoster);
        Assert.Equal(0, p.framesShown);
        Assert.Equal(1, Debug.Entries.Count(e => e.Text.Contains("Video does not decode")));
    }

    [Fact]
    public void Without_a_decoder_the_poster_stays_with_one_log_line()
    {
        VideoDecoder.Ffmpeg = null;
        var path = Clip();
        var a = Player(path, new Vector2(160, 90));
        a.Play();
        // Two players share one missing decoder, yet the log must hold one line in total, not one
        // for each.
        var b = Player(path, new Vector2(160, 90));
        b.Play();
        for (int i = 0; i < 30; i++) Engine.Step(1 / 60f);
        Assert.True(a.isPlaying && a.showingPoster && b.showingPoster);
        Assert.Equal("poster", a.targetImage!.texture!.name);
        Assert.Equal(1, Debug.Entries.Count(e => e.Text.StartsWith("No video decoder")));
    }
}
