// Tween settings in the chained style, and shortcuts that tween transforms, widgets and groups.
using System.Numerics;

namespace Moravane.Platform.Tweening;

/// <summary>Chained settings: <c>t.DOMove(p, 1).SetDelay(0.2f).SetEase(Ease.OutBack).OnComplete(Done)</c>.</summary>
public static class TweenSettings
{
    /// <summary>
    /// A negative delay is stored as 0. Like the other setters here it returns the same tween under
    /// its own type, so a chain begun on a Tweener or a Sequence keeps that type to the end.
    /// </summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = MathF.Max(0, seconds); return t; }
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }
    /// <summary>
    /// Sets the overshoot along with the ease; the overload without it leaves whatever overshoot
    /// the tween already holds.
    /// </summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.ease = ease; t.easeOvershoot = overshoot; return t; }
    /// <summary>Number of plays (1 = once, -1 = forever) and what happens between them.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        // A started tween keeps its loop settings: the call is ignored without an error and the
        // chain goes on. SetRelative and both From overloads follow the same rule.
        if (t.started) return t;
        // Any negative count becomes -1 and zero becomes one play, so -5 gives -1, 0 gives 1 and 3
        // stays 3.
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }
    /// <summary>The end value is added to the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { if (!t.started) t.isRelative = relative; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.autoKill = autoKill; return t; }
    /// <summary>
    /// The key the Tweens methods look up besides the target. Ids match by reference or Equals, so
    /// two equal strings find the same tween; a null id matches nothing.
    /// </summary>
    public static T SetId<T>(this T t, object? id) where T : Tween { t.id = id; return t; }
    /// <summary>
    /// Targets are matched by reference only. The shortcuts below have already set one, so
    /// replacing it means that DOKill and the like on the original component no longer find the
    /// tween.
    /// </summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }
    /// <summary>True: run in real time (ignores the game's time scale and pause).</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween { t.unscaled = unscaledTime; return t; }
    /// <summary>
    /// Negative speeds are stored as 0, so this cannot be used to run a tween backwards;
    /// PlayBackwards is there for that.
    /// </summary>
    public static T SetSpeed<T>(this T t, float timeScale) where T : Tween { t.timeScale = MathF.Max(0, timeScale); return t; }

    /// <summary>
    /// Each callback setter assigns rather than adds: a second call replaces the earlier action,
    /// and null removes it.
    /// </summary>
    public static T OnStart<T>(this T t, Action? a) where T : Tween { t.onStart = a; return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : Tween { t.onUpdate = a; return t; }
    public static T OnStepComplete<T>(this T t, Action? a) where T : Tween { t.onStepComplete = a; return t; }
    public static T OnComplete<T>(this T t, Action? a) where T : Tween { t.onComplete = a; return t; }
    public static T OnKill<T>(this T t, Action? a) where T : Tween { t.onKill = a; return t; }
    public static T OnRewind<T>(this T t, Action? a) where T : Tween { t.onRewind = a; return t; }

    /// <summary>Plays from the given end value (current + it when relative) to the current value.</summary>
    public static Tweener<T> From<T>(this Tweener<T> t, bool isRelative = false) where T : struct { if (!t.started) t.SetFrom(isRelative); return t; }
    /// <summary>Starts at <paramref name="fromValue"/> (current + it when relative) instead of the current value.</summary>
    public static Tweener<T> From<T>(this Tweener<T> t, T fromValue, bool isRelative = false) where T : struct { if (!t.started) t.SetFrom(fromValue, isRelative); return t; }
}

/// <summary>Shortcuts that tween engine objects. The tween's target is the object the method is called on.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Without the target, the calls by component at the end of this class could not find the
    /// tween, and the system's check for dead targets on scene unload would not have the object to
    /// look at.
    /// </summary>
    static Tweener<TV> On<TV>(Tweener<TV> t, object target) where TV : struct { t.target = target; return t; }

    // ---- transform ----
    public static Tweener<Vector3> DOMove(this Transform tr, Vector3 endValue, float duration)
        => On(Tweens.To(() => tr.position, v => tr.position = v, endValue, duration), tr);
    /// <summary>
    /// Reads the position afresh at each step and replaces one axis, so changes made to Y and Z
    /// meanwhile survive and separate tweens can drive different axes together.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform tr, float endValue, float duration)
        => On(Tweens.To(() => tr.position.X, x => { var p = tr.position; p.X = x; tr.position = p; }, endValue, duration), tr);
    public static Tweener<float> DOMoveY(this Transform tr, float endValue, float duration)
        => On(Tweens.To(() => tr.position.Y, y => { var p = tr.position; p.Y = y; tr.position = p; }, endValue, duration), tr);
    public static Tweener<float> DOMoveZ(this Transform tr, float endValue, float duration)
        => On(Tweens.To(() => tr.position.Z, z => { var p = tr.position; p.Z = z; tr.position = p; }, endValue, duration), tr);
    public static Tweener<Vector3> DOLocalMove(this Transform tr, Vector3 endValue, float duration)
        => On(Tweens.To(() => tr.localPosition, v => tr.localPosition = v, endValue, duration), tr);
    public static Tweener<float> DOLocalMoveX(this Transform tr, float endValue, float duration)
        => On(Tweens.To(() => tr.localPosition.X, x => { var p = tr.localPosition; p.X = x; tr.localPosition = p; }, endValue, duration), tr);
    public static Tweener<float> DOLocalMoveY(this Transform tr, float endValue, float duration)
        => On(Tweens.To(() => tr.localPosition.Y, y => { var p = tr.localPosition; p.Y = y; tr.localPosition = p; }, endValue, duration), tr);
    public static Tweener<float> DOLocalMoveZ(this Transform tr, float endValue, float duration)
        => On(Tweens.To(() => tr.localPosition.Z, z => { var p = tr.localPosition; p.Z = z; tr.localPosition = p; }, endValue, duration), tr);
    public static Tweener<Vector3> DOScale(this Transform tr, Vector3 endValue, float duration)
        => On(Tweens.To(() => tr.localScale, v => tr.localScale = v, endValue, duration), tr);
    public static Tweener<Vector3> DOScale(this Transform tr, float endValue, float duration)
        => tr.DOScale(new Vector3(endValue), duration);
    /// <summary>
    /// Only X is replaced in the scale read at that step, so a DOScaleY can run alongside.
    /// </summary>
    public static Tweener<float> DOScaleX(this Transform tr, float endValue, float duration)
        => On(Tweens.To(() => tr.localScale.X, x => { var s = tr.localScale; s.X = x; tr.localScale = s; }, endValue, duration), tr);
    public static Tweener<float> DOScaleY(this Transform tr, float endValue, float duration)
        => On(Tweens.To(() => tr.localScale.Y, y => { var s = tr.localScale; s.Y = y; tr.localScale = s; }, endValue, duration), tr);

    /// <summary>World rotation to Euler angles in degrees (relative: turned by them).</summary>
    public static Tweener<Vector3> DORotate(this Transform tr, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(Tweens.To(() => tr.eulerAngles, v => tr.rotation = Rotation.Euler(v), endEuler, duration), tr, mode);
    /// <summary>Local rotation to Euler angles in degrees (relative: turned by them).</summary>
    public static Tweener<Vector3> DOLocalRotate(this Transform tr, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(Tweens.To(() => tr.localEulerAngles, v => tr.localRotation = Rotation.Euler(v), endEuler, duration), tr, mode);

    /// <summary>
    /// Shared end of both rotation shortcuts: sets the target and, in Fast mode, arranges for the
    /// end angles to be adjusted once the start angles are known.
    /// </summary>
    static Tweener<Vector3> Rotate(Tweener<Vector3> t, Transform tr, RotateMode mode)
    {
        t.target = tr;
        if (mode == RotateMode.Fast)
            t.afterStartup = tw =>
            {
                // A relative turn keeps its full size; shortening it would make an offset of 270
                // degrees go 90 the other way.
                if (tw.isRelative) return;
                var s = tw.startValue; var e = tw.endValue;
                // Moves each end angle to the equivalent one nearest its start. From 350 to 10 the
                // difference is 20, so the end becomes 370 and the object turns 20 degrees forward
                // instead of 340 back.
                tw.SetEndAfterStartup(new Vector3(s.X + Mathf.DeltaAngle(s.X, e.X), s.Y + Mathf.DeltaAngle(s.Y, e.Y), s.Z + Mathf.DeltaAngle(s.Z, e.Z)));
            };
        return t;
    }

    /// <summary>Shakes the scale out by <paramref name="punch"/> and back to where it was, fading over the duration.</summary>
    public static Tweener<float> DOPunchScale(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // Shared by the two lambdas below: the getter stores the scale here and the setter builds
        // on it, so the getter must run first.
        Vector3 origin = default;
        int v = Math.Max(1, vibrato);
        float el = Mathf.Clamp01(elasticity);
        // The animated value is progress from 0 to 1, not the scale itself. The getter returns 0
        // and records the resting scale as a side effect.
        var t = Tweens.To(() => { origin = tr.localScale; return 0f; }, p =>
        {
            // Gives v half waves over the duration. With v = 10 the sine crosses zero at every
            // tenth of the progress and first peaks at 0.05.
            float wave = MathF.Sin(p * MathF.PI * v);
            // Elasticity scales only the swings opposite to the punch; at 0 they vanish and the
            // scale just pulses one way.
            if (wave < 0) wave *= el;
            // The last factor fades the swing. With a punch of 0.2 and v = 10, the first peak adds
            // 0.2 * 0.95 = 0.19; at progress 1 it is 0, so the scale ends exactly at the origin.
            tr.localScale = origin + punch * wave * (1f - p);
        }, 1f, duration);
        // The wave formula expects even progress, which is why TweenAnimation skips its own ease
        // for punches.
        t.ease = Ease.Linear;
        return On(t, tr);
    }

    // ---- widget layout ----
    public static Tweener<Vector2> DOAnchorPos(this RectTransform rt, Vector2 endValue, float duration)
        => On(Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, endValue, duration), rt);
    /// <summary>
    /// Writes X in place and leaves Y alone. This compiles only while anchoredPosition is a field
    /// or returned by reference; an ordinary property would need the copy and write-back used for
    /// transforms.
    /// </summary>
    public static Tweener<float> DOAnchorPosX(this RectTransform rt, float endValue, float duration)
        => On(Tweens.To(() => rt.anchoredPosition.X, x => rt.anchoredPosition.X = x, endValue, duration), rt);
    public static Tweener<float> DOAnchorPosY(this RectTransform rt, float endValue, float duration)
        => On(Tweens.To(() => rt.anchoredPosition.Y, y => rt.anchoredPosition.Y = y, endValue, duration), rt);
    public static Tweener<Vector3> DOAnchorPos3D(this RectTransform rt, Vector3 endValue, float duration)
        => On(Tweens.To(() => rt.anchoredPosition3D, v => rt.anchoredPosition3D = v, endValue, duration), rt);
    public static Tweener<Vector2> DOSizeDelta(this RectTransform rt, Vector2 endValue, float duration)
        => On(Tweens.To(() => rt.sizeDelta, v => rt.sizeDelta = v, endValue, duration), rt);

    // ---- colour and alpha ----
    public static Tweener<float> DOFade(this Graphic g, float endAlpha, float duration)
        => On(Tweens.To(() => g.color.a, a => g.color.a = a, endAlpha, duration), g);
    /// <summary>
    /// Writes the whole colour, alpha included, so a DOFade running on the same graphic competes
    /// with it for the alpha.
    /// </summary>
    public static Tweener<Color> DOColor(this Graphic g, Color endValue, float duration)
        => On(Tweens.To(() => g.color, c => g.color = c, endValue, duration), g);
    public static Tweener<float> DOFade(this CanvasGroup cg, float endAlpha, float duration)
        => On(Tweens.To(() => cg.alpha, a => cg.alpha = a, endAlpha, duration), cg);
    /// <summary>Types the text in, one character after another (linear).</summary>
    public static Tweener<float> DOText(this Text text, string endValue, float duration)
    {
        endValue ??= "";
        // No real count equals -1, so the first step always writes, even with zero characters, and
        // clears the old text.
        int shown = -1;
        var t = Tweens.To(() => 0f, p =>
        {
            // Rounds progress to a character count: for five letters, 0.7 gives 3.5 and so 4
            // shown. The clamp keeps Substring within range if a caller sets an ease that
            // overshoots.
            int n = Math.Clamp((int)MathF.Round(p * endValue.Length), 0, endValue.Length);
            // Skips steps where the count has not changed, avoiding a new string and a text
            // assignment on each one.
            if (n == shown) return;
            shown = n;
            text.text = n == endValue.Length ? endValue : endValue.Substring(0, n);
        }, 1f, duration);
        t.ease = Ease.Linear;
        return On(t, text);
    }

    // ---- by target ----
    /// <summary>Kills the tweens whose target is this component (a transform's, a widget's, ...).</summary>
    public static int DOKill(this Component c, bool complete = false) => Tweens.Kill(c, complete);
    /// <summary>
    /// Matches tweens whose target or id is the game object itself. Those made by the shortcuts
    /// above target a component, so they are not found this way.
    /// </summary>
    public static int DOKill(this GameObject go, bool complete = false) => Tweens.Kill(go, complete);
    /// <summary>
    /// Acts on top-level tweens only, as do the calls below; those inside a sequence are skipped.
    /// Returns how many were handled, 0 when none match.
    /// </summary>
    public static int DOComplete(this Component c) => Tweens.Complete(c);
    public static int DOPause(this Component c) => Tweens.Pause(c);
    /// <summary>
    /// On a TweenAnimation, its own DOPlay is called instead, since instance methods win over
    /// extensions.
    /// </summary>
    public static int DOPlay(this Component c) => Tweens.Play(c);
    public static int DORestart(this Component c) => Tweens.Restart(c);
}
