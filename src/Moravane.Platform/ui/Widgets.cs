// The basic widgets: canvas, image, text, button and the click event list.
using System.Numerics;

namespace Moravane.Platform.UI;

/// <summary>A list of parameterless handlers bound to a control (copied, not shared, when the control is copied).</summary>
public sealed class UiEvent : Templates.ICopyable
{
    readonly List<Action> handlers = new();
    public void AddListener(Action a) => handlers.Add(a);
    public void RemoveListener(Action a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int ListenerCount => handlers.Count;
    public void Invoke()
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(); } catch (Exception e) { Debug.LogError($"Handler failed: {e}"); }
        }
    }
    public object CopyForClone() { var c = new UiEvent(); c.handlers.AddRange(handlers); return c; }
}

/// <summary>A list of handlers taking one value (sliders, toggles).</summary>
public sealed class UiEvent<T> : Templates.ICopyable
{
    readonly List<Action<T>> handlers = new();
    public void AddListener(Action<T> a) => handlers.Add(a);
    public void RemoveListener(Action<T> a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int ListenerCount => handlers.Count;
    public void Invoke(T v)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(v); } catch (Exception e) { Debug.LogError($"Handler failed: {e}"); }
        }
    }
    public object CopyForClone() { var c = new UiEvent<T>(); c.handlers.AddRange(handlers); return c; }
}

/// <summary>Root of an interface tree, scaled from the 960 x 640 reference to the window.</summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(960, 640);
    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int sortingOrder;
    /// <summary>0 = match the reference width, 1 = match the reference height.</summary>
    public float matchWidthOrHeight = 1f;
    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Screen pixels per canvas unit for the current window (or render resolution).</summary>
    public float scaleFactor => ScaleFor(matchWidthOrHeight);
    /// <summary>The scale of a canvas with the default match (height).</summary>
    public static float DefaultScaleFactor => ScaleFor(1f);
    static float ScaleFor(float match)
    {
        float w = MathF.Max(1, Screen.width), h = MathF.Max(1, Screen.height);
        float lw = MathF.Log2(w / ReferenceResolution.X), lh = MathF.Log2(h / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Mathf.Clamp01(match));
    }
    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size { get { float s = scaleFactor; return new(Screen.width / s, Screen.height / s); } }
    /// <summary>True when the canvas is not nested under another widget (nested canvases draw with their parent tree).</summary>
    public bool isRootCanvas => rectTransform.isCanvasRoot;

    internal override void OnAttached()
    {
        var rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rt.ownerCanvas = this;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        Refresh();
    }
    protected internal override void Awake() => Refresh();
    protected internal override void OnEnable() { Refresh(); var all = Engine.Ui.canvases; if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisable() => Engine.Ui.canvases.Remove(this);
    protected internal override void OnDestroy() => Engine.Ui.canvases.Remove(this);
    protected internal override void LateUpdate() => Refresh();
    /// <summary>Writes the canvas size into the root rectangle's size for code that reads it. The layout
    /// itself always uses the live size, so a resolution change applies at once.</summary>
    public void Refresh()
    {
        var rt = rectTransform;
        rt.ownerCanvas = this;
        if (rt.isCanvasRoot) { rt.sizeDelta = size; rt.anchoredPosition = size * rt.pivot; }
    }

    /// <summary>Enabled canvases, lowest sorting order first (ties in hierarchy order).</summary>
    public static IReadOnlyList<Canvas> All
    {
        get
        {
            var all = EngineContext.Current.Ui.canvases;
            all.RemoveAll(c => c.IsDestroyed);
            // a stable insertion sort in place: the list is nearly always in order already (nothing to move)
            for (int i = 1; i < all.Count; i++)
            {
                var c = all[i];
                int j = i - 1;
                while (j >= 0 && Before(c, all[j])) { all[j + 1] = all[j]; j--; }
                all[j + 1] = c;
            }
            return all;

            static bool Before(Canvas a, Canvas b)
                => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : HierarchyOrder.Instance.Compare(a, b) < 0;
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screenPx) => new(screenPx.X / scaleFactor, (Screen.height - screenPx.Y) / scaleFactor);
    public Vector2 CanvasToScreen(Vector2 canvasPt) => new(canvasPt.X * scaleFactor, Screen.height - canvasPt.Y * scaleFactor);

    /// <summary>Orders components by the position of their objects in the scene tree (persistent objects first).</summary>
    sealed class HierarchyOrder : IComparer<Canvas>
    {
        public static readonly HierarchyOrder Instance = new();
        public int Compare(Canvas? a, Canvas? b)
        {
            if (a == null || b == null) return 0;
            var pa = Path(a.transform); var pb = Path(b.transform);
            for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++) if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
            return pa.Count.CompareTo(pb.Count);
        }
        static List<int> Path(Transform t)
        {
            var list = new List<int>();
            for (var x = t; x != null; x = x.parent) list.Add(x.GetSiblingIndex());
            var root = t.root.gameObject;
            list.Add(root.scene == root.Engine.Scenes.persistent ? 0 : 1);
            list.Reverse();
            return list;
        }
    }
}

/// <summary>Fades and blocks a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    /// <summary>False makes every control below ignore the pointer (they still block it).</summary>
    public bool interactable = true;
    /// <summary>False lets the pointer pass through every graphic below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>True stops the alpha and switches of groups further up from applying below this one.</summary>
    public bool ignoreParentGroups;
}

/// <summary>A picture, a flat colour, or a shape, optionally filled to a fraction.</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    /// <summary>Where the fill starts: Horizontal 0 = left, 1 = right; Vertical 0 = bottom, 1 = top;
    /// Radial360 0 = bottom, 1 = right, 2 = top, 3 = left.</summary>
    public enum Origin { Left = 0, Right = 1, Bottom = 0, Top = 1 }
    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    float _fillAmount = 1f;
    /// <summary>The filled fraction (0..1) when <see cref="type"/> is Filled.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public int fillOrigin;
    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>Draw the middle of a sliced sprite.</summary>
    public bool fillCenter = true;
    /// <summary>Corner radius in canvas units (0 = square).</summary>
    public float cornerRadius;
    public Sprite? overrideSprite { get => sprite; set => sprite = value; }
    public void SetNativeSize() { if (sprite != null) rectTransform.sizeDelta = new Vector2(sprite.width, sprite.height); }
}

/// <summary>A texture shown as is (downloaded pictures, render targets).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>The part of the texture shown, in 0..1 with y up from the bottom of the picture.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
    public void SetNativeSize() { if (texture != null) rectTransform.sizeDelta = new Vector2(texture.width, texture.height); }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A label. Sizes are in canvas units; the font size is the em height.</summary>
public class Text : Graphic
{
    public string text = "";
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>Shrink the font (down to <see cref="minFontSize"/>) until the text fits its rectangle.</summary>
    public bool bestFit;
    public int minFontSize = 10;
    /// <summary>Break lines at the rectangle's width.</summary>
    public bool wrap = true;
    /// <summary>Without best fit, still shrink (down to <see cref="minFontSize"/>) a text that would run out of its rectangle.</summary>
    public bool shrinkToFit = true;
    public float lineSpacing = 1f;
    public Color? outlineColor;
    /// <summary>Outline thickness in canvas units.</summary>
    public float outlineWidth = 1.5f;
    public Text() { raycastTarget = false; }

    TextLayout.Result? cache; string? cacheText; int cacheSize; bool cacheBold, cacheWrap, cacheFit, cacheShrink; int cacheMin; float cacheLs; Vector2 cacheRect; int cacheFonts = -1;

    /// <summary>The lines as they are drawn inside the current rectangle (size chosen by best fit).</summary>
    public TextLayout.Result Layout()
    {
        var size = rectTransform.rect.size;
        var t = text ?? "";
        if (cache != null && ReferenceEquals(cacheText, t) && cacheSize == fontSize && cacheBold == bold && cacheWrap == wrap
            && cacheFit == bestFit && cacheShrink == shrinkToFit && cacheMin == minFontSize && cacheLs == lineSpacing && cacheRect == size && cacheFonts == Fonts.Version)
            return cache;
        cache = TextLayout.Fit(t, fontSize, bold, size, wrap, bestFit, minFontSize, lineSpacing, shrinkToFit);
        cacheText = t; cacheSize = fontSize; cacheBold = bold; cacheWrap = wrap; cacheFit = bestFit; cacheShrink = shrinkToFit; cacheMin = minFontSize;
        cacheLs = lineSpacing; cacheRect = size; cacheFonts = Fonts.Version;
        return cache;
    }
    /// <summary>The font size actually used (smaller than <see cref="fontSize"/> when best fit shrank it).</summary>
    public int resolvedFontSize => Layout().fontSize;
    /// <summary>Width the text needs on one line per paragraph, in canvas units.</summary>
    public float preferredWidth => Fonts.MeasureText(text ?? "", fontSize, bold, lineSpacing).X;
    /// <summary>Height the text needs at the current width, in canvas units.</summary>
    public float preferredHeight => TextLayout.Build(text ?? "", fontSize, bold, rectTransform.rect.width, wrap, lineSpacing).height;
}

/// <summary>A control that reacts to the pointer and tints its target graphic by state.</summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>Scale of the control while pressed (1 = no feedback).</summary>
    public float pressedScale = 1f;
    /// <summary>True while the pointer went down on this control and has not been released.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>True while the pointer is over this control.</summary>
    public bool IsHovered { get; internal set; }
    protected internal override void Awake() { targetGraphic ??= GetComponent<Graphic>(); }
    protected internal override void OnEnable() => ApplyState(instant: true);
    protected internal override void OnDisable()
    {
        IsPressed = IsHovered = false;
        if (targetGraphic != null) targetGraphic.tint = Color.white;
        var rt = GetComponent<RectTransform>(); if (rt != null) rt.feedbackScale = 1f;
    }
    protected internal override void Update() => ApplyState(instant: false);

    /// <summary>Interactable itself and not under a canvas group that switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            // walks the component list itself: this runs for every button every frame and must not allocate
            foreach (var c in t.gameObject.components)
            {
                if (c is not CanvasGroup g || g.IsDestroyed || !g.isActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>The colour the state currently asks for.</summary>
    public Color CurrentTint => !IsInteractable() ? disabledColor : IsPressed && IsHovered ? pressedColor : IsHovered || IsPressed ? highlightedColor : normalColor;

    void ApplyState(bool instant)
    {
        if (targetGraphic != null && !targetGraphic.IsDestroyed) targetGraphic.tint = CurrentTint;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        float want = IsPressed && IsHovered && IsInteractable() ? pressedScale : 1f;
        rt.feedbackScale = instant ? want : Mathf.MoveTowards(rt.feedbackScale, want, Time.unscaledDeltaTime * 2.5f);
    }

    public virtual void OnPointerDown(PointerEventData e) { if (e.button != PointerEventData.InputButton.Left) return; IsPressed = true; ApplyState(false); }
    public virtual void OnPointerUp(PointerEventData e) { if (e.button != PointerEventData.InputButton.Left) return; IsPressed = false; ApplyState(false); }
    public virtual void OnPointerEnter(PointerEventData e) { IsHovered = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData e) { IsHovered = false; ApplyState(false); }
}

/// <summary>A push button: raises <see cref="onClick"/> when released over itself after a press on itself.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();
    public Button() { pressedScale = 0.95f; }
    /// <summary>Presses the button as a pointer click would (interactable and active only).</summary>
    public void Press()
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left) return;
        Press();
    }
}

/// <summary>A picture in a texture: a whole texture or a region of it.</summary>
public sealed class Sprite
{
    public string name = "";
    public Texture2D? texture;
    /// <summary>Region of the texture in pixels (x, y from the top left).</summary>
    public Rect region;
    /// <summary>Slice borders in pixels for sliced images: left, bottom, right, top.</summary>
    public Vector4 border;
    public float width => region.width;
    public float height => region.height;
    /// <summary>The region in pixels (same as <see cref="region"/>).</summary>
    public Rect rect => region;
    public static Sprite Create(Texture2D tex, string? name = null)
        => new() { texture = tex, region = new Rect(0, 0, tex.width, tex.height), name = name ?? tex.name };
    /// <summary>A sprite over a region of a texture (x, y from the top left, in pixels).</summary>
    public static Sprite Create(Texture2D tex, Rect region, Vector4 border = default, string? name = null)
        => new() { texture = tex, region = region, border = border, name = name ?? tex.name };
}

/// <summary>A picture in memory (RGBA8), uploaded to the GPU by the window renderer when drawn.</summary>
public sealed class Texture2D
{
    public string name = "";
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] pixels { get; }
    /// <summary>Bumped whenever <see cref="pixels"/> change, so a renderer re-uploads.</summary>
    public int version;
    /// <summary>Repeats across surfaces: uploaded with mipmaps and smooth filtering so it does not shimmer far away.</summary>
    public bool tiled;
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        this.width = width; this.height = height;
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= width || (uint)y >= height) return;
        int i = (y * width + x) * 4;
        pixels[i] = (byte)(Mathf.Clamp01(c.r) * 255); pixels[i + 1] = (byte)(Mathf.Clamp01(c.g) * 255);
        pixels[i + 2] = (byte)(Mathf.Clamp01(c.b) * 255); pixels[i + 3] = (byte)(Mathf.Clamp01(c.a) * 255);
    }
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= width || (uint)y >= height) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }
    public void Apply() => version++;
}

/// <summary>A two-colour gradient drawn over an image, turned by <see cref="rotation"/> degrees.</summary>
public sealed class UiGradient : Behaviour
{
    public Color color1 = Color.white;
    public Color color2 = Color.black;
    public float rotation;
}

/// <summary>One engine's interface: the canvases that are switched on.</summary>
internal sealed class UiState
{
    public readonly List<Canvas> canvases = new();
}
