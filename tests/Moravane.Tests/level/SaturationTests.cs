
namespace Moravane.Tests.Level;

/// <summary>Totals near the integer limit stop at the limit when a real pass adds to them, and keep it at the next start.</summary>
public class SaturationTests
{
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    [InlineData(int.MaxValue - 150)]
    public void A_pass_on_totals_near_the_limit_leaves_them_at_the_limit_not_negative(int near)
    {
        var host = LevelKit.Open("Dock", 3);
        GameSession.Current.Profile.Map(ZR_Data.MyMap.Dock).MaxLevel.Set(3);
        ZR_Data.CurrentMapMaxLevelCount = 3;
        GameSession.Current.Profile.Coins.Set(near);
        GameSession.Current.Profile.Map(ZR_Data.MyMap.Dock).TotalScore.Set(near);
        GameSession.Current.Profile.TotalNumberOfKillEnemies.Set(int.MaxValue);
        GameSession.Current.Profile.TotalNumberOfHeadshot.Set(int.MaxValue);

        var ui = LevelKit.Start(host);
        EnemyEvents.RaiseGameOver();
        foreach (var e in Moravane.LevelBot.LiveEnemies())
            e.GetComponent<ZR_DamageHandler>()?.HeadShot(1000f);   // headshots: kills, headshots and both scores
        host.RunFrames(2);
        LevelKit.KillAll();   // any that a headshot does not fell
        host.RunFrames(2);
        Assert.True(ZR_Data.isGameOver && !ZR_Data.isPlayerDie, $"left {ui.hasEnemyCount}");
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.passLevelBtnsObj), 1500));
        host.RunSeconds(3f);   // the coin animation pays the reward

        Assert.Equal(int.MaxValue, Prefs.GetInt(ProfileKeys.MoneyCount));
        Assert.Equal(int.MaxValue, Prefs.GetInt("TotalScore_Dock"));
        Assert.Equal(int.MaxValue, Prefs.GetInt(ProfileKeys.TotalNumberOfKillEnemies));
        Assert.Equal(int.MaxValue, Prefs.GetInt(ProfileKeys.TotalNumberOfHeadshot));

        // the next start reads them as they are
        ProfileLoad.LoadAtHomeStart();
        Assert.Equal(int.MaxValue, GameData.MoneyCount);
        Assert.Equal(int.MaxValue, ZR_Data.TotalScore_Dock);
    }

    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(5, -10, -5)]
    [InlineData(1000, 250, 1250)]
    public void Adds_stop_at_the_integer_limits(int start, int delta, int expected)
    {
        Prefs.UseMemory();
        var value = new StoredInt("k", start);
        Assert.Equal(expected, value.Add(delta));
        Assert.Equal(expected, value.Value);
        Assert.Equal(expected, Prefs.GetInt("k"));
    }
}
