// Remote ad switches and the game's own cross-promotion catalogues, downloaded into "/ADCache/".

namespace Moravane.Game.Services;

/// <summary>
/// Reads the advertising switches from the remote configuration, then keeps a disk cache of the
/// pictures and videos that two tab-separated catalogues point to. FetchRemoteConfig subscribes and
/// starts the fetch; the answer reaches ApplyRemoteSettings, which copies the settings and calls
/// CheckDownloadAD for the catalogues. Parse turns the text into records, and DownloadNextIcon and
/// DownloadNextVideo fetch the missing files one after another. HasIconAD, IconSprite, HasVideoAD
/// and GetVideoAD work from those records and offer only files already in the cache; the last pick
/// stays in the "current" fields.
/// </summary>
public class MyAds : Behaviour
{
    public bool isFirstLogin = true;
    public bool showIconAD, showVideoAD;
    public string iconADConfigURL = "", videoADConfigURL = "";
    public string version = "";
    public bool showRwdIntInHome, showRwdIntInLowBullet, showRwdIntInLowHealth, showRwdIntInContinue, showRwdIntInDoubleReward, showRwdIntInGameOver;

    public string currentIconADName = "", currentIconADStoreURL = "";
    public string currentVideoADName = "", currentVideoADTitle = "", currentVideoADStoreURL = "", currentVideoPlayerURL = "";
    public bool isHPAD = true;

    public string iconADConfigText = "", videoADConfigText = "";
    public string[] iconADConfigLines = Array.Empty<string>(), videoADConfigLines = Array.Empty<string>();
    public readonly List<string[]> iconADRecords = new(), videoADRecords = new();

    /// <summary>Largest icon and video downloads accepted, in bytes.</summary>
    public long maxIconBytes = 2L * 1024 * 1024, maxVideoBytes = 32L * 1024 * 1024;

    /// <summary>
    /// Columns needed per record. Both kinds hold the name in column 0 and the "GP" mark in 1.
    /// Icons go on with picture address, store address and package id (2 to 4); videos with the
    /// isHPAD flag, title, video address, store address and package id (2 to 6). The code below
    /// indexes records without length checks, so these counts must cover the highest index used.
    /// </summary>
    public const int IconFields = 5, VideoFields = 7;
    /// <summary>
    /// The parsed flags turn true with the first catalogue that arrives and stay true; a later
    /// failed download leaves the earlier records in use.
    /// </summary>
    bool subscribed, iconParsed, videoParsed;
    RemoteConfig? service;

    /// <summary>
    /// Ends in a slash so that GetVideoAD can append a bare file name.
    /// </summary>
    public string ADCachePath => Path.Combine(this.Services().DataFolder.Root, "ADCache") + "/";
    FileStore Cache => this.Services().DataFolder.Sub("ADCache")!;

    /// <summary>
    /// The first live instance registers itself and a later one leaves it in place; the session
    /// property reads as null once the registered manager is destroyed.
    /// </summary>
    protected override void Awake() { var s = this.Services(); s.MyAds ??= this; }

    public void FetchRemoteConfig()
    {
        Debug.Log("AD Path: " + this.Services().DataFolder.Root);
        service = this.Services().RemoteConfig;
        // The handler is added once however often a fetch is started; a second subscription would
        // apply the same response twice.
        if (!subscribed) { service.FetchCompleted += ApplyRemoteSettings; subscribed = true; }
        service.SetCustomUserID("some-user-id");
        service.FetchConfigs(new object(), new object());
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the service kept in the field, since the session's RemoteConfig
        // property can be given another instance in the meantime.
        if (subscribed && service != null) service.FetchCompleted -= ApplyRemoteSettings;
        subscribed = false;
        var s = this.Services();
        if (s.MyAds == this) s.MyAds = null;
    }

    public void ApplyRemoteSettings(ConfigResponse response)
    {
        var rc = service ?? this.Services().RemoteConfig;
        switch (response.requestOrigin)
        {
            case ConfigOrigin.Remote:
                Debug.Log("New settings loaded this session; update values accordingly.");
                showIconAD = rc.GetBool("showIconAD", false);
                showVideoAD = rc.GetBool("showVideoAD", false);
                version = rc.GetString("version", "");
                iconADConfigURL = rc.GetString("iconADConfigURL", "");
                videoADConfigURL = rc.GetString("videoADConfigURL", "");
                var ads = this.Services().Ads ?? GetComponent<Ads>();
                // The remote number passes through Bounded.Int with the limits 0 and 86400 (24 ×
                // 3600) before the ad manager sees it.
                int rate = Bounded.Int("Remote setting adsRate", rc.GetInt("adsRate", 0), 0, 0, 24 * 3600);
                if (ads != null) ads.adsRate = rate;
                showRwdIntInHome = rc.GetBool("showRwdIntInHome", false);
                showRwdIntInLowBullet = rc.GetBool("showRwdIntInLowBullet", false);
                showRwdIntInLowHealth = rc.GetBool("showRwdIntInLowHealth", false);
                showRwdIntInContinue = rc.GetBool("showRwdIntInContinue", false);
                showRwdIntInDoubleReward = rc.GetBool("showRwdIntInDoubleReward", false);
                showRwdIntInGameOver = rc.GetBool("showRwdIntInGameOver", false);
                // Comes last because it reads the switches and addresses assigned above.
                CheckDownloadAD();
                break;
            case ConfigOrigin.Cached:
                Debug.Log("No settings loaded this session; using cached values from a previous session.");
                break;
            // Turns the switches off; the addresses, the version and any records loaded earlier
            // keep their values.
            default:
                Debug.Log("No settings loaded this session; using default values.");
                showIconAD = showVideoAD = false;
                showRwdIntInHome = showRwdIntInLowBullet = showRwdIntInLowHealth = false;
                showRwdIntInContinue = showRwdIntInDoubleReward = showRwdIntInGameOver = false;
                break;
        }
    }

    public void CheckDownloadAD()
    {
        // Icons and videos load independently, each catalogue capped at 262144 bytes (256 × 1024).
        // On failure the callback returns before Parse, so records from an earlier success
        // survive.
        if (showIconAD)
            Http.GetText(iconADConfigURL, r =>
            {
                if (!r.ok) { Debug.LogWarning($"Icon catalogue download failed: {r.error}"); return; }
                iconADConfigText = r.text;
                iconADConfigLines = iconADConfigText.Split('\n');
                Parse(iconADConfigLines, IconFields, iconADRecords, "icon");
                iconParsed = true;
                DownloadNextIcon();
            }, new HttpOptions { maxBytes = 256 * 1024 });
        if (showVideoAD)
            Http.GetText(videoADConfigURL, r =>
            {
                if (!r.ok) { Debug.LogWarning($"Video catalogue download failed: {r.error}"); return; }
                videoADConfigText = r.text;
                videoADConfigLines = videoADConfigText.Split('\n');
                Parse(videoADConfigLines, VideoFields, videoADRecords, "video");
                videoParsed = true;
                DownloadNextVideo();
            }, new HttpOptions { maxBytes = 256 * 1024 });
    }

    static void Parse(string[] lines, int fields, List<string[]> into, string kind)
    {
        into.Clear();
        for (int i = 1; i < lines.Length; i++)
        {
            var parts = lines[i].Split('\t');
            if (parts.Length < fields)
            {
                if (lines[i].Length > 0) Debug.LogWarning($"The {kind} catalogue line {i + 1} has {parts.Length} fields, {fields} needed; skipped");
                continue;
            }
            into.Add(parts[..fields]);
        }
        if (into.Count == 0) Debug.LogWarning($"The {kind} catalogue has no records");
    }

    /// <summary>
    /// The cached name comes from the download address alone, so the existence checks, the writes
    /// and the reads below agree on one file.
    /// </summary>
    static string IconFile(string[] r) => CreativeCache.FileName(r[2]);
    static string VideoFile(string[] r) => CreativeCache.FileName(r[4], ".mp4");

    /// <summary>Records whose download failed in this run: skipped, so one bad entry does not hold up the ones after it.</summary>
    readonly HashSet<string[]> failedDownloads = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Requests the first record that is marked "GP", has not failed and is not on disk, then
    /// returns; the callback calls this method again. With record 0 cached and record 1 failed,
    /// record 2 is requested. The chain ends when the scan finds nothing to fetch.
    /// </summary>
    void DownloadNextIcon()
    {
        var cache = Cache;
        foreach (var r in iconADRecords)
        {
            if (r[1] != "GP" || failedDownloads.Contains(r) || cache.Exists(IconFile(r))) continue;
            Http.GetPicture(r[2], res =>
            {
                if (!res.ok || res.picture == null) Debug.LogWarning($"Icon download failed ({r[0]}): {res.error}");
                else if (cache.WriteAllBytes(IconFile(r), Png.Encode(res.picture))) { DownloadNextIcon(); return; }
                // Reached after a failed download or a failed write. Without this mark the next
                // scan would choose the same record again and loop on it.
                failedDownloads.Add(r);
                if (!IsDestroyed) DownloadNextIcon();
            }, new HttpOptions { maxBytes = maxIconBytes });
            return;
        }
    }

    /// <summary>
    /// Same chain as for the icons, but the bytes are stored as received, while icons are decoded
    /// and written again as PNG.
    /// </summary>
    void DownloadNextVideo()
    {
        var cache = Cache;
        foreach (var r in videoADRecords)
        {
            if (r[1] != "GP" || failedDownloads.Contains(r) || cache.Exists(VideoFile(r))) continue;
            Http.GetBytes(r[4], res =>
            {
                if (!res.ok) Debug.LogWarning($"Video download failed ({r[0]}): {res.error}");
                else if (cache.WriteAllBytes(VideoFile(r), res.bytes)) { DownloadNextVideo(); return; }
                failedDownloads.Add(r);
                if (!IsDestroyed) DownloadNextVideo();
            }, new HttpOptions { maxBytes = maxVideoBytes });
            return;
        }
    }

    /// <summary>
    /// The package id comparison keeps the running game from advertising itself.
    /// </summary>
    bool IconEligible(string[] r) => r[1] == "GP" && Cache.Exists(IconFile(r)) && r[4] != Device.PackageId;
    bool VideoEligible(string[] r) => r[1] == "GP" && Cache.Exists(VideoFile(r)) && r[6] != Device.PackageId;

    public bool HasIconAD() => iconParsed && iconADRecords.Any(IconEligible);
    public bool HasVideoAD() => videoParsed && videoADRecords.Any(VideoEligible);

    /// <summary>Picks a random eligible icon and returns its cached picture (null when none is eligible or it does not decode).</summary>
    public Sprite? IconSprite()
    {
        if (!HasIconAD()) return null;
        string[] r;
        // Draws until an eligible record comes up, which gives eligible records equal chances.
        // HasIconAD has just found at least one, and without that check the loop could run
        // forever.
        do r = iconADRecords[Rng.Range(0, iconADRecords.Count)]; while (!IconEligible(r));
        // Set before decoding, so these fields name the pick even when the method returns null.
        currentIconADStoreURL = r[3];
        currentIconADName = r[0];
        var bytes = Cache.ReadAllBytes(IconFile(r));
        var tex = bytes == null ? null : Png.Decode(bytes, r[0], new HttpOptions().maxPixels);
        return tex == null ? null : Sprite.Create(tex, r[0]);
    }

    /// <summary>
    /// Leaves its pick in the current video fields; when nothing is eligible they keep their
    /// earlier values.
    /// </summary>
    public void GetVideoAD()
    {
        if (!HasVideoAD()) return;
        string[] r;
        do r = videoADRecords[Rng.Range(0, videoADRecords.Count)]; while (!VideoEligible(r));
        // Points at the cached copy on disk, not at the download address.
        currentVideoPlayerURL = ADCachePath + VideoFile(r);
        currentVideoADName = r[0];
        currentVideoADStoreURL = r[5];
        currentVideoADTitle = r[3];
        isHPAD = r[2] == "1";
    }
}
