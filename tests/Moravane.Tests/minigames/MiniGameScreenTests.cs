
namespace Moravane.Tests.MiniGames;

/// <summary>The two mini-games' screens as the player meets them: the back key, the banner, the video over the column.</summary>
public class MiniGameScreenTests : IDisposable
{
    public void Dispose() { Screen.SetSize(1280, 720); MiniGameKit.Cleanup(); }

    static void OpenTurnBox(bool withAds)
    {
        MiniGameKit.Fresh(3);
        if (withAds) MiniGameKit.Hub();
        SceneManager.Register(new TurnBoxScene("0,1\n22,35"));
        SceneManager.Register("Home", _ => { });
        SceneManager.LoadScene("TurnBox");
        MiniGameKit.Step(2);
        // the window draws the portrait game into a 9:16 column: the screen the game sees is that column
        Screen.SetSize(405, 720);
        MiniGameKit.Step(2);
    }

    static void OpenBall2048()
    {
        MiniGameKit.Fresh(7);
        SceneManager.Register(new Ball2048Scene());
        SceneManager.Register("Home", _ => { });
        SceneManager.LoadScene("Ball2048");
        MiniGameKit.Step(2);
    }

    static void PressEscape()
    {
        InputState.SetKey(KeyCode.Escape, true); MiniGameKit.Step(1);
        InputState.SetKey(KeyCode.Escape, false); MiniGameKit.Step(2);
    }

    [Theory]
    [InlineData("TurnBox")]
    [InlineData("Ball2048")]
    public void Escape_leaves_the_mini_game_for_the_home_menu(string game)
    {
        if (game == "TurnBox") OpenTurnBox(withAds: false); else OpenBall2048();
        MiniGameKit.Run(1f);
        Assert.Equal(game, SceneManager.GetActiveScene().name);
        PressEscape();
        Assert.Equal("Home", SceneManager.GetActiveScene().name);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
    }

    [Fact]
    public void The_corner_and_next_buttons_stay_clear_of_the_banner_and_the_video_takes_the_whole_window()
    {
        OpenTurnBox(withAds: true);
        var game = GameControl.instance!;
        var ads = GameServices.ads!;
        Assert.True(MiniGameKit.RunUntil(() => ads.hasInitAds));
        ads.RequestBannerAd(); // as the game's start does with a hub that has been up for a while
        Assert.True(MiniGameKit.RunUntil(() => AdNetwork.shownBanners.Count > 0));
        MiniGameKit.Run(3.2f); // the first level's hint has gone
        game.ShowHomeUISkipBtn();
        MiniGameKit.Step(1);
        Assert.True(UiQuery.IsClickable(game.HomeUISkipBtn!.gameObject), $"the skip button lies under {UiQuery.Raycast(UiQuery.ScreenPointOf(game.HomeUISkipBtn.gameObject))?.name}");
        game.HomeUISkipBtn.gameObject.SetActive(false); // the three share one corner, one at a time
        foreach (var b in new[] { game.HomeUIRateBtn!, game.HomeUIShareBtn! })
        {
            b.gameObject.SetActive(true);
            MiniGameKit.Step(1);
            Assert.True(UiQuery.IsClickable(b.gameObject), $"{b.name} lies under the banner");
            b.gameObject.SetActive(false);
        }
        game.ShowPassLevelUI();
        MiniGameKit.Run(1.2f);
        Assert.True(UiQuery.IsClickable(game.NextLevelBtn!.gameObject));

        // the rewarded video behind the skip button is drawn over the whole window, not into the column
        Assert.True(Screen.DrawsPortraitFrame);
        game.PassLevelUI!.SetActive(false);
        Assert.True(MiniGameKit.RunUntil(() => !AdNetwork.VideoShowing && ads.HasRewardAd()));
        game.ShowHomeUISkipBtn();
        MiniGameKit.Step(1);
        game.HomeUISkipBtn.Press();
        MiniGameKit.Step(1);
        Assert.True(AdNetwork.VideoShowing);
        Assert.False(Screen.DrawsPortraitFrame);
        MiniGameKit.Run(2.5f);
        AdNetwork.activeVideo!.Close();
        MiniGameKit.Step(2);
        Assert.False(AdNetwork.VideoShowing);
        Assert.True(Screen.DrawsPortraitFrame);
    }
}
