
/*
 * Drives a level through LevelKit at its two ends: one test starts it, exits to Home and looks for
 * leftover soldiers, the other watches the player before and after the start.
 */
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
        // Counts by name across the whole scene, so it still works once the level is gone; the
        // positive count first keeps the later zero from passing on an empty level.
        int Live() => GameObject.FindObjectsOfType<Transform>().Count(t => names.Contains(t.gameObject.name));
        Assert.True(Live() > 0);
        ui.OnClickPauseUIExitBtn();
        host.RunFrames(5);
        Assert.Equal("Home", host.ActiveScene);
        Assert.Equal(0, Live());
    }
}

public class StartPanelTests
{
    [Fact]
    public void The_player_waits_where_it_is_while_the_side_is_being_chosen()
    {
        var host = LevelKit.Open("DustWall", 1);
        var ui = ZR_GameUI.Instance!;
        Assert.True(ZR_Utility.IsActive(ui.choosePlayerPartUI));
        float y = ui.player!.transform.position.Y;
        host.RunSeconds(6f);
        Assert.True(ZR_Utility.IsActive(ui.choosePlayerPartUI));
        Assert.InRange(ui.player.transform.position.Y, y - 0.01f, y + 0.01f);
        // once placed on its spawn point it stands on the ground
        LevelKit.Start(host);
        host.RunSeconds(2f);
        Assert.InRange(ui.player.transform.position.Y, -0.5f, 3f);
    }
}
