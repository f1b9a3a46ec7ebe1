
/*
 * Checks log rotation by placing a log of known size beside an older ".1" copy, lowering the size
 * bound, opening the log for a new run and reading both back.
 */
namespace Moravane.Tests.Core;

/// <summary>The log file keeps every run's lines, but a log grown past its bound is set aside instead of growing on.</summary>
[Collection(Shared.LogFile)] // opens the log file
public class LogFileTests
{
    [Theory]
    [InlineData(100, false)]
    [InlineData(5000, true)]
    public void A_long_log_is_set_aside_when_the_next_run_opens_it(int bytesBefore, bool setAside)
    {
        var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "moravane-log-" + Guid.NewGuid().ToString("N"))).FullName;
        var path = Path.Combine(dir, "moravane.log");
        long bound = Debug.MaxLogFileBytes;
        bool echo = Debug.EchoToConsole;
        try
        {
            File.WriteAllText(path + ".1", "the run before the last");
            File.WriteAllText(path, "earlier run\n" + new string('x', bytesBefore));
            Debug.MaxLogFileBytes = 1000;
            Debug.EchoToConsole = false;
            Debug.OpenLogFile(path);
            Debug.Log("this run");
            Debug.CloseLogFile();
            string now = File.ReadAllText(path), old = File.ReadAllText(path + ".1");
            Assert.Contains("this run", now);
            // 112 bytes stay under the bound of 1000, so the new run is appended. 5012 exceed it,
            // so the old log replaces the ".1" copy and a new one begins.
            Assert.Equal(!setAside, now.Contains("earlier run"));
            Assert.Equal(setAside, old.StartsWith("earlier run", StringComparison.Ordinal));
            Assert.Equal(!setAside, old == "the run before the last");
        }
        finally
        {
            // Runs again after a failure part-way, since an open log can block deletion of its
            // directory.
            Debug.CloseLogFile();
            Debug.MaxLogFileBytes = bound;
            Debug.EchoToConsole = echo;
            Directory.Delete(dir, true);
        }
    }
}
