/*
 * Runs the player's executable with developer options, then inspects its assembly, to show that
 * the scripted players are neither run nor shipped. The first test starts a real process in a
 * temporary folder and judges it by exit code, output and the files left behind; the second
 * compares the two assemblies by reflection.
 */
using Moravane.Tests.Profile;

namespace Moravane.Tests.Build;

/// <summary>The player's executable carries no scripted players: their options are refused and the game just runs.</summary>
public class PlayerBuildTests
{
    [Fact]
    public async Task The_players_executable_refuses_the_developer_options_and_starts_the_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "moravane-player-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(dir, "shots");
        try
        {
            // The 30-frame limit lets the run end by itself, so a zero exit code is expected even
            // though three options are refused.
            var r = await GameProcess.RunAsync(new[] { "--headless", "--frames", "30", "--data-dir", Path.Combine(dir, "data"),
                "--smoke", shots, "--autoplay", "--profile-writes", "5" }, exe: GameProcess.PlayerDll);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.All}");
            foreach (var option in new[] { "--smoke", "--autoplay", "--profile-writes" })
                Assert.Contains($"Option {option} belongs to the developer build", r.All);
            Assert.DoesNotContain("Autoplay:", r.All);
            Assert.DoesNotContain("stored 0", r.All);
            Assert.False(Directory.Exists(shots) && Directory.EnumerateFileSystemEntries(shots).Any(), "the smoke walk ran in the player's executable");
            Assert.True(File.Exists(Path.Combine(dir, "data", "profile.db")), "the game did not start\n" + r.All);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_scripted_players_are_not_in_the_players_assembly()
    {
        var shipped = typeof(Moravane.Program).Assembly;
        var tools = typeof(Moravane.Autoplay).Assembly;
        Assert.NotEqual(shipped, tools);
        foreach (var name in new[] { "Moravane.Autoplay", "Moravane.LevelBot", "Moravane.SmokeWalk", "Moravane.Ledger" })
        {
            // GetType returns null for a missing name, so a renamed type would pass this check
            // unnoticed; finding the same name in the tools assembly rules that out.
            Assert.Null(shipped.GetType(name));
            Assert.NotNull(tools.GetType(name));
        }
        Assert.DoesNotContain(shipped.GetReferencedAssemblies(), a => a.Name == tools.GetName().Name);
    }
}
