// Fades a text between two alphas.

namespace Moravane.Game.UI;

/// <summary>
/// Tweens the Text on the same object and nothing below it. Without a Text, plays and captures do
/// nothing.
/// </summary>
public class HCTweenTextAlpha : WidgetTweener
{
    public float StartAlpha;
    public float EndAlpha;
    public float durtion = 1f;

    [NonCopied] Text? text;

    public override void DoAwake() => text = GetComponent<Text>();

    public override void PlayForward() => SetAlpha(StartAlpha, EndAlpha, durtion, style);
    public override void PlayReverse() => SetAlpha(EndAlpha, StartAlpha, durtion, style);

    public override void StartValue() { if (text != null) StartAlpha = EndAlpha = text.color.a; }
    public override void EndValue() { if (text != null) StartAlpha = EndAlpha = text.color.a; }

    /// <summary>
    /// The arguments, not the fields, decide the fade, so a caller can run one with other alphas,
    /// time or style and leave the configured values as they are. Only Once reports its end through
    /// OnComplete.
    /// </summary>
    public override void SetAlpha(float startalpha, float alpha, float animTime, Style style)
    {
        if (text == null) return;
        switch (style)
        {
            case Style.Once:
                text.color.a = startalpha;
                Run(text.DOFade(alpha, animTime)).OnComplete(() => OnComplete?.Invoke());
                break;
            case Style.Loop:
                text.color.a = startalpha;
                Run(text.DOFade(alpha, animTime)).SetLoops(-1, LoopType.Restart);
                break;
            case Style.Repeatedly:
                text.color.a = startalpha;
                // The return fade is started through Run as well, so it becomes current and Stop
                // can end it.
                Run(text.DOFade(alpha, animTime)).OnComplete(() => Run(text.DOFade(startalpha, animTime)));
                break;
            case Style.PingPong:
                Leg(alpha, startalpha, animTime);
                break;
        }
    }

    /// <summary>
    /// A fade between 0 and 1 goes Leg(1, 0), Leg(0, 1) and so on, beginning at the text's present
    /// alpha.
    /// </summary>
    void Leg(float to, float back, float time) => Run(text!.DOFade(to, time)).OnComplete(() => Leg(back, to, time));
}
