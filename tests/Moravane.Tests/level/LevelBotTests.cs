/*
 * Lets LevelBot play level one on eight maps, alternating sides, then compares the bot's result
 * with the level's counters, the saved profile and the pass screen.
 */
using Xunit;
using Xunit.Abstractions;

namespace Moravane.Tests.Level;

public class LevelBotTests
{
    readonly ITestOutputHelper output;
    public LevelBotTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData("DustWall", true)]
    [InlineData("IceWall", false)]
    [InlineData("IceWall2", true)]
    [InlineData("DustCastle", false)]
    [InlineData("Dock", true)]
    [InlineData("IceFactory", false)]
    [InlineData("Warehouse", true)]
    [InlineData("SnowMountain", false)]
    public void BotWinsLevelOneWithinTheClock(string map, bool police)
    {
        var host = LevelKit.Open(map, 1);
        // Seeded before Start, so the draws made while starting repeat too; "Dock" sums to 385 and
        // gives 385 * 31 = 11935.
        Rng.SetSeed(map.Sum(c => c) * 31);
        var ui = LevelKit.Start(host, police);
        Assert.True(ui.hasLoadLevel);
        // Read before play, because the level counts this down to zero as enemies die.
        int enemies = ui.hasEnemyCount;
        var bot = new Moravane.LevelBot(host, ui);
        bool won = bot.PlayUntilOver(181f);
        output.WriteLine(bot.Report());
        Assert.True(won, bot.Report());
        Assert.Equal(enemies, ui.killEnemyCount);
        Assert.Equal(0, ui.hasEnemyCount);
        Assert.True(ui.leftTimeCount > 0);
        Assert.Empty(Moravane.LevelBot.LiveEnemies());
        Assert.True(bot.shots >= enemies, "every kill came from the player's own shots");
        Assert.Equal(enemies, Prefs.GetInt("TotalNumberOfKillEnemies", 0));
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.passLevelUI), 300));
    }
}
