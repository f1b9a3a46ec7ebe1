/*
 * Starts the built game as a child process on Linux, with no display variables or with a display
 * number nothing answers on, and collects its exit code and both output streams. It passes when
 * the process ends by itself with the no-display code and stderr holds a single line naming both
 * the requirement and the cause. On other systems it returns early and counts as passed.
 */
using System.Diagnostics;

namespace Moravane.Tests.Smoke;

/// <summary>The real executable started where no desktop can be reached: one readable line and its own exit code, no crash.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4093", "display :4093")] // a display number no server here answers on
    public void Without_a_desktop_the_game_says_what_it_needs_in_one_line_and_exits(string? display, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        var game = Path.Combine(AppContext.BaseDirectory, "Moravane.dll");
        var data = Path.Combine(Path.GetTempPath(), "moravane-nodisplay-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet", $"\"{game}\" --data-dir \"{data}\" --frames 30")
        { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        try
        {
            using var p = Process.Start(psi)!;
            // Stdout is drained in the background while stderr is read to its end; reading them in
            // turn could hang both processes once the unread pipe fills up.
            var stdout = p.StandardOutput.ReadToEndAsync();
            string stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "the game did not end");
            string all = stdout.Result + stderr;
            Assert.True(p.ExitCode == WindowStart.NoDisplayExitCode, $"exit code {p.ExitCode}\n{all}");
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var line = Assert.Single(lines);
            Assert.Contains("desktop (or Xvfb) with OpenGL 3.3", line);
            Assert.Contains(reason, line);
            Assert.DoesNotContain("GLFW", stdout.Result);
        }
        finally
        {
            // The game may exit before it creates this folder; the resulting
            // DirectoryNotFoundException is an IOException, so cleanup does not hide the test's
            // own result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
