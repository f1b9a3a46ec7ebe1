
/*
 * These tests boot the home menu through HomeKit and watch three reward visuals: the flying coin
 * icons, the offer panel and the small coin widgets. Icons move between a hidden pool root and a
 * show root, so the coin test samples the show root on every frame and then checks that it has
 * emptied back into the pool. The offer test takes the panel from a missing video through a reward
 * to the claim click, which starts the same icon effect. The widget test builds its own canvas and
 * needs each component configured before it is triggered.
 */
namespace Moravane.Tests.Home;

public class RewardEffectTests
{
    [Theory]
    [InlineData(35, 20)]
    [InlineData(12, 12)]
    public void Coin_effect_shows_at_most_twenty_icons_and_extra_icons_join_the_pool_when_they_land(int asked, int shown)
    {
        var k = HomeKit.Boot().Settle();
        var fx = VELDON.Instance!.myGetRewardsEffect!;
        Assert.Equal(fx.preloadCount, fx.coinHideRoot!.childCount);
        // The rising index works only because a destroyed child stays in the list until the frame
        // ends; the single frame run next leaves the first two.
        for (int i = 2; i < fx.preloadCount; i++) Component.Destroy(fx.coinHideRoot.GetChild(i).gameObject); // a small pool
        k.Host.RunFrames(1);
        Assert.Equal(2, fx.coinHideRoot.childCount);

        fx.ShowGetCoinRewardsEffect(asked);
        int appearances = 0;
        var last = new HashSet<GameObject>();
        for (int f = 0; f < 60 * 9; f++)
        {
            k.Host.Frame();
            var now = fx.coinShowRoot!.transform.children.Where(c => c.gameObject.activeSelf).Select(c => c.gameObject).ToHashSet();
            // An icon counts when it is active now but was not on the previous frame, so a landed
            // icon that is taken from the pool again counts again. Asking for 35 must add up to
            // 20, asking for 12 to 12.
            appearances += now.Count(g => !last.Contains(g));
            last = now;
        }
        Assert.Equal(shown, appearances);
        Assert.True(fx.coinHideRoot.childCount > 2); // the extra icons stayed in the pool
        Assert.Equal(0, fx.coinShowRoot!.childCount);
        Assert.All(fx.coinHideRoot.children, c => Assert.False(c.gameObject.activeSelf));
        Assert.False(fx.bgObj!.gameObject.activeSelf);
    }

    [Fact]
    public void Offer_panel_opens_only_with_a_loaded_video_and_ignores_rewards_of_other_placements()
    {
        // With a fill rate of zero no video ever loads, so the request must leave both the panel
        // and its showing flag off.
        var k = HomeKit.Boot(fillRate: 0f).Settle(2f);
        var offer = k.Home.myAddRewards!;
        offer.ShowAddRewardsUI(MyAddRewards.RewardsType.AddBulletRewards);
        Assert.False(offer.AddBulletRewardsUI!.activeSelf);
        Assert.False(GameData.isShowingAddBulletRwdIntUI);

        var k2 = HomeKit.Boot().Settle(2f);
        offer = k2.Home.myAddRewards!;
        offer.ShowAddRewardsUI(MyAddRewards.RewardsType.AddCoinRewards);
        Assert.True(offer.AddCoinRewardsUI!.activeSelf);
        k2.Reward(Ads.AdPlacement.RwdHomeAddCoin); // the shop's placement: not this panel's
        Assert.False(offer.claimBtn!.gameObject.activeSelf);
        Assert.True(offer.notGetCoinRewardsObj!.activeSelf);
        k2.Reward(Ads.AdPlacement.RwdIntHomeAddCoins);
        Assert.True(offer.getCoinRewardsObj!.activeSelf && offer.claimBtn.gameObject.activeSelf);
        // Once the reward is earned the claim button is the way on, and the close button must be
        // hidden.
        Assert.False(offer.closeBtn!.gameObject.activeSelf);
        k2.Click("UGUI/AddRewardsUI/claimBtn");
        k2.Host.RunSeconds(1.5f);
        Assert.Contains(VELDON.Instance!.myGetRewardsEffect!.coinShowRoot!.transform.children, c => c.gameObject.activeSelf);
    }

    [Fact]
    public void Small_coin_widgets_reset_swap_their_picture_and_replay_their_button_animation()
    {
        var k = HomeKit.Boot().Settle();
        var canvas = UiBuild.Canvas("Result");
        var start = UiBuild.Node(canvas, "start", UiAnchor.Center, new System.Numerics.Vector2(10, 10), new System.Numerics.Vector2(100, 50));
        var coin = UiBuild.Panel(canvas, "coin", UiAnchor.Center, new System.Numerics.Vector2(30, 30), new System.Numerics.Vector2(-200, 0), Color.white);
        var move = coin.AddComponent<MoveCoin>();
        move.startPos = start.transform;
        coin.transform.localScale = new System.Numerics.Vector3(0.2f);
        // Switching the object off and on runs the reset after startPos is set. The coin must go
        // from scale 0.2 and its own place to scale 1 at the start node, without a frame being
        // run.
        coin.SetActive(false);
        coin.SetActive(true);
        Assert.Equal(start.Rect().position, coin.Rect().position);
        Assert.Equal(1f, coin.transform.localScale.X);

        var sprite = Sprite.Create(new Texture2D(2, 2));
        var swap = coin.AddComponent<ChangeCoinImage>();
        swap.doubleCoinSpriite = sprite;
        swap.OnChangeImage();
        Assert.Same(sprite, coin.GetComponent<Image>()!.sprite);

        var ani = coin.AddComponent<TweenAnimation>();
        // The widget's own clip name is the id, and autoPlay is off, so the growth to 2 can come
        // only from the call below; 0.6 s outlasts the 0.5 s tween.
        ani.id = PlayGetCoinAni.ClipName; ani.autoPlay = false;
        ani.animationType = TweenAnimation.AnimationType.Scale; ani.endValueV3 = new System.Numerics.Vector3(2f); ani.duration = 0.5f;
        coin.AddComponent<PlayGetCoinAni>().OnPlayGetCoinAni();
        k.Host.RunSeconds(0.6f);
        Assert.Equal(2f, coin.transform.localScale.X, 2);
    }
}
