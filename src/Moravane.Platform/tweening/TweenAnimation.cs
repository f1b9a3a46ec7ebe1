// An authored tween on a scene object: what to animate and how, set as fields; played, paused and reversed by name.
using System.Numerics;

namespace Moravane.Platform.Tweening;

/// <summary>
/// One tween configured on the object (the scene's "tween animation"). The tween is made on the first
/// frame when <see cref="autoPlay"/> is set, otherwise on the first play. It is kept after completion
/// (autoKill off by default) so it can be replayed, paused or played backwards.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public enum AnimationType { Move, LocalMove, AnchorPos, AnchorPos3D, SizeDelta, Scale, Rotate, LocalRotate, PunchScale, Fade, Color, CanvasGroupFade }

    public AnimationType animationType = AnimationType.LocalMove;
    /// <summary>The animated component; empty: the matching component on this object.</summary>
    public Component? target;
    public Vector3 endValueV3;
    public Vector2 endValueV2;
    public float endValueFloat;
    public Color endValueColor = Color.white;
    public float duration = 1f;
    public float delay;
    public Ease easeType = Ease.Default;
    public int loops = 1;
    public LoopType loopType;
    public bool isRelative;
    /// <summary>Plays from the end value to the current one.</summary>
    public bool isFrom;
    public bool autoPlay = true;
    public bool autoKill;
    /// <summary>Runs in real time.</summary>
    public bool isIndependentUpdate;
    public RotateMode rotateMode = RotateMode.Fast;
    public string id = "";

    public UiEvent onStart = new();
    public UiEvent onStepComplete = new();
    public UiEvent onComplete = new();
    public UiEvent onRewind = new();

    [NonCopied] Tween? _tween;
    /// <summary>The live tween, if made.</summary>
    public Tween? tween => _tween != null && _tween.IsActive() ? _tween : null;

    protected internal override void Start()
    {
        if (autoPlay && tween == null) CreateTween();
    }

    protected internal override void OnDestroy() => _tween?.Kill();

    /// <summary>Makes the tween (killing a previous one) and plays it unless asked not to.</summary>
    public Tween? CreateTween(bool andPlay = true)
    {
        _tween?.Kill();
        _tween = Build();
        if (_tween == null) { Debug.LogWarning($"TweenAnimation on {gameObject.name}: nothing to animate for {animationType}"); return null; }
        _tween.SetDelay(delay).SetLoops(loops, loopType).SetRelative(isRelative).SetAutoKill(autoKill).SetUpdate(isIndependentUpdate)
            .SetId(string.IsNullOrEmpty(id) ? null : id)
            .OnStart(onStart.Invoke).OnStepComplete(onStepComplete.Invoke).OnComplete(onComplete.Invoke).OnRewind(onRewind.Invoke);
        if (animationType != AnimationType.PunchScale) _tween.SetEase(easeType);
        if (!andPlay) _tween.Pause();
        return _tween;
    }

    Tween? Build()
    {
        T? Find<T>() where T : class => target as T ?? target?.GetComponent<T>() ?? GetComponent<T>();
        Tween? t;
        switch (animationType)
        {
            case AnimationType.Move: t = From(transform.DOMove(endValueV3, duration)); break;
            case AnimationType.LocalMove: t = From(transform.DOLocalMove(endValueV3, duration)); break;
            case AnimationType.Scale: t = From(transform.DOScale(endValueV3, duration)); break;
            case AnimationType.Rotate: t = From(transform.DORotate(endValueV3, duration, rotateMode)); break;
            case AnimationType.LocalRotate: t = From(transform.DOLocalRotate(endValueV3, duration, rotateMode)); break;
            case AnimationType.PunchScale: t = transform.DOPunchScale(endValueV3, duration); break;
            case AnimationType.AnchorPos: { var rt = Find<RectTransform>(); t = rt == null ? null : From(rt.DOAnchorPos(endValueV2, duration)); break; }
            case AnimationType.AnchorPos3D: { var rt = Find<RectTransform>(); t = rt == null ? null : From(rt.DOAnchorPos3D(endValueV3, duration)); break; }
            case AnimationType.SizeDelta: { var rt = Find<RectTransform>(); t = rt == null ? null : From(rt.DOSizeDelta(endValueV2, duration)); break; }
            case AnimationType.Fade: { var g = Find<Graphic>(); t = g == null ? null : From(g.DOFade(endValueFloat, duration)); break; }
            case AnimationType.Color: { var g = Find<Graphic>(); t = g == null ? null : From(g.DOColor(endValueColor, duration)); break; }
            case AnimationType.CanvasGroupFade: { var cg = Find<CanvasGroup>(); t = cg == null ? null : From(cg.DOFade(endValueFloat, duration)); break; }
            default: t = null; break;
        }
        return t;
    }

    Tweener<T> From<T>(Tweener<T> t) where T : struct => isFrom ? t.From(isRelative) : t;

    Tween? Ensure() => tween ?? CreateTween(andPlay: false);

    public void DOPlay() { if (tween == null) CreateTween(); else _tween!.Play(); }
    public void DOPause() => tween?.Pause();
    public void DOTogglePause() => Ensure()?.TogglePause();
    public void DOPlayForward() => Ensure()?.PlayForward();
    public void DOPlayBackwards() => Ensure()?.PlayBackwards();
    /// <summary>From the start again; with <paramref name="fromHere"/> the tween is made anew from the current values.</summary>
    public void DORestart(bool fromHere = false)
    {
        if (fromHere || tween == null) CreateTween();
        else _tween!.Restart();
    }
    public void DORewind() => tween?.Rewind();
    public void DOComplete() => tween?.Complete();
    public void DOKill() { _tween?.Kill(); _tween = null; }
}
