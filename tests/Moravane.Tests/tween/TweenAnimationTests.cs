/*
 * Checks the TweenAnimation component, which builds a tween from its public fields and plays it by
 * itself or through its DO… calls. Where motion is expected, the object is switched off while its
 * fields are set and then switched on, so the component starts with its final settings. Time
 * advances through the Fresh and Run helpers of TweenEngineTests.
 */
using System.Numerics;

namespace Moravane.Tests.Tweening;

public class TweenAnimationTests
{
    static void Run(float s) => TweenEngineTests.Run(s);

    [Fact]
    public void Auto_play_runs_on_the_first_frame_and_raises_its_completion_event()
    {
        TweenEngineTests.Fresh();
        var go = new GameObject("coins");
        go.SetActive(false);
        var img = go.AddComponent<Image>();
        var ani = go.AddComponent<TweenAnimation>();
        ani.animationType = TweenAnimation.AnimationType.Fade;
        ani.endValueFloat = 0f;
        ani.duration = 0.5f;
        int done = 0;
        ani.onComplete.AddListener(() => done++);
        go.SetActive(true);
        Run(0.6f);
        Assert.Equal(0f, img.color.a);
        Assert.Equal(1, done);
        ani.DORestart();
        // Restart puts the start value back at once, before any frame has run.
        Assert.Equal(1f, img.color.a);
        Run(0.6f);
        Assert.Equal(2, done);
    }

    [Fact]
    public void A_panel_slide_plays_forward_then_backwards_and_pauses()
    {
        TweenEngineTests.Fresh();
        var go = new GameObject("panel");
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        var ani = go.AddComponent<TweenAnimation>();
        ani.animationType = TweenAnimation.AnimationType.AnchorPos;
        ani.endValueV2 = new Vector2(0, -300);
        ani.isRelative = true;
        ani.easeType = Ease.Linear;
        ani.autoPlay = false;
        go.SetActive(true);
        Run(0.5f);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        ani.DOPlayForward();
        Run(1.1f);
        Assert.Equal(new Vector2(0, -300), rt.anchoredPosition);
        ani.DOPlayBackwards();
        // Half a second of the linear one-second slide back from -300 leaves it near -150; the
        // range allows a frame or so either way.
        Run(0.5f);
        ani.DOPause();
        float held = rt.anchoredPosition.Y;
        Assert.InRange(held, -160f, -140f);
        Run(0.5f);
        Assert.Equal(held, rt.anchoredPosition.Y);
        ani.DOPlay();
        Run(0.6f);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
    }

    [Fact]
    public void Nothing_to_animate_warns_and_does_nothing()
    {
        TweenEngineTests.Fresh();
        var go = new GameObject("bare");
        var ani = go.AddComponent<TweenAnimation>();
        ani.animationType = TweenAnimation.AnimationType.CanvasGroupFade;
        Run(0.1f);
        Assert.Null(ani.tween);
        Assert.True(Debug.Contains("nothing to animate"));
        // With no tween built, these calls must pass without an exception.
        ani.DOPlayBackwards();
        ani.DOPause();
    }
}
