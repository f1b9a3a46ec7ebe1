using System.Runtime.CompilerServices;

// Every test class is a collection of its own and the collections run side by side (how many at once is set in
// xunit.runner.json: the test adapter passes its own count over an attribute's). Each test makes its own game
// (HeadlessHost.Boot and the test kits enter a fresh engine context); what the process has only one of (its
// environment, the log file, a virtual display) is shared through the collections in TestRun.cs.
// scripts/test.sh --serial runs one class at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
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

    /// <summary>The tests' games run side by side: starting one must not end the others (as it would in the game's own process).</summary>
    [ModuleInitializer]
    internal static void GamesSideBySide() => EngineContext.OneGameAtATime = false;
}
