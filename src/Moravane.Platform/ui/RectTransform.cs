// Rectangle layout of interface widgets: anchors, pivot, anchored position and size, in canvas units (y up).
using System.Numerics;

namespace Moravane.Platform;

/// <summary>An axis-aligned rectangle (x, y is the lower-left corner in canvas units, y up).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x; public float yMin => y;
    public float xMax => x + width; public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
}

/// <summary>
/// Layout of a widget inside its parent's rectangle. The object's Transform still carries
/// the widget's scale and its rotation about the pivot (used by tweens).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Set by a canvas on its own root rectangle: the full canvas size in canvas units.</summary>
    internal Vector2? rootSize;

    public RectTransform? parentRect
    {
        get
        {
            var p = transform.parent;
            return p?.gameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>The rectangle in the parent's local space (relative to the parent's pivot), like the engine we imitate.</summary>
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
        return p == null ? (rootSize ?? Vector2.Zero) : p.LocalSize();
    }

    internal Vector2 LocalSize()
    {
        if (rootSize is { } rs) return rs;
        var ps = ParentSize();
        return (anchorMax - anchorMin) * ps + sizeDelta;
    }

    /// <summary>Position of this widget's pivot relative to the parent's lower-left corner, in parent units.</summary>
    Vector2 PivotInParent()
    {
        var ps = ParentSize();
        var aMin = anchorMin * ps; var aMax = anchorMax * ps;
        return aMin + (aMax - aMin) * pivot + anchoredPosition;
    }

    /// <summary>The rectangle on the canvas (canvas units, y up, origin at the canvas's lower left), with scales applied.</summary>
    public Rect GetCanvasRect()
    {
        var (origin, scale) = PivotOnCanvas();
        var s = LocalSize() * scale;
        return new Rect(origin.X - pivot.X * s.X, origin.Y - pivot.Y * s.Y, s.X, s.Y);
    }

    /// <summary>Canvas position of the pivot and the accumulated scale.</summary>
    public (Vector2 pivot, Vector2 scale) PivotOnCanvas()
    {
        var own = new Vector2(transform.localScale.X, transform.localScale.Y);
        var p = parentRect;
        if (rootSize != null) return (LocalSize() * pivot, Vector2.One);
        if (p == null) return (Vector2.Zero, own);
        var (ppivot, pscale) = p.PivotOnCanvas();
        var psize = p.LocalSize();
        var parentLowerLeft = ppivot - p.pivot * psize * pscale;
        var mine = parentLowerLeft + PivotInParent() * pscale;
        return (mine, pscale * own);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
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

    /// <summary>Anchor at a point of the parent (0..1 each), with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor; sizeDelta = size; anchoredPosition = offset; pivot = pivotAt ?? new Vector2(0.5f, 0.5f);
        return this;
    }
}

/// <summary>Base of drawn widgets: a colour (with alpha) and whether it takes pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    public float alpha { get => color.a; set => color.a = value; }
    internal override void OnAttached()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }
}
