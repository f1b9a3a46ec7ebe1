/*
 * Pins down the values, timing and callbacks of the tween engine by stepping it in fixed frames of
 * 1/60 s instead of waiting on a real clock. A test that needs the engine calls Fresh for an empty
 * one, creates tweens and then advances them with Run; the pool and animation tests borrow both
 * helpers. End values are compared exactly because a finished tween has to land on its target,
 * while values in mid-flight get a tolerance of about a frame's movement. Engine, Time, Debug and
 * the tween list are static, so skipping Fresh would let one test's state reach the next.
 */
using System.Collections;
using System.Numerics;

namespace Moravane.Tests.Tweening;

public class TweenEngineTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The order matters: Reset drops the old engine state, so the tween system has to be ensured
    /// again after it, and the log is emptied so that later counts see this test's entries. The
    /// final step lets the scene load go through before the test creates its objects.
    /// </summary>
    internal static void Fresh()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Debug.Clear();
        TweenSystem.Ensure();
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(Dt);
    }

    internal static void Run(float seconds, float dt = Dt)
    {
        // Rounds to whole frames, because a float division such as 0.15 / (1/60) may fall just
        // short of 9 and a plain cast would then lose a frame.
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    static void Near(float expected, float actual, float tol = 1e-3f) => Assert.InRange(actual, expected - tol, expected + tol);

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1()
    {
        // Goes through the enum itself, so a newly added curve is checked as well.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
        }
    }

    /// <summary>
    /// The expected values follow from the usual formulas at t = 0.5: OutCubic is 1 - 0.5^3 =
    /// 0.875, OutExpo is 1 - 2^-5 = 0.96875, and OutBack passes 1 because it overshoots. Default
    /// has the same midpoint as OutQuad.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.Default, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void Curve_midpoints(Ease ease, float atHalf) => Near(atHalf, Easing.Evaluate(ease, 0.5f), 1e-5f);

    [Fact]
    public void Back_curve_overshoots_and_quarter_points_are_ordered()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        // Back curves leave the 0 to 1 range, so code using a curve's result must not assume it
        // stays inside.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.InQuad, 0.25f) < Easing.Evaluate(Ease.Linear, 0.25f));
        Assert.True(Easing.Evaluate(Ease.OutQuad, 0.25f) > Easing.Evaluate(Ease.Linear, 0.25f));
    }

    [Fact]
    public void Delay_holds_the_value_then_the_tween_runs_its_duration()
    {
        Fresh();
        var go = new GameObject("a");
        int starts = 0, completes = 0;
        go.transform.DOMoveX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear)
            .OnStart(() => starts++).OnComplete(() => completes++);
        // 0.4 s ends inside the 0.5 s delay, so neither the value nor OnStart may have moved yet.
        Run(0.4f);
        Assert.Equal(0f, go.transform.position.X);
        Assert.Equal(0, starts);
        Run(0.6f); // 1.0 s in: half way
        Assert.Equal(1, starts);
        Near(5f, go.transform.position.X, 0.02f);
        Run(0.5f);
        Assert.Equal(10f, go.transform.position.X);
        Assert.Equal(1, completes);
        // Runs on past the end to show that completion is raised once and not again on later
        // frames.
        Run(0.5f);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Relative_moves_add_to_the_value_at_start()
    {
        Fresh();
        var go = new GameObject("a");
        go.transform.position = new Vector3(1, 2, 3);
        // From (1, 2, 3) the first move ends at (2, 2, 2). The second then takes Y from 2 to 2 -
        // 500 = -498 and must leave X and Z as the first move left them.
        go.transform.DOMove(new Vector3(1, 0, -1), 0.5f).SetRelative();
        go.transform.DOLocalMoveY(-500f, 0.5f).SetRelative().SetDelay(0.5f);
        Run(0.5f);
        Assert.Equal(2f, go.transform.position.X);
        Assert.Equal(2f, go.transform.position.Z);
        Near(2f, go.transform.position.Y, 0.01f); // the delayed move has only just begun
        Run(0.5f);
        Assert.Equal(new Vector3(2, -498, 2), go.transform.position);
    }

    [Fact]
    public void A_tween_started_in_Start_arrives_with_a_one_second_wait_started_there()
    {
        Fresh();
        var go = new GameObject("a");
        var probe = go.AddComponent<StartProbe>();
        int frames = 0;
        // The cap of 200 frames, a little over three seconds, makes a wait that never ends fail
        // the test instead of hanging it.
        while (!probe.waitDone && frames < 200) { Engine.Step(Dt); frames++; }
        Assert.True(probe.waitDone);
        Assert.Equal(probe.waitDoneFrame, probe.tweenDoneFrame);
    }

    [Fact]
    public void A_tween_started_in_Update_arrives_with_a_wait_started_there_in_both_clocks()
    {
        Fresh();
        var probe = new GameObject("a").AddComponent<UpdateProbe>();
        Run(1.2f);
        Assert.True(probe.frames[0] > 0);
        // Slots 0 and 1 hold the frames at which the game-time tween and wait ended, slots 2 and 3
        // those of the unscaled pair. Each pair must end on the same frame, so code may use either
        // to time the other.
        Assert.Equal(probe.frames[0], probe.frames[1]);
        Assert.Equal(probe.frames[2], probe.frames[3]);
    }

    sealed class UpdateProbe : Behaviour
    {
        /// <summary>
        /// The start values all differ, so two callbacks that never ran cannot pass as equal.
        /// </summary>
        public readonly int[] frames = { -1, -2, -3, -4 };
        bool begun;
        protected internal override void Update()
        {
            // Update runs every frame, but the tweens and waits must be started once, together in
            // the same frame.
            if (begun) return;
            begun = true;
            Tweens.Delay(0.5f, () => frames[0] = Time.frameCount);
            Tweens.Delay(0.5f, () => frames[2] = Time.frameCount).SetUpdate(true);
            StartCoroutine(Wait());
        }
        IEnumerator Wait()
        {
            // Started before this coroutine's own yield, so both waits begin in the same frame as
            // the two tweens.
            StartCoroutine(Real());
            yield return new WaitForSeconds(0.5f);
            frames[1] = Time.frameCount;
        }
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            frames[3] = Time.frameCount;
        }
    }

    sealed class StartProbe : Behaviour
    {
        /// <summary>
        /// Different start values keep the frame comparison from passing when neither callback has
        /// run.
        /// </summary>
        public bool waitDone; public int waitDoneFrame = -1, tweenDoneFrame = -2;
        protected internal override void Start()
        {
            transform.DOMoveX(1f, 1f).OnComplete(() => tweenDoneFrame = Time.frameCount);
            StartCoroutine(Wait());
        }
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(1f);
            waitDone = true; waitDoneFrame = Time.frameCount;
        }
    }

    [Fact]
    public void Restart_loops_step_and_complete_once()
    {
        Fresh();
        float v = 0; int steps = 0, done = 0;
        Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3)
            .OnStepComplete(() => steps++).OnComplete(() => done++);
        // 0.75 s is one full loop of 0.5 s plus half of the second, hence one step and a value of
        // 0.5. The end of the last loop also counts as a step, which gives three steps but one
        // completion.
        Run(0.75f);
        Assert.Equal(1, steps);
        Near(0.5f, v, 0.02f);
        Run(0.85f);
        Assert.Equal(3, steps);
        Assert.Equal(1, done);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Yoyo_goes_back_and_ends_on_the_start_after_an_even_count()
    {
        Fresh();
        float v = 2;
        var t = Tweens.To(() => v, x => v = x, 4f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // One second takes v from 2 to 4, and a quarter of the way back gives 4 - 0.5 = 3.5.
        Run(1.25f);
        Near(3.5f, v, 0.03f); // on the way back
        Run(1f);
        Assert.Equal(2f, v);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Incremental_loops_keep_adding_and_forever_never_completes()
    {
        Fresh();
        float v = 0, w = 0; bool foreverDone = false;
        Tweens.To(() => v, x => v = x, 2f, 0.5f).SetLoops(3, LoopType.Incremental);
        var forever = Tweens.To(() => w, x => w = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental)
            .OnComplete(() => foreverDone = true);
        // Each loop starts where the last one ended: three loops of 2 give 6, and the endless
        // tween has done four loops of 1 by now.
        Run(2f);
        Assert.Equal(6f, v);
        Assert.True(forever.IsActive());
        Assert.False(foreverDone);
        Near(4f, w, 0.05f);
        Assert.Equal(float.PositiveInfinity, forever.Duration());
    }

    [Fact]
    public void Kill_and_complete_callbacks()
    {
        Fresh();
        float a = 0, b = 0, c = 0;
        var log = new List<string>();
        var ta = Tweens.To(() => a, x => a = x, 1f, 1f).OnComplete(() => log.Add("a done")).OnKill(() => log.Add("a kill"));
        var tb = Tweens.To(() => b, x => b = x, 1f, 1f).OnComplete(() => log.Add("b done")).OnKill(() => log.Add("b kill"));
        var tc = Tweens.To(() => c, x => c = x, 1f, 1f).OnComplete(() => log.Add("c done")).OnKill(() => log.Add("c kill"));
        Run(0.5f);
        float aAtKill = a;
        ta.Kill();
        tb.Kill(complete: true);
        tc.Complete();
        // The log is compared before any further frame, so the callbacks must run inside the
        // calls. A plain Kill skips completion, while Kill with complete and Complete both raise
        // completion first and then the kill.
        Assert.Equal(new[] { "a kill", "b done", "b kill", "c done", "c kill" }, log);
        Assert.Equal(1f, b);
        Assert.Equal(1f, c);
        Run(0.5f);
        Assert.Equal(aAtKill, a);
        Assert.False(ta.IsActive() || tb.IsActive() || tc.IsActive());
        ta.Kill(); // a second kill does nothing
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Time_scale_0_holds_a_game_time_tween_but_not_an_unscaled_one()
    {
        Fresh();
        var g = new GameObject("game"); var u = new GameObject("real");
        g.transform.DOMoveX(1f, 1f).SetEase(Ease.Linear);
        u.transform.DOMoveX(1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Zero scale stops game time while frames go on: after the first half second only the
        // unscaled tween has moved. Once the scale is back at 1, the held tween still has its
        // whole second to run.
        Time.timeScale = 0;
        Run(0.5f);
        Assert.Equal(0f, g.transform.position.X);
        Near(0.5f, u.transform.position.X, 0.02f);
        Time.timeScale = 1;
        Run(0.5f);
        Near(0.5f, g.transform.position.X, 0.02f);
        Assert.Equal(1f, u.transform.position.X);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_dies_quietly()
    {
        Fresh();
        var go = new GameObject("a");
        var img = go.AddComponent<Image>();
        bool done = false;
        var move = go.transform.DOMoveX(5f, 1f).OnComplete(() => done = true);
        var fade = img.DOFade(0f, 1f).OnComplete(() => done = true);
        Run(0.2f);
        // The two tweens have different targets on one object, its transform and its image.
        // Destroying the object must end both without a completion callback and without a logged
        // error.
        Component.Destroy(go);
        Run(1.5f);
        Assert.False(move.IsActive());
        Assert.False(fade.IsActive());
        Assert.False(done);
        Assert.Equal(0, Debug.Count(Debug.Level.Error));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_and_kill_all()
    {
        Fresh();
        var a = new GameObject("a"); var b = new GameObject("b");
        var img = b.AddComponent<Image>();
        a.transform.DOMoveX(1, 1); a.transform.DOScale(2f, 1);
        img.DOColor(Color.red, 1);
        Assert.True(Tweens.IsTweening(a.transform));
        // DOKill returns the number of tweens it ended, here the move and the scale; the image's
        // tween on the other object goes on.
        Assert.Equal(2, a.transform.DOKill());
        Assert.False(Tweens.IsTweening(a.transform));
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.Equal(0, Tweens.Kill(b.transform)); // the colour tween's target is the image
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Pause_play_and_backwards_with_auto_kill_off()
    {
        Fresh();
        float v = 0; bool rewound = false;
        // Without auto-kill the tween stays active after its end, which is what allows
        // PlayBackwards and Restart on it later.
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetAutoKill(false).OnRewind(() => rewound = true);
        Run(0.5f);
        t.Pause();
        Assert.False(t.IsPlaying());
        Run(0.5f);
        Near(0.5f, v, 0.02f);
        t.Play();
        Run(0.6f);
        Assert.Equal(1f, v);
        Assert.True(t.IsActive());
        Assert.True(t.IsComplete());
        t.PlayBackwards();
        Run(0.5f);
        Near(0.5f, v, 0.02f);
        Run(0.6f);
        Assert.Equal(0f, v);
        Assert.True(rewound);
        // Reaching the start while playing backwards stops the tween but does not kill it, so
        // Restart still works.
        Assert.False(t.IsPlaying());
        t.Restart();
        Run(0.25f);
        Near(0.25f, v, 0.02f);
        Near(0.25f, t.elapsed, 0.02f);
    }

    [Fact]
    public void Sequence_places_tweens_intervals_and_callbacks()
    {
        Fresh();
        var go = new GameObject("a");
        var cb = new List<float>();
        bool done = false;
        var s = Tweens.Sequence()
            .Append(go.transform.DOMoveX(1f, 1f).SetEase(Ease.Linear))
            .Join(go.transform.DOScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => cb.Add(Time.time))
            .Append(go.transform.DOMoveX(3f, 1f).SetEase(Ease.Linear))
            .Insert(0f, go.transform.DOMoveY(1f, 0.5f).SetEase(Ease.Linear));
        s.OnComplete(() => done = true);
        // The layout is: X move 0 to 1 s with the scale joined at 0, a gap until 1.5 s, the
        // callback at 1.5 s, then the second X move until 2.5 s. The inserted Y move ends at 0.5 s
        // and adds no length.
        Assert.Equal(2.5f, s.Duration());
        Run(0.5f);
        Near(0.5f, go.transform.position.X, 0.02f);
        Assert.Equal(new Vector3(2), go.transform.localScale);
        Assert.Equal(1f, go.transform.position.Y);
        // The time is now 1.25 s, inside the gap: the first move has ended and the callback is not
        // yet due.
        Run(0.75f);
        Assert.Equal(1f, go.transform.position.X);
        Assert.Empty(cb);
        // At 1.75 s the second move is a quarter of the way from 1 to 3, which is 1.5.
        Run(0.5f);
        Assert.Single(cb);
        Near(1.5f, go.transform.position.X, 0.05f); // the second move starts from where the first ended
        Run(0.8f);
        Assert.Equal(3f, go.transform.position.X);
        Assert.True(done);
        Assert.Single(cb);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Looping_sequence_replays_children_and_callbacks()
    {
        Fresh();
        float v = 0; int calls = 0;
        var s = Tweens.Sequence()
            .AppendCallback(() => calls++)
            .Append(Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3);
        // The callback sits at time 0 of the sequence, so it fires at the start of each 0.5 s
        // loop, and the child tween starts over from 0 with it.
        Run(0.25f);
        Assert.Equal(1, calls);
        Run(0.5f); // a quarter into the second loop
        Assert.Equal(2, calls);
        Near(0.5f, v, 0.03f);
        Run(1f);
        Assert.Equal(3, calls);
        Assert.Equal(1f, v);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void From_plays_from_the_given_value_to_the_current_one()
    {
        Fresh();
        var go = new GameObject("a");
        go.transform.localScale = new Vector3(1);
        // From swaps the ends: the scale jumps to the given 0 and grows back to the 1 it had, so
        // after one frame of thirty it is still close to 0.
        go.transform.DOScale(0f, 0.5f).From();
        Engine.Step(Dt);
        Assert.True(go.transform.localScale.X < 0.1f);
        Run(0.5f);
        Assert.Equal(new Vector3(1), go.transform.localScale);
    }

    [Fact]
    public void Rotation_takes_the_short_way_unless_told_otherwise()
    {
        Fresh();
        var a = new GameObject("a"); var b = new GameObject("b");
        a.transform.eulerAngles = new Vector3(0, 0, 350);
        // The short way from 350 to 10 is 20 degrees forward through 0, so half way is 0; the long
        // way would be at 180.
        a.transform.DORotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        // FastBeyond360 keeps the full turn, which the short way would reduce to no movement at
        // all.
        b.transform.DOLocalRotate(new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Run(0.5f);
        // Measured with DeltaAngle because an angle just below 360 is as close to 0 as one just
        // above it.
        Near(0f, Mathf.DeltaAngle(0, a.transform.eulerAngles.Z), 0.5f);
        Near(180f, b.transform.localEulerAngles.Z, 0.5f);
        Run(0.5f);
        Near(10f, a.transform.eulerAngles.Z, 0.01f);
    }

    [Fact]
    public void Widget_shortcuts_move_their_properties()
    {
        Fresh();
        var go = new GameObject("w");
        var img = go.AddComponent<Image>();
        // No RectTransform is added explicitly; the test relies on Image having brought one along.
        var rt = go.GetComponent<RectTransform>()!;
        var cg = go.AddComponent<CanvasGroup>();
        var label = go.AddComponent<Text>();
        img.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        img.DOFade(0f, 0.5f);
        rt.DOAnchorPos(new Vector2(100, 50), 0.5f);
        rt.DOSizeDelta(new Vector2(10, 20), 0.5f);
        cg.DOFade(0.25f, 0.5f);
        label.DOText("hello", 0.5f);
        go.transform.DOPunchScale(new Vector3(0.5f), 0.5f);
        // A fifth of the way in, the punch has moved the scale off 1 and the label shows part of
        // its five letters. At the end the punch must be back at 1 and the fade must have changed
        // alpha alone.
        Run(0.1f);
        Assert.NotEqual(1f, go.transform.localScale.X);
        Assert.InRange(label.text.Length, 1, 4);
        Run(0.4f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), img.color);
        Assert.Equal(new Vector2(100, 50), rt.anchoredPosition);
        Assert.Equal(new Vector2(10, 20), rt.sizeDelta);
        Assert.Equal(0.25f, cg.alpha);
        Assert.Equal("hello", label.text);
        Assert.Equal(new Vector3(1), go.transform.localScale);
    }

    [Fact]
    public void Engine_reset_drops_old_tweens()
    {
        Fresh();
        bool killed = false;
        float v = 0;
        Tweens.To(() => v, x => v = x, 1f, 1f).OnKill(() => killed = true);
        // Resets the engine while the tween is live. The tween is dropped without its OnKill, so
        // neither KillAll nor further frames may reach its callback or setter.
        Fresh();
        Assert.Equal(0, Tweens.ActiveCount);
        Tweens.KillAll();
        Run(1.1f);
        Assert.False(killed);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        Fresh();
        var objs = new List<GameObject>();
        // Durations of 50 to 100 s keep tweens from ending or looping during the measurement, so
        // only steady running is counted.
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Image>().DOFade(0f, 100f);
            go.transform.DOMove(new Vector3(i, 1, 2), 100f).SetLoops(-1, LoopType.Yoyo);
            objs.Add(go);
        }
        var seq = Tweens.Sequence().Append(objs[0].transform.DOScale(2f, 50f)).AppendInterval(60f);
        Run(0.1f);
        var sys = TweenSystem.Ensure();
        // The frames before and this direct call get one-time work out of the way before the first
        // reading. Calling Update directly leaves the rest of the engine's step out of the count,
        // and the counter covers this thread only.
        sys.Update();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) sys.Update();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        Assert.True(seq.IsActive());
    }
}
