using System.Diagnostics;

namespace Moravane.Tests.Smoke;

/// <summary>
/// A click whose press and release reach the window in one poll (a touchpad tap; xdotool's plain click) still
/// presses the button under it, in the real window.
/// </summary>
[Trait("Category", "Slow")] // left out by scripts/test.sh --fast
[Collection(Shared.Window)]
public class QuickClickTests
{
    static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    [Fact]
    public void An_instant_click_on_the_first_consent_panel_moves_on_to_the_second()
    {
        var xvfb = Which("xvfb-run");
        var xdotool = Which("xdotool");
        Assert.True(xvfb != null && xdotool != null, "this test needs xvfb-run and xdotool; .ci/run installs them");

        var game = Path.Combine(AppContext.BaseDirectory, "Moravane.dll");
        var work = Directory.CreateTempSubdirectory("moravane-tap-").FullName;
        var data = Path.Combine(work, "data");
        var shot = Path.Combine(work, "after.png");
        var log = Path.Combine(data, "moravane.log");
        // the game runs to frame 900 and saves its last picture; once it draws, the panel's "Continue" (640, 506)
        // gets one click with no time between press and release
        var script = $"""
            dotnet "{game}" --data-dir "{data}" --frames 900 --screenshot "{shot}" &
            for i in $(seq 1 120); do grep -q "First frame drawn" "{log}" 2>/dev/null && break; sleep 0.25; done
            sleep 4
            xdotool mousemove 640 506 click 1
            wait
            """;
        var psi = new ProcessStartInfo(xvfb!, "-a -s \"-screen 0 1280x720x24\" bash -s")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work,
        };
        psi.Environment["MORAVANE_TIMESOURCEURL"] = "offline:";
        using var p = Process.Start(psi)!;
        p.StandardInput.Write(script);
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        bool exited = p.WaitForExit(120_000);
        if (!exited) p.Kill(true);
        Assert.True(exited, "the game did not finish");
        Assert.True(File.Exists(shot), "no picture was saved\n" + output.Result + errors.Result);

        // the second panel has two buttons: its green "Allow" covers (450, 506), where the first panel is dark
        var tex = Png.Decode(File.ReadAllBytes(shot), "after")!;
        var c = tex.GetPixel(450, tex.height - 1 - 506);
        var c2 = tex.GetPixel(450, 506);
        bool green = IsGreen(c) || IsGreen(c2);
        Assert.True(green, $"the quick click was lost: ({c.r:0.00}, {c.g:0.00}, {c.b:0.00}) / ({c2.r:0.00}, {c2.g:0.00}, {c2.b:0.00}) at the second panel's button");
    }

    static bool IsGreen(Color c) => c.g > 0.35f && c.g > c.r * 1.5f && c.g > c.b * 1.5f;
}
