// Entry point: parses the command line and runs the game in a window or headless.
using Moravane.Game;
using Moravane.Platform;

namespace Moravane;

public static class Program
{
    public static int Main(string[] args)
    {
        ProcessGuards.IgnoreFileSizeSignal();
        var options = HostOptions.Parse(args);
        if (options.Seed is int seed) Rng.SetSeed(seed);
        Engine.Reset();
        InputState.Reset();
        if (options.TraceSets) Prefs.Trace = Console.Out;
        GameBoot.Configure(new BootOptions { DataDir = options.DataDir });
        if (options.ProfileWrites is int writes) return ProfileWrites(writes);
        if (options.Smoke != null) SmokeWalk.Install(options.Smoke);
        if (options.Autoplay)
        {
            Autoplay.Seed = options.Seed ?? 1;
            Autoplay.Install(options.Soak ?? 0);
            options.Frames ??= int.MaxValue;
        }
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
        return options.Headless ? HeadlessHost.Run(options) : WindowHost.Run(options);
    }

    /// <summary>Writes numbered keys one by one and says so after each set returns (a check of the store's durability).</summary>
    static int ProfileWrites(int count)
    {
        var stdout = Console.Out;
        for (int i = 0; i < count; i++)
        {
            Prefs.SetInt("durability_" + i, i * 7);
            Prefs.SetString("durability_s" + i, "value " + i);
            stdout.WriteLine("stored " + i);
            stdout.Flush();
        }
        return 0;
    }

}
