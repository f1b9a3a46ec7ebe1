/*
 * Runs six rounds, each with a new data folder and a child process that prints numbered "stored"
 * lines as it writes. The test reads those lines up to a random number, kills the child, then
 * opens the same profile through Prefs in its own process and compares every reported pair.
 */
using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;

namespace Moravane.Tests.Profile;

/// <summary>The real game process is killed (SIGKILL) while it writes: every set that had returned is still there.</summary>
public class KillTests
{
    [Fact]
    public async Task A_kill_right_after_a_set_loses_nothing_and_the_profile_still_opens()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Moravane.Tools.dll"); // the game with its scripted players
        var rnd = new System.Random(2026);
        for (int run = 0; run < 6; run++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "moravane-kill-" + Guid.NewGuid().ToString("N"));
            var psi = new ProcessStartInfo("dotnet", $"\"{game}\" --data-dir \"{dir}\" --profile-writes 100000")
            { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            int stopAfter = rnd.Next(20, 400), last = -1;
            // Ends at the first number that reaches stopAfter (20 to 399), or at a null line when
            // the child's output has closed; in that case the assert below fails the round.
            while (last < stopAfter)
            {
                var line = await p.StandardOutput.ReadLineAsync();
                if (line == null) break;
                if (line.StartsWith("stored ")) last = int.Parse(line[7..]);
            }
            p.Kill(); // SIGKILL: no chance to flush anything
            await p.WaitForExitAsync();
            Assert.True(last >= stopAfter, "the writer stopped early");

            Debug.EchoToConsole = false;
            Prefs.Open(Path.Combine(dir, "profile.db"));
            try
            {
                Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);
                Assert.Null(Prefs.MovedAsidePath);
                // Stops at the last number read. The child can have written more pairs before the
                // kill landed, so extra keys are no error.
                for (int i = 0; i <= last; i++)
                {
                    Assert.Equal(i * 7, Prefs.GetInt("durability_" + i, -1));
                    Assert.Equal("value " + i, Prefs.GetString("durability_s" + i, ""));
                }
            }
            finally { Prefs.Close(); Prefs.UseMemory(); }
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
