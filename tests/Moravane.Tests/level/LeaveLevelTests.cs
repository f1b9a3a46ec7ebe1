using Moravane.Game;
using Moravane.Platform;

namespace Moravane.Tests.Level;

public class LeaveLevelTests
{
    [Fact]
    public void Soldiers_of_a_level_do_not_follow_the_player_home()
    {
        var host = LevelKit.Open("DustWall", 5);
        var ui = LevelKit.Start(host, police: true);
        host.RunSeconds(1f);
        string[] names = ui.terrorists.Select(t => t.name).ToArray();
        int Live() => GameObject.FindObjectsOfType<Transform>().Count(t => names.Contains(t.gameObject.name));
        Assert.True(Live() > 0);
        ui.OnClickPauseUIExitBtn();
        host.RunFrames(5);
        Assert.Equal("Home", host.ActiveScene);
        Assert.Equal(0, Live());
    }
}
