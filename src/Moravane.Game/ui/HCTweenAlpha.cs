// Fades an image (and, if asked, every image and text below it) between two alphas.

namespace Moravane.Game.UI;

/// <summary>
/// Only the image on this object is tweened. The children have its alpha copied to them on each
/// tween update, so the one tween in current drives the whole group and stopping it stops them
/// together.
/// </summary>
public class HCTweenAlpha : WidgetTweener
{
    public float StartAlpha;
    public float EndAlpha;
    public float durtion = 1f;
    public bool isChildAlpha;

    [NonCopied] Image? image;
    /// <summary>
    /// Filled once in DoAwake, inactive children included and this object's own graphics left out.
    /// A graphic added below the widget later does not follow the fade.
    /// </summary>
    [NonCopied] readonly List<Graphic> childGraphics = new();
    [NonCopied] Action? copyToChildren;

    public override void DoAwake()
    {
        image = GetComponent<Image>();
        if (image == null)
        {
            Debug.LogWarning($"HCTweenAlpha: no Image on {gameObject.name}");
            return;
        }
        copyToChildren = CopyToChildren;
        if (!isChildAlpha) return;
        foreach (var g in GetComponentsInChildren<Image>(true)) if (g.gameObject != gameObject) childGraphics.Add(g);
        foreach (var g in GetComponentsInChildren<Text>(true)) if (g.gameObject != gameObject) childGraphics.Add(g);
    }

    public override void PlayForward() => SetAlpha(StartAlpha, EndAlpha, durtion, style);
    public override void PlayReverse() => SetAlpha(EndAlpha, StartAlpha, durtion, style);

    public override void StartValue() { if (image != null) StartAlpha = EndAlpha = image.color.a; }
    public override void EndValue() { if (image != null) StartAlpha = EndAlpha = image.color.a; }

    public override void SetAlpha(float startalpha, float alpha, float animTime, Style style)
    {
        if (image == null) return;
        switch (style)
        {
            case Style.Once:
                Set(startalpha);
                // OnComplete is read when the fade ends, not when it starts, so a callback
                // assigned during the play is still called.
                Run(Fade(alpha, animTime, true)).OnComplete(() => OnComplete?.Invoke());
                break;
            case Style.Loop:
                Set(startalpha);
                Run(Fade(alpha, animTime, true)).SetLoops(-1, LoopType.Restart);
                break;
            case Style.Repeatedly:
                Set(startalpha);
                // The way back runs with childrenFollow false: in a play from 0 to 1 the image
                // returns to 0 while the children keep the last alpha copied on the way out.
                Run(Fade(alpha, animTime, true)).OnComplete(() => Run(Fade(startalpha, animTime, false)));
                break;
            case Style.PingPong:
                Leg(alpha, startalpha, animTime);
                break;
        }
    }

    /// <summary>
    /// Each leg starts the next with the ends swapped: 1, then 0, then 1, until the tween is
    /// killed. The first leg leaves from the image's present alpha.
    /// </summary>
    void Leg(float to, float back, float time) => Run(Fade(to, time, true)).OnComplete(() => Leg(back, to, time));

    void Set(float a)
    {
        image!.color.a = a;
        if (isChildAlpha) CopyToChildren();
    }

    Tweener<float> Fade(float to, float time, bool childrenFollow)
    {
        var t = image!.DOFade(to, time);
        if (childrenFollow && isChildAlpha) t.OnUpdate(copyToChildren);
        return t;
    }

    void CopyToChildren()
    {
        if (image == null) return;
        float a = image.color.a;
        // Destroyed children stay in the list, so each one is checked before it is written.
        for (int i = 0; i < childGraphics.Count; i++)
            if (!childGraphics[i].IsDestroyed) childGraphics[i].color.a = a;
    }
}
