// Rectangle layout of interface widgets: anchors, pivot, anchored position and size, in canvas units (y up).
using System.Numerics;

namespace Moravane.Platform.UI;

/// <summary>An axis-aligned rectangle (x, y is the lower-left corner in canvas units, y up).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x; public float yMin => y;
    public float xMax => x + width; public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
    /// <summary>The common part of two rectangles (zero-sized when they do not overlap).</summary>
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(xMin, o.xMin), y0 = MathF.Max(yMin, o.yMin);
        float x1 = MathF.Max(x0, MathF.Min(xMax, o.xMax)), y1 = MathF.Max(y0, MathF.Min(yMax, o.yMax));
        return MinMax(x0, y0, x1, y1);
    }
}

/// <summary>
/// Layout of a widget inside its parent's rectangle. The object's Transform carries the widget's
/// scale and its rotation about the pivot (z angle); its position is not used by the layout.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Set when a canvas sits on this object; a root canvas's rectangle is the canvas size.</summary>
    internal Canvas? ownerCanvas;
    /// <summary>Extra scale for visual feedback (button presses); multiplies the transform's scale.</summary>
    internal float feedbackScale = 1f;

    public RectTransform? parentRect
    {
        get
        {
            var p = transform.parent;
            return p?.gameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>True when this rectangle is the root of a canvas (its size is the canvas size).</summary>
    public bool isCanvasRoot => ownerCanvas is { IsDestroyed: false } && parentRect == null;

    /// <summary>The rectangle in its own local space (origin at the pivot), as the engine we imitate reports it.</summary>
    public Rect rect
    {
        get
        {
            var s = LocalSize();
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    Vector2 ParentSize()
    {
        var p = parentRect;
        return p == null ? Vector2.Zero : p.LocalSize();
    }

    internal Vector2 LocalSize()
    {
        if (isCanvasRoot) return ownerCanvas!.size;
        var ps = ParentSize();
        return (anchorMax - anchorMin) * ps + sizeDelta;
    }

    /// <summary>Position of this widget's pivot relative to the parent's lower-left corner, in parent units.</summary>
    Vector2 PivotInParent(Vector2 ps)
    {
        var aMin = anchorMin * ps; var aMax = anchorMax * ps;
        return aMin + (aMax - aMin) * pivot + anchoredPosition;
    }

    /// <summary>The z rotation of the transform in degrees (counter-clockwise, y up).</summary>
    internal float AngleDegrees()
    {
        var q = transform.localRotation;
        if (q.X == 0 && q.Y == 0 && q.Z == 0) return 0;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * Mathf.Rad2Deg;
    }

    /// <summary>Maps this widget's local space (origin at its pivot) into its parent's local space.</summary>
    internal Matrix3x2 LocalToParent(RectTransform? p)
    {
        if (isCanvasRoot) return Matrix3x2.CreateTranslation(LocalSize() * pivot);
        var ls = transform.localScale;
        var m = Matrix3x2.CreateScale(ls.X, ls.Y);
        if (feedbackScale != 1f)
        {
            // Press feedback shrinks about the rectangle's centre, whatever the pivot.
            var c = rect.center;
            m = Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(feedbackScale) * Matrix3x2.CreateTranslation(c) * m;
        }
        float a = AngleDegrees();
        if (a != 0) m *= Matrix3x2.CreateRotation(a * Mathf.Deg2Rad);
        Vector2 at;
        if (p == null) at = anchoredPosition;
        else { var ps = p.LocalSize(); at = PivotInParent(ps) - p.pivot * ps; }
        return m * Matrix3x2.CreateTranslation(at);
    }

    /// <summary>Maps local points (origin at the pivot) to canvas units (origin at the canvas's lower left, y up).</summary>
    public Matrix3x2 localToCanvasMatrix
    {
        get
        {
            var p = parentRect;
            var m = LocalToParent(p);
            return p == null ? m : m * p.localToCanvasMatrix;
        }
    }

    /// <summary>The rectangle on the canvas (canvas units, y up, origin at the canvas's lower left), with scales
    /// applied; for a rotated widget the box around its turned corners.</summary>
    public Rect GetCanvasRect()
    {
        var m = localToCanvasMatrix; var r = rect;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m); c[1] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        c[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m); c[3] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < 4; i++) { x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X); y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y); }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The four corners on the canvas (lower left, upper left, upper right, lower right), z = 0.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var m = localToCanvasMatrix; var r = rect;
        corners[0] = new Vector3(Vector2.Transform(new Vector2(r.xMin, r.yMin), m), 0);
        corners[1] = new Vector3(Vector2.Transform(new Vector2(r.xMin, r.yMax), m), 0);
        corners[2] = new Vector3(Vector2.Transform(new Vector2(r.xMax, r.yMax), m), 0);
        corners[3] = new Vector3(Vector2.Transform(new Vector2(r.xMax, r.yMin), m), 0);
    }

    /// <summary>Canvas position of the pivot and the accumulated scale.</summary>
    public (Vector2 pivot, Vector2 scale) PivotOnCanvas()
    {
        var m = localToCanvasMatrix;
        return (m.Translation, new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length()));
    }

    /// <summary>The pivot's position on the canvas (canvas units from its lower left, z = 0). Setting it moves
    /// the anchored position so the pivot lands there.</summary>
    public Vector3 position
    {
        get => new(localToCanvasMatrix.Translation, 0);
        set
        {
            var p = parentRect;
            if (p == null) { anchoredPosition = new Vector2(value.X, value.Y); return; }
            if (!Matrix3x2.Invert(p.localToCanvasMatrix, out var inv)) return;
            var inParent = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            var delta = inParent - LocalToParent(p).Translation;
            anchoredPosition += delta;
        }
    }

    /// <summary>The pivot's position relative to the parent's pivot, in parent units (z from the transform).</summary>
    public Vector3 localPosition
    {
        get => new(LocalToParent(parentRect).Translation, transform.localPosition.Z);
        set
        {
            var delta = new Vector2(value.X, value.Y) - LocalToParent(parentRect).Translation;
            if (!isCanvasRoot) anchoredPosition += delta;
            var lp = transform.localPosition; transform.localPosition = new Vector3(lp.X, lp.Y, value.Z);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set { var d = value - offsetMin; sizeDelta -= d; anchoredPosition += d * (Vector2.One - pivot); }
    }
    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set { var d = value - offsetMax; sizeDelta += d; anchoredPosition += d * pivot; }
    }

    /// <summary>Sets the size along one axis (0 = width, 1 = height), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize();
        if (axis == 0) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * ps.X;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * ps.Y;
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition, transform.localPosition.Z);
        set { anchoredPosition = new Vector2(value.X, value.Y); var lp = transform.localPosition; transform.localPosition = new Vector3(lp.X, lp.Y, value.Z); }
    }

    /// <summary>Stretch to fill the parent.</summary>
    public RectTransform Fill()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero; pivot = new(0.5f, 0.5f);
        return this;
    }

    /// <summary>Stretch to fill the parent, inset by a margin on every side.</summary>
    public RectTransform Fill(float inset)
    {
        Fill(); sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchor at a point of the parent (0..1 each), with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor; sizeDelta = size; anchoredPosition = offset; pivot = pivotAt ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>True when a screen point (pixels from the top left) falls inside this rectangle as drawn.</summary>
    public bool ContainsScreenPoint(Vector2 screenPx)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(this, screenPx, null, out var local) && rect.Contains(local);

    /// <summary>The root canvas this widget belongs to, if any.</summary>
    public Canvas? rootCanvas
    {
        get
        {
            RectTransform? top = this;
            for (var p = parentRect; p != null; p = p.parentRect) top = p;
            return top.isCanvasRoot ? top.ownerCanvas : null;
        }
    }
}

/// <summary>Conversions between screen pixels (origin top left) and widget rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>Screen pixels per canvas unit for the widget's canvas (the default canvas scale without one).</summary>
    internal static float ScaleFor(RectTransform rt) => rt.rootCanvas?.scaleFactor ?? Canvas.DefaultScaleFactor;

    public static Vector2 CanvasToScreen(RectTransform rt, Vector2 canvasPt)
    {
        float s = ScaleFor(rt);
        return new(canvasPt.X * s, Screen.height - canvasPt.Y * s);
    }

    /// <summary>Screen point to a point in the rectangle's local space (origin at its pivot). The camera
    /// argument is accepted for ported code and ignored: canvases draw over the screen.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, object? cam, out Vector2 localPoint)
    {
        float s = ScaleFor(rt);
        var canvasPt = new Vector2(screenPoint.X / s, (Screen.height - screenPoint.Y) / s);
        if (!Matrix3x2.Invert(rt.localToCanvasMatrix, out var inv)) { localPoint = Vector2.Zero; return false; }
        localPoint = Vector2.Transform(canvasPt, inv);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint, object? cam = null)
        => ScreenPointToLocalPointInRectangle(rt, screenPoint, cam, out var local) && rt.rect.Contains(local);

    /// <summary>A canvas-space ("world") point to screen pixels; the camera is ignored.</summary>
    public static Vector2 WorldToScreenPoint(object? cam, Vector3 canvasPoint)
        => new(canvasPoint.X * Canvas.DefaultScaleFactor, Screen.height - canvasPoint.Y * Canvas.DefaultScaleFactor);

    /// <summary>Screen point to a canvas-space point in the plane of the rectangle's canvas.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rt, Vector2 screenPoint, object? cam, out Vector3 worldPoint)
    {
        float s = ScaleFor(rt);
        worldPoint = new Vector3(screenPoint.X / s, (Screen.height - screenPoint.Y) / s, 0);
        return true;
    }
}

/// <summary>Base of drawn widgets: a colour (with alpha) and whether it takes pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Colour multiplied in by a control's state (pressed, hovered, disabled).</summary>
    internal Color tint = Color.white;
    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    public float alpha { get => color.a; set => color.a = value; }
    /// <summary>The canvas this graphic is drawn on, if any.</summary>
    public Canvas? canvas => rectTransform.rootCanvas;
    internal override void OnAttached()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }
}
