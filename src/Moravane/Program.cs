// Entry point: parses the command line and runs the game in a window or headless.

namespace Moravane;

public static class Program
{
    public static int Main(string[] args) => Start(args);

    /// <summary>
    /// Starts the game. <paramref name="tooling"/> (the developer build's scripted players) runs once the game is
    /// configured, before the first scene opens; a result from it ends the run with that exit code. Without it the
    /// developer options are refused, so the player's executable never runs a script.
    /// </summary>
    public static int Start(string[] args, Func<HostOptions, int?>? tooling = null)
    {
        StartupTrace.Mark("main");
        ProcessGuards.IgnoreFileSizeSignal();
        var options = HostOptions.Parse(args);
        if (tooling == null) DropDeveloperOptions(options);
        // a window is needed: say so at once when there is no desktop to open it on
        if (!options.Headless && options.ProfileWrites == null) WindowStart.RefuseWithoutDesktop();
        // the one game of this process: a fresh engine and the session that owns it
        Engine.Reset();
        _ = new GameSession(EngineContext.Current);
        if (options.Seed is int seed) Rng.SetSeed(seed);
        // In a window the game boots on a worker while the window opens (the window waits for it before its first
        // frame); the same steps run in the same order either way, in the same engine.
        if (options.Headless || options.ProfileWrites != null)
            return Boot(options, tooling) ?? (options.Headless ? HeadlessHost.Run(options) : WindowHost.Run(options));
        return WindowHost.Run(options, () => Boot(options, tooling));
    }

    /// <summary>Configures the game and opens its first scene; a result from <paramref name="tooling"/> ends the run with that code.</summary>
    static int? Boot(HostOptions options, Func<HostOptions, int?>? tooling)
    {
        if (options.TraceSets) Prefs.Trace = Console.Out;
        GameBoot.Configure(new BootOptions { DataDir = options.DataDir, CacheSounds = !options.Headless });
        StartupTrace.Mark("boot");
        if (tooling?.Invoke(options) is int code) return code;
        string scene = options.Scene ?? "Home";
        if (options.RenderDemo)
        {
            RenderDemoScene.Register();
            scene = RenderDemoScene.Name;
        }
        if (SceneManager.Resolve(scene) == null)
        {
            Debug.LogError($"There is no scene called '{scene}'; opening Home");
            scene = ConstData.HomeMap;
        }
        SceneManager.LoadScene(scene);
        StartupTrace.Mark("scene");
        return null;
    }

    /// <summary>The scripted players and store checks live in the developer build (tools/Moravane.Tools), not here.</summary>
    static void DropDeveloperOptions(HostOptions o)
    {
        void Drop(bool given, string name)
        {
            if (given) Debug.Log($"Option {name} belongs to the developer build (dotnet run --project tools/Moravane.Tools); ignored");
        }
        Drop(o.Smoke != null, "--smoke");
        Drop(o.Soak != null, "--soak");
        Drop(o.Autoplay && o.Soak == null, "--autoplay");
        Drop(o.ProfileWrites != null, "--profile-writes");
        o.Smoke = null;
        o.Autoplay = false;
        o.Soak = null;
        o.ProfileWrites = null;
    }
}
