using System.Diagnostics;

namespace Moravane.Tests.Profile;

/// <summary>
/// The built game as a child process: the developer build (Moravane.Tools.dll next to the tests), which is the
/// player's game with the scripted players and store checks on top. The remote configuration and the time
/// server are switched off through their environment overrides, so a run never leaves this machine.
/// </summary>
static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Moravane.Tools.dll");
    /// <summary>The player's executable alone, as the packages ship it.</summary>
    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Moravane.dll");

    public sealed record Result(int ExitCode, string Out, string Err)
    {
        public string All => Out + "\n" + Err;
        public int Count(string fragment)
        {
            int n = 0;
            for (int i = All.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = All.IndexOf(fragment, i + fragment.Length, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    public static Process Start(IEnumerable<string> args, string? exe = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(exe ?? Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["MORAVANE_REMOTECONFIGURL"] = "";
        psi.Environment["MORAVANE_TIMESOURCEURL"] = "";
        return Process.Start(psi)!;
    }

    /// <summary>Runs the game to its end; fails the test when it does not end within <paramref name="timeoutSeconds"/>.</summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, int timeoutSeconds = 90, string? exe = null)
    {
        using var p = Start(args, exe);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(true);
            await p.WaitForExitAsync();
            Assert.Fail($"the game did not end within {timeoutSeconds} s\n{await stdout}\n{await stderr}");
        }
        return new Result(p.ExitCode, await stdout, await stderr);
    }

    /// <summary>Runs a system tool; null when it is not installed.</summary>
    public static (int code, string output)? Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, o);
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
