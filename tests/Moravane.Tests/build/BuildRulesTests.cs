/*
 * Checks which projects treat warnings as errors by asking msbuild itself. The test finds the
 * checkout with RepoRoot, copies Directory.Build.props and the project files into a temporary
 * folder at the same relative paths, and has Evaluate read the property for each copy. No source
 * is copied, since the property is evaluated without a build.
 */
using System.Diagnostics;

namespace Moravane.Tests.Build;

/// <summary>
/// The warnings-as-errors rule belongs to the game's own projects wherever the checkout lives: a clone under a
/// folder named src (or anywhere else) builds the tests and the bench with the same rules as ours.
/// </summary>
public class BuildRulesTests
{
    static readonly string[] Projects =
    {
        "src/Moravane/Moravane.csproj", "src/Moravane.Game/Moravane.Game.csproj", "src/Moravane.Platform/Moravane.Platform.csproj",
        "tests/Moravane.Tests/Moravane.Tests.csproj", "bench/Moravane.Bench/Moravane.Bench.csproj",
    };

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Moravane.slnx, so it works
    /// for any output depth inside the checkout.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Moravane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the checkout holding these tests was not found");
    }

    static string Evaluate(string project)
    {
        var psi = new ProcessStartInfo("dotnet", $"msbuild \"{project}\" -nologo -getProperty:TreatWarningsAsErrors")
        { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end;
        // otherwise a full error pipe could block msbuild and hang both sides.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd().Trim();
        Assert.True(p.WaitForExit(120_000), "msbuild did not answer for " + project);
        Assert.True(p.ExitCode == 0, $"msbuild failed on {project}: {output} {err.Result}");
        return output;
    }

    /// <summary>
    /// The last two rows put a src folder above the clone, which must not make the tests or the
    /// bench count as game projects.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("src")]
    [InlineData("home/me/src/games")]
    public void Warnings_are_errors_in_the_game_projects_only_wherever_the_clone_lives(string under)
    {
        var root = RepoRoot();
        var top = Path.Combine(Path.GetTempPath(), "moravane-build-" + Guid.NewGuid().ToString("N"));
        var clone = Path.Combine(top, under, "moravane");
        try
        {
            File.Copy(Path.Combine(root, "Directory.Build.props"), Path.Combine(Directory.CreateDirectory(clone).FullName, "Directory.Build.props"));
            foreach (var p in Projects)
            {
                var to = Path.Combine(clone, p);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(Path.Combine(root, p), to);
            }
            foreach (var p in Projects)
            {
                bool game = p.StartsWith("src/", StringComparison.Ordinal);
                string value = Evaluate(Path.Combine(clone, p));
                // Checks both directions: a project under src/ must give exactly "true", and the
                // others must give anything else, an empty value included.
                Assert.True(game == (value == "true"), $"{p} under {under}/: TreatWarningsAsErrors is '{value}'");
            }
        }
        finally
        {
            try { Directory.Delete(top, true); } catch (IOException) { }
        }
    }
}
