
namespace Moravane.Tests.Core;

/// <summary>
/// Test classes run side by side, each test in a game of its own: nothing a test makes is seen by the next one
/// (or one beside it), whatever the runner's order.
/// </summary>
public class TestIsolationTests
{
    static readonly PerTest<List<int>> seen = new();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Each_test_starts_without_an_engine_and_its_own_values(int n)
    {
        Assert.Null(EngineContext.CurrentOrNull);
        Assert.Empty(seen.Value);
        seen.Value.Add(n);

        var mine = TestGame.Fresh();
        Assert.Same(mine, EngineContext.Current);
        // the test's tasks run in its game too
        Assert.Same(mine, await Task.Run(() => EngineContext.Current));
        Assert.Equal(new[] { n }, await Task.Run(() => seen.Value.ToArray()));
    }
}
