using Xunit;

namespace Moravane.Tests.Level;

/// <summary>The rules of one run without a scene: the clock, the kills it takes to pass, the pass reward.</summary>
public class LevelRunRulesTests
{
    static LevelRun Loaded(int level, int enemies)
    {
        var run = new LevelRun();
        run.Begin(level);
        run.Load(enemies);
        return run;
    }

    [Fact]
    public void TheClockCountsDownItsFullTimeThenTheRunTimesOutAndCannotPass()
    {
        var run = Loaded(1, 2);
        Assert.Equal(180, run.SecondsLeft);
        int ticks = 0;
        while (run.ClockRunning) { run.Tick(); ticks++; }
        Assert.Equal(180, ticks);
        run.TimeOut();
        Assert.True(run.TimedOut);
        Assert.Equal(0, run.SecondsLeft);
        Assert.Equal(180, run.SecondsSpent);
        run.Kill(); run.Kill();
        Assert.False(run.TryPass()); // every enemy down, but too late
        Assert.False(run.Passed);
    }

    [Fact]
    public void ItTakesEveryEnemyToPassAndARunPassesOnlyOnce()
    {
        var run = Loaded(7, 3);
        run.Kill(); run.Kill();
        Assert.False(run.TryPass());
        Assert.Equal(1, run.EnemiesLeft);
        run.Kill();
        Assert.True(run.TryPass());
        Assert.Equal(0, run.EnemiesLeft);
        int reward = run.Reward;
        run.Kill(); // a late death report: counted, but no second pass and the reward stays
        Assert.False(run.TryPass());
        Assert.Equal(reward, run.Reward);
        Assert.Equal(4, run.Kills);
    }

    [Fact]
    public void ARunThatNeverLoadedCannotPass()
    {
        var run = new LevelRun();
        run.Begin(1);
        Assert.False(run.TryPass()); // no enemies yet is not "every enemy down"
        Assert.False(run.Passed);
    }

    [Theory]
    // level, enemies (all killed), head shots, seconds ticked off, coins
    [InlineData(1, 5, 0, 0, 5 * 100 + 180 * 1)]        // a pass at once: the whole clock pays
    [InlineData(1, 5, 2, 30, 5 * 100 + 2 * 50 + 150)]
    [InlineData(15, 3, 3, 179, 300 + 150 + 1)]          // level 15 still pays 1 per second
    [InlineData(16, 3, 0, 80, 300 + 100 * 2)]           // from level 16: 2 per second
    [InlineData(45, 4, 1, 60, 400 + 50 + 120 * 3)]
    [InlineData(60, 4, 0, 0, 400 + 180 * 4)]
    [InlineData(61, 11, 11, 100, 1100 + 550 + 80 * 5)]  // above 60: 5 per second
    [InlineData(0, 2, 0, 0, 200 + 180)]                 // "level 0" is played as level 1
    public void ThePassPaysPerKillPerHeadShotAndPerSecondLeft(int level, int enemies, int headShots, int ticked, int coins)
    {
        var run = Loaded(level, enemies);
        for (int i = 0; i < ticked; i++) run.Tick();
        for (int i = 0; i < headShots; i++) run.HeadShot();
        for (int i = 0; i < enemies; i++) run.Kill();
        Assert.True(run.TryPass());
        Assert.Equal(coins, run.Reward);
        Assert.Equal(ticked, run.SecondsSpent);
    }

    [Fact]
    public void ThePassRewardIsPaidOnce()
    {
        var run = Loaded(1, 1);
        run.Kill();
        Assert.True(run.TryPass());
        Assert.True(run.TakeReward(out int coins));
        Assert.Equal(run.Reward, coins);
        Assert.False(run.TakeReward(out coins));
        Assert.Equal(0, coins);
    }

    [Theory]
    // scene, highest, the map's first level, raised by the pass
    [InlineData("DustWall", 1, 1, true)]
    [InlineData("Warehouse", 1, 1, true)]
    [InlineData("Dock", 3, 1, false)]         // already past its first level
    [InlineData("IceWall2", 1, 1, false)]     // these two unlock with Next only
    [InlineData("SnowMountain", 1, 1, false)]
    [InlineData("dustwall", 1, 1, false)]     // the scene's own name, as registered
    public void OnlySomeMapsUnlockOnTheirFirstPass(string scene, int highest, int first, bool raised)
        => Assert.Equal(raised, LevelResults.PassRaisesHighest(scene, highest, first));

    [Theory]
    [InlineData(4, 4, true)]
    [InlineData(9, 4, false)]
    public void NextRaisesTheHighestLevelOnlyFromTheHighest(int highest, int selected, bool raised)
        => Assert.Equal(raised, LevelResults.NextRaisesHighest(highest, selected));

    [Theory]
    // passes, rated, asked
    [InlineData(1, true, true)]     // the first pass always asks
    [InlineData(2, false, false)]
    [InlineData(5, false, true)]
    [InlineData(10, false, true)]
    [InlineData(5, true, false)]    // rated: no more asking
    [InlineData(7, false, false)]
    public void TheReviewIsAskedAfterTheFirstPassAndEveryFifthUntilRated(int passes, bool rated, bool asked)
        => Assert.Equal(asked, LevelResults.AsksForReview(passes, rated));
}
