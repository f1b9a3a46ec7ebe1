// Registers the game's scenes and engine services, and opens the profile and the log.

namespace Moravane.Game.App;

/// <summary>How the game starts: where its data lives and whether the profile is kept on disk.</summary>
public sealed class BootOptions
{
    public string? DataDir;
    /// <summary>Keep the profile in memory only (tests, benchmarks).</summary>
    public bool InMemoryProfile;
    /// <summary>Keep the made sounds in the data folder's cache, to read them back on the next start.</summary>
    public bool CacheSounds;
}

public static class GameBoot
{
    /// <summary>Prepares a fresh engine for the game: services added, every scene registered, ready to open "Home".</summary>
    public static void Configure(BootOptions? options = null)
    {
        options ??= new BootOptions();
        OpenStorage(GameSession.Current.Services, options);
        StartupTrace.Mark("storage");
        // the window, the frame rate, the graphics level and the keys are known before the first scene opens
        GameSession.Current.Profile.Desktop.Load();
        AddEngineServices();
        StartupTrace.Mark("services");
        RegisterScenes();
        GameWiring.Install();
    }

    static void OpenStorage(SessionServices services, BootOptions o)
    {
        if (o.InMemoryProfile)
        {
            Prefs.UseMemory();
            return;
        }
        if (services.StorageOpen) return;
        services.StorageOpen = true;
        DataFolder.Init(o.DataDir);
        if (DataFolder.IsAvailable) Debug.OpenLogFile(DataFolder.LogPath);
        Debug.Log($"Moravane starting; data folder {DataFolder.Path}");
        // Opened even without a folder: the store then keeps the run in memory and has the player told so.
        Prefs.Open(DataFolder.ProfilePath);
        if (DataFolder.IsAvailable && o.CacheSounds) GameClips.UseCache(ClipCache.ForThisBuild(System.IO.Path.Combine(DataFolder.Path, "cache", "sounds")));
        if (DataFolder.IsAvailable) Analytics.AddSink(AnalyticsSinkFor(new FileStore(DataFolder.Path), ConstData.analyticsURL));
    }

    /// <summary>
    /// Where the game's analytics go: to the analytics server when one is configured (kept in a bounded file in the
    /// data folder until it has taken them), else into a local file.
    /// </summary>
    public static IAnalyticsSink AnalyticsSinkFor(FileStore folder, string? serverUrl)
    {
        if (Http.IsWebAddress(serverUrl))
        {
            Debug.Log($"Analytics go to {serverUrl}");
            return new ServerAnalyticsSink(folder, serverUrl!);
        }
        if (!string.IsNullOrEmpty(serverUrl)) Debug.LogWarning($"analyticsURL is not an http(s) address: {serverUrl}; analytics stay in the local file");
        return new JsonLinesAnalyticsSink(folder);
    }

    /// <summary>The per-frame services every scene relies on (cleared by an engine reset).</summary>
    public static void AddEngineServices()
    {
        MainLoop.Install();
        PhysicsWorld.Ensure();
        EventSystem.Ensure();
        TweenSystem.Ensure();
        KitTimer.Ensure();
        AudioSystem.Ensure();
        GameClips.Init();
    }

    public static void RegisterScenes()
    {
        SceneManager.Register(new HomeScene());
        SceneManager.Register(new LoadingScene());
        MapSceneBuilder.RegisterAll();
        if (!MapSceneBuilder.Populate.Contains(MapPreview.Populate)) MapSceneBuilder.Populate.Add(MapPreview.Populate);
        LevelScene.Register();
        SceneManager.Register(new Ball2048Scene());
        SceneManager.Register(new TurnBoxScene());
        SceneManager.Register(new FiringRangeScene());
        SceneManager.Register(new EnemyArenaScene());
    }
}
