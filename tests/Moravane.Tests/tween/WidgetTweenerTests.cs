/*
 * Checks the widget tween components by running the engine through simulated time and comparing
 * colours, positions, angles and scales with values worked out by hand. Tests start with
 * TweenEngineTests.Fresh(), because the engine, the running tweens, the debug log and the time
 * scale are static and shared. Widget builds an inactive object, fills in the tweener's fields and
 * then activates it. A test may still change the widget before the first step, since IsStartRun
 * playback begins on that step and not on activation. Run then moves time on, and the assertions
 * read the component the tween writes to.
 */
using System.Numerics;

namespace Moravane.Tests.Tweening;

public class WidgetTweenerTests
{
    const float Dt = 1f / 60f;
    static void Run(float s, float dt = Dt) => TweenEngineTests.Run(s, dt);
    /// <summary>
    /// The default tolerance absorbs the small error left by adding up many 1/60 s steps; tests
    /// that expect an exact end value use Assert.Equal instead.
    /// </summary>
    static void Near(float expected, float actual, float tol = 0.02f) => Assert.InRange(actual, expected - tol, expected + tol);

    /// <summary>
    /// Builds a widget around one tweener type. With withImage false the returned img is null in
    /// spite of its non-nullable type, so such callers must discard it. The Image goes on before
    /// the tweener, so it is already there when the tweener wakes.
    /// </summary>
    static (GameObject go, Image img, T tw) Widget<T>(Action<T> setup, bool withImage = true) where T : WidgetTweener, new()
    {
        var go = new GameObject("widget");
        go.SetActive(false); // authoring values are in place before the object wakes
        Image? img = withImage ? go.AddComponent<Image>() : null;
        var tw = go.AddComponent<T>();
        setup(tw);
        go.SetActive(true);
        return (go, img!, tw);
    }

    [Fact]
    public void Nothing_moves_until_played_when_IsStartRun_is_off()
    {
        TweenEngineTests.Fresh();
        var (go, _, tw) = Widget<HCTweenPosition>(p => { p.IsStartRun = false; p.fromPos = new Vector3(0, 0, 0); p.toPos = new Vector3(100, 0, 0); });
        var rt = go.GetComponent<RectTransform>()!;
        rt.anchoredPosition = new Vector2(5, 5);
        // Longer than the whole tween, which finishes within 1.1 s below, so a tween started by
        // mistake would have moved the widget by now.
        Run(1.5f);
        Assert.Equal(new Vector2(5, 5), rt.anchoredPosition);
        tw.PlayForward();
        // No step has run since PlayForward, so the start position must be written inside the call
        // itself.
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Run(1.1f);
        Assert.Equal(new Vector2(100, 0), rt.anchoredPosition);
    }

    [Fact]
    public void With_IsStartRun_the_first_frame_plays_forward()
    {
        TweenEngineTests.Fresh();
        var (go, img, _) = Widget<HCTweenAlpha>(a => { a.StartAlpha = 0f; a.EndAlpha = 1f; });
        // Written after activation and before the first step. The alpha of 0.5 has to give way to
        // StartAlpha, while the three colour channels must survive.
        img.color = new Color(0.1f, 0.2f, 0.3f, 0.5f);
        Engine.Step(Dt);
        Assert.InRange(img.color.a, 0f, 0.05f); // set to the start alpha, then one frame along
        Run(1.1f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), img.color); // red, green and blue stay
    }

    [Fact]
    public void A_Loop_alpha_played_in_reverse_fades_from_end_to_start_and_begins_again_at_end()
    {
        TweenEngineTests.Fresh();
        var (_, img, tw) = Widget<HCTweenAlpha>(a => { a.IsStartRun = false; a.StartAlpha = 0.2f; a.EndAlpha = 0.8f; a.style = WidgetTweener.Style.Loop; });
        tw.PlayReverse();
        Assert.Equal(0.8f, img.color.a);
        Run(0.5f);
        // The default curve eases out: at half time it has covered 1 - 0.5 * 0.5 = 0.75 of the
        // way, so the alpha is 0.8 - 0.45 = 0.35.
        Near(0.8f - 0.6f * 0.75f, img.color.a); // half way on the default curve
        Run(0.5f);
        Near(0.2f, img.color.a);
        Run(0.1f);
        // A tenth into the second pass the curve has covered 1 - 0.9 * 0.9 = 0.19, giving about
        // 0.69. A loop that turned back from 0.2 instead would still be well under 0.6.
        Assert.True(img.color.a > 0.6f, $"restarted from the end alpha, got {img.color.a}");
        Run(5f);
        Assert.True(Tweens.IsTweening(img));
    }

    /// <summary>
    /// For rotation, Repeatedly means one turn that stays at its end, unlike position, scale and
    /// alpha, where the same style also runs back to the start.
    /// </summary>
    [Fact]
    public void Rotation_Repeatedly_turns_once_and_stops()
    {
        TweenEngineTests.Fresh();
        var (go, _, _) = Widget<HCTweenRotation>(r => { r.rotationValue = new Vector3(0, 0, 90); r.style = WidgetTweener.Style.Repeatedly; }, withImage: false);
        Run(0.5f);
        Near(45f, go.transform.localEulerAngles.Z, 0.5f); // linear
        Run(0.6f);
        Near(90f, go.transform.localEulerAngles.Z, 0.01f);
        // Two more seconds would show a second turn or a way back, if there were one.
        Run(2f);
        Near(90f, go.transform.localEulerAngles.Z, 0.01f);
        Assert.False(Tweens.IsTweening(go.transform));
    }

    [Fact]
    public void Rotation_Loop_spins_on_and_PingPong_turns_back()
    {
        TweenEngineTests.Fresh();
        var (spin, _, _) = Widget<HCTweenRotation>(r => { r.rotationValue = new Vector3(0, 0, 90); r.style = WidgetTweener.Style.Loop; }, withImage: false);
        var (swing, _, _) = Widget<HCTweenRotation>(r => { r.rotationValue = new Vector3(0, 0, 90); r.style = WidgetTweener.Style.PingPong; }, withImage: false);
        Run(1.5f);
        // Loop adds a further 90 degrees per pass instead of starting again from zero: 1.5 passes
        // give 135 and two give 180.
        Near(135f, spin.transform.localEulerAngles.Z, 1f);
        Near(45f, swing.transform.localEulerAngles.Z, 1f); // half way through the turn back
        Run(0.5f);
        Near(180f, spin.transform.localEulerAngles.Z, 1f);
        // An angle just below zero may read as nearly 360, so DeltaAngle turns it into a small
        // signed difference before the comparison.
        Near(0f, Mathf.DeltaAngle(0, swing.transform.localEulerAngles.Z), 1f);
    }

    [Fact]
    public void PingPong_alpha_goes_from_the_current_value_to_the_end_then_between_both_ends()
    {
        TweenEngineTests.Fresh();
        var (_, img, _) = Widget<HCTweenAlpha>(a => { a.StartAlpha = 0f; a.EndAlpha = 1f; a.style = WidgetTweener.Style.PingPong; a.durtion = 1f; });
        // Set between activation and the first step, so this is the value the first leg leaves
        // from. The legs are then 0.5 to 1, 1 to 0 and 0 to 1, one second each, which is why the
        // checks fall at 1, 2 and 3 seconds.
        img.color.a = 0.5f;
        Run(0.1f);
        Assert.True(img.color.a > 0.5f); // no jump to the start alpha
        Run(0.9f);
        Near(1f, img.color.a);
        Run(1f);
        Near(0f, img.color.a);
        Run(1f);
        Near(1f, img.color.a);
    }

    [Fact]
    public void PingPong_position_and_Loop_position()
    {
        TweenEngineTests.Fresh();
        var (pp, _, _) = Widget<HCTweenPosition>(p => { p.fromPos = new Vector3(0, 0, 0); p.toPos = new Vector3(0, 100, 0); p.style = WidgetTweener.Style.PingPong; p.myEasyType = WidgetTweener.EaseType.Linear; });
        // The two ends differ in Z on purpose. If the tween moved Z as well, it would read 2.5
        // half way through the second pass instead of the 5 it started with.
        var (lp, _, _) = Widget<HCTweenPosition>(p => { p.fromPos = new Vector3(10, 0, 5); p.toPos = new Vector3(20, 0, 0); p.style = WidgetTweener.Style.Loop; p.myEasyType = WidgetTweener.EaseType.Linear; });
        var ppr = pp.GetComponent<RectTransform>()!; var lpr = lp.GetComponent<RectTransform>()!;
        Run(1.5f);
        Assert.Equal(5f, lp.transform.localPosition.Z); // set as a 3D position at the start, then moved in 2D
        Near(50f, ppr.anchoredPosition.Y, 1f); // on the way back from the end
        Near(15f, lpr.anchoredPosition.X, 0.5f); // second pass, from the start again
        Run(0.5f);
        Near(0f, ppr.anchoredPosition.Y, 1f);
    }

    /// <summary>
    /// Repeatedly does not use myEasyType: rep asks for Linear yet stands at 75 after half the
    /// time, just like def, which sets no curve. Only once, with the Once style, shows the linear
    /// 50.
    /// </summary>
    [Fact]
    public void Position_curves_Linear_for_Once_and_default_for_Repeatedly()
    {
        TweenEngineTests.Fresh();
        Vector3 a = Vector3.Zero, b = new(100, 0, 0);
        var (once, _, _) = Widget<HCTweenPosition>(p => { p.fromPos = a; p.toPos = b; p.myEasyType = WidgetTweener.EaseType.Linear; });
        var (rep, _, _) = Widget<HCTweenPosition>(p => { p.fromPos = a; p.toPos = b; p.myEasyType = WidgetTweener.EaseType.Linear; p.style = WidgetTweener.Style.Repeatedly; });
        var (def, _, _) = Widget<HCTweenPosition>(p => { p.fromPos = a; p.toPos = b; });
        Run(0.5f);
        Near(50f, once.GetComponent<RectTransform>()!.anchoredPosition.X, 1f);
        Near(75f, rep.GetComponent<RectTransform>()!.anchoredPosition.X, 1f);
        Near(75f, def.GetComponent<RectTransform>()!.anchoredPosition.X, 1f);
        // Brings the total to 2.1 s, enough for rep to go out and come back at one second per leg.
        Run(1.6f);
        Assert.Equal(0f, rep.GetComponent<RectTransform>()!.anchoredPosition.X); // and back once
        Assert.Equal(100f, once.GetComponent<RectTransform>()!.anchoredPosition.X);
    }

    [Fact]
    public void Once_alpha_members_call_OnComplete_and_the_default_callback_is_installed()
    {
        TweenEngineTests.Fresh();
        int fades = 0, texts = 0;
        var (_, _, alpha) = Widget<HCTweenAlpha>(a => { a.StartAlpha = 1f; a.EndAlpha = 0f; a.durtion = 0.5f; a.OnComplete = () => fades++; });
        // Built by hand because Widget would add an Image, and this tweener fades a Text. The
        // order is the same: inactive, fields, then active.
        var textGo = new GameObject("label");
        textGo.SetActive(false);
        var label = textGo.AddComponent<Text>();
        var ta = textGo.AddComponent<HCTweenTextAlpha>();
        ta.StartAlpha = 0f; ta.EndAlpha = 1f; ta.durtion = 0.5f; ta.OnComplete = () => texts++;
        textGo.SetActive(true);
        var (_, _, plain) = Widget<HCTweenPosition>(p => { p.toPos = new Vector3(1, 1, 0); });
        // Checked before any step, so the callback must be in place as soon as the object is
        // active.
        Assert.NotNull(plain.OnComplete);
        Engine.Step(Dt);
        // With the step above about 0.42 s have passed, short of the 0.5 s duration. The next 0.2
        // s carries both fades past their end.
        Run(0.4f);
        Assert.Equal(0, fades);
        Run(0.2f);
        Assert.Equal(1, fades);
        Assert.Equal(1, texts);
        Assert.Equal(1f, label.color.a);
        // A further second shows that completion is reported once and not on later frames.
        Run(1f);
        Assert.Equal(1, fades);
        plain.OnComplete!(); // the default callback does nothing and does not throw
    }

    [Fact]
    public void Children_follow_the_alpha_except_on_the_way_back_of_Repeatedly()
    {
        TweenEngineTests.Fresh();
        // Built by hand because the children must be in place before the panel becomes active.
        var go = new GameObject("panel");
        go.SetActive(false);
        var img = go.AddComponent<Image>();
        var childImg = GameObject.Create("icon", go.transform).AddComponent<Image>();
        var childText = GameObject.Create("label", go.transform).AddComponent<Text>();
        var tw = go.AddComponent<HCTweenAlpha>();
        tw.StartAlpha = 1f; tw.EndAlpha = 0f; tw.isChildAlpha = true; tw.style = WidgetTweener.Style.Repeatedly;
        go.SetActive(true);
        Engine.Step(Dt);
        Run(0.5f);
        Near(img.color.a, childImg.color.a, 1e-6f);
        Near(img.color.a, childText.color.a, 1e-6f);
        // About 1.1 s in, the forward leg is over and the panel has begun its way back, while the
        // children stay at the 0 they reached.
        Run(0.6f);
        Assert.Equal(0f, childImg.color.a);
        Run(1f);
        Assert.Equal(1f, img.color.a);
        Assert.Equal(0f, childImg.color.a); // not followed on the return leg
        Assert.Equal(0f, childText.color.a);
    }

    [Fact]
    public void Alpha_without_an_image_warns_with_the_object_name_and_does_nothing()
    {
        TweenEngineTests.Fresh();
        var (go, _, tw) = Widget<HCTweenAlpha>(a => { a.StartAlpha = 0; a.EndAlpha = 1; }, withImage: false);
        go.name = "widget";
        // No step has run yet, so the warning has to come from activation.
        Assert.Contains(Debug.Entries, e => e.Level == Debug.Level.Warning && e.Text.Contains("widget"));
        Run(0.5f);
        // A direct call must also cope with the missing image: no exception, and no tween
        // registered.
        tw.PlayReverse();
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void StartValue_and_EndValue_capture_the_current_state()
    {
        TweenEngineTests.Fresh();
        var (go, img, alpha) = Widget<HCTweenAlpha>(a => { a.IsStartRun = false; a.StartAlpha = 0; a.EndAlpha = 1; });
        img.color.a = 0.3f;
        alpha.StartValue();
        Assert.Equal(0.3f, alpha.StartAlpha);
        // On the alpha tweener StartValue overwrites both ends: EndAlpha was 1 and is now 0.3 too.
        // Calling it after setting EndAlpha therefore loses that value.
        Assert.Equal(0.3f, alpha.EndAlpha);
        var (pgo, _, pos) = Widget<HCTweenPosition>(p => { p.IsStartRun = false; });
        var rt = pgo.GetComponent<RectTransform>()!;
        // The depth of 9 must not turn up in the captured values: they come from the 2D anchored
        // position, so their Z is 0.
        pgo.transform.localPosition = new Vector3(0, 0, 9);
        rt.anchoredPosition = new Vector2(3, 4);
        pos.StartValue();
        rt.anchoredPosition = new Vector2(7, 8);
        pos.EndValue();
        // Checked after EndValue, so this also shows that capturing the end leaves the captured
        // start alone.
        Assert.Equal(new Vector3(3, 4, 0), pos.fromPos);
        Assert.Equal(new Vector3(7, 8, 0), pos.toPos);
        pos.Reset();
        Assert.Equal(pos.fromPos, pos.toPos);
    }

    [Fact]
    public void Scale_member_follows_the_same_pattern()
    {
        TweenEngineTests.Fresh();
        var (go, _, _) = Widget<HCTweenScale>(s => { s.fromScale = new Vector3(0); s.toScale = new Vector3(2); s.style = WidgetTweener.Style.Repeatedly; });
        Run(1f);
        Assert.Equal(new Vector3(2), go.transform.localScale);
        // One second for the way back plus three frames of slack.
        Run(1.05f);
        Assert.Equal(new Vector3(0), go.transform.localScale);
    }

    [Fact]
    public void Gradient_turns_5_degrees_every_hundredth_of_a_second_and_wraps_at_180()
    {
        TweenEngineTests.Fresh();
        var go = new GameObject("g");
        go.SetActive(false);
        var grad = go.AddComponent<UiGradient>();
        go.AddComponent<GradientAni>();
        grad.rotation = 100f;
        go.SetActive(true);
        // The step equals the gradient's own interval, so ten steps make ten turns of 5 degrees:
        // 100 + 50 = 150.
        Run(0.1f, 0.01f);
        Assert.Equal(150f, grad.rotation);
        // Six more turns would give exactly 180, and that value itself already wraps, so 180 is
        // not seen here.
        Run(0.06f, 0.01f);
        Assert.Equal(-180f, grad.rotation); // 180 reached: back to -180
        Run(0.01f, 0.01f);
        Assert.Equal(-175f, grad.rotation);
        Time.timeScale = 0;
        float held = grad.rotation;
        Run(0.1f, 0.01f);
        Assert.Equal(held, grad.rotation);
        // Time runs again, so in the last check only the inactive object can be what holds the
        // angle still.
        Time.timeScale = 1;
        go.SetActive(false);
        Run(0.1f, 0.01f);
        Assert.Equal(held, grad.rotation);
    }
}
