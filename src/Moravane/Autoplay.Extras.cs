// The autoplay's mini-games, language switch and soak cycles.
using System.Collections;
using System.Numerics;
using Moravane.Game;
using Moravane.Platform;

namespace Moravane;

public sealed partial class Autoplay
{
    /// <summary>
    /// Ends in a slash so that an entry's path can be appended directly, as in MoreGames +
    /// "turnBoxEntry/turnBoxPlayBtn".
    /// </summary>
    const string MoreGames = "UGUI/settingUI/settingDim/settingBox/moreGamesList/";

    /// <summary>
    /// A yield break here ends only this nested routine, not the one that yielded it, so each
    /// caller tests finished again before it touches the panel.
    /// </summary>
    IEnumerator OpenSettings()
    {
        yield return Expect(() => Scene == ConstData.HomeMap && HomeUI != null, 30, "not on Home before the settings");
        if (finished) yield break;
        var home = HomeUI!;
        // An open menu panel is closed first and given half a second, so the settings button is
        // pressed from the plain home screen.
        if (Showing(home.menuUI)) { Press(home.menuBackBtn); yield return Wait(0.5f); }
        if (!Press(home.settingBtn)) { Fail("no settings button on the home screen"); yield break; }
        yield return Expect(() => Showing(home.settingUI), 5, "the settings panel did not open");
        yield return Wait(0.5f);
    }

    IEnumerator Ball2048()
    {
        yield return OpenSettings();
        if (finished) yield break;
        if (!Press(MoreGames + "ball2048Entry/ball2048PlayBtn")) { Fail("no Ball2048 entry in the more-games list"); yield break; }
        // Waits for the controller as well as the scene name, because the lookup below assumes it
        // exists.
        yield return Expect(() => Scene == ConstData.Ball2048 && GameObject.FindObjectOfType<Ball2048Ctrl>() != null, 60, "Ball2048 did not open");
        if (finished) yield break;
        var ctrl = GameObject.FindObjectOfType<Ball2048Ctrl>()!;
        yield return Wait(1f);
        Press(ctrl.playBtn);
        yield return Wait(1f);
        var canvas = GameObject.Find("BallCanvas")?.GetComponent<Canvas>();
        int shots = 0;
        // Each pass counts towards the 40, including those that only dismiss a panel or wait for
        // balls, so the loop ends even if no ball ever appears. Without a canvas it is skipped,
        // since no screen position could be worked out.
        for (; shots < 40 && !Showing(ctrl.gameOverUI) && canvas != null; shots++)
        {
            if (Showing(ctrl.continueUI)) { Press(ctrl.noThanksBtn); yield return Wait(1f); continue; }
            if (ctrl.ballList.Count == 0) { yield return Wait(0.5f); continue; }
            var ball = ctrl.ballList[Rng.Range(0, ctrl.ballList.Count)];
            if (ball.IsDestroyed) continue;
            var p = ball.transform.position;
            // Dividing by tableScale gives an offset from the canvas centre, and half the canvas
            // size moves the origin to the bottom left, which CanvasToScreen expects before it
            // flips y. In a 960 x 640 window (scale 1), an offset of (100, 50) becomes canvas
            // (580, 370) and screen (580, 270).
            var from = canvas.CanvasToScreen(new Vector2(p.X, p.Y) / ctrl.tableScale + canvas.size / 2);
            float angle = Rng.Range(0f, MathF.PI * 2f);
            var to = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 160f;
            // press on the ball, pull back, let go
            InputState.SetMousePosition(from);
            // Pressed while the pointer is still on the ball, then held for one frame before the
            // drag starts.
            InputState.SetMouseButton(0, true);
            yield return null;
            // Eight steps of 20 screen pixels, one per frame; f = 8 lands exactly on the end
            // point, which is held for a frame before release.
            for (int f = 1; f <= 8; f++)
            {
                InputState.SetMousePosition(Vector2.Lerp(from, to, f / 8f));
                yield return null;
            }
            InputState.SetMouseButton(0, false);
            yield return Wait(1.2f);
        }
        // Read before leaving the scene. A negative number counts as no score shown, and zero is
        // valid but is not written to the book.
        int score = Number(ctrl.scoreText);
        if (score < 0) Fail("Ball2048 shows no score");
        if (score > 0) book.Set(ProfileKeys.TotalScore_Ball2048, score, "the Ball2048 score on screen");
        Say($"Ball2048: {shots} shots, score {score}");
        // The game-over panel has its own way home; a game still running must be paused first to
        // reach the menu button.
        if (Showing(ctrl.gameOverUI)) Press(ctrl.gameOverMenuBtn);
        else
        {
            Press(ctrl.pauseBtn);
            yield return Wait(0.5f);
            Press(ctrl.pauseMenuBtn);
        }
        yield return Expect(() => Scene == ConstData.HomeMap && HomeUI != null, 60, "Ball2048 did not lead back Home");
        yield return Wait(1f);
    }

    IEnumerator TurnBox()
    {
        yield return OpenSettings();
        if (finished) yield break;
        if (!Press(MoreGames + "turnBoxEntry/turnBoxPlayBtn")) { Fail("no TurnBox entry in the more-games list"); yield break; }
        yield return Expect(() => Scene == "TurnBox" && GameObject.FindObjectOfType<GameControl>() != null, 60, "TurnBox did not open");
        if (finished) yield break;
        var game = GameObject.FindObjectOfType<GameControl>()!;
        yield return Wait(1.5f);
        var dirs = new[] { SwipeDirection.Up, SwipeDirection.Right, SwipeDirection.Down, SwipeDirection.Left };
        for (int i = 0; i < 30; i++)
        {
            // Two separate checks, so both panels can be closed in one pass before the swipe.
            if (Showing(game.PassLevelUI)) { Press(game.NextLevelBtn); yield return Wait(1f); }
            if (Showing(game.RateUI)) { Press(game.CloseRateBtn); yield return Wait(0.5f); }
            Swipe.Ensure().Inject(dirs[Rng.Range(0, dirs.Length)]);
            yield return Wait(0.7f);
        }
        // "and" binds tighter than "or": null passes, and so does an int of 1 or more, while 0 or
        // a value of another type does not.
        book.Expect(ProfileKeys.TurnBoxCurrentLevelCount, v => v is null or int and >= 1, "no TurnBox level count, or 1 or more");
        Say("TurnBox: 30 rolls");
        if (!Press(game.HomeBtn)) { Fail("no home button in TurnBox"); yield break; }
        yield return Expect(() => Scene == ConstData.HomeMap && HomeUI != null, 60, "TurnBox did not lead back Home");
        yield return Wait(1f);
    }

    IEnumerator Language()
    {
        yield return OpenSettings();
        if (finished) yield break;
        var home = HomeUI!;
        var labels = home.settingUI!.GetComponentsInChildren<Text>(true);
        // Copies the texts in label order, so index i compares the same label later. The check at
        // the end needs the panel to start in English.
        var before = labels.Select(t => t.text).ToArray();
        if (!Press(home.frenchBtn)) { Fail("no French button in the settings"); yield break; }
        yield return Wait(0.5f);
        if (Localization.CurrentLanguage != "French") Fail("the language is " + Localization.CurrentLanguage + " after pressing French");
        // One changed label is enough here, whereas the return to English must restore every
        // label.
        int changed = labels.Where((t, i) => t.text != before[i]).Count();
        if (changed == 0) Fail("no label of the settings panel changed with the language");
        Press(home.englishBtn);
        yield return Wait(0.5f);
        if (Localization.CurrentLanguage != "English") Fail("the language did not switch back to English");
        int back = labels.Where((t, i) => t.text == before[i]).Count();
        if (back != labels.Length) Fail($"{labels.Length - back} labels did not come back to English");
        Say($"language switched to French ({changed} labels changed) and back");
        Press(home.settingBackBtn);
        yield return Wait(0.5f);
    }

    /// <summary>One soak cycle: a level or two, the shop, a mini-game, now and then an offer.</summary>
    IEnumerator SoakCycle(int n)
    {
        var maps = new[] { ZR_Data.MyMap.IceWall, ZR_Data.MyMap.DustWall, ZR_Data.MyMap.IceWall2, ZR_Data.MyMap.DustCastle,
            ZR_Data.MyMap.Dock, ZR_Data.MyMap.IceFactory, ZR_Data.MyMap.Warehouse, ZR_Data.MyMap.SnowMountain };
        // Cycles through the eight maps, so n = 9 plays DustWall again; n must not be negative.
        var map = maps[n % maps.Length];
        // Keeps the level within 1 to 3: a recorded 0 plays level 1, a recorded 7 plays level 3.
        int level = Math.Clamp(book.Int(map + "_MaxLevelCount"), 1, 3);
        yield return PlayLevel(map, level, LevelPlan.Pass(exit: true) with { triple = n % 3 == 0 });
        if (finished) yield break;
        // Of every four cycles, the first plays Ball2048, the third TurnBox, and the other two no
        // mini-game.
        if (n % 4 == 0) yield return Ball2048();
        else if (n % 4 == 2) yield return TurnBox();
        if (finished) yield break;
        // Reached only when the run has not finished early, so an aborted cycle is not sampled.
        SoakSample?.Invoke(n);
    }

    /// <summary>Called after every soak cycle on Home (the soak test measures objects, sequences and memory here).</summary>
    public static Action<int>? SoakSample;
}
