// A simulated ad network: asynchronous start-up and loads with latency, fill rate and failures,
// a banner strip and full-screen / rewarded videos drawn as in-game overlays. No network is used.
// Every callback is delivered from the engine's frame loop, never from inside the caller's own call.
using System.Numerics;

namespace Moravane.Platform.Services;

/// <summary>How the simulated network behaves; tests change these to script every path.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Probability (0..1) that a load returns an ad; otherwise it reports "no fill".</summary>
    public float fillRate = 1f;
    /// <summary>Seconds (real time) from a load request to its result.</summary>
    public float latency = 1f;
    public float initLatency = 0.3f;
    public bool initFails;
    /// <summary>Length of a video in seconds (real time; the game is paused underneath).</summary>
    public float videoLength = 15f;
    /// <summary>Seconds before the skip / close button appears.</summary>
    public float closeAfter = 5f;
    public int seed = 1;

    /// <summary>Longest wait the settings may ask for (a load, the start-up, the close button) and longest video, in seconds.</summary>
    public const float MaxSeconds = 30f, MaxVideoSeconds = 120f;

    /// <summary>
    /// Reads the settings with keys "ads.fillRate", "ads.latency", "ads.initLatency", "ads.initFails", "ads.videoLength",
    /// "ads.closeAfter", "ads.seed". A value that is not a finite number within its field's range is refused with one
    /// log line and the default is used: a video of NaN or 1e30 seconds would leave the player under it with no way out.
    /// </summary>
    public static AdNetworkSettings From(Func<string, string, string> get)
    {
        var s = new AdNetworkSettings();
        float F(string k, float d, float min, float max) => Bounded.Float("Ad setting " + k, get(k, ""), d, min, max);
        s.fillRate = F("ads.fillRate", s.fillRate, 0f, 1f);
        s.latency = F("ads.latency", s.latency, 0f, MaxSeconds);
        s.initLatency = F("ads.initLatency", s.initLatency, 0f, MaxSeconds);
        s.initFails = get("ads.initFails", "false").Trim().ToLowerInvariant() is "true" or "1";
        s.videoLength = F("ads.videoLength", s.videoLength, 0.1f, MaxVideoSeconds);
        s.closeAfter = F("ads.closeAfter", s.closeAfter, 0f, MaxSeconds);
        s.seed = Bounded.Int("Ad setting ads.seed", get("ads.seed", ""), s.seed, int.MinValue, int.MaxValue);
        return s;
    }

    /// <summary>The same settings with every number inside its range (for settings a caller filled in itself).</summary>
    public AdNetworkSettings Checked()
    {
        var d = new AdNetworkSettings();
        return new AdNetworkSettings
        {
            fillRate = Bounded.Float("Ad setting fillRate", fillRate, d.fillRate, 0f, 1f),
            latency = Bounded.Float("Ad setting latency", latency, d.latency, 0f, MaxSeconds),
            initLatency = Bounded.Float("Ad setting initLatency", initLatency, d.initLatency, 0f, MaxSeconds),
            initFails = initFails,
            videoLength = Bounded.Float("Ad setting videoLength", videoLength, d.videoLength, 0.1f, MaxVideoSeconds),
            closeAfter = Bounded.Float("Ad setting closeAfter", closeAfter, d.closeAfter, 0f, MaxSeconds),
            seed = seed,
        };
    }
}

public enum AdOrientation { Vertical = 1, Horizontal = 2 }

/// <summary>An ad-slot request.</summary>
public sealed class AdSlot
{
    public string codeId { get; private set; } = "";
    public Vector2 expressViewSize { get; private set; }
    public (int width, int height) imageSize { get; private set; }
    public bool supportDeepLink { get; private set; }
    public int adCount { get; private set; } = 1;
    public AdOrientation orientation { get; private set; } = AdOrientation.Vertical;
    public string rewardName { get; private set; } = "";
    public int rewardAmount { get; private set; }
    public string userId { get; private set; } = "";
    public string mediaExtra { get; private set; } = "";

    public sealed class Builder
    {
        readonly AdSlot s = new();
        public Builder SetCodeId(string id) { s.codeId = id ?? ""; return this; }
        public Builder SetExpressViewAcceptedSize(float w, float h) { s.expressViewSize = new(w, h); return this; }
        public Builder SetImageAcceptedSize(int w, int h) { s.imageSize = (w, h); return this; }
        public Builder SetSupportDeepLink(bool on) { s.supportDeepLink = on; return this; }
        public Builder SetAdCount(int n) { s.adCount = Math.Clamp(n, 1, 3); return this; }
        public Builder SetOrientation(AdOrientation o) { s.orientation = o; return this; }
        public Builder SetRewardName(string n) { s.rewardName = n ?? ""; return this; }
        public Builder SetRewardAmount(int n) { s.rewardAmount = n; return this; }
        public Builder SetUserID(string id) { s.userId = id ?? ""; return this; }
        public Builder SetMediaExtra(string m) { s.mediaExtra = m ?? ""; return this; }
        public AdSlot Build() => s;
    }
}

/// <summary>A banner ad.</summary>
public sealed class ExpressAd
{
    internal ExpressAd(int id, string slot) { this.id = id; this.slot = slot; }
    public int id { get; }
    public string slot { get; }
    public int slideIntervalMs { get; private set; }
    public bool isShowing => view != null && !view.IsDestroyed;
    public bool isDestroyed { get; internal set; }
    public GameObject? view { get; internal set; }
    public Button? dislikeButton { get; internal set; }
    internal IExpressAdInteractionListener? interaction;
    internal IDislikeInteractionCallback? dislike;
    internal IAppDownloadListener? download;
    public void SetSlideIntervalTime(int ms) => slideIntervalMs = ms;
    public void SetDownloadListener(IAppDownloadListener l) => download = l;
    public void SetExpressInteractionListener(IExpressAdInteractionListener l) => interaction = l;
}

/// <summary>A loaded full-screen video (the interstitial format). It can be shown once.</summary>
public sealed class FullScreenVideoAd
{
    internal FullScreenVideoAd(int id) { this.id = id; }
    public int id { get; }
    public bool hasShown { get; internal set; }
    internal IFullScreenVideoAdInteractionListener? interaction;
    internal IAppDownloadListener? download;
    public void SetFullScreenVideoAdInteractionListener(IFullScreenVideoAdInteractionListener l) => interaction = l;
    public void SetDownloadListener(IAppDownloadListener l) => download = l;
    public void ShowFullScreenVideoAd() => AdNetwork.ShowVideo(this, null);
}

/// <summary>A loaded rewarded video. It can be shown once.</summary>
public sealed class RewardVideoAd
{
    internal RewardVideoAd(int id, AdSlot slot) { this.id = id; this.slot = slot; }
    public int id { get; }
    public AdSlot slot { get; }
    public bool hasShown { get; internal set; }
    internal IRewardAdInteractionListener? interaction;
    internal IAppDownloadListener? download;
    public void SetRewardAdInteractionListener(IRewardAdInteractionListener l) => interaction = l;
    public void SetDownloadListener(IAppDownloadListener l) => download = l;
    public void ShowRewardVideoAd() => AdNetwork.ShowVideo(null, this);
}

/// <summary>The ad loader handed out by the network.</summary>
public sealed class AdNative
{
    internal AdNative() { }
    public void LoadExpressBannerAd(AdSlot slot, IExpressAdListener listener) => AdNetwork.Load(slot, "banner", () =>
    {
        var ads = Enumerable.Range(0, slot.adCount).Select(_ => new ExpressAd(AdNetwork.NextId(), slot.codeId)).ToList();
        listener.OnExpressAdLoad(ads);
    }, listener.OnError);

    public void LoadExpressFullScreenVideoAd(AdSlot slot, IFullScreenVideoAdListener listener) => AdNetwork.Load(slot, "full-screen video", () =>
    {
        var ad = new FullScreenVideoAd(AdNetwork.NextId());
        listener.OnFullScreenVideoAdLoad(ad);
        AdNetwork.Schedule(0, listener.OnFullScreenVideoCached);
    }, listener.OnError);

    public void LoadExpressRewardAd(AdSlot slot, IRewardVideoAdListener listener) => AdNetwork.Load(slot, "rewarded video", () =>
    {
        var ad = new RewardVideoAd(AdNetwork.NextId(), slot);
        listener.OnRewardVideoAdLoad(ad);
        AdNetwork.Schedule(0, listener.OnRewardVideoCached);
    }, listener.OnError);
}

/// <summary>A video playing over the game: a generated creative, a countdown and a skip/close button.</summary>
public sealed class AdVideoOverlay
{
    internal FullScreenVideoAd? fullScreen;
    internal RewardVideoAd? rewarded;
    internal double startedAt;
    internal float savedTimeScale;
    public bool isRewarded => rewarded != null;
    public GameObject root { get; internal set; } = null!;
    public Button closeButton { get; internal set; } = null!;
    public Text countdown { get; internal set; } = null!;
    public bool completed { get; internal set; }
    public bool closed { get; internal set; }
    public float elapsed => (float)(Time.unscaledTimeAsDouble - startedAt);
    /// <summary>Presses the close button (only once it is showing).</summary>
    public void Close() => closeButton.Press();
}

public static class AdNetwork
{
    public const int ErrorNoFill = 20001, ErrorNotInitialized = 40000, ErrorEmptySlot = 40004;

    internal sealed class Sim : IEngineSystem
    {
        public int Order => -900;
        public void Update() => Tick();
    }

    static AdNetworkState S => EngineContext.Current.AdNetwork;
    static Sim sim => S.sim;
    static List<(double at, Action action)> scheduled => S.scheduled;
    static AdNative? native { get => S.native; set => S.native = value; }
    static Random random { get => S.random; set => S.random = value; }

    public static AdNetworkSettings settings { get => S.settings; private set => S.settings = value; }
    public static bool isInitialized { get => S.isInitialized; private set => S.isInitialized = value; }
    public static bool initStarted { get => S.initStarted; private set => S.initStarted = value; }
    /// <summary>The video now playing, if any.</summary>
    public static AdVideoOverlay? activeVideo { get => S.activeVideo; private set => S.activeVideo = value; }
    /// <summary>A video is on screen now in the running engine (one left over from another or a reset engine is not).</summary>
    public static bool VideoShowing => activeVideo is { closed: false } v && v.root != null && !v.root.IsDestroyed
        && ReferenceEquals(v.root.Engine, EngineContext.CurrentOrNull);
    /// <summary>Banners now on screen.</summary>
    public static List<ExpressAd> shownBanners => S.shownBanners;
    public static int loadRequests { get => S.loadRequests; private set => S.loadRequests = value; }
    public static int permissionRequests { get => S.permissionRequests; private set => S.permissionRequests = value; }

    static void EnsureSystem()
    {
        if (Engine.GetSystem<Sim>() != null) return;
        // A fresh engine: forget everything of the previous one.
        scheduled.Clear(); shownBanners.Clear(); activeVideo = null; native = null; Screen.wholeWindow = false;
        isInitialized = initStarted = false; loadRequests = permissionRequests = 0;
        Engine.AddSystem(sim);
    }

    internal static int NextId() => ++S.nextId;

    /// <summary>Starts the network; <paramref name="callback"/>(success, message) arrives once, on a later frame.</summary>
    public static void Init(AdNetworkSettings s, Action<bool, string> callback)
    {
        EnsureSystem();
        settings = s = s.Checked();
        random = new Random(s.seed);
        if (initStarted) { Debug.LogWarning("Ad network already started"); return; }
        initStarted = true;
        Schedule(s.initLatency, () =>
        {
            if (settings.initFails) { callback(false, "initialisation failed"); return; }
            isInitialized = true;
            callback(true, "ok");
        });
    }

    /// <summary>The ad loader: created on first use, then reused.</summary>
    public static AdNative CreateAdNative() { EnsureSystem(); return native ??= new AdNative(); }
    public static void RequestPermissionIfNecessary() => permissionRequests++;

    internal static void Schedule(float delay, Action a)
    {
        EnsureSystem();
        scheduled.Add((Time.unscaledTimeAsDouble + Math.Max(0, delay), a));
    }

    static void Tick()
    {
        double now = Time.unscaledTimeAsDouble;
        for (int i = 0; i < scheduled.Count; i++)
        {
            if (scheduled[i].at > now + 1e-6) continue;
            var a = scheduled[i].action;
            scheduled.RemoveAt(i--);
            try { a(); } catch (Exception e) { Debug.LogError($"Ad callback failed: {e}"); }
        }
        if (activeVideo is { } v && !v.closed) UpdateVideo(v);
    }

    internal static void Load(AdSlot slot, string kind, Action deliver, Action<int, string> fail)
    {
        EnsureSystem();
        loadRequests++;
        if (!isInitialized) { Schedule(0, () => fail(ErrorNotInitialized, "ad network not initialised")); return; }
        if (string.IsNullOrWhiteSpace(slot.codeId)) { Schedule(0, () => fail(ErrorEmptySlot, "slot id is empty")); return; }
        bool filled = random.NextDouble() < settings.fillRate;
        Schedule(settings.latency, () =>
        {
            if (filled) deliver();
            else fail(ErrorNoFill, $"no {kind} ad available");
        });
    }

    // ---- banners ----

    /// <summary>Shows a loaded banner as a strip at the bottom of the window.</summary>
    public static void ShowExpressBannerAd(object? activity, ExpressAd ad, IExpressAdInteractionListener interaction, IDislikeInteractionCallback dislike)
    {
        EnsureSystem();
        if (ad.isDestroyed || ad.isShowing) return;
        ad.interaction = interaction; ad.dislike = dislike;
        var canvas = ServiceWidgets.OverlayCanvas("AdBanner", 29000);
        var strip = ServiceWidgets.Panel("Strip", canvas.transform, Color.FromHex(0x20242c), new Vector2(0.5f, 0f), new Vector2(480, 56), Vector2.Zero);
        strip.rectTransform.pivot = new Vector2(0.5f, 0f);
        var hue = CreativeColor(ad.id);
        ServiceWidgets.Panel("Creative", strip.transform, hue, new Vector2(0f, 0.5f), new Vector2(48, 48), new Vector2(30, 0));
        ServiceWidgets.Label("Title", strip.transform, $"Sponsored  ·  Ad {ad.id}", 20, new Vector2(0.5f, 0.5f), new Vector2(320, 40), Vector2.Zero);
        var click = strip.gameObject.AddComponent<Button>();
        click.onClick.AddListener(() => Schedule(0, () => ad.interaction?.OnAdClicked(ad)));
        var x = ServiceWidgets.LabelButton("Dislike", strip.transform, "x", new Vector2(1f, 1f), new Vector2(26, 26), new Vector2(-16, -16), new Color(0, 0, 0, 0.5f));
        x.onClick.AddListener(() =>
        {
            Schedule(0, () =>
            {
                ad.dislike?.OnShow();
                ad.dislike?.OnSelected(0, "Not interested", false);
            });
        });
        ad.view = canvas; ad.dislikeButton = x;
        shownBanners.Add(ad);
        Schedule(0, () =>
        {
            if (!ad.isShowing) return;
            interaction.OnAdViewRenderSucc(ad, 600, 70);
            interaction.OnAdShow(ad);
        });
    }

    /// <summary>Removes a banner from the screen and releases it.</summary>
    public static void DestroyExpressAd(ExpressAd? ad)
    {
        if (ad == null || ad.isDestroyed) return;
        ad.isDestroyed = true;
        shownBanners.Remove(ad);
        if (ad.view != null && !ad.view.IsDestroyed)
        {
            Component.Destroy(ad.view);
            var l = ad.interaction;
            Schedule(0, () => l?.onAdRemoved(ad));
        }
        ad.view = null;
    }

    // ---- videos ----

    internal static void ShowVideo(FullScreenVideoAd? fs, RewardVideoAd? rw)
    {
        EnsureSystem();
        if ((fs?.hasShown ?? false) || (rw?.hasShown ?? false)) { Debug.LogWarning("This ad has already been shown"); return; }
        if (activeVideo != null && !activeVideo.closed) { Debug.LogWarning("Another ad video is playing"); return; }
        if (fs != null) fs.hasShown = true;
        if (rw != null) rw.hasShown = true;
        var v = new AdVideoOverlay { fullScreen = fs, rewarded = rw, startedAt = Time.unscaledTimeAsDouble, savedTimeScale = Time.timeScale };
        Time.timeScale = 0f;
        Input.CursorLocked = false; // the video's close button needs the pointer
        Screen.wholeWindow = true;  // over the whole window, also from a portrait game
        int id = fs?.id ?? rw!.id;
        var canvas = ServiceWidgets.OverlayCanvas(rw != null ? "AdRewardedVideo" : "AdFullScreenVideo", 30000);
        var bg = ServiceWidgets.Panel("Background", canvas.transform, Color.black);
        bg.raycastTarget = true;
        ServiceWidgets.Panel("Creative", canvas.transform, CreativeColor(id), new Vector2(0.5f, 0.5f), new Vector2(640, 360), new Vector2(0, 20));
        ServiceWidgets.Label("Title", canvas.transform, rw != null ? "Watch to the end for your reward" : "Sponsored video", 28,
            new Vector2(0.5f, 0.5f), new Vector2(640, 40), new Vector2(0, 230));
        v.countdown = ServiceWidgets.Label("Countdown", canvas.transform, "", 26, new Vector2(0f, 1f), new Vector2(80, 40), new Vector2(60, -40));
        v.closeButton = ServiceWidgets.LabelButton("Close", canvas.transform, "Skip", new Vector2(1f, 1f), new Vector2(110, 44), new Vector2(-75, -40),
            new Color(0.15f, 0.15f, 0.15f, 0.9f));
        v.closeButton.onClick.AddListener(() => CloseVideo(v));
        v.closeButton.gameObject.SetActive(settings.closeAfter <= 0);
        v.root = canvas;
        activeVideo = v;
        UpdateVideo(v);
        Schedule(0, () =>
        {
            if (fs != null) fs.interaction?.OnAdShow(); else rw!.interaction?.OnAdShow();
        });
    }

    static void UpdateVideo(AdVideoOverlay v)
    {
        float t = v.elapsed;
        float left = Math.Max(0, settings.videoLength - t);
        v.countdown.text = v.completed ? "" : ((int)MathF.Ceiling(left)).ToString();
        if (!v.completed && t >= settings.videoLength - 1e-4f)
        {
            v.completed = true;
            var rw = v.rewarded; var fs = v.fullScreen;
            Schedule(0, () =>
            {
                if (rw != null)
                {
                    rw.interaction?.OnVideoComplete();
                    rw.interaction?.OnRewardVerify(true, rw.slot.rewardAmount, rw.slot.rewardName);
                }
                else fs?.interaction?.OnVideoComplete();
            });
        }
        // whatever the settings say, a video can be closed once the longest allowed wait has passed
        bool canClose = v.completed || t >= settings.closeAfter || t >= AdNetworkSettings.MaxSeconds;
        var label = v.closeButton.GetComponentInChildren<Text>();
        if (label != null) label.text = v.completed ? "Close" : "Skip";
        if (canClose && !v.closeButton.gameObject.activeSelf) v.closeButton.gameObject.SetActive(true);
    }

    static void CloseVideo(AdVideoOverlay v)
    {
        if (v.closed) return;
        v.closed = true;
        bool skipped = !v.completed;
        Component.Destroy(v.root);
        Screen.wholeWindow = false;
        Time.timeScale = v.savedTimeScale;
        if (activeVideo == v) activeVideo = null;
        var fs = v.fullScreen; var rw = v.rewarded;
        Schedule(0, () =>
        {
            if (fs != null) { if (skipped) fs.interaction?.OnSkippedVideo(); fs.interaction?.OnAdClose(); }
            else rw?.interaction?.OnAdClose();
        });
    }

    static Color CreativeColor(int id)
    {
        float h = (id * 0.161803f) % 1f;
        return HueToColor(h);
    }
    static Color HueToColor(float h)
    {
        float r = Math.Clamp(Math.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - Math.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - Math.Abs(h * 6 - 4), 0, 1);
        return new Color(0.25f + 0.6f * r, 0.25f + 0.6f * g, 0.25f + 0.6f * b);
    }
}

/// <summary>The simulated ad network of one game: its settings, pending callbacks, banners and video.</summary>
internal sealed class AdNetworkState
{
    public readonly AdNetwork.Sim sim = new();
    public readonly List<(double at, Action action)> scheduled = new();
    public AdNative? native;
    public Random random = new(1);
    public int nextId;
    public AdNetworkSettings settings = new();
    public bool isInitialized, initStarted;
    public AdVideoOverlay? activeVideo;
    public readonly List<ExpressAd> shownBanners = new();
    public int loadRequests, permissionRequests;
}
