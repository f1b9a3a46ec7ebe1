using System.Diagnostics;

namespace Moravane.Tests.Smoke;

/// <summary>Starts the real game in a window under Xvfb and lets it walk every screen (home tabs, all eight combat maps,
/// settings in three languages, the daily calendar, both mini-games), checking each picture.</summary>
[Trait("Category", "Slow")] // left out by scripts/test.sh --fast
[Collection(Shared.Window)]
public class WindowSmokeTests
{
    static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [Fact]
    public async Task Game_walks_every_screen_in_a_real_window()
    {
        var xvfb = Which("xvfb-run");
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.True(xvfb != null || haveDisplay, "The smoke test needs Xvfb (xvfb-run) or a display; .ci/run installs it.");

        var game = Path.Combine(AppContext.BaseDirectory, "Moravane.Tools.dll"); // the game with its scripted players
        var work = Path.Combine(Path.GetTempPath(), "moravane-smoke-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(work, "shots");
        Directory.CreateDirectory(work);
        var args = $"\"{game}\" --data-dir \"{Path.Combine(work, "data")}\" --smoke \"{shots}\"";
        var psi = haveDisplay
            ? new ProcessStartInfo("dotnet", args)
            : new ProcessStartInfo(xvfb!, $"-a -s \"-screen 0 1280x720x24\" dotnet {args}");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = work;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The walk itself gives up after 150 s; its usual length is 70-90 s (ad videos can only be skipped after 5 s).
        bool exited = p.WaitForExit(175_000);
        if (!exited) { p.Kill(true); }
        Assert.True(exited, "the game did not finish its walk in time");
        string output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + "\n" + output);
        Assert.Contains("Smoke walk finished", output);

        Assert.DoesNotContain("Error: Smoke walk", output);
        foreach (var name in Pictures)
        {
            var file = Path.Combine(shots, name + ".png");
            Assert.True(File.Exists(file), $"{name}.png was not written\n{output}");
            var tex = Png.Decode(File.ReadAllBytes(file), name);
            Assert.NotNull(tex);
            Assert.Equal(1280, tex!.width);
            Assert.True(DistinctColours(tex) > 40, $"{name}.png looks blank");
        }
        Assert.True(File.Exists(Path.Combine(work, "data", "profile.db")), "the profile was not created in the data folder");
        Assert.Contains("Moravane starting", File.ReadAllText(Path.Combine(work, "data", "moravane.log")));
    }

    /// <summary>Every picture the walk takes; "level" is the running IceWall level and "fight_…" a short fight in it, the other maps are "map_&lt;Name&gt;".</summary>
    static readonly string[] Pictures =
    {
        "home", "map", "shop", "records", "loading", "icewall", "level", "fight_hit", "fight_hurt", "fight_kill",
        "map_DustWall", "map_IceWall2", "map_DustCastle", "map_Dock", "map_IceFactory", "map_Warehouse", "map_SnowMountain",
        "settings_arabic", "settings_japanese", "settings_russian", "daily", "ball2048", "turnbox",
    };

    static int DistinctColours(Texture2D t)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < t.height; y += 7)
            for (int x = 0; x < t.width; x += 7)
            {
                var c = t.GetPixel(x, y);
                seen.Add(((int)(c.r * 31) << 10) | ((int)(c.g * 31) << 5) | (int)(c.b * 31));
            }
        return seen.Count;
    }
}
