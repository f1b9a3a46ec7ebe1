// Scales a widget between two scales, in the same styles as the position animator.
using System.Numerics;

namespace Moravane.Game.UI;

public class HCTweenScale : WidgetTweener
{
    /// <summary>
    /// Both ends default to normal size because a plain Vector3 is zero, which would shrink a
    /// widget with unset scales to nothing.
    /// </summary>
    public Vector3 fromScale = Vector3.One;
    public Vector3 toScale = Vector3.One;
    public float Time = 1f;

    public override void PlayForward() => Scale(fromScale, toScale);
    public override void PlayReverse() => Scale(toScale, fromScale);

    public override void StartValue() => fromScale = transform.localScale;
    public override void EndValue() => toScale = transform.localScale;

    void Scale(Vector3 s, Vector3 e)
    {
        switch (style)
        {
            case Style.Once:
                transform.localScale = s;
                Run(transform.DOScale(e, Time)).SetEase(Curve);
                break;
            case Style.Loop:
                transform.localScale = s;
                Run(transform.DOScale(e, Time)).SetEase(Curve).SetLoops(-1, LoopType.Restart);
                break;
            case Style.Repeatedly:
                transform.localScale = s;
                // The way back uses the s passed to this call, so changing fromScale during the
                // play does not move its end. Time is read again when the way back begins.
                Run(transform.DOScale(e, Time)).OnComplete(() => Run(transform.DOScale(s, Time)));
                break;
            case Style.PingPong:
                Leg(e, s);
                break;
        }
    }

    /// <summary>
    /// Runs without end by starting itself with the ends swapped; the first leg grows or shrinks
    /// from the present scale.
    /// </summary>
    void Leg(Vector3 to, Vector3 back) => Run(transform.DOScale(to, Time)).SetEase(Curve).OnComplete(() => Leg(back, to));
}
