/*
 * Feeds damaged level text to the rolling-block puzzle, through its parser and through the running
 * scene, and checks that the game recovers. The scene tests go through Open, which builds a fresh
 * world, stores the player's level number, loads the scene and hands back the live GameControl.
 * They then compare loadedLevel, the saved level number and the logged warnings. The parser tests
 * call TurnBoxLevel.TryParse on single lines. World state is static, so Dispose clears it after
 * each test case.
 */
using Moravane.Tests.MiniGames;

namespace Moravane.Tests.Robustness;

/// <summary>The rolling-block puzzle's level text (one level a line, comma-separated cube numbers), malformed and mutated, in its real scene.</summary>
public class TurnBoxTextTests : IDisposable
{
    public void Dispose() => MiniGameKit.Cleanup();

    /// <summary>
    /// The level number and both scene registrations must be in place before LoadScene, because the
    /// scene picks its line from them. Two steps then run before GameControl.instance is read.
    /// </summary>
    static GameControl Open(string levels, int current = 1)
    {
        MiniGameKit.Fresh(5);
        MyData.TurnBoxCurrentLevelCount = current;
        SceneManager.Register(new TurnBoxScene(levels));
        SceneManager.Register("Home", _ => { });
        SceneManager.LoadScene("TurnBox");
        MiniGameKit.Step(2);
        return GameControl.instance!;
    }

    /// <summary>
    /// Covers lone numbers, empty fields, wrong separators, non-integers and numbers off the field.
    /// 2147483648 is one more than an int can hold, and two entries run to 100,000 characters or
    /// more.
    /// </summary>
    public static TheoryData<string> BadLines() => new()
    {
        "", " ", "\t", "5", "0,5", "55,3", "-3,4", "a,3", "3,,4", "3;4", "1.5,3", "NaN,3", "Infinity,4", "99999999999,3",
        "2147483648,3", "[20,8],14", "{\"start\":20}", "20,8_,14", "\uFFFD,\uFFFD", "20," + new string('8', 100_000) + ",29",
        new string(',', 100_000), "20,8,14,26,29,",
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_current_line_is_skipped_to_the_next_good_one_with_a_warning(string bad)
    {
        // line 0 is never played; the player stands on line 1 (bad), line 2 is good
        var game = Open("20,8,14,26,29\n" + bad + "\n17,14\n44,47\n", current: 1);
        FuzzKit.NoEscapes();
        Assert.True(FuzzKit.WarnedAbout("Level 1 skipped"), "no warning for " + FuzzKit.Show(bad));
        // The text splits into index 0 (good), 1 (bad) and 2 ("17,14"), so 2 is the next playable
        // line. The saved number moves along with it.
        Assert.Equal(2, game.loadedLevel);
        Assert.Equal(2, MyData.TurnBoxCurrentLevelCount);
        Assert.Equal("Level 2", game.LevelCount!.text);
        MiniGameKit.Run(1f);
        FuzzKit.NoEscapes();
        Assert.True(MyData.CanTouch);
    }

    /// <summary>A line naming one cube fifty thousand times is one wall, not fifty thousand (which stalled the physics).</summary>
    [Fact]
    public void A_cube_named_again_and_again_carries_one_wall()
    {
        // The first and last numbers are not walls, so only the 50,000 eights between them count,
        // and they collapse into the single entry 8.
        var line = "20," + string.Join(",", Enumerable.Repeat("8", 50_000)) + ",29";
        Assert.True(TurnBoxLevel.TryParse(line, out var level, out _));
        Assert.Equal(new[] { 8 }, level!.Walls);
        var game = Open("0,1\n" + line + "\n");
        MiniGameKit.Run(1f);
        FuzzKit.NoEscapes();
        Assert.Equal(1, game.loadedLevel);
        Assert.Single(SetLevels.instance!.WallRoot!.children, c => !c.gameObject.IsDestroyed && c.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\n\n")]
    [InlineData("x\ny\nz\n")]
    [InlineData("1,1\n0\n-1\n")]
    public void A_text_without_any_playable_line_logs_an_error_and_the_scene_stays_up(string text)
    {
        var game = Open(text);
        MiniGameKit.Run(1f);
        FuzzKit.NoEscapes();
        Assert.True(FuzzKit.WarnedAbout("No playable level") || FuzzKit.WarnedAbout("does not exist"));
        Assert.Equal("TurnBox", SceneManager.GetActiveScene().name);
        Assert.False(game.IsDestroyed);
    }

    [Fact]
    public void A_level_number_past_the_end_plays_a_line_of_the_text()
    {
        var game = Open(TurnBoxScene.ReadShippedLevels(), current: 100_000);
        FuzzKit.NoEscapes();
        Assert.InRange(game.loadedLevel, 1, MyData.TurnBoxAllLevelsCount);
        // The saved number stays at 100,000 although a line within range is played, unlike a
        // malformed line, where the saved number moves on.
        Assert.Equal(100_000, MyData.TurnBoxCurrentLevelCount);
    }

    [Fact]
    public void Mutated_level_lines_parse_to_cubes_on_the_field_or_are_refused_with_a_reason()
    {
        var lines = TurnBoxScene.ReadShippedLevels().Split('\n').Where(l => l.Trim().Length > 0).ToArray();
        int i = 0;
        foreach (var m in FuzzKit.Mutants(string.Join("\n", lines.Take(8)), seed: 8801))
            foreach (var line in m.Split('\n'))
            {
                i++;
                // The lambda packs both out values into a tuple, so that Bounded can return them
                // together with the result.
                var (ok, level, why) = FuzzKit.Bounded(() => (TurnBoxLevel.TryParse(line, out var l, out var w), l, w), "TryParse");
                // A refused line must give a reason and no level, and there is then nothing to
                // solve.
                if (!ok) { Assert.NotEmpty(why); Assert.Null(level); continue; }
                Assert.All(level!.Walls.Append(level.Start).Append(level.Exit), n => Assert.InRange(n, 1, TurnBoxGrid.CubeCount));
                // The solver's answer is ignored, since a mutated level may have no solution; the
                // call only has to come back.
                FuzzKit.Bounded(() => TurnBoxSolver.Solve(level), "Solve");
            }
        // Guards against passing on no input: Split yields at least one line even for an empty
        // mutant.
        Assert.True(i > FuzzKit.Mutations);
    }

    /// <summary>Whole mutated level texts in the real scene: it loads a line that parses, or says there is none.</summary>
    [Fact]
    public void Mutated_level_texts_in_the_scene_never_break_it()
    {
        var sample = string.Join("\n", TurnBoxScene.ReadShippedLevels().Split('\n').Take(12));
        foreach (var text in FuzzKit.Mutants(sample, seed: 8802, count: 100))
        {
            // Spreads the starting level over 1 to 9 without ever using 0: a text of 250
            // characters gives 1 + 7 = 8.
            var game = Open(text, current: 1 + text.Length % 9);
            MiniGameKit.Step(10);
            FuzzKit.NoEscapes();
            var levels = text.Split('\n');
            if (game.loadedLevel > 0 && FuzzKit.Escaped.Length == 0 && !FuzzKit.WarnedAbout("No playable level"))
                Assert.True(TurnBoxLevel.TryParse(levels[game.loadedLevel], out _, out _), $"loaded an unplayable line {game.loadedLevel}");
            else Assert.True(FuzzKit.Warned, "nothing loaded and nothing said: " + FuzzKit.Show(text));
        }
    }
}
