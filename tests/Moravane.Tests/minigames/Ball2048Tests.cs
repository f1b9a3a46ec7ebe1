/*
 * Plays the Ball2048 scene, and parts of TurnBox, frame by frame and checks spawning, aiming,
 * merging, scoring, game over, ads and sharing. A test starts from MiniGameKit.Fresh, directly or
 * through Open, loads a scene and steps two frames before it reads the controller's static
 * instance. Input and button presses then change shared engine state, which Dispose tidies through
 * MiniGameKit.Cleanup. Local positions are in canvas units, while velocities and pulls are in
 * table units, each worth 100 canvas units.
 */
using System.Numerics;

namespace Moravane.Tests.MiniGames;

public class Ball2048Tests : IDisposable
{
    public void Dispose() => MiniGameKit.Cleanup();

    /// <summary>
    /// The seed fixes the random numbers, so a layout repeats from run to run. A hub is created
    /// before the scene and its rewarded video is awaited, so that the game finds the ad ready when
    /// it ends.
    /// </summary>
    static Ball2048Ctrl Open(int seed = 7, Func<Ads>? hub = null)
    {
        MiniGameKit.Fresh(seed);
        var ads = hub?.Invoke();
        if (ads != null) Assert.True(MiniGameKit.RunUntil(ads.HasRewardAd));
        SceneManager.Register(new Ball2048Scene());
        SceneManager.Register("Home", _ => { });
        SceneManager.LoadScene("Ball2048");
        Step(2);
        return Ball2048Ctrl.instance!;
    }

    static void Step(int frames) => MiniGameKit.Step(frames);
    static void Run(float seconds) => MiniGameKit.Run(seconds);

    static Vector2 Table(NumBall b) { var p = b.transform.position; return new Vector2(p.X, p.Y); }

    /// <summary>
    /// Undoes the canvas scaling: one table unit is 100 canvas units, and the half size moves the
    /// origin from the table's centre to the canvas corner. A table x of -0.8 lies 80 units left of
    /// the middle.
    /// </summary>
    static Vector2 TableToScreen(Vector2 table)
    {
        var canvas = GameObject.Find("BallCanvas")!.GetComponent<Canvas>()!;
        return canvas.CanvasToScreen(table / 0.01f + canvas.size / 2);
    }

    /// <summary>Spreads the balls over a fixed grid so that nothing touches.</summary>
    static void Spread(Ball2048Ctrl ctrl)
    {
        // Columns run from x = -360 to 360 and rows step down by 150, so ball 13 lands at (0,
        // -150). Velocities are cleared too, or a moving ball could drift into another and merge.
        for (int i = 0; i < ctrl.ballList.Count; i++)
        {
            var b = ctrl.ballList[i];
            b.transform.localPosition = new Vector3(-360 + (i % 5) * 180, 150 - (i / 5) * 150, 0);
            b.rb!.velocity = Vector2.Zero;
        }
    }

    [Fact]
    public void A_new_game_lays_out_five_balls_and_shows_eight_free_places()
    {
        var ctrl = Open();
        Assert.True(ctrl.homeUI!.activeSelf);
        // The label is 13 places less a starting count of five, so it reads 8 before play is
        // pressed, although no ball exists yet.
        Assert.Equal("8", ctrl.remainingText!.text);
        Assert.Equal("0", ctrl.scoreText!.text);
        ctrl.playBtn!.Press();
        Assert.False(ctrl.homeUI.activeSelf);
        Assert.Equal(5, ctrl.ballList.Count);
        Assert.Equal(Vector3.Zero, ctrl.ballList[0].transform.localPosition);
        Assert.Equal(2, ctrl.ballList[0].ballNum);
        Assert.All(ctrl.ballList, b => Assert.Contains(b.ballNum, new[] { 2, 4, 8 }));
        Assert.Equal(5, GameObject.FindGameObjectsWithTag("Ball").Length);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Spawn_points_keep_150_units_from_the_first_ball_and_stay_inside_the_markers(int seed)
    {
        var ctrl = Open(seed);
        // From (100, -50) the centre is about 112 units away, so a fallback to the centre would
        // fail the distance check below instead of slipping through. The check compares squares:
        // 150 * 150 = 22500.
        ctrl.CreateBall(new Vector3(100, -50, 0), 2);
        for (int i = 0; i < 200; i++)
        {
            var p = ctrl.RandomBallPos();
            Assert.True(Vector3.DistanceSquared(p, new Vector3(100, -50, 0)) >= 22500f, $"too close: {p}");
            Assert.InRange(p.X, ctrl.leftPos!.localPosition.X, ctrl.rightPos!.localPosition.X);
            Assert.InRange(p.Y, ctrl.downPos!.localPosition.Y, ctrl.upPos!.localPosition.Y);
        }
    }

    [Fact]
    public void Spawn_falls_back_to_the_centre_when_no_place_is_far_enough()
    {
        var ctrl = Open();
        // With the markers at a tenth of their distance no spot lies 150 units from the ball. The
        // search then returns the centre, although that is about 7 units from the ball.
        foreach (var m in new[] { ctrl.leftPos!, ctrl.rightPos!, ctrl.upPos!, ctrl.downPos! }) m.localPosition *= 0.1f;
        ctrl.CreateBall(new Vector3(5, 5, 0), 4);
        Assert.Equal(Vector3.Zero, ctrl.RandomBallPos());
    }

    /// <summary>
    /// Force and scale rise linearly for drags from 0.3 to 0.55 and stay flat beyond. At 0.425 the
    /// drag is halfway, (0.425 - 0.3) / 0.25 = 0.5, so the force is 50 + 25 = 75 and the scale 1 +
    /// 0.25 = 1.25. Below 0.3 the force is 0.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, 1f)]
    [InlineData(0.3f, 50f, 1f)]
    [InlineData(0.425f, 75f, 1.25f)]
    [InlineData(0.55f, 100f, 1.5f)]
    [InlineData(2f, 100f, 1.5f)]
    public void The_arrow_turns_drag_distance_into_force_and_scale(float distance, float force, float scale)
    {
        Open();
        var d = new GameObject("arrow").AddComponent<Direction>();
        d.dir = new Vector2(0, 1);
        d.Calculate(new Vector2(distance * 0.6f, -distance * 0.8f));
        Assert.Equal(force, d.force, 3);
        Assert.Equal(scale, d.scale, 3);
        Assert.Equal(scale, d.transform.localScale.X, 3);
        // Too short a drag keeps the old direction; otherwise it becomes the drag's unit vector.
        var expected = distance < 0.3f ? new Vector2(0, 1) : new Vector2(0.6f, -0.8f);
        Assert.Equal(expected.X, d.dir.X, 3);
        Assert.Equal(expected.Y, d.dir.Y, 3);
    }

    [Theory]
    [InlineData(1, 0, 90)]
    [InlineData(-1, 0, 270)]
    [InlineData(0, 1, 180)]
    [InlineData(0, -1, 0)]
    public void The_arrow_points_where_the_ball_will_go(float x, float y, float degrees)
    {
        // The argument is the drag, and the arrow's up vector must come out as its opposite
        // because the ball flies against the pull. For (1, 0), 90 degrees turns (0, 1) into (-1,
        // 0).
        float a = Direction.ArrowAngle(new Vector2(x, y));
        var up = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * Mathf.Deg2Rad));
        Assert.Equal(degrees, (a % 360 + 360) % 360, 3);
        Assert.Equal(-x, up.X, 3);
        Assert.Equal(-y, up.Y, 3);
    }

    [Fact]
    public void The_faster_of_two_equal_balls_merges_and_scores_the_old_number()
    {
        var ctrl = Open();
        var a = ctrl.CreateBall(new Vector3(-200, 0, 0), 8)!;
        var b = ctrl.CreateBall(new Vector3(100, 0, 0), 8)!;
        // The controller's count starts at five whatever CreateBall has placed, so it is set to
        // match the two balls; the merge then lowers it to 1.
        ctrl.currentBallCount = 2;
        Step(1);
        // The balls are 300 canvas units apart, or 3 table units, so at speed 3 they meet within
        // the 1.5 seconds. The pair becomes a 16, but the score grows by the old number, 8, which
        // also beats the stored best of 0.
        a.rb!.velocity = new Vector2(3, 0);
        Run(1.5f);
        Assert.Single(ctrl.ballList);
        Assert.Equal(16, ctrl.ballList[0].ballNum);
        Assert.Equal(8, ctrl.score);
        Assert.Equal(1, ctrl.currentBallCount);
        Assert.Equal("8", ctrl.scoreText!.text);
        Assert.Equal(8, Prefs.GetInt("TotalScore_Ball2048", -1));
        Assert.Equal(8, ZR_Data.TotalScore_Ball2048);
        Assert.Single(GameObject.FindGameObjectsWithTag("Ball"));
    }

    [Fact]
    public void Different_numbers_never_merge()
    {
        var ctrl = Open();
        var a = ctrl.CreateBall(new Vector3(-200, 0, 0), 16)!;
        ctrl.CreateBall(new Vector3(100, 0, 0), 8);
        Step(1);
        a.rb!.velocity = new Vector2(3, 0);
        Run(1.5f);
        Assert.Equal(2, ctrl.ballList.Count);
        Assert.Equal(0, ctrl.score);
        Assert.Equal(new[] { 16, 8 }, ctrl.ballList.Select(x => x.ballNum));
    }

    [Fact]
    public void Equal_balls_meeting_at_equal_speeds_do_not_merge()
    {
        var ctrl = Open();
        var a = ctrl.CreateBall(new Vector3(-150, 0, 0), 4)!;
        var b = ctrl.CreateBall(new Vector3(150, 0, 0), 4)!;
        Step(1);
        // Opposite velocities of the same size leave neither ball the faster one, and a merge
        // needs a faster one.
        a.rb!.velocity = new Vector2(2, 0);
        b.rb!.velocity = new Vector2(-2, 0);
        Run(1f);
        Assert.Equal(2, ctrl.ballList.Count);
        Assert.Equal(0, ctrl.score);
    }

    [Fact]
    public void The_best_score_is_stored_only_when_a_merge_raises_it()
    {
        var ctrl = Open();
        // Adding 8 to a score of 0 stays below the best of 100, so the key is not even created.
        // Once the score is set to 100, adding 4 gives 104, which beats the best and is stored and
        // shown.
        ZR_Data.TotalScore_Ball2048 = 100;
        ctrl.AddScore(8);
        Assert.False(Prefs.HasKey("TotalScore_Ball2048"));
        Assert.Equal(100, ZR_Data.TotalScore_Ball2048);
        ctrl.score = 100;
        ctrl.AddScore(4);
        Assert.Equal(104, Prefs.GetInt("TotalScore_Ball2048", 0));
        Assert.Equal("104", ctrl.gameOverBestScoreText!.text);
    }

    [Fact]
    public void A_mouse_pull_shoots_the_ball_away_from_the_drag_and_adds_two_balls()
    {
        var ctrl = Open();
        ctrl.playBtn!.Press();
        Spread(ctrl);
        Step(2);
        var ball = ctrl.ballList[0];
        var start = Table(ball);
        var s = TableToScreen(start);
        // Press, drag and release each get their own frame, so that the game sees three separate
        // input states.
        InputState.SetMousePosition(s); InputState.SetMouseButton(0, true); Step(1);
        Assert.True(ball.direction!.gameObject.activeSelf);
        InputState.SetMousePosition(TableToScreen(start + new Vector2(-0.8f, 0))); Step(1);
        Assert.Equal(100f, ball.direction.force, 3);
        InputState.SetMouseButton(0, false); Step(1);
        Assert.False(ball.direction.gameObject.activeSelf);
        // The shot brings two new balls, 5 + 2 = 7, which leaves 13 - 7 = 6 places.
        Assert.Equal(7, ctrl.ballList.Count);
        Assert.Equal(7, ctrl.currentBallCount);
        Assert.Equal("6", ctrl.remainingText!.text);
        Step(5);
        Assert.True(Table(ball).X > start.X, "the ball moves against the pull");
    }

    [Fact]
    public void A_pull_shorter_than_the_minimum_does_not_shoot()
    {
        var ctrl = Open();
        ctrl.playBtn!.Press();
        Spread(ctrl);
        Step(2);
        var ball = ctrl.ballList[1];
        var start = Table(ball);
        InputState.SetMousePosition(TableToScreen(start)); InputState.SetMouseButton(0, true); Step(1);
        // A pull of 0.2 is under the 0.3 minimum, so the release is no shot: no balls arrive and
        // the position stays exactly equal.
        InputState.SetMousePosition(TableToScreen(start + new Vector2(0.2f, 0))); Step(1);
        InputState.SetMouseButton(0, false); Step(1);
        Assert.Equal(5, ctrl.ballList.Count);
        Assert.Equal("8", ctrl.remainingText!.text);
        Step(10);
        Assert.Equal(start, Table(ball));
    }

    /// <summary>
    /// Shoots without the mouse. Two balls arrive per shot, so 5 + 4 * 2 = 13 fills the table.
    /// Spreading them after each shot prevents merges, which would free places again.
    /// </summary>
    static void FillTable(Ball2048Ctrl ctrl)
    {
        ctrl.playBtn!.Press();
        for (int shot = 0; shot < 4; shot++) { ctrl.ShootBallOver(); Spread(ctrl); Step(1); }
    }

    [Fact]
    public void Four_shots_without_merges_fill_the_table_and_end_the_game_once_the_balls_rest()
    {
        var ctrl = Open();
        FillTable(ctrl);
        Assert.Equal(13, ctrl.ballList.Count);
        Assert.False(ctrl.isGameOver);
        // A full table does not end the game until the balls rest, and the panel follows about two
        // seconds after the flag. That is why it is checked hidden first and visible later. With
        // no rewarded video there is no continue offer.
        Run(1.2f);
        Assert.True(ctrl.isGameOver);
        Assert.Equal("0", ctrl.remainingText!.text);
        Assert.False(ctrl.gameOverUI!.activeSelf);
        Run(2.1f);
        Assert.True(ctrl.gameOverUI.activeSelf);
        Assert.False(ctrl.continueUI!.activeSelf);

        // No more aiming once the game is over.
        var ball = ctrl.ballList[3];
        ball.OnPointerDown();
        Assert.False(ball.direction!.gameObject.activeSelf);
        ball.OnPointerUp();
        Assert.Equal(13, ctrl.ballList.Count);
    }

    [Fact]
    public void A_loaded_rewarded_video_brings_the_continue_offer_once_with_a_late_no_thanks()
    {
        var ctrl = Open(hub: MiniGameKit.Hub);
        var ads = MiniGameCalls.Ads!;
        Assert.True(MiniGameKit.RunUntil(() => ads.HasInterstitialAd())); // requested by the scene's start
        FillTable(ctrl);
        // The rewarded video was loaded before the scene opened, so the continue panel comes up
        // here. Its refusal button stays hidden for about two seconds more.
        Run(2.2f);
        Assert.True(ctrl.isGameOver);
        Assert.True(ctrl.continueUI!.activeSelf);
        Assert.False(ctrl.noThanksBtn!.gameObject.activeSelf);
        Run(2.1f);
        Assert.True(ctrl.noThanksBtn.gameObject.activeSelf);
        Assert.True(ctrl.hasShowContinue);

        ctrl.videoContinueBtn!.Press();
        Assert.False(ads.HasRewardAd()); // shown and forgotten
        Step(2);
        Assert.Equal(1, MiniGameKit.Sink.Named("ad_start").Count(e => Equals(e["rewarded"], true)));
        Assert.True(ctrl.isGameOver);
        Run(6.2f); // watched to the end: the reward is not acted upon
        Assert.True(ctrl.isGameOver);
        // The simulated video stays up after its six seconds until it is closed. The refusal
        // button pressed next starts an interstitial and leads on to the game over panel.
        AdNetwork.activeVideo!.Close();
        Step(2);
        Assert.Null(AdNetwork.activeVideo);
        ctrl.noThanksBtn.Press();
        Step(2);
        Assert.Equal(1, MiniGameKit.Sink.Named("ad_start").Count(e => Equals(e["rewarded"], false)));
        Assert.False(ctrl.continueUI.activeSelf);
        Assert.True(ctrl.gameOverUI!.activeSelf);
    }

    [Fact]
    public void Replay_reloads_the_scene_from_its_defaults()
    {
        var ctrl = Open();
        FillTable(ctrl);
        Run(3.5f);
        Assert.True(ctrl.gameOverUI!.activeSelf);
        ctrl.gameOverReplayBtn!.Press();
        Step(2);
        // The instance is read again because the reload builds a new controller, while ctrl still
        // refers to the old one. The new count is five with an empty list until play is pressed.
        var fresh = Ball2048Ctrl.instance!;
        Assert.NotSame(ctrl, fresh);
        Assert.Equal(5, fresh.currentBallCount);
        Assert.Empty(fresh.ballList);
        Assert.True(fresh.homeUI!.activeSelf);
    }
}

public class MiniGameServiceTests : IDisposable
{
    public void Dispose() => MiniGameKit.Cleanup();

    [Theory]
    [InlineData(true, "Shared", 100.0)]
    [InlineData(false, "NotShared", 0.0)]
    public void The_share_button_opens_the_share_sheet_and_reports_its_result(bool copy, string sender, double achievement)
    {
        MiniGameKit.Fresh(1);
        SceneManager.Register(new Ball2048Scene());
        SceneManager.LoadScene("Ball2048");
        MiniGameKit.Step(2);
        var ctrl = Ball2048Ctrl.instance!;
        ctrl.pauseBtn!.Press();
        ctrl.pauseShareBtn!.Press();
        var sheet = ShareSheet.Current!;
        Assert.Equal("推荐你一款好玩的射击游戏！", sheet.text);
        Assert.Equal("Moravane 1.6 on mobile.", sheet.subject);
        Assert.Equal("https://store.example/moravane", sheet.url);
        (copy ? sheet.copyButton! : sheet.cancelButton!).Press();
        MiniGameKit.Step(2);
        var e = MiniGameKit.Sink.Last("social_share")!;
        Assert.Equal("Invite", e["share_type"]);
        Assert.Equal(sender, e["sender"]);
        // The event name joins result and target: a copy gives Shared plus the clipboard target, a
        // cancel gives NotShared with nothing added. The achievement reaches 100 for the copy and
        // stays at 0 otherwise.
        string target = copy ? ShareSheet.ClipboardTarget : "";
        Assert.Single(MiniGameKit.Sink.Named(sender + target));
        Assert.Equal(achievement, LocalGameServices.Progress("ACH_SHARE"));
    }

    [Fact]
    public void The_pause_menu_button_goes_home()
    {
        MiniGameKit.Fresh(1);
        SceneManager.Register(new Ball2048Scene());
        SceneManager.Register("Home", _ => { });
        SceneManager.LoadScene("Ball2048");
        MiniGameKit.Step(2);
        Ball2048Ctrl.instance!.pauseBtn!.Press();
        Ball2048Ctrl.instance!.pauseMenuBtn!.Press();
        MiniGameKit.Step(2);
        Assert.Equal("Home", SceneManager.GetActiveScene().name);
        Assert.Equal(1, MiniGameKit.Sink.Named("Ball2048").Count());
    }

    [Fact]
    public void The_box_game_draws_its_field_box_walls_and_exit_in_their_colours()
    {
        MiniGameKit.Fresh(2);
        SceneManager.Register(new TurnBoxScene("0,1\n20,8,14,29"));
        SceneManager.LoadScene("TurnBox");
        MiniGameKit.Step(2);
        Assert.NotNull(Camera.main);
        Assert.NotNull(Light.Sun);
        var box = PlayerControl.instance!;
        Assert.Equal(MyData.PlayerColor, box.GetComponent<MeshRenderer>()!.material!.color);
        Assert.Equal(MyData.PlayerColor, GameObject.Find("PassLevel/Frame")!.GetComponent<MeshRenderer>()!.material!.color);
        var walls = GameObject.Find("WallRoot")!.transform.children;
        Assert.All(walls, w => Assert.NotNull(w.gameObject.GetComponent<MeshRenderer>()));
        // 53 ground cubes (the hole is hidden), the box, two walls, the exit frame and the hole's floor.
        var drawn = MeshRenderer.AllEnabled.Count(r => r.gameObject.activeInHierarchy);
        Assert.Equal(53 + 1 + 2 + 2, drawn);
        var cube = GameObject.Find("SetLevels/21")!.GetComponent<CubeSet>()!;
        // Both must be the same object, or a recolouring through CubeSet would not reach what the
        // renderer draws.
        Assert.Same(cube.GetComponent<MeshRenderer>()!.material, cube.material);
        cube.SetColorToPlayerColo();
        Assert.Equal(MyData.PlayerColor, cube.GetComponent<MeshRenderer>()!.material!.color);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
    }

    [Fact]
    public void The_exit_trigger_reports_the_box_entering_and_leaving()
    {
        MiniGameKit.Fresh(2);
        SceneManager.Register(new TurnBoxScene("0,1\n20,22"));
        SceneManager.LoadScene("TurnBox");
        MiniGameKit.Step(2);
        var box = PlayerControl.instance!;
        Assert.False(box.isEnterTrigger);
        box.TryTurnRight(); // towards +X (the field's own way; a swipe names the way on screen)
        MiniGameKit.Run(0.6f); // lying over cubes 21 and 22: over the exit, not standing
        Assert.True(box.isEnterTrigger);
        // Touching the exit is not enough to pass: a lying box covers the hole without falling,
        // and rolling back off it clears the flag.
        Assert.False(MyData.isMovingDown);
        box.TryTurnLeft();
        MiniGameKit.Run(0.6f);
        Assert.False(box.isEnterTrigger);
    }
}
