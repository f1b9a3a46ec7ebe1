// Quick construction of widgets in code: canvases, panels, labels, buttons, sliders, toggles.
using System.Numerics;

namespace Moravane.Platform.UI;

/// <summary>Anchor points of a parent rectangle (x, y in 0..1, y up).</summary>
public static class UiAnchor
{
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
}

/// <summary>
/// Builds widget trees in code. Every method returns the new GameObject, parented (without keeping
/// world position) under <c>parent</c>, anchored at <c>anchor</c> with its pivot at the same point unless
/// given, sized <c>size</c> and moved by <c>offset</c> (canvas units, y up).
/// </summary>
public static class UiBuild
{
    public static readonly Color DefaultButtonColor = new(0.20f, 0.45f, 0.85f, 1f);
    public static readonly Color DefaultTextColor = Color.white;

    /// <summary>A root canvas (960 x 640 reference, matched by height).</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An empty rectangle, for grouping.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>().Place(anchor, size, offset, pivot ?? anchor);
        return go;
    }

    /// <summary>An empty rectangle filling its parent (minus an inset on every side).</summary>
    public static GameObject Stretch(GameObject parent, string name, float inset = 0)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>().Fill(inset);
        return go;
    }

    /// <summary>A flat-colour rectangle, optionally with rounded corners.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float cornerRadius = 0, Vector2? pivot = null)
    {
        var go = Node(parent, name, anchor, size, offset, pivot);
        var img = go.AddComponent<Image>();
        img.color = color; img.cornerRadius = cornerRadius;
        return go;
    }

    /// <summary>A flat-colour rectangle filling its parent (a dimming backdrop or background).</summary>
    public static GameObject Backdrop(GameObject parent, string name, Color color, bool blocksPointer = true)
    {
        var go = Stretch(parent, name);
        var img = go.AddComponent<Image>();
        img.color = color; img.raycastTarget = blocksPointer;
        return go;
    }

    /// <summary>A sprite picture (native size when <paramref name="size"/> is null).</summary>
    public static GameObject Image(GameObject parent, string name, Sprite? sprite, Vector2 anchor, Vector2? size = null, Vector2 offset = default,
        Color? color = null, bool preserveAspect = false)
    {
        var go = Node(parent, name, anchor, size ?? (sprite != null ? new Vector2(sprite.width, sprite.height) : new Vector2(100, 100)), offset);
        var img = go.AddComponent<Image>();
        img.sprite = sprite; img.color = color ?? Color.white; img.preserveAspect = preserveAspect;
        return go;
    }

    /// <summary>A texture shown as is.</summary>
    public static GameObject RawImage(GameObject parent, string name, Texture2D? texture, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null)
    {
        var go = Node(parent, name, anchor, size, offset);
        var raw = go.AddComponent<RawImage>();
        raw.texture = texture; raw.color = color ?? Color.white;
        return go;
    }

    /// <summary>A text label. It does not take pointer hits.</summary>
    public static GameObject Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset = default,
        int fontSize = 28, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, bool bestFit = false, Color? outline = null,
        bool wrap = true)
    {
        var go = Node(parent, name, anchor, size, offset);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.color = color ?? DefaultTextColor; t.alignment = alignment;
        t.bold = bold; t.bestFit = bestFit; t.outlineColor = outline; t.wrap = wrap;
        if (bestFit) t.minFontSize = Math.Min(t.minFontSize, fontSize);
        return go;
    }

    /// <summary>A button: a rounded image with a child label named "Text" (omitted when <paramref name="label"/> is null).</summary>
    public static GameObject Button(GameObject parent, string name, string? label, Vector2 anchor, Vector2 size, Vector2 offset = default,
        Action? onClick = null, Color? color = null, int fontSize = 28, Color? labelColor = null, float cornerRadius = 12, Sprite? sprite = null)
    {
        var go = Panel(parent, name, anchor, size, offset, color ?? (sprite != null ? Color.white : DefaultButtonColor), cornerRadius);
        var img = go.GetComponent<Image>()!;
        img.sprite = sprite;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick.AddListener(onClick);
        if (label != null)
        {
            var text = Label(go, "Text", label, UiAnchor.Center, Vector2.Zero, fontSize: fontSize, color: labelColor, bestFit: true);
            text.GetComponent<RectTransform>()!.Fill(4);
        }
        return go;
    }

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill" and "Handle Slide Area/Handle" children.</summary>
    public static GameObject Slider(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default,
        float min = 0, float max = 1, float value = 0, Action<float>? onChanged = null, bool wholeNumbers = false,
        Color? background = null, Color? fill = null, Color? handle = null, bool withHandle = true)
    {
        var go = Node(parent, name, anchor, size, offset);
        float h = size.Y, track = MathF.Max(4, h * 0.4f);
        var bg = Panel(go, "Background", UiAnchor.Center, Vector2.Zero, Vector2.Zero, background ?? new Color(0.15f, 0.15f, 0.18f, 0.9f), track / 2);
        var bgRt = bg.GetComponent<RectTransform>()!; bgRt.anchorMin = new(0, 0.5f); bgRt.anchorMax = new(1, 0.5f); bgRt.sizeDelta = new(0, track); bgRt.pivot = new(0.5f, 0.5f);
        var area = Stretch(go, "Fill Area");
        var areaRt = area.GetComponent<RectTransform>()!; areaRt.anchorMin = new(0, 0.5f); areaRt.anchorMax = new(1, 0.5f); areaRt.sizeDelta = new(withHandle ? -h : 0, track);
        var fillGo = Panel(area, "Fill", UiAnchor.Left, Vector2.Zero, Vector2.Zero, fill ?? new Color(0.30f, 0.75f, 0.35f, 1f), track / 2);
        var fillRt = fillGo.GetComponent<RectTransform>()!; fillRt.anchorMin = Vector2.Zero; fillRt.anchorMax = new(0, 1); fillRt.sizeDelta = Vector2.Zero; fillRt.pivot = new(0, 0.5f);
        var s = go.AddComponent<Slider>();
        s.fillRect = fillRt;
        if (withHandle)
        {
            var slide = Stretch(go, "Handle Slide Area");
            var slideRt = slide.GetComponent<RectTransform>()!; slideRt.sizeDelta = new(-h, 0); // handle centre stays inside the ends
            var hg = Panel(slide, "Handle", UiAnchor.Left, new Vector2(h, 0), Vector2.Zero, handle ?? Color.white, h / 2, new Vector2(0.5f, 0.5f));
            var hRt = hg.GetComponent<RectTransform>()!; hRt.anchorMin = new(0, 0); hRt.anchorMax = new(0, 1); hRt.sizeDelta = new(h, 0);
            s.handleRect = hRt;
            s.targetGraphic = hg.GetComponent<Image>();
        }
        else s.targetGraphic = fillGo.GetComponent<Image>();
        s.pressedScale = 1f;
        s.minValue = min; s.maxValue = max; s.wholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        if (onChanged != null) s.onValueChanged.AddListener(onChanged);
        return go;
    }

    /// <summary>A check box with a label: "Background/Checkmark" and "Label" children.</summary>
    public static GameObject Toggle(GameObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset = default,
        bool isOn = false, Action<bool>? onChanged = null, int fontSize = 24, Color? labelColor = null)
    {
        var go = Node(parent, name, anchor, size, offset);
        go.AddComponent<Image>().color = Color.clear; // the whole row (label included) takes the click
        float box = size.Y;
        var bg = Panel(go, "Background", UiAnchor.Left, new Vector2(box, box), Vector2.Zero, new Color(0.92f, 0.92f, 0.95f, 1f), box * 0.2f);
        var check = Panel(bg, "Checkmark", UiAnchor.Center, new Vector2(box * 0.6f, box * 0.6f), Vector2.Zero, new Color(0.20f, 0.65f, 0.30f, 1f), box * 0.12f);
        check.GetComponent<Image>()!.raycastTarget = false;
        Label(go, "Label", label, UiAnchor.Left, new Vector2(MathF.Max(0, size.X - box - 8), size.Y), new Vector2(box + 8, 0),
            fontSize, labelColor, TextAnchor.MiddleLeft);
        var t = go.AddComponent<Toggle>();
        t.targetGraphic = bg.GetComponent<Image>();
        t.graphic = check.GetComponent<Image>();
        t.SetIsOnWithoutNotify(isOn);
        if (onChanged != null) t.onValueChanged.AddListener(onChanged);
        return go;
    }

    /// <summary>Adds a rectangular mask to an object so its children are clipped to it.</summary>
    public static GameObject Mask(GameObject go) { if (go.GetComponent<RectMask2D>() == null) go.AddComponent<RectMask2D>(); return go; }
}

/// <summary>Small conveniences on widget objects.</summary>
public static class UiObjectExtensions
{
    /// <summary>The object's RectTransform (added if missing).</summary>
    public static RectTransform Rect(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
