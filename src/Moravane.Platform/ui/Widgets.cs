// The basic widgets: canvas, image, text, button and the click event list.
using System.Numerics;

namespace Moravane.Platform;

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

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            float lw = MathF.Log2(Screen.width / ReferenceResolution.X), lh = MathF.Log2(Screen.height / ReferenceResolution.Y);
            return MathF.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
        }
    }
    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size => new(Screen.width / scaleFactor, Screen.height / scaleFactor);

    internal override void OnAttached()
    {
        var rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rt.pivot = Vector2.Zero;
    }
    protected internal override void Awake() => Refresh();
    protected internal override void OnEnable() { Refresh(); all.Add(this); }
    protected internal override void OnDisable() => all.Remove(this);
    protected internal override void LateUpdate() => Refresh();
    /// <summary>Sets the root rectangle to the canvas size for the current window.</summary>
    public void Refresh() { var rt = rectTransform; rt.rootSize = size; rt.pivot = Vector2.Zero; }

    static readonly List<Canvas> all = new();
    /// <summary>Live canvases, lowest sorting order first.</summary>
    public static IReadOnlyList<Canvas> All { get { all.RemoveAll(c => c.IsDestroyed); all.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder)); return all; } }
    internal static void ResetAll() => all.Clear();

    public Vector2 ScreenToCanvas(Vector2 screenPx) => new(screenPx.X / scaleFactor, (Screen.height - screenPx.Y) / scaleFactor);
    public Vector2 CanvasToScreen(Vector2 canvasPt) => new(canvasPt.X * scaleFactor, Screen.height - canvasPt.Y * scaleFactor);
}

/// <summary>Fades and blocks a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>A picture, a flat colour, or a shape, optionally filled to a fraction.</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>Corner radius in canvas units for flat-colour images (0 = square).</summary>
    public float cornerRadius;
    public void SetNativeSize() { if (sprite != null) rectTransform.sizeDelta = new Vector2(sprite.width, sprite.height); }
}

/// <summary>A texture shown as is (downloaded pictures, render targets).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A label.</summary>
public class Text : Graphic
{
    public string text = "";
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>Shrink the font (down to <see cref="minFontSize"/>) until the text fits its rectangle.</summary>
    public bool bestFit;
    public int minFontSize = 10;
    public bool wrap = true;
    public Color? outlineColor;
    public Text() { raycastTarget = false; }
}

/// <summary>A clickable widget. Presses tint the target graphic for feedback.</summary>
public class Selectable : Behaviour
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    public bool IsPressed { get; internal set; }
    public bool IsHovered { get; internal set; }
    protected internal override void Awake() { targetGraphic ??= GetComponent<Graphic>(); }
}

public class Button : Selectable
{
    public UiEvent onClick = new();
    /// <summary>Presses the button as a pointer click would (interactable and active only).</summary>
    public void Press()
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}

/// <summary>A picture in a texture: a whole texture or a region of it.</summary>
public sealed class Sprite
{
    public string name = "";
    public Texture2D? texture;
    /// <summary>Region of the texture in pixels (x, y from the top left).</summary>
    public Rect region;
    public float width => region.width;
    public float height => region.height;
    public static Sprite Create(Texture2D tex, string? name = null)
        => new() { texture = tex, region = new Rect(0, 0, tex.width, tex.height), name = name ?? tex.name };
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
