// The autoplay's mini-games, language switch and soak cycles.
using System.Collections;
using System.Numerics;

namespace Moravane;

public sealed partial class Autoplay
{
    const string MoreGames = "UGUI/settingUI/settingDim/settingBox/moreGamesList/";

    IEnumerator OpenSettings()
    {
        yield return Expect(() => Scene == ConstData.HomeMap && HomeUI != null, 30, "not on Home before the settings");
        if (finished) yield break;
        var home = HomeUI!;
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
        yield return Expect(() => Scene == ConstData.Ball2048 && GameObject.FindObjectOfType<Ball2048Ctrl>() != null, 60, "Ball2048 did not open");
        if (finished) yield break;
        var ctrl = GameObject.FindObjectOfType<Ball2048Ctrl>()!;
        Reseed();
        yield return Wait(1f);
        Press(ctrl.playBtn);
        yield return Wait(1f);
        var canvas = GameObject.Find("BallCanvas")?.GetComponent<Canvas>();
        int shots = 0;
        for (; shots < 40 && !Showing(ctrl.gameOverUI) && canvas != null; shots++)
        {
            if (Showing(ctrl.continueUI)) { Press(ctrl.noThanksBtn); yield return Wait(1f); continue; }
            if (ctrl.ballList.Count == 0) { yield return Wait(0.5f); continue; }
            var ball = ctrl.ballList[Rng.Range(0, ctrl.ballList.Count)];
            if (ball.IsDestroyed) continue;
            var p = ball.transform.position;
            var from = canvas.CanvasToScreen(new Vector2(p.X, p.Y) / ctrl.tableScale + canvas.size / 2);
            float angle = Rng.Range(0f, MathF.PI * 2f);
            var to = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 160f;
            // press on the ball, pull back, let go
            InputState.SetMousePosition(from);
            InputState.SetMouseButton(0, true);
            yield return null;
            for (int f = 1; f <= 8; f++)
            {
                InputState.SetMousePosition(Vector2.Lerp(from, to, f / 8f));
                yield return null;
            }
            InputState.SetMouseButton(0, false);
            yield return Wait(1.2f);
        }
        // the last merges settle; the balls keep rolling under the pause menu, so the score is read in the very frame
        // the menu button leaves the game: a merge after a fixed wait would still raise the best score the profile keeps
        yield return Wait(3f);
        bool over = Showing(ctrl.gameOverUI);
        if (!over)
        {
            Press(ctrl.pauseBtn);
            yield return Wait(0.5f);
        }
        Press(over || Showing(ctrl.gameOverUI) ? ctrl.gameOverMenuBtn : ctrl.pauseMenuBtn);
        int score = Number(ctrl.scoreText);
        if (score < 0) Fail("Ball2048 shows no score");
        if (score > book.Int(ProfileKeys.TotalScore_Ball2048)) book.Set(ProfileKeys.TotalScore_Ball2048, score);
        Say($"Ball2048: {shots} shots, score {score}");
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
        Reseed();
        yield return Wait(1.5f);
        var dirs = new[] { SwipeDirection.Up, SwipeDirection.Right, SwipeDirection.Down, SwipeDirection.Left };
        for (int i = 0; i < 30; i++)
        {
            if (Showing(game.PassLevelUI)) { Press(game.NextLevelBtn); yield return Wait(1f); }
            if (Showing(game.RateUI)) { Press(game.CloseRateBtn); yield return Wait(0.5f); }
            Swipe.Ensure().Inject(dirs[Rng.Range(0, dirs.Length)]);
            yield return Wait(0.7f);
        }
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
        var before = labels.Select(t => t.text).ToArray();
        if (!Press(home.frenchBtn)) { Fail("no French button in the settings"); yield break; }
        yield return Wait(0.5f);
        if (Localization.CurrentLanguage != "French") Fail("the language is " + Localization.CurrentLanguage + " after pressing French");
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
        var map = maps[n % maps.Length];
        int level = Math.Clamp(book.Int(map + "_MaxLevelCount"), 1, 3);
        yield return PlayLevel(map, level, LevelPlan.Pass(exit: true) with { triple = n % 3 == 0 });
        if (finished) yield break;
        if (n % 4 == 0) yield return Ball2048();
        else if (n % 4 == 2) yield return TurnBox();
        if (finished) yield break;
        yield return TakeSample(n);
    }

    /// <summary>What the soak reads on Home after each cycle.</summary>
    public readonly record struct Sample(int cycle, float gameSeconds, int objects, int sequences, int tweens, double managedMB,
        Dictionary<string, int> statics);

    /// <summary>
    /// The size of every process-wide list, table and event of the game's own assemblies: a leak that keeps destroyed
    /// objects reachable shows as one of these growing from visit to visit.
    /// </summary>
    static Dictionary<string, int> StaticCollections()
    {
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.GetName().Name?.StartsWith("Moravane", StringComparison.Ordinal) != true) continue;
            Type[] types;
            try { types = asm.GetTypes(); } catch { continue; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(all))
                {
                    if (f.IsLiteral) continue;
                    object? v;
                    try { v = f.GetValue(null); } catch { continue; }
                    int n = v switch
                    {
                        System.Collections.ICollection c => c.Count,
                        Delegate d => d.GetInvocationList().Length,
                        _ => -1,
                    };
                    if (n >= 0) sizes[t.Name + "." + f.Name] = n;
                }
            }
        }
        return sizes;
    }
    public readonly List<Sample> samples = new();
    static readonly Dictionary<string, int> NoStatics = new();

    /// <summary>Reads the live object, sequence and tween counts and the managed memory after a full collection.</summary>
    IEnumerator TakeSample(int cycle)
    {
        yield return Until(() => Scene == ConstData.HomeMap && HomeUI != null, 30);
        // let the arrival's effects (coin shower, slides) finish first
        yield return Wait(6f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var s = new Sample(cycle, Time.unscaledTime, Engine.ObjectCount, Engine.SequenceCount, TweenSystem.Count, GC.GetTotalMemory(true) / (1024.0 * 1024.0), StaticCollections());
        samples.Add(s);
        // The verdict compares the baseline visit's table with the latest one; the ones in between are let go, or
        // the soak's own notes (a few hundred names per visit) would read as growth.
        if (samples.Count >= 4) samples[^2] = samples[^2] with { statics = NoStatics };
        Say($"soak cycle {cycle} at {s.gameSeconds:0} s: {s.objects} objects, {s.sequences} sequences, {s.tweens} tweens, {s.managedMB:0.0} MB managed");
    }

    /// <summary>
    /// Leaks show as counts that keep climbing from one visit of Home to the next: the last visits may not hold more
    /// objects, sequences or tweens than the first one after the first full cycle (a few transient effects aside), and
    /// managed memory may not grow by 5 % or more from that first visit.
    /// </summary>
    /// <summary>The diagnostic logs keep their newest few thousand lines; the label list is swept each time it doubles.</summary>
    static readonly HashSet<string> BoundedByDesign = new() { "Debug._entries", "AudioLog._entries", "Localization.labels" };

    public List<string> SoakVerdict()
    {
        var bad = new List<string>();
        if (samples.Count < 3) { bad.Add($"the soak took only {samples.Count} samples"); return bad; }
        var baseline = samples[1];
        var tail = samples.Skip(samples.Count - Math.Max(1, samples.Count / 3)).ToList();
        int objects = tail.Min(x => x.objects), sequences = tail.Min(x => x.sequences), tweens = tail.Min(x => x.tweens);
        double memory = tail.Min(x => x.managedMB);
        if (objects > baseline.objects + 10) bad.Add($"scene objects grew from {baseline.objects} to {objects}");
        if (sequences > baseline.sequences + 5) bad.Add($"timed sequences grew from {baseline.sequences} to {sequences}");
        if (tweens > baseline.tweens + 5) bad.Add($"tweens grew from {baseline.tweens} to {tweens}");
        var last = samples[^1];
        foreach (var (name, n) in last.statics)
        {
            if (BoundedByDesign.Contains(name)) continue;
            int before = baseline.statics.TryGetValue(name, out var b0) ? b0 : 0;
            if (n > before + 20) bad.Add($"{name} grew from {before} to {n} entries");
        }
        double growth = (memory - baseline.managedMB) / baseline.managedMB;
        if (growth >= 0.05) bad.Add($"managed memory grew {growth:P1} ({baseline.managedMB:0.0} MB to {memory:0.0} MB)");
        Say($"soak verdict over {samples.Count} visits of Home: objects {baseline.objects} -> {objects}, sequences {baseline.sequences} -> {sequences}, " +
            $"tweens {baseline.tweens} -> {tweens}, managed {baseline.managedMB:0.0} -> {memory:0.0} MB ({growth:+0.0%;-0.0%;0.0%})");
        return bad;
    }
}
