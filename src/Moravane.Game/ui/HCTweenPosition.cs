// Slides a widget's anchored position between two points.
using System.Numerics;

namespace Moravane.Game.UI;

/// <summary>
/// Works on the RectTransform found in DoAwake; without one, plays and captures do nothing.
/// </summary>
public class HCTweenPosition : WidgetTweener
{
    public Vector3 fromPos;
    public Vector3 toPos;
    public float Time = 1f;

    [NonCopied] RectTransform? rect;

    public override void DoAwake() => rect = GetComponent<RectTransform>();

    public override void PlayForward() => Move(fromPos, toPos);
    public override void PlayReverse() => Move(toPos, fromPos);

    /// <summary>
    /// The anchored position has two axes, so the captured point gets a z of 0.
    /// </summary>
    public override void StartValue() { if (rect != null) fromPos = new Vector3(rect.anchoredPosition, 0); }
    public override void EndValue() { if (rect != null) toPos = new Vector3(rect.anchoredPosition, 0); }

    void Move(Vector3 s, Vector3 e)
    {
        if (rect == null) return;
        var end = new Vector2(e.X, e.Y);
        switch (style)
        {
            case Style.Once:
                // The start is written with its z, but the tween drives x and y only, so the
                // widget keeps the z of the start point and the end's z is not used.
                rect.anchoredPosition3D = s;
                Run(rect.DOAnchorPos(end, Time)).SetEase(Curve);
                break;
            case Style.Loop:
                rect.anchoredPosition3D = s;
                Run(rect.DOAnchorPos(end, Time)).SetEase(Curve).SetLoops(-1, LoopType.Restart);
                break;
            case Style.Repeatedly:
                rect.anchoredPosition3D = s;
                var back = new Vector2(s.X, s.Y);
                Run(rect.DOAnchorPos(end, Time)).OnComplete(() => Run(rect.DOAnchorPos(back, Time)));
                break;
            case Style.PingPong:
                Leg(end, new Vector2(s.X, s.Y));
                break;
        }
    }

    /// <summary>
    /// Only a target is given, so the first leg leaves from where the widget stands. Each completed
    /// leg then starts the opposite one, until Stop or a new play kills it.
    /// </summary>
    void Leg(Vector2 to, Vector2 back) => Run(rect!.DOAnchorPos(to, Time)).SetEase(Curve).OnComplete(() => Leg(back, to));
}
