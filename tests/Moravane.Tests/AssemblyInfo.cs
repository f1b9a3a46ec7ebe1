using System.Runtime.CompilerServices;

// The engine and the game keep process-wide state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Moravane.Tests;

static class TestProcess
{
    /// <summary>
    /// The shipped time source is a real web server; tests (and the game processes they start) never reach the
    /// network, so it is replaced by an address that fails at once unless a test points it at its own server.
    /// </summary>
    [ModuleInitializer]
    internal static void KeepOffTheNetwork()
    {
        if (Environment.GetEnvironmentVariable("MORAVANE_TIMESOURCEURL") == null)
            Environment.SetEnvironmentVariable("MORAVANE_TIMESOURCEURL", "offline:");
    }
}
