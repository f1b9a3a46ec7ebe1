// Fits a full-screen background picture to its canvas: covers it, keeps the aspect ratio.
using System.Numerics;

namespace Moravane.Game.App;

/// <summary>
/// Sizes the object's own rect on Start, or on a later call of Fit, so that the picture spills over
/// the canvas on one axis at most.
/// </summary>
public sealed class BGResize : Behaviour
{
    public RectTransform? canvas;
    public float canvasW, canvasH, imgW, imgH;

    protected override void Start() => Fit();

    public void Fit()
    {
        if (canvas == null) return;
        var img = GetComponent<Image>();
        var rt = GetComponent<RectTransform>();
        if (img?.sprite == null || rt == null) return;
        var r = canvas.rect;
        canvasW = r.width; canvasH = r.height;
        imgW = img.sprite.width; imgH = img.sprite.height;
        if (canvasH <= 0 || imgH <= 0) return;
        // A 2000x1000 picture (a = 2) on a 1600x900 canvas (c = 1.78) gets 1800x900: full height,
        // 200 units too wide.
        float a = imgW / imgH, c = canvasW / canvasH;
        Vector2 size;
        if (a == c) size = new Vector2(canvasW, canvasH);
        else if (a > c) size = new Vector2(a * canvasH, canvasH);
        else size = new Vector2(canvasW, canvasW / a);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
    }
}
