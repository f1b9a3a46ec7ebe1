// Base of the small widget animators: play style, curve choice, and a forward play on the first frame.

namespace Moravane.Game.UI;

public class WidgetTweener : Behaviour
{
    public enum PlayType { PlayForward = 0, PlayReverse = 1 }
    public enum Style { Once = 0, Loop = 1, Repeatedly = 2, PingPong = 3 }
    public enum EaseType { Default = 0, Linear = 1 }

    public EaseType myEasyType;
    /// <summary>Play forward on the first frame.</summary>
    public bool IsStartRun = true;
    public Style style;
    /// <summary>Plays in real time, also while the game is paused (an animation of a pause or editor screen).</summary>
    public bool ignoreTimeScale;
    /// <summary>Called when a one-time play ends (by the alpha members).</summary>
    public Action? OnComplete;

    /// <summary>The tween now running for this widget; a new play replaces it.</summary>
    [NonCopied] protected Tween? current;

    protected override void Awake()
    {
        OnComplete ??= TweenAnim;
        DoAwake();
    }

    protected override void Start()
    {
        DoStart();
        if (IsStartRun) PlayForward();
    }

    public virtual void DoAwake() { }
    public virtual void DoStart() { }
    public virtual void PlayForward() { }
    public virtual void PlayReverse() { }
    public virtual void StartValue() { }
    public virtual void EndValue() { }
    public virtual void SetAlpha(float startalpha, float alpha, float animTime, Style style) { }

    /// <summary>Captures the current value as both ends.</summary>
    public void Reset()
    {
        StartValue();
        EndValue();
    }

    /// <summary>The default completion callback: does nothing.</summary>
    public void TweenAnim() { }

    /// <summary>Stops the running tween where it is.</summary>
    public void Stop()
    {
        current?.Kill();
        current = null;
    }

    protected Ease Curve => myEasyType == EaseType.Linear ? Ease.Linear : Ease.Default;

    protected T Run<T>(T tween) where T : Tween
    {
        if (current != null && current != tween) current.Kill();
        current = tween;
        if (ignoreTimeScale) tween.SetUpdate(true);
        return tween;
    }
}
