using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using Xunit.Abstractions;

namespace Moravane.Tests.Profile;

/// <summary>A file-size limit (ulimit -f) is a full disk to the game: the write fails, the game says so once and plays on.</summary>
[Trait("Category", "Slow")] // six thousand durable writes: about forty seconds; left out by scripts/test.sh --fast
public class FileSizeLimitTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly TempDir dir = new();
    public FileSizeLimitTests(ITestOutputHelper output) { this.output = output; Debug.EchoToConsole = false; Prefs.UseMemory(); }
    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task Writing_past_the_file_size_limit_is_handled_like_a_full_disk()
    {
        if (!OperatingSystem.IsLinux()) { output.WriteLine("SKIPPED (not a pass): ulimit -f is a Linux test here"); return; }
        var data = dir.File("data");
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // 200 KiB per file; the runtime's own double-mapped code pages would count against the limit, so they are off
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("ulimit -f 400; exec dotnet \"$0\" --profile-writes 3000 --data-dir \"$1\"");
        psi.ArgumentList.Add(GameProcess.Dll);
        psi.ArgumentList.Add(data);
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        psi.Environment["MORAVANE_REMOTECONFIGURL"] = "";
        psi.Environment["MORAVANE_TIMESOURCEURL"] = "";
        using var p = Process.Start(psi)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(cts.Token);
        string all = await outText + "\n" + await errText;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode} (153 is SIGXFSZ)\n{all[..Math.Min(all.Length, 2000)]}");
        Assert.Equal(3000, all.Split('\n').Count(l => l.StartsWith("stored ", StringComparison.Ordinal)));   // it played on
        Assert.Equal(1, all.Split('\n').Count(l => l.Contains("Profile: could not save", StringComparison.Ordinal)));

        // what was saved before the limit is there, and the file is whole
        Prefs.Open(Path.Combine(data, DataFolder.ProfileFileName));
        try
        {
            Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);
            Assert.Null(Prefs.MovedAsidePath);
            Assert.Equal(0, Prefs.GetInt("durability_0", -1));
            Assert.Equal(70, Prefs.GetInt("durability_10", -1));
        }
        finally { Prefs.Close(); Prefs.UseMemory(); }
    }
}
