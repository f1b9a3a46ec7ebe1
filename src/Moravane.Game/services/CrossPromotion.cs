// Display components of the game's own cross-promotion creatives, and the older self-contained set.

namespace Moravane.Game.Services;

/// <summary>A tappable icon with a name, showing a creative picked by the remote configuration.</summary>
public class MyIconAD : Behaviour
{
    public Button? myIconADBtn;
    public Text? myIconADName;
    public Image? myIconADImage;

    protected override void Awake() { myIconADBtn?.onClick.AddListener(OnClickMyIconADBtn); }

    public void ShowMyIconAD()
    {
        var my = this.Services().MyAds;
        // All three conditions must hold: a configuration object exists, icons are switched on,
        // and there is an icon to show. Otherwise the button keeps its present state.
        if (my == null || !my.showIconAD || !my.HasIconAD()) return;
        var sprite = my.IconSprite();
        if (sprite == null) return; // the cached picture did not decode: show nothing rather than an empty icon
        if (myIconADImage != null) myIconADImage.sprite = sprite;
        if (myIconADName != null) myIconADName.text = my.currentIconADName;
        // Activated only after picture and name are set, so the icon does not appear with the
        // previous creative's content.
        myIconADBtn?.gameObject.SetActive(true);
        Analytics.DesignEvent("show_" + my.currentIconADName + "_I");
    }

    public void HideMyIconAD() => myIconADBtn?.gameObject.SetActive(false);

    public void OnClickMyIconADBtn()
    {
        this.Services().PlayButtonSound();
        var my = this.Services().MyAds;
        if (my == null) return;
        // Address and name are read from the configuration object at the time of the click, not
        // remembered from the showing, so they follow whatever is current there now.
        UrlOpener.Open(my.currentIconADStoreURL);
        HideMyIconAD();
        Analytics.DesignEvent("click_" + my.currentIconADName + "_I");
    }
}

/// <summary>A video creative with a name and a title, in a landscape or a portrait frame.</summary>
public class MyVideoAD : Behaviour
{
    public Button? HPADBtn, SPADBtn;
    public VideoPlayer? HPADVideoPlayer, SPADVideoPlayer;
    public Text? HPADNameText, HPADTitleText, SPADNameText, SPADTitleText;

    protected override void Awake()
    {
        HPADBtn?.onClick.AddListener(OnClickVideoBtn);
        SPADBtn?.onClick.AddListener(OnClickVideoBtn);
    }

    public void ShowMyVideoAD()
    {
        var my = this.Services().MyAds;
        if (my == null || !my.showVideoAD || !my.HasVideoAD()) return;
        // Must run before the reads below: the orientation, address, name and title are all taken
        // from the configuration object after this call.
        my.GetVideoAD();
        // One flag picks the whole set of widgets (player, name, title, button), so content and
        // visible frame always belong together.
        bool h = my.isHPAD;
        var player = h ? HPADVideoPlayer : SPADVideoPlayer;
        if (player != null) { player.url = my.currentVideoPlayerURL; player.Prepare(); player.Play(); }
        var name = h ? HPADNameText : SPADNameText;
        var title = h ? HPADTitleText : SPADTitleText;
        if (name != null) name.text = my.currentVideoADName;
        if (title != null) title.text = my.currentVideoADTitle;
        (h ? HPADBtn : SPADBtn)?.gameObject.SetActive(true);
        (h ? SPADBtn : HPADBtn)?.gameObject.SetActive(false);
        Analytics.DesignEvent("show_" + my.currentVideoADName + "_V");
    }

    /// <summary>
    /// Deactivates the buttons of both frames without asking which one was showing. The players are
    /// not touched here; the click handler stops them itself.
    /// </summary>
    public void HideMyVideoAD()
    {
        HPADBtn?.gameObject.SetActive(false);
        SPADBtn?.gameObject.SetActive(false);
    }

    public void OnClickVideoBtn()
    {
        this.Services().PlayButtonSound();
        var my = this.Services().MyAds;
        if (my == null) return;
        UrlOpener.Open(my.currentVideoADStoreURL);
        HideMyVideoAD();
        HPADVideoPlayer?.Stop(); SPADVideoPlayer?.Stop();
        Analytics.DesignEvent("click_" + my.currentVideoADName + "_V");
    }
}

/// <summary>Downloads one video into "/VideoCache/" and hands its path to a player.</summary>
public static class VideoCacheRequests
{
    static SessionServices S => GameSession.Current.Services;
    public static FileStore Cache => CacheOf(S);
    public static string PathOf(string fileName) => PathOf(S, fileName);
    static FileStore CacheOf(SessionServices s) => s.DataFolder.Sub("VideoCache")!;
    /// <summary>
    /// The folder name must stay the same as in CacheOf, because files are written through the
    /// store but handed to players as the path built here.
    /// </summary>
    static string PathOf(SessionServices s, string fileName) => Path.Combine(s.DataFolder.Root, "VideoCache") + "/" + fileName;

    /// <summary>
    /// On a cache hit the callback runs before this method returns; after a download it runs later;
    /// on a failed download or write it does not run. Callers must cope with all three.
    /// </summary>
    public static void RequestVideo(string url, Action<string> givePath)
    {
        var s = S;   // the game that asked, whichever is current when the answer comes
        var cache = CacheOf(s);
        cache.EnsureFolder();
        // The name depends only on the address, so the same address finds the same file in later
        // runs, while a changed address leads to a new download.
        string file = CreativeCache.FileName(url, ".mp4");
        if (cache.Exists(file)) { givePath(PathOf(s, file)); return; }
        Http.GetBytes(url, r =>
        {
            if (!r.ok) { Debug.Log(r.error); return; }
            // The player is given a file path, not the bytes, so the callback depends on the write
            // having succeeded.
            if (cache.WriteAllBytes(file, r.bytes)) givePath(PathOf(s, file));
        }, new HttpOptions { maxBytes = s.MaxVideoBytes });
    }

    /// <summary>
    /// Gives the decoded picture rather than a path. As with videos, a cached file answers at once,
    /// a download answers later, and a failure gives no callback, only a log line.
    /// </summary>
    public static void RequestIcon(string url, Action<Texture2D> givePicture)
    {
        var s = S;
        var cache = CacheOf(s);
        cache.EnsureFolder();
        // No extension here, and the availability check for icons must use the same empty
        // extension or it would look for a different file.
        string file = CreativeCache.FileName(url);
        if (cache.Exists(file))
        {
            // Used only in the log messages; the bytes themselves are read through the store.
            string local = "file:///" + PathOf(s, file).TrimStart('/');
            Debug.Log("getting local image:" + local);
            var tex = Png.Decode(cache.ReadAllBytes(file), file, new HttpOptions().maxPixels);
            if (tex == null) Debug.Log($"Cannot decode local image {local}");
            else givePicture(tex);
            return;
        }
        Http.GetPicture(url, r =>
        {
            if (!r.ok || r.picture == null) { Debug.Log(r.error); return; }
            // Stored as PNG whatever format was downloaded, because a later cache hit decodes the
            // file with Png.Decode. The picture is already in memory, so it is delivered even if
            // this write fails.
            cache.WriteAllBytes(file, Png.Encode(r.picture));
            givePicture(r.picture);
        }, new HttpOptions { maxBytes = s.MaxIconBytes });
    }
}

/// <summary>The older cross-promotion: two fixed videos and two fixed icons, each switched by remote keys.</summary>
public class MyAdsOld : Behaviour
{
    /// <summary>The live one of this game.</summary>
    public static MyAdsOld? Instance => GameSession.Current.Services.CrossPromotion;

    public bool shouldShowMyAD1, shouldShowMyAD2;
    /// <summary>
    /// Chance from 0 to 1 that video 1 is the preferred one: 0.5 means an even draw, 0 always
    /// prefers video 2. Preference is only the starting point of Choose, not the final pick.
    /// </summary>
    public float showMyAD1Value = 0.5f;
    public string myAD1AppID = "", myAD2AppID = "", myAD1FileURL = "", myAD2FileURL = "";
    public bool shouldShowMyIcon1, shouldShowMyIcon2;
    public float showMyIcon1Value = 0.5f;
    public string myIcon1AppID = "", myIcon2AppID = "", myIcon1FileURL = "", myIcon2FileURL = "";

    public GameObject? myADUI, myIconUI;
    public Button? myAD1Btn, myAD2Btn, closeMyADBtn, myIcon1Btn, myIcon2Btn;
    public VideoPlayer? myAD1VideoPlayer, myAD2VideoPlayer;
    public Image? myIcon1Image, myIcon2Image;
    public Action? buttonSound;

    /// <summary>
    /// These flags are set by showing and clicking and are not reset or saved in this class, so
    /// they last as long as the component. Choose reads them to rotate between the two creatives.
    /// </summary>
    public bool hasShowMyAD1, hasShowMyAD2, hasClickMyAD1, hasClickMyAD2;
    public bool hasShowMyIcon1, hasShowMyIcon2, hasClickMyIcon1, hasClickMyIcon2;
    public string myAD1Path = "", myAD2Path = "", myIcon1Path = "", myIcon2Path = "";

    /// <summary>
    /// Kept from OnEnable so that OnDisable unsubscribes from the same object, even if the services
    /// have been given another one since.
    /// </summary>
    RemoteConfig? service;
    /// <summary>
    /// The two differ in lifetime: subscribed follows enable and disable, while wired stays true
    /// because the button listeners are not removed. Without it, re-enabling would make one tap
    /// count twice.
    /// </summary>
    bool subscribed, wired;

    protected override void Awake()
    {
        var s = this.Services();
        // The first instance keeps the slot and survives scene changes; a later one removes its
        // own object.
        if (s.CrossPromotion != null && s.CrossPromotion != this) { Destroy(gameObject); return; }
        s.CrossPromotion = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnEnable()
    {
        // An instance that does not own the slot stops here, so it neither subscribes nor starts a
        // fetch.
        if (this.Services().CrossPromotion != this) return;
        service = this.Services().RemoteConfig;
        // Subscribed before the fetch below, so that an answer arriving at once is not missed.
        if (!subscribed) { service.FetchCompleted += ApplyRemoteSettings; subscribed = true; }
        service.SetCustomUserID("some-user-id");
        service.FetchConfigs(new object(), new object());
        if (wired) return;
        wired = true;
        myAD1Btn?.onClick.AddListener(OnClickMyAD1Btn);
        myAD2Btn?.onClick.AddListener(OnClickMyAD2Btn);
        closeMyADBtn?.onClick.AddListener(OnClickCloseMyADBtn);
        myIcon1Btn?.onClick.AddListener(OnClickMyIcon1Btn);
        myIcon2Btn?.onClick.AddListener(OnClickMyIcon2Btn);
    }

    protected override void OnDisable()
    {
        if (subscribed && service != null) service.FetchCompleted -= ApplyRemoteSettings;
        subscribed = false;
    }

    /// <summary>
    /// Cleared only by the instance that owns the slot, so destroying a duplicate leaves the live
    /// one registered.
    /// </summary>
    protected override void OnDestroy() { var s = this.Services(); if (s.CrossPromotion == this) s.CrossPromotion = null; }

    /// <summary>
    /// A remote answer overwrites the switches, ids and addresses and starts downloads. A cached
    /// one changes nothing. Any other origin turns the four switches off but leaves ids and
    /// addresses as they were.
    /// </summary>
    public void ApplyRemoteSettings(ConfigResponse response)
    {
        var rc = service ?? this.Services().RemoteConfig;
        switch (response.requestOrigin)
        {
            case ConfigOrigin.Remote:
                Debug.Log("New settings loaded this session; update values accordingly.");
                shouldShowMyAD1 = rc.GetBool("shouldShowMyAD1", false);
                shouldShowMyAD2 = rc.GetBool("shouldShowMyAD2", false);
                shouldShowMyIcon1 = rc.GetBool("shouldShowMyIcon1", false);
                shouldShowMyIcon2 = rc.GetBool("shouldShowMyIcon2", false);
                // Kept within 0 to 1. A missing key yields 0, not the field's initial 0.5, so
                // video 2 is then always the preferred one.
                showMyAD1Value = Bounded.Float("Remote setting showMyAD1Value", rc.GetFloat("showMyAD1Value", 0f), 0f, 0f, 1f);
                myAD1AppID = rc.GetString("myAD1AppID", ""); myAD2AppID = rc.GetString("myAD2AppID", "");
                myAD1FileURL = rc.GetString("myAD1FileURL", ""); myAD2FileURL = rc.GetString("myAD2FileURL", "");
                myIcon1AppID = rc.GetString("myIcon1AppID", ""); myIcon2AppID = rc.GetString("myIcon2AppID", "");
                myIcon1FileURL = rc.GetString("myIcon1FileURL", ""); myIcon2FileURL = rc.GetString("myIcon2FileURL", "");
                // Only switched-on creatives are downloaded. The path may arrive now or much
                // later, and the player may be absent, hence the null check inside the callback.
                if (shouldShowMyAD1) VideoCacheRequests.RequestVideo(myAD1FileURL, p => { myAD1Path = p; if (myAD1VideoPlayer != null) myAD1VideoPlayer.url = p; });
                if (shouldShowMyAD2) VideoCacheRequests.RequestVideo(myAD2FileURL, p => { myAD2Path = p; if (myAD2VideoPlayer != null) myAD2VideoPlayer.url = p; });
                if (shouldShowMyIcon1) RequestIcon(myIcon1FileURL, myIcon1Image, p => myIcon1Path = p);
                if (shouldShowMyIcon2) RequestIcon(myIcon2FileURL, myIcon2Image, p => myIcon2Path = p);
                break;
            case ConfigOrigin.Cached:
                Debug.Log("No settings loaded this session; using cached values from a previous session.");
                break;
            default:
                Debug.Log("No settings loaded this session; using default values.");
                shouldShowMyAD1 = shouldShowMyAD2 = shouldShowMyIcon1 = shouldShowMyIcon2 = false;
                break;
        }
    }

    static void RequestIcon(string url, Image? into, Action<string> setPath)
    {
        VideoCacheRequests.RequestIcon(url, tex =>
        {
            // The download helper hands over only a picture, so the path is rebuilt from the
            // address with the same naming rule.
            setPath(VideoCacheRequests.PathOf(CreativeCache.FileName(url)));
            if (into != null) into.sprite = Sprite.Create(tex);
        });
    }

    /// <summary>
    /// An empty address counts as not cached, without a look in the folder.
    /// </summary>
    bool Cached(string url, string ext) => url.Length > 0 && VideoCacheRequests.Cache.Exists(CreativeCache.FileName(url, ext));

    /// <summary>
    /// More than a test: when it returns true it has also refreshed the path field and the player's
    /// address for that video. Any n other than 1 means video 2.
    /// </summary>
    bool VideoAvailable(int n)
    {
        bool on = n == 1 ? shouldShowMyAD1 : shouldShowMyAD2;
        string url = n == 1 ? myAD1FileURL : myAD2FileURL;
        if (!on || !Cached(url, ".mp4")) return false;
        string path = VideoCacheRequests.PathOf(CreativeCache.FileName(url, ".mp4"));
        var player = n == 1 ? myAD1VideoPlayer : myAD2VideoPlayer;
        if (n == 1) myAD1Path = path; else myAD2Path = path;
        if (player != null) player.url = path;
        return true;
    }

    bool IconAvailable(int n)
    {
        bool on = n == 1 ? shouldShowMyIcon1 : shouldShowMyIcon2;
        return on && Cached(n == 1 ? myIcon1FileURL : myIcon2FileURL, "");
    }

    /// <summary>
    /// Video 2 is checked only if video 1 is unavailable. Through VideoAvailable, this query can
    /// also set a path and a player's address.
    /// </summary>
    public bool CanShowMyAD() => VideoAvailable(1) || VideoAvailable(2);
    public bool CanShowMyIcon() => IconAvailable(1) || IconAvailable(2);

    /// <summary>The choice rule shared by videos and icons: returns 1, 2 or 0 (nothing).</summary>
    static int Choose(float preferOne, Func<int, bool> available, Func<int, bool> shown, Func<int, bool> clicked)
    {
        // p is the preferred number and o the other, since 3 - 1 = 2 and 3 - 2 = 1. With preferOne
        // 0.5, a draw of 0.3 gives p = 1, and 0.7 gives p = 2.
        int p = Rng.value < preferOne ? 1 : 2, o = 3 - p;
        // From here on p is known to be available, so the later lines may return it unchecked; o
        // still needs its own check.
        if (!available(p)) return available(o) ? o : 0;
        if (!shown(p)) return p;
        // The preferred one has been shown and the other has not, so the other gets its turn if it
        // is available.
        if (!shown(o)) return available(o) ? o : p;
        // Both have been shown. The choice moves to o only if p was clicked and o was not: with p
        // = 1 and only creative 1 clicked, the result is 2; with both or neither clicked it stays
        // 1.
        return clicked(p) && !clicked(o) && available(o) ? o : p;
    }

    public void ShowMyAD()
    {
        // Choose returns only a number whose availability it has just tested, and that test
        // refreshed the path, so the path used below is current.
        int n = Choose(showMyAD1Value, VideoAvailable, i => i == 1 ? hasShowMyAD1 : hasShowMyAD2, i => i == 1 ? hasClickMyAD1 : hasClickMyAD2);
        if (n == 0) return;
        var player = n == 1 ? myAD1VideoPlayer : myAD2VideoPlayer;
        if (player != null) { player.url = n == 1 ? myAD1Path : myAD2Path; player.Prepare(); player.Play(); }
        (n == 1 ? myAD1Btn : myAD2Btn)?.gameObject.SetActive(true);
        (n == 1 ? myAD2Btn : myAD1Btn)?.gameObject.SetActive(false);
        // Video and icon panels exclude each other: showing one hides the other, here and in
        // ShowMyIcon.
        myADUI?.SetActive(true);
        myIconUI?.SetActive(false);
        // Set after the choice, so this showing counts only from the next call on.
        if (n == 1) hasShowMyAD1 = true; else hasShowMyAD2 = true;
        Analytics.CustomEvent(n == 1 ? "show_my_ad1" : "show_my_ad2");
    }

    public void ShowMyIcon()
    {
        // Availability means the file is in the cache. The sprite is not set here; it was assigned
        // when the icon request delivered its picture.
        int n = Choose(showMyIcon1Value, IconAvailable, i => i == 1 ? hasShowMyIcon1 : hasShowMyIcon2, i => i == 1 ? hasClickMyIcon1 : hasClickMyIcon2);
        if (n == 0) return;
        (n == 1 ? myIcon1Btn : myIcon2Btn)?.gameObject.SetActive(true);
        (n == 1 ? myIcon2Btn : myIcon1Btn)?.gameObject.SetActive(false);
        myIconUI?.SetActive(true);
        myADUI?.SetActive(false);
        if (n == 1) hasShowMyIcon1 = true; else hasShowMyIcon2 = true;
        Analytics.CustomEvent(n == 1 ? "show_my_icon1" : "show_my_icon2");
    }

    public void HideMyAD() => myADUI?.SetActive(false);
    public void HideMyIcon() => myIconUI?.SetActive(false);

    void Sound() { if (buttonSound != null) buttonSound(); else this.Services().PlayButtonSound(); }

    /// <summary>The store page of an app: the configured prefix followed by the app id as the value of "id".</summary>
    public static string StorePage(string appId)
    {
        string prefix = GameSession.Current.Services.Setting("storePartURL", "");
        // Escaped so that special characters cannot break the query: "a b" becomes "a%20b", while
        // "com.a.b" stays as it is. A null id becomes empty.
        string id = Uri.EscapeDataString(appId ?? "");
        if (prefix.EndsWith("id=", StringComparison.Ordinal)) return prefix + id;
        // Adds the parameter with the right separator: "store" gives "store?id=com.a.b", and
        // "store?x=1" gives "store?x=1&id=com.a.b". A prefix already ending in "id=" was handled
        // above.
        return prefix + (prefix.Contains('?') ? "&" : "?") + "id=" + id;
    }

    /// <summary>
    /// Shared by the four creative buttons. The panel is hidden and the click recorded before the
    /// store page opens, and the recorded flag is what lets Choose move on to the other creative.
    /// </summary>
    void Click(Action mark, Action hide, string appId, string ev)
    {
        Sound();
        hide();
        mark();
        UrlOpener.Open(StorePage(appId));
        Analytics.CustomEvent(ev);
    }

    public void OnClickMyAD1Btn() => Click(() => hasClickMyAD1 = true, HideMyAD, myAD1AppID, "click_my_ad1");
    public void OnClickMyAD2Btn() => Click(() => hasClickMyAD2 = true, HideMyAD, myAD2AppID, "click_my_ad2");
    public void OnClickMyIcon1Btn() => Click(() => hasClickMyIcon1 = true, HideMyIcon, myIcon1AppID, "click_my_icon1");
    public void OnClickMyIcon2Btn() => Click(() => hasClickMyIcon2 = true, HideMyIcon, myIcon2AppID, "click_my_icon2");
    /// <summary>
    /// Closing sets no click flag and sends no event, so the video counts as shown but not clicked
    /// in the next choice.
    /// </summary>
    public void OnClickCloseMyADBtn() { Sound(); HideMyAD(); }
}

/// <summary>Caches and plays one configured video.</summary>
public class TestVideoURL : Behaviour
{
    public string myVideoFileURL = "";
    public VideoPlayer? myVideoVideoPlayer;

    protected override void Start()
    {
        VideoCacheRequests.RequestVideo(myVideoFileURL, p =>
        {
            // The answer can come long after Start, so the player is checked when the path
            // arrives. If the video is already cached, this runs within Start itself.
            if (myVideoVideoPlayer == null) return;
            myVideoVideoPlayer.url = p;
            myVideoVideoPlayer.Play();
        });
    }
}
