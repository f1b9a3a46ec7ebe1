// The developer's entry point: the game as the player's executable starts it, with the scripted players on top.
//   --smoke DIR          walk the menus, a level and the mini-games, saving a picture of each screen
//   --autoplay           play the whole game from a fresh profile, then check the stored profile key by key
//   --soak SECONDS       the same, then keep playing for that much game time and check that nothing leaks
//   --profile-writes N   write N profile keys, saying so after each one returns (the store's durability check)
// Every other option is the game's own.

namespace Moravane;

public static class ToolProgram
{
    public static int Main(string[] args) => Program.Start(args, Install);

    /// <summary>Runs once the game is configured, before its first scene opens; a non-null result ends the run with that code.</summary>
    static int? Install(HostOptions options)
    {
        if (options.ProfileWrites is int writes) return ProfileWrites(writes);
        if (options.Smoke != null) SmokeWalk.Install(options.Smoke);
        if (options.Autoplay)
        {
            Autoplay.Seed = options.Seed ?? 1;
            Autoplay.Install(options.Soak ?? 0);
            options.Frames ??= int.MaxValue;
        }
        return null;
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
