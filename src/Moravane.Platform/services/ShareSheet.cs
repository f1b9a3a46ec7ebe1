// The share sheet: an in-game panel with the text, subject and address, a copy button and a cancel button.
using System.Numerics;

namespace Moravane.Platform.Services;

public enum ShareResult { Unknown = 0, Shared = 1, NotShared = 2 }

/// <summary>
/// Build with the text, subject and address, attach a callback, then <see cref="Share"/>. "Copy to clipboard"
/// reports Shared with the target "Clipboard"; "Cancel" reports NotShared; a sheet closed any other way
/// (a second sheet, an engine reset) reports Unknown. The callback runs on the main loop on a later frame.
/// </summary>
public sealed class ShareSheet
{
    public string text { get; private set; } = "";
    public string subject { get; private set; } = "";
    public string url { get; private set; } = "";
    Action<ShareResult, string>? callback;
    bool reported;

    public GameObject? panel { get; private set; }
    public Button? copyButton { get; private set; }
    public Button? cancelButton { get; private set; }
    /// <summary>The sheet now open, if any.</summary>
    public static ShareSheet? Current { get => EngineContext.Current.ShareSheet; private set => EngineContext.Current.ShareSheet = value; }
    public const string ClipboardTarget = "Clipboard";

    public ShareSheet SetText(string t) { text = t ?? ""; return this; }
    public ShareSheet SetSubject(string s) { subject = s ?? ""; return this; }
    public ShareSheet SetUrl(string u) { url = u ?? ""; return this; }
    public ShareSheet SetCallback(Action<ShareResult, string> cb) { callback = cb; return this; }

    public void Share()
    {
        MainLoop.Install();
        if (Current != null && Current != this) Current.Finish(ShareResult.Unknown, "");
        Current = this;
        var canvas = ServiceWidgets.OverlayCanvas("ShareSheet", 31000);
        var dim = ServiceWidgets.Panel("Dim", canvas.transform, new Color(0, 0, 0, 0.6f));
        var box = ServiceWidgets.Panel("Box", dim.transform, Color.FromHex(0x2b2f38), new Vector2(0.5f, 0.5f), new Vector2(560, 320), Vector2.Zero);
        box.cornerRadius = 12;
        ServiceWidgets.Label("Subject", box.transform, subject, 28, new Vector2(0.5f, 1f), new Vector2(520, 40), new Vector2(0, -36));
        ServiceWidgets.Label("Message", box.transform, text, 22, new Vector2(0.5f, 0.5f), new Vector2(520, 110), new Vector2(0, 30));
        ServiceWidgets.Label("Address", box.transform, url, 18, new Vector2(0.5f, 0.5f), new Vector2(520, 30), new Vector2(0, -40),
            new Color(0.6f, 0.8f, 1f));
        copyButton = ServiceWidgets.LabelButton("CopyBtn", box.transform, "Copy to clipboard", new Vector2(0.5f, 0f), new Vector2(230, 52),
            new Vector2(-125, 46), Color.FromHex(0x2e7d32));
        cancelButton = ServiceWidgets.LabelButton("CancelBtn", box.transform, "Cancel", new Vector2(0.5f, 0f), new Vector2(230, 52),
            new Vector2(125, 46), Color.FromHex(0x555a66));
        copyButton.onClick.AddListener(() =>
        {
            Clipboard.Set(string.Join(" ", new[] { text, url }.Where(s => s.Length > 0)));
            Finish(ShareResult.Shared, ClipboardTarget);
        });
        cancelButton.onClick.AddListener(() => Finish(ShareResult.NotShared, ""));
        panel = canvas;
    }

    void Finish(ShareResult result, string target)
    {
        if (reported) return;
        reported = true;
        if (panel != null && !panel.IsDestroyed) Component.Destroy(panel);
        if (Current == this) Current = null;
        var cb = callback;
        if (cb != null) MainLoop.Post(() => cb(result, target));
    }
}

/// <summary>
/// Plays a local video file: its frames, decoded by ffmpeg (<see cref="VideoDecoder"/>), looping. A file that holds a
/// picture shows that picture; without a decoder, or while the first frame is on its way, or when the file does not
/// decode, a generated poster stands in (with one log line). Name and title are shown by the caller.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public string url = "";
    public RawImage? targetImage;
    public bool isPlaying { get; private set; }
    public bool isPrepared { get; private set; }
    /// <summary>True when the frame shown is the generated poster, not the file's own picture.</summary>
    public bool showingPoster { get; private set; }
    public Texture2D? texture { get; private set; }
    public long maxBytes = 64L * 1024 * 1024;
    /// <summary>Size of the decoded frames (the video is fitted inside, with bars).</summary>
    public int frameWidth = 320, frameHeight = 180;
    public bool isLooping = true;
    /// <summary>Video frames shown since the last <see cref="Prepare"/>.</summary>
    public int framesShown { get; private set; }

    VideoDecoder? decoder;
    Texture2D? videoFrame;
    string decodingPath = "";
    float frameClock;

    public void Prepare()
    {
        StopDecoder();
        isPrepared = false; showingPoster = false; texture = null; framesShown = 0;
        if (string.IsNullOrEmpty(url)) return;
        string path = url.StartsWith("file://", StringComparison.Ordinal) ? new Uri(url).LocalPath : url;
        Texture2D? frame = null;
        bool decodable = false;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length <= maxBytes)
            {
                var bytes = File.ReadAllBytes(path);
                if (Png.HasSignature(bytes)) frame = Png.Decode(bytes, Path.GetFileName(path));
                else decodable = true;
            }
            else if (!info.Exists) { Debug.LogWarning($"Video file missing: {path}"); return; }
            else Debug.LogWarning($"Video file too large to play ({info.Length} bytes, limit {maxBytes}): {path}");
        }
        catch (Exception e) { Debug.LogWarning($"Cannot read video {path}: {e.Message}"); return; }
        if (frame == null) { frame = Poster(path); showingPoster = true; }
        texture = frame;
        if (targetImage != null) targetImage.texture = frame;
        isPrepared = true;
        if (decodable) StartDecoder(path);
    }

    void StartDecoder(string path)
    {
        decodingPath = path;
        var (w, h) = FrameSize();
        decoder = VideoDecoder.Start(path, w, h);
        if (decoder == null)
        {
            if (VideoDecoder.FirstMiss()) Debug.Log("No video decoder (ffmpeg not found): videos show a still poster");
            return;
        }
        if (videoFrame == null || videoFrame.width != decoder.Width || videoFrame.height != decoder.Height)
            videoFrame = new Texture2D(decoder.Width, decoder.Height) { name = "video " + Path.GetFileName(path) };
        frameClock = 0f;
    }

    /// <summary>Frames in the shape of the picture they are shown in (so nothing is stretched), at most the set size.</summary>
    (int w, int h) FrameSize()
    {
        var rt = targetImage?.gameObject.GetComponent<RectTransform>();
        if (rt == null || rt.sizeDelta.X <= 0 || rt.sizeDelta.Y <= 0) return (frameWidth, frameHeight);
        float longest = Math.Max(frameWidth, frameHeight);
        float scale = longest / Math.Max(rt.sizeDelta.X, rt.sizeDelta.Y);
        return ((int)MathF.Round(rt.sizeDelta.X * scale), (int)MathF.Round(rt.sizeDelta.Y * scale));
    }

    void StopDecoder()
    {
        decoder?.Dispose();
        decoder = null;
    }

    protected internal override void Update()
    {
        var d = decoder;
        if (d == null || !isPlaying) return;
        frameClock += Time.unscaledDeltaTime;
        // the first frame goes up as soon as it is there; then one frame per period of the clip's rate
        if (framesShown > 0 && frameClock < 1f / VideoDecoder.FramesPerSecond) return;
        if (d.TryTakeFrame(videoFrame!.pixels))
        {
            frameClock = framesShown > 0 ? Math.Min(frameClock - 1f / VideoDecoder.FramesPerSecond, 1f) : 0f;
            videoFrame.Apply();
            framesShown++;
            if (texture != videoFrame)
            {
                texture = videoFrame;
                showingPoster = false;
                if (targetImage != null) targetImage.texture = videoFrame;
            }
            return;
        }
        if (!d.Ended) return;
        if (d.FramesDecoded == 0)
        {
            Debug.LogWarning($"Video does not decode, showing its poster: {decodingPath}{(d.Error.Length > 0 ? " (" + d.Error + ")" : "")}");
            StopDecoder();
            return;
        }
        StopDecoder();
        if (isLooping) StartDecoder(decodingPath);
    }

    public void Play() { if (!isPrepared) Prepare(); isPlaying = isPrepared; }
    public void Stop() { isPlaying = false; StopDecoder(); isPrepared = false; }
    public void Pause() { isPlaying = false; }

    protected internal override void OnDisable() => Pause();
    protected internal override void OnDestroy() => StopDecoder();

    static Texture2D Poster(string seedText)
    {
        uint h = 2166136261;
        foreach (char c in seedText) h = (h ^ c) * 16777619;
        var a = Color.FromHex(h & 0xFFFFFF); var b = Color.FromHex((h >> 8) ^ 0x303030);
        var t = new Texture2D(64, 36) { name = "poster" };
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                t.SetPixel(x, y, Color.Lerp(a, b, (x + y) / (float)(t.width + t.height)));
        t.Apply();
        return t;
    }
}
