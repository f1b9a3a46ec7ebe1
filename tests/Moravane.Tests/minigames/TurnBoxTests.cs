/*
 * Tests TurnBox from level text to a passed level: parsing, camera offsets, rolls, blocked moves,
 * menus and the solver. Open loads a scene from the given text; Swipe and Roll turn a direction on
 * the field into the player's gesture, and the tests read the static instances and MyData once
 * enough frames have run. The field has 54 cubes in nine rows of six, numbered along +X from the
 * row at the +Z end. The box measures two units by one by one.
 */
using System.Numerics;
using PS = Moravane.Game.MiniGames.TurnBox.PlayerControl.PlayerState;
using SV = Moravane.Game.MiniGames.TurnBox.PlayerControl.SlideVector;

namespace Moravane.Tests.MiniGames;

public class TurnBoxTests : IDisposable
{
    public void Dispose() => MiniGameKit.Cleanup();

    
    static GameControl Open(string levels, int seed = 3)
    {
        MiniGameKit.Fresh(seed);
        SceneManager.Register(new TurnBoxScene(levels));
        SceneManager.Register("Home", _ => { });
        SceneManager.LoadScene("TurnBox");
        Step(2);
        return GameControl.instance!;
    }

    static void Step(int frames) => MiniGameKit.Step(frames);
    static void Run(float seconds) => MiniGameKit.Run(seconds);

    static PlayerControl Box => PlayerControl.instance!;
    static Vector3 CubePos(int n) => TurnBoxGrid.Position(n);
    static CubeSet Cube(int n) => GameObject.FindByPath("SetLevels/" + n)!.GetComponent<CubeSet>()!;
    // In these tests a direction names the way the box goes on the field (Right +X, Up +Z); the player's swipe for it
    // is the one pointing where that way lies in the camera's picture.
    static void Swipe(SwipeDirection d) => Platform.Controls.Swipe.Ensure().Inject(GestureToward(d));

    /// <summary>
    /// Projects both ends of a step through the main camera and subtracts them. Screen Y grows
    /// downwards, so the Y difference is taken in reverse.
    /// </summary>
    static Vector2 OnScreen(Vector3 from, Vector3 step)
    {
        var cam = Camera.main!;
        var a = cam.WorldToScreenPoint(from); var b = cam.WorldToScreenPoint(from + step);
        return new Vector2(b.X - a.X, a.Y - b.Y); // up positive
    }

    /// <summary>
    /// Projects one unit of the field direction from the box's place and takes the larger screen
    /// axis, X on a tie. The answer depends on where the camera and box are now, so it is worked
    /// out anew for each swipe.
    /// </summary>
    static SwipeDirection GestureToward(SwipeDirection fieldWay)
    {
        var step = fieldWay switch { SwipeDirection.Right => Vector3.UnitX, SwipeDirection.Left => -Vector3.UnitX, SwipeDirection.Up => Vector3.UnitZ, _ => -Vector3.UnitZ };
        var v = OnScreen(Box.transform.position, step);
        return MathF.Abs(v.X) >= MathF.Abs(v.Y) ? (v.X > 0 ? SwipeDirection.Right : SwipeDirection.Left) : (v.Y > 0 ? SwipeDirection.Up : SwipeDirection.Down);
    }
    /// <summary>
    /// The wait outlasts a whole roll with its wobble; with a shorter one the next swipe would
    /// arrive mid-turn and be ignored.
    /// </summary>
    static void Roll(SwipeDirection d) { Swipe(d); Run(0.6f); }
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    // The arrow keys and swipes are the player's view of the field: Right moves the box to the right of the picture.
    [Theory]
    [InlineData(KeyCode.RightArrow, 1, 0)]
    [InlineData(KeyCode.LeftArrow, -1, 0)]
    [InlineData(KeyCode.UpArrow, 0, 1)]
    [InlineData(KeyCode.DownArrow, 0, -1)]
    public void Each_arrow_key_rolls_the_box_that_way_on_screen(KeyCode key, int right, int up)
    {
        Open("0,1\n22,35"); // room for a roll every way
        Run(0.6f);
        var start = Box.transform.position;
        InputState.SetKey(key, true); Step(1); InputState.SetKey(key, false);
        Run(0.8f);
        var moved = OnScreen(start, Box.transform.position - start);
        Assert.True(moved.Length() > 5, $"{key} did not roll the box");
        var dir = Vector2.Normalize(moved);
        // A dot product above 0.8 lets the path slant by up to about 37 degrees from the key's
        // direction.
        Assert.True(Vector2.Dot(dir, new Vector2(right, up)) > 0.8f, $"{key} rolled the box {dir} on screen");
    }

    // ---- level text ----
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("5")]
    [InlineData("0,5")]
    [InlineData("55,3")]
    [InlineData("-3,4")]
    [InlineData("a,3")]
    [InlineData("3,,4")]
    [InlineData("3;4")]
    [InlineData("1.5,3")]
    [InlineData("99999999999,3")]
    public void Bad_level_lines_are_refused(string line)
    {
        // A line needs at least two whole numbers, separated by commas and within 1 to 54. The
        // cases include a missing exit, 0 and 55 just outside the range, an empty field, a
        // fraction and a number too big for an int. A refusal leaves level null and gives a
        // reason.
        Assert.False(TurnBoxLevel.TryParse(line, out var level, out var why));
        Assert.Null(level);
        Assert.NotEmpty(why);
    }

    /// <summary>
    /// The first number is the start, the last is the exit and those between are walls, so two
    /// numbers mean no walls. Spaces and a trailing carriage return are accepted.
    /// </summary>
    [Theory]
    [InlineData("20,8,14,26,29", 20, new[] { 8, 14, 26 }, 29)]
    [InlineData(" 3 , 4\r", 3, new int[0], 4)]
    [InlineData("1,54", 1, new int[0], 54)]
    public void Good_level_lines_give_start_walls_and_exit(string line, int start, int[] walls, int exit)
    {
        Assert.True(TurnBoxLevel.TryParse(line, out var level, out _));
        Assert.Equal(start, level!.Start);
        Assert.Equal(walls, level.Walls);
        Assert.Equal(exit, level.Exit);
    }

    [Fact]
    public void The_line_20_8_14_26_29_builds_its_walls_hole_and_start()
    {
        var gc = Open("0,1\n20,8,14,26,29");
        // A cube's top is 0.5 above its centre. A standing box two units tall therefore has its
        // centre at 0.5 + 1 = 1.5, and a wall one unit tall at 0.5 + 0.5 = 1.
        AssertNear(CubePos(20) + new Vector3(0, 1.5f, 0), Box.transform.position);
        Assert.Equal(PS.Stand, Box.currentPlayState);
        var walls = GameObject.Find("WallRoot")!.transform.children;
        Assert.Equal(new[] { "8", "14", "26" }, walls.Select(w => w.gameObject.name));
        foreach (var w in walls) AssertNear(CubePos(int.Parse(w.gameObject.name)) + new Vector3(0, 1, 0), w.position);
        Assert.False(GameObject.FindByPath("SetLevels/29")!.activeSelf);
        Assert.Equal(53, GameObject.Find("SetLevels")!.transform.children.Count(c => c.gameObject.activeSelf));
        AssertNear(CubePos(29), GameObject.Find("PassLevel")!.transform.position);
        Assert.Equal(1, MyData.TurnBoxAllLevelsCount);
        Assert.Equal(1, gc.loadedLevel);
    }

    [Fact]
    public void A_bad_line_is_skipped_with_a_log_line_and_the_next_level_is_loaded()
    {
        // Level 1 holds a word and level 2 is blank, so loading moves on to level 3. The stored
        // level number moves with it, keeping label and progress in step.
        var gc = Open("0,1\n12,abc,3\n\n20,23");
        Assert.Equal(3, gc.loadedLevel);
        Assert.Equal(3, MyData.TurnBoxCurrentLevelCount);
        Assert.Equal("Level 3", gc.LevelCount!.text);
        Assert.True(Debug.Contains("Level 1 skipped"));
        Assert.True(Debug.Contains("Level 2 skipped"));
        AssertNear(CubePos(20) + new Vector3(0, 1.5f, 0), Box.transform.position);
    }

    [Fact]
    public void A_text_without_any_good_line_logs_and_does_not_crash()
    {
        Open("x\n\n1\n60,2");
        Assert.True(Debug.Contains("No playable level"));
        Step(5);
    }

    /// <summary>
    /// Each edge line filled with walls, counted inwards, shifts the camera half a unit towards the
    /// open field. Cubes 1 to 12 fill two rows at the +Z end, so z = -1; 37 to 54 fill three at the
    /// other end, so z = 1.5; 1, 7, 13 up to 49 fill the left column, so x = 0.5.
    /// </summary>
    [Theory]
    [InlineData("25,1,2,3,4,5,6,7,8,9,10,11,12,40", -1f, 0f)]
    [InlineData("25,1,2,3,4,5,6,40", -0.5f, 0f)]
    [InlineData("25,49,50,51,52,53,54,43,44,45,46,47,48,37,38,39,40,41,42,10", 1.5f, 0f)]
    [InlineData("26,1,7,13,19,25,31,37,43,49,40", 0f, 0.5f)]
    [InlineData("26,6,12,18,24,30,36,42,48,54,5,11,17,23,29,35,41,47,53,40", 0f, -1f)]
    public void Full_edge_lines_of_walls_move_the_camera(string line, float z, float x)
    {
        Open("0,1\n" + line);
        var loader = SetLevels.instance!;
        Assert.Equal(z, loader.CameraPosZOffset);
        Assert.Equal(x, loader.CameraPosXOffset);
        var cam = GameObject.Find("Main Camera")!.transform.position;
        AssertNear(TurnBoxScene.CameraHome + new Vector3(x, 0, z), cam);
    }

    // ---- the box ----
    [Fact]
    public void A_standing_box_rolled_right_lies_along_x_one_and_a_half_units_on_and_colours_two_cubes()
    {
        Open("0,1\n20,35");
        var start = Box.transform.position;
        // A standing box reaches 0.5 to the side and a lying one 1, so the centre moves 1.5 and
        // sinks by 0.5. From cube 20 the box comes to lie over 21 and 22, which take its colour.
        Roll(SwipeDirection.Right);
        Assert.Equal(PS.LieLeftRight, Box.currentPlayState);
        AssertNear(start + new Vector3(1.5f, -0.5f, 0), Box.transform.position);
        Assert.False(Box.isTurning);
        Assert.Equal(MyData.PlayerColor, Cube(21).color);
        Assert.Equal(MyData.PlayerColor, Cube(22).color);
        Assert.NotEqual(MyData.PlayerColor, Cube(20).color);
        Assert.Equal(1, Haptics.SelectionCount);
        Assert.Equal(0, Haptics.WarningCount);
    }

    [Fact]
    public void A_box_lying_along_x_stays_lying_when_rolled_up_and_stands_when_rolled_right()
    {
        Open("0,1\n32,35");
        Roll(SwipeDirection.Right);
        var lying = Box.transform.position;
        Roll(SwipeDirection.Up);
        // A roll across the long axis keeps the box lying and moves it by its width, 1. A roll
        // along that axis stands it up and moves it 1.5.
        Assert.Equal(PS.LieLeftRight, Box.currentPlayState);
        AssertNear(lying + new Vector3(0, 0, 1), Box.transform.position);
        Roll(SwipeDirection.Right);
        Assert.Equal(PS.Stand, Box.currentPlayState);
        AssertNear(lying + new Vector3(1.5f, 0.5f, 1), Box.transform.position);
        Assert.Equal(Quaternion.Identity, Box.transform.rotation);
    }

    /// <summary>
    /// A standing box lies down along the axis of the roll. A lying one stands up when rolled along
    /// its own axis and keeps its posture when rolled across it. PlayerControl and BoxState must
    /// give the same answer.
    /// </summary>
    [Theory]
    [InlineData(PS.Stand, SV.right, PS.LieLeftRight)]
    [InlineData(PS.Stand, SV.up, PS.LieUpDown)]
    [InlineData(PS.LieLeftRight, SV.left, PS.Stand)]
    [InlineData(PS.LieLeftRight, SV.down, PS.LieLeftRight)]
    [InlineData(PS.LieUpDown, SV.right, PS.LieUpDown)]
    [InlineData(PS.LieUpDown, SV.down, PS.Stand)]
    public void Postures_after_a_roll(PS before, SV roll, PS after)
    {
        Assert.Equal(after, PlayerControl.After(before, roll));
        Assert.Equal(after, new BoxState(before, 2, 4).Roll(roll).Posture);
    }

    [Fact]
    public void The_roll_pivots_about_the_bottom_edge_and_wobbles_through_its_phases()
    {
        Open("0,1\n32,35");
        Roll(SwipeDirection.Right);
        var c = Box.transform.position;
        Swipe(SwipeDirection.Right);
        Step(1);
        Assert.True(Box.isTurning);
        // The pivot is the lower right edge of the lying box: half its length, 1, to the side and
        // half its height, 0.5, down.
        AssertNear(c + new Vector3(1f, -0.5f, 0), Box.TurnRightPoivt);
        var seen = new HashSet<int>();
        int maxAngle = 0;
        for (int i = 0; i < 60 && Box.isTurning; i++)
        {
            maxAngle = Math.Max(maxAngle, Box.turnRightAngle);
            if (Box.secondTurn) seen.Add(2); if (Box.thirdTurn) seen.Add(3); if (Box.fourthTurn) seen.Add(4); if (Box.fivthTurn) seen.Add(5);
            Step(1);
        }
        Assert.Equal(new[] { 2, 3, 4, 5 }, seen.OrderBy(x => x));
        // The turn swings 6 degrees past the quarter before it settles, so the angle peaks at 96.
        // Phase flag and angle must then be back at their start values, ready for the next roll.
        Assert.Equal(96, maxAngle);
        Assert.False(Box.isTurning);
        Assert.True(Box.firstTurn);
        Assert.Equal(0, Box.turnRightAngle);
    }

    [Fact]
    public void Swipes_are_ignored_while_turning_and_while_touch_is_off()
    {
        Open("0,1\n20,35");
        var start = Box.transform.position;
        Swipe(SwipeDirection.Right);
        Step(2);
        Assert.True(Box.isTurning);
        // A swipe made during a turn is dropped, not queued, so the box ends where the first roll
        // alone takes it.
        Swipe(SwipeDirection.Down);
        Run(0.6f);
        Assert.Equal(PS.LieLeftRight, Box.currentPlayState);
        AssertNear(start + new Vector3(1.5f, -0.5f, 0), Box.transform.position);

        MyData.CanTouch = false;
        var here = Box.transform.position;
        Roll(SwipeDirection.Right);
        AssertNear(here, Box.transform.position);
        Assert.False(Box.isTurning);
        // A swipe made while touch was off does not fire later.
        MyData.CanTouch = true;
        Run(0.6f);
        AssertNear(here, Box.transform.position);
    }

    static GameObject WallAt(Vector3 p)
    {
        var w = new GameObject("TestWall") { layer = Layers.Wall };
        w.AddComponent<BoxCollider>();
        w.transform.position = p;
        return w;
    }

    [Fact]
    public void A_standing_box_with_a_wall_one_and_a_half_units_right_rocks_instead_of_rolling()
    {
        Open("0,1\n20,35");
        var start = Box.transform.position;
        var rot = Box.transform.rotation;
        // The wall stands where the centre of the box would land, so the roll right is refused
        // while up stays free. A refused standing box still tilts briefly, and its rotation must
        // come back exactly.
        WallAt(start + new Vector3(1.5f, -0.5f, 0));
        Assert.False(Box.StandCanTurnRight());
        Assert.True(Box.StandCanTurnUp());
        Swipe(SwipeDirection.Right);
        Step(2);
        Assert.True(Box.isTurning);
        Assert.NotEqual(rot, Box.transform.rotation);
        Run(0.5f);
        Assert.False(Box.isTurning);
        Assert.Equal(PS.Stand, Box.currentPlayState);
        AssertNear(start, Box.transform.position);
        Assert.Equal(rot, Box.transform.rotation);
        Assert.Equal(HapticKind.Warning, Haptics.Last);
    }

    [Fact]
    public void A_box_lying_along_x_with_the_same_wall_does_not_rock_at_all()
    {
        Open("0,1\n31,35");
        Roll(SwipeDirection.Right);
        var c = Box.transform.position;
        var rot = Box.transform.rotation;
        // The wall touches the end of the box: half a length plus half a wall is 1 + 0.5 = 1.5. A
        // lying box must not tilt here, so the rotation is checked on ten frames in a row.
        WallAt(c + new Vector3(1.5f, 0, 0));
        Assert.False(Box.LieLeftRightCanTurnRight());
        Swipe(SwipeDirection.Right);
        for (int i = 0; i < 10; i++) { Step(1); Assert.Equal(rot, Box.transform.rotation); }
        Assert.False(Box.isTurning);
        AssertNear(c, Box.transform.position);
    }

    [Fact]
    public void The_field_edge_blocks_a_roll()
    {
        // Cube 2 is second from the left in the row at the +Z end. A roll left needs two cubes and
        // finds just cube 1, a roll up finds none, and a roll right has 3 and 4.
        Open("0,1\n2,35");
        Assert.False(Box.StandCanTurnLeft());
        Assert.False(Box.StandCanTurnUp());
        Assert.True(Box.StandCanTurnRight());
        var start = Box.transform.position;
        Roll(SwipeDirection.Left);
        AssertNear(start, Box.transform.position);
    }

    [Fact]
    public void Standing_up_on_the_exit_drops_the_box_and_passes_the_level_once()
    {
        var gc = Open("0,1\n20,23\n8,11");
        int passes = 0;
        PlayerControl.OnPassLevel += () => passes++;
        var start = Box.transform.position;
        Roll(SwipeDirection.Right);
        Swipe(SwipeDirection.Right);
        // This wait is shorter than a full Roll, to catch the box just after it has stood up on
        // 23, when touch is already off. The later swipes must neither move it nor pass the level
        // twice.
        Run(0.45f);
        Assert.Equal(PS.Stand, Box.currentPlayState);
        Assert.False(MyData.CanTouch);
        Swipe(SwipeDirection.Left);
        Run(0.2f);
        Assert.Equal(1, passes);
        Assert.Equal(PS.Stand, Box.currentPlayState);
        Assert.True(MyData.isMovingDown);
        Assert.False(MyData.CanTouch);
        Swipe(SwipeDirection.Up);
        Run(1.2f);
        Assert.Equal(1, passes);
        AssertNear(CubePos(23) + new Vector3(0, 1.5f - 6, 0), Box.transform.position);
        Assert.Equal(2, MyData.TurnBoxCurrentLevelCount);
        Assert.Equal(1, MyData.PlayTimes);
        Assert.Equal(2, Prefs.GetInt("TurnBoxCurrentLevelCount", 0));
        Assert.Equal(1, Prefs.GetInt("PlayTimes", 0));
        Assert.True(gc.PassLevelUI!.activeSelf);
        // The colour wave spread over the field from the hole.
        Run(2f);
        Assert.Equal(MyData.PlayerColor, Cube(22).color);
        Assert.Equal(MyData.PlayerColor, Cube(54).color);

        // The next level has to undo the last one: touch comes back on, the falling flag clears,
        // the cubes regain their own colours, and cube 23 is shown again because the hole is now
        // at 11.
        gc.NextLevelBtn!.Press();
        Step(2);
        Assert.Equal("Level 2", gc.LevelCount!.text);
        Assert.Equal(2, gc.loadedLevel);
        Assert.True(MyData.CanTouch);
        Assert.False(MyData.isMovingDown);
        AssertNear(CubePos(8) + new Vector3(0, 1.5f, 0), Box.transform.position);
        Assert.Equal(Cube(54).myOriginalColor, Cube(54).color);
        Assert.True(GameObject.FindByPath("SetLevels/23")!.activeSelf);
    }

    [Fact]
    public void Past_the_last_level_random_levels_come_from_ten_up_to_the_third_last_line()
    {
        var lines = string.Join("\n", Enumerable.Range(0, 21).Select(i => "20,23"));
        var gc = Open(lines);
        Assert.Equal(20, MyData.TurnBoxAllLevelsCount);
        // 21 lines make 20 levels, so 21 is past the end and a level from 10 to 17 is drawn,
        // leaving out the top three. Those are eight values, and 200 draws are ample to meet them
        // all.
        MyData.TurnBoxCurrentLevelCount = 21;
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) { gc.LoadLevel(); seen.Add(gc.loadedLevel); }
        Assert.All(seen, l => Assert.InRange(l, 10, 17));
        Assert.Equal(8, seen.Count);
    }

    [Fact]
    public void The_rate_panel_opens_every_third_pass_until_the_store_page_was_opened()
    {
        var gc = Open("0,1\n20,23");
        // The count is raised before the panel is chosen: 1 becomes 2 and gives the normal panel,
        // then 2 becomes 3, a multiple of three, and gives the rate panel.
        MyData.PlayTimes = 1;
        gc.OnPassLevel();
        Run(0.3f);
        Assert.True(gc.PassLevelUI!.activeSelf);
        Assert.False(gc.RateUI!.activeSelf);
        gc.PassLevelUI.SetActive(false);
        gc.OnPassLevel();
        Run(0.3f);
        Assert.True(gc.RateUI.activeSelf);
        Assert.False(gc.PassLevelUI.activeSelf);
        gc.RateBtn!.Press();
        Assert.Equal(1, Prefs.GetInt("hasClickRateBtn_100", 0));
        Assert.Equal(new[] { "https://store.example/moravane" }, MiniGameKit.Opened);
        Run(0.3f);
        Assert.False(gc.RateUI.activeSelf);
        Assert.True(gc.PassLevelUI.activeSelf);
        // 5 becomes 6, again a multiple of three, but the stored click now keeps the rate panel
        // away.
        MyData.PlayTimes = 5;
        gc.PassLevelUI.SetActive(false);
        gc.OnPassLevel();
        Run(0.3f);
        Assert.Equal(6, MyData.PlayTimes);
        Assert.False(gc.RateUI.activeSelf);
        Assert.True(gc.PassLevelUI.activeSelf);
    }

    [Fact]
    public void The_skip_button_shows_after_a_minute_on_one_level()
    {
        var gc = Open("0,1\n20,23");
        // The two runs bracket the minute: 58 seconds fall short of it and 58 + 3 = 61 pass it.
        Run(58f);
        Assert.False(gc.HomeUISkipBtn!.gameObject.activeSelf);
        Run(3f);
        Assert.True(gc.HomeUISkipBtn.gameObject.activeSelf);
        Assert.False(gc.HomeUIRateBtn!.gameObject.activeSelf);
    }

    [Fact]
    public void Sound_and_vibration_toggles_store_their_setting_and_silence_the_clips()
    {
        var gc = Open("0,1\n20,23");
        gc.SoundBtn!.Press();
        Assert.Equal(1, MiniGameKit.SoundsPlaying); // the click of the sound button itself
        // Half a second lets the click run out. After that the vibration button makes no sound,
        // yet its own setting still flips.
        Run(0.5f);
        Assert.True(gc.SoundLockObj!.activeSelf);
        Assert.Equal(0, Prefs.GetInt("CanSound", 1));
        Assert.Equal(0, MiniGameKit.SoundsPlaying);
        gc.ShakeBtn!.Press();
        Assert.Equal(0, MiniGameKit.SoundsPlaying);
        Assert.Equal(0, Prefs.GetInt("CanHaptic", 1));
        Assert.Equal(0, MyData.CanHaptic);
        gc.ShakeBtn.Press();
        Assert.Equal(1, MyData.CanHaptic);
        Assert.False(gc.ShakeLockObj!.activeSelf);
    }

    [Fact]
    public void Home_returns_to_landscape_and_opens_the_home_scene()
    {
        var gc = Open("0,1\n20,23");
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        gc.HomeBtn!.Press();
        Step(1);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.Equal("Home", SceneManager.GetActiveScene().name);
    }

    // ---- the shipped levels ----
    static string[] Shipped() => TurnBoxScene.ReadShippedLevels().Split('\n');

    [Fact]
    public void Every_shipped_level_parses_and_is_solvable_with_difficulty_rising()
    {
        var lines = Shipped();
        Assert.True(lines.Length - 1 >= 60, $"only {lines.Length - 1} levels");
        int last = 0;
        for (int k = 1; k < lines.Length; k++)
        {
            Assert.True(TurnBoxLevel.TryParse(lines[k], out var level, out var why), $"level {k}: {why}");
            var path = TurnBoxSolver.Solve(level!);
            Assert.True(path != null, $"level {k} cannot be solved");
            // Difficulty is the number of moves in the solver's path. A level may tie with the one
            // before it but must not need fewer.
            Assert.True(path!.Count >= last, $"level {k} is easier than the one before");
            last = path.Count;
        }
        Assert.True(last >= 25, "the last levels should be long puzzles");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(45)]
    [InlineData(64)]
    public void Shipped_levels_are_won_in_the_scene_by_the_solver_moves(int k)
    {
        var lines = Shipped();
        var text = string.Join("\n", lines);
        Open(text);
        // LoadLevel takes the level number from MyData, so it is set first; Open has loaded level
        // 1 by now.
        MyData.TurnBoxCurrentLevelCount = k;
        GameControl.instance!.LoadLevel();
        Step(1);
        TurnBoxLevel.TryParse(lines[k], out var level, out _);
        int passes = 0;
        PlayerControl.OnPassLevel += () => passes++;
        foreach (var move in TurnBoxSolver.Solve(level!)!)
        {
            // A pass before the last move would mean that the solver and the scene disagree about
            // the goal.
            Assert.Equal(0, passes);
            Roll(move switch { SV.up => SwipeDirection.Up, SV.down => SwipeDirection.Down, SV.left => SwipeDirection.Left, _ => SwipeDirection.Right });
            Assert.False(Box.isTurning);
        }
        Run(0.3f);
        Assert.Equal(1, passes);
    }

    /// <summary>
    /// A drag under the limit of 40 gives no swipe, as with (30, 10). Beyond it the larger axis
    /// decides, with Y growing downwards, so (-50, 51) is Down by a margin of one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, SwipeDirection.None)]
    [InlineData(30, 10, SwipeDirection.None)]
    [InlineData(60, 10, SwipeDirection.Right)]
    [InlineData(-60, 30, SwipeDirection.Left)]
    [InlineData(20, -80, SwipeDirection.Up)]
    [InlineData(-50, 51, SwipeDirection.Down)]
    public void A_drag_becomes_a_swipe_along_its_dominant_axis(float dx, float dy, SwipeDirection expected)
        => Assert.Equal(expected, SwipeDetector.Classify(new Vector2(dx, dy), 40));

    [Fact]
    public void Mouse_drags_and_arrow_keys_roll_the_box()
    {
        Open("0,1\n26,35");
        var start = Box.transform.position;
        // The pointer goes 10 right and 100 up, because screen Y grows downwards, so the drag
        // counts as Up. The down arrow then rolls the box back to where it stood.
        InputState.SetMousePosition(new Vector2(600, 400)); InputState.SetMouseButton(0, true); Step(1);
        InputState.SetMousePosition(new Vector2(610, 300)); Step(1);
        InputState.SetMouseButton(0, false); Step(1);
        Run(0.6f);
        Assert.Equal(PS.LieUpDown, Box.currentPlayState);
        AssertNear(start + new Vector3(0, -0.5f, 1.5f), Box.transform.position);
        InputState.SetKey(KeyCode.DownArrow, true); Step(1);
        InputState.SetKey(KeyCode.DownArrow, false); Run(0.6f);
        Assert.Equal(PS.Stand, Box.currentPlayState);
        AssertNear(start, Box.transform.position);
    }
}
