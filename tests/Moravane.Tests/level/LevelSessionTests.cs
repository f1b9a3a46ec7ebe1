using Xunit;

namespace Moravane.Tests.Level;

/// <summary>Two games in one process: each has its own level controller, kills, enemies and map hooks.</summary>
public class LevelSessionTests
{
    [Fact]
    public void TwoGamesSideBySideKeepTheirOwnLevel()
    {
        var first = LevelKit.Open("Dock", 1);
        var firstUi = LevelKit.Start(first);
        EnemyEvents.RaiseGameOver();
        LevelKit.KillAll();
        first.RunFrames(2);
        int firstKills = EnemyEvents.KillCount;
        Assert.True(firstKills > 0);
        Assert.True(firstUi.Run.Passed);

        first.Context.RunsAlongside = true; // a second game must not end this one
        var second = LevelKit.Open("IceWall", 1);
        var secondUi = ZR_GameUI.Instance!;
        Assert.NotSame(firstUi, secondUi);
        Assert.Equal(0, EnemyEvents.KillCount);          // the first game's kills are not this one's
        Assert.False(secondUi.hasLoadLevel);
        Assert.Same(secondUi, ZR_GameUILink.Current);     // the guns of this game report to its own level

        EngineContext.Enter(first.Context);               // back in the first game, everything is as it was left
        Assert.Same(firstUi, ZR_GameUI.Instance);
        Assert.Same(firstUi, ZR_GameUILink.Current);
        Assert.Equal(firstKills, EnemyEvents.KillCount);

        // the second game's level still plays on its own: its run starts and counts its own kills
        EngineContext.Enter(second.Context);
        LevelKit.Start(second);
        Assert.True(secondUi.hasLoadLevel);
        Assert.Equal(0, secondUi.killEnemyCount);
        Assert.Equal(firstKills, firstUi.killEnemyCount);
        first.Context.Shutdown(); // the first game ends with the test
    }
}
