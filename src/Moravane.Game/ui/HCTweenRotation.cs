// Turns a widget by a fixed Euler step: once, spinning, or back and forth.
using System.Numerics;

namespace Moravane.Game.UI;

public class HCTweenRotation : WidgetTweener
{
    /// <summary>The step, Euler angles in degrees, added to the current rotation.</summary>
    public Vector3 rotationValue;
    public float Time = 1f;

    public override void PlayForward() => Turn(rotationValue);
    public override void PlayReverse() => Turn(-rotationValue);

    void Turn(Vector3 step)
    {
        var t = Run(transform.DOLocalRotate(step, Time, RotateMode.FastBeyond360)).SetRelative().SetEase(Ease.Linear);
        if (style == Style.Loop) t.SetLoops(-1, LoopType.Incremental);
        else if (style == Style.PingPong) t.SetLoops(-1, LoopType.Yoyo);
    }
}
