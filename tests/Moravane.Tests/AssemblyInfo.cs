using System.Runtime.CompilerServices;

// Every test class is a collection of its own; each test makes its own game (HeadlessHost.Boot and the test kits
// enter a fresh engine context), and what the process has only one of is shared through the collections in
// TestRun.cs. How many run at once is set in xunit.runner.json (the test adapter passes its own count over an
// attribute's). Still one test at a time while the game keeps state of its own outside the session.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = true)]
[assembly: TestCollectionOrderer("Moravane.Tests.SlowFirst", "Moravane.Tests")]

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
