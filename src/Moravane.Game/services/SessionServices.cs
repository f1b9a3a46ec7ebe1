// The long-lived services of one running game: the hub and the managers it carries, the build settings, the data
// folder, the remote configuration and the global sound volume. Every screen reaches them here, through its session.

namespace Moravane.Game.Services;

public sealed class SessionServices
{
    public GameSession Session { get; }

    internal SessionServices(GameSession session) => Session = session;

    // ---- settings, profile, files ----

    /// <summary>The profile store the services write ("showIDFA", "GDPR", "showGDPRUITime").</summary>
    public IKeyValueStore Profile { get => profile; set => profile = value ?? throw new ArgumentNullException(nameof(value)); }
    IKeyValueStore profile = new PrefsKeyValueStore();

    /// <summary>Build settings by key set for this game (ad slot ids, addresses, simulated ad network behaviour); the settings file stands in for a key not set here.</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    public string Setting(string key, string defaultValue) => Settings.TryGetValue(key, out var v) ? v : BuildSettings.Get(key, defaultValue);

    FileStore? dataFolder;
    /// <summary>The persistent data folder.</summary>
    public FileStore DataFolder
    {
        get => dataFolder ??= new FileStore(Moravane.Platform.Services.DataFolder.Path);
        set => dataFolder = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether this game has opened its profile file and log already.</summary>
    internal bool StorageOpen;

    RemoteConfig? remoteConfig;
    /// <summary>The remote-configuration service shared by the ad switches and the older cross-promotion.</summary>
    public RemoteConfig RemoteConfig
    {
        get => remoteConfig ??= new RemoteConfig(Setting("remoteConfigURL", ""), DataFolder);
        set => remoteConfig = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Size limits of the cross-promotion downloads.</summary>
    public long MaxVideoBytes = 32L * 1024 * 1024, MaxIconBytes = 2L * 1024 * 1024;

    // ---- the hub and the managers it carries (each the live one, or null) ----

    VELDON? hub;
    Ads? ads;
    MyAds? myAds;
    MyAdsOld? crossPromotion;
    SoundManager? sound;
    LanguageManager? language;
    ZR_DontDestroy? kept;

    static T? Live<T>(T? c) where T : Component => c is { IsDestroyed: false } ? c : null;

    /// <summary>The app hub, kept across scenes.</summary>
    public VELDON? Hub { get => Live(hub); internal set => hub = value; }
    /// <summary>The ad manager.</summary>
    public Ads? Ads { get => Live(ads); set => ads = value; }
    /// <summary>The remote switches and the cross-promotion catalogue.</summary>
    public MyAds? MyAds { get => Live(myAds); set => myAds = value; }
    /// <summary>The older cross-promotion with its two fixed videos and icons.</summary>
    public MyAdsOld? CrossPromotion { get => Live(crossPromotion); internal set => crossPromotion = value; }
    /// <summary>The sound manager.</summary>
    public SoundManager? Sound { get => Live(sound); internal set => sound = value; }
    /// <summary>The language manager.</summary>
    public LanguageManager? Language { get => Live(language); internal set => language = value; }
    /// <summary>The one object kept alive across scene changes by <see cref="ZR_DontDestroy"/>.</summary>
    public ZR_DontDestroy? Kept { get => Live(kept); internal set => kept = value; }

    // ---- audio, language, notices ----

    /// <summary>Global volume 0..1 that callers pass for almost every sound.</summary>
    public float SoundVolume = 1f;

    /// <summary>The button click at the global volume (nothing while no sound manager lives).</summary>
    public void PlayButtonSound() => Sound?.PlayBtnSound();

    /// <summary>The FPS kit's global pause switch.</summary>
    public void SetGlobalPause(bool paused) => KitPause.Paused = paused;

    /// <summary>The device's language as a culture name ("fr-FR", "zh-Hant-TW", "pt_BR.UTF-8").</summary>
    public Func<string> DeviceLanguage { get => deviceLanguage; set => deviceLanguage = value ?? throw new ArgumentNullException(nameof(value)); }
    Func<string> deviceLanguage = () => System.Globalization.CultureInfo.CurrentUICulture.Name;

    /// <summary>Messages for the player waiting for the next profile notice panel.</summary>
    internal readonly Queue<string> PostedNotices = new();

    /// <summary>The auto-localised interface roots of the open scenes.</summary>
    internal readonly List<AutoLocalize> LiveLocalized = new();
}
