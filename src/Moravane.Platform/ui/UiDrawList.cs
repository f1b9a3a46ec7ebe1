// What the interface draws this frame, in order, with final colours, transforms and clip rectangles;
// plus the shape geometry of images. Pure data: the window drawer turns it into pixels, tests read it.
using System.Numerics;

namespace Moravane.Platform.UI;

/// <summary>One graphic to draw: its local-to-screen transform (local origin at the pivot, y up, canvas units
/// to pixels from the top left), its colour after tints and group alphas, and the clip rectangle in pixels.</summary>
public readonly record struct UiDrawItem(Graphic graphic, Matrix3x2 toScreen, Color color, Rect? clip, UiGradient? gradient, Canvas canvas);

public static class UiDrawList
{
    /// <summary>Collects every visible graphic: canvases by sorting order, each tree parent before children.</summary>
    public static void Collect(List<UiDrawItem> into)
    {
        foreach (var c in Canvas.All)
        {
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            float s = c.scaleFactor;
            var toScreen = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, Screen.height);
            Walk(c, c.rectTransform, null, toScreen, 1f, null, into);
        }
    }

    public static List<UiDrawItem> Collect() { var l = new List<UiDrawItem>(); Collect(l); return l; }

    static void Walk(Canvas canvas, RectTransform rt, RectTransform? parent, Matrix3x2 parentToScreen, float alpha, Rect? clip, List<UiDrawItem> into)
    {
        var go = rt.gameObject;
        if (!go.activeSelf) return;
        var m = rt.LocalToParent(parent) * parentToScreen;
        UiGradient? grad = null;
        RectMask2D? mask = null;
        foreach (var comp in go.components)
        {
            if (comp.IsDestroyed) continue;
            if (comp is CanvasGroup g && g.isActiveAndEnabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (comp is UiGradient gr && grad == null && gr.isActiveAndEnabled) grad = gr;
            else if (comp is RectMask2D mk && mk.isActiveAndEnabled) mask = mk;
        }
        if (alpha <= 0.001f) return;
        if (m.M11 * m.M22 - m.M12 * m.M21 == 0) return; // scaled to nothing
        foreach (var comp in go.components)
        {
            if (comp is not Graphic g || g.IsDestroyed || !g.isActiveAndEnabled) continue;
            var col = g.color * g.tint;
            col.a *= alpha;
            if (col.a <= 0.001f) continue;
            into.Add(new UiDrawItem(g, m, col, clip, grad, canvas));
        }
        if (mask != null)
        {
            var box = ScreenBox(rt.rect, m);
            clip = clip is { } c ? c.Intersect(box) : box;
            if (clip.Value.width <= 0 || clip.Value.height <= 0) return;
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject.GetComponent<RectTransform>();
            if (child != null) Walk(canvas, child, rt, m, alpha, clip, into);
        }
    }

    /// <summary>The screen-pixel box around a local rectangle (x, y = top left).</summary>
    public static Rect ScreenBox(Rect local, Matrix3x2 toScreen)
    {
        var a = Vector2.Transform(local.min, toScreen); var b = Vector2.Transform(local.max, toScreen);
        var c = Vector2.Transform(new Vector2(local.xMin, local.yMax), toScreen); var d = Vector2.Transform(new Vector2(local.xMax, local.yMin), toScreen);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }
}

/// <summary>Outlines of image shapes in local coordinates (y up): rounded rectangles, linear and radial fills.</summary>
public static class UiGeometry
{
    /// <summary>The drawn rectangle of an image: the widget's rectangle, or with preserved aspect the
    /// largest rectangle of the picture's shape centred inside it.</summary>
    public static Rect DrawRect(Rect r, float aspect, bool preserve)
    {
        if (!preserve || aspect <= 0 || r.width <= 0 || r.height <= 0) return r;
        float ra = r.width / r.height;
        if (ra > aspect) { float w = r.height * aspect; return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height); }
        float h = r.width / aspect; return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    /// <summary>A convex outline, counter-clockwise: the rectangle, with corners rounded to <paramref name="radius"/>.</summary>
    public static List<Vector2> Shape(Rect r, float radius, int segmentsPerCorner = 8)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.width, r.height) / 2));
        var pts = new List<Vector2>();
        if (radius <= 0.01f)
        {
            pts.Add(new(r.xMin, r.yMin)); pts.Add(new(r.xMax, r.yMin)); pts.Add(new(r.xMax, r.yMax)); pts.Add(new(r.xMin, r.yMax));
            return pts;
        }
        var centres = new[] { new Vector2(r.xMax - radius, r.yMin + radius), new Vector2(r.xMax - radius, r.yMax - radius),
                              new Vector2(r.xMin + radius, r.yMax - radius), new Vector2(r.xMin + radius, r.yMin + radius) };
        float[] startDeg = { -90, 0, 90, 180 };
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= segmentsPerCorner; i++)
            {
                float a = (startDeg[c] + 90f * i / segmentsPerCorner) * Mathf.Deg2Rad;
                pts.Add(centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        return pts;
    }

    /// <summary>Keeps the part of a convex outline where dot(point, normal) &lt;= offset.</summary>
    public static List<Vector2> ClipHalfPlane(List<Vector2> poly, Vector2 normal, float offset)
    {
        var res = new List<Vector2>();
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            float da = Vector2.Dot(a, normal) - offset, db = Vector2.Dot(b, normal) - offset;
            if (da <= 0) res.Add(a);
            if ((da < 0 && db > 0) || (da > 0 && db < 0)) res.Add(a + (b - a) * (da / (da - db)));
        }
        return res;
    }

    /// <summary>A linear fill of a shape: the part from the origin side up to <paramref name="amount"/> of the rectangle.</summary>
    public static List<Vector2> LinearFill(List<Vector2> shape, Rect r, bool vertical, int origin, float amount)
    {
        amount = Mathf.Clamp01(amount);
        if (amount >= 1) return shape;
        if (amount <= 0) return new List<Vector2>();
        if (!vertical)
            return origin == 1 ? ClipHalfPlane(shape, new Vector2(-1, 0), -(r.xMax - amount * r.width))
                               : ClipHalfPlane(shape, new Vector2(1, 0), r.xMin + amount * r.width);
        return origin == 1 ? ClipHalfPlane(shape, new Vector2(0, -1), -(r.yMax - amount * r.height))
                           : ClipHalfPlane(shape, new Vector2(0, 1), r.yMin + amount * r.height);
    }

    /// <summary>A radial fill: a fan from the centre (first point) sweeping <paramref name="amount"/> of a turn from
    /// the origin (0 bottom, 1 right, 2 top, 3 left), clockwise or not. Returns the whole shape for a full turn.</summary>
    public static List<Vector2> RadialFill(List<Vector2> shape, Rect r, int origin, bool clockwise, float amount)
    {
        amount = Mathf.Clamp01(amount);
        if (amount >= 1) return shape;
        if (amount <= 0 || shape.Count < 3) return new List<Vector2>();
        var c = r.center;
        float start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
        float dir = clockwise ? -1 : 1, sweep = amount * 360f;
        // Angles (as travelled from the start) at which to place boundary points: both ends and every vertex in between.
        var ts = new List<float> { 0, sweep };
        foreach (var p in shape)
        {
            float a = MathF.Atan2(p.Y - c.Y, p.X - c.X) * Mathf.Rad2Deg;
            float t = Mathf.Repeat((a - start) * dir, 360f);
            if (t > 0 && t < sweep) ts.Add(t);
        }
        ts.Sort();
        var fan = new List<Vector2> { c };
        foreach (var t in ts)
        {
            float a = (start + dir * t) * Mathf.Deg2Rad;
            fan.Add(RayHit(shape, c, new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        return fan;
    }

    static Vector2 RayHit(List<Vector2> poly, Vector2 o, Vector2 d)
    {
        float best = float.MaxValue;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            var e = b - a;
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            var ao = a - o;
            float t = (ao.X * e.Y - ao.Y * e.X) / den;
            float s = (ao.X * d.Y - ao.Y * d.X) / den;
            if (t >= 0 && s >= -1e-4f && s <= 1 + 1e-4f && t < best) best = t;
        }
        return best == float.MaxValue ? o : o + d * best;
    }

    /// <summary>Area of a polygon given as a fan or outline (absolute value).</summary>
    public static float Area(List<Vector2> poly)
    {
        float a = 0;
        for (int i = 0; i < poly.Count; i++) { var p = poly[i]; var q = poly[(i + 1) % poly.Count]; a += p.X * q.Y - q.X * p.Y; }
        return MathF.Abs(a) / 2;
    }

    /// <summary>The gradient colour at a local point: color1 at the start side, color2 at the far side, along
    /// the direction turned <paramref name="rotationDeg"/> counter-clockwise from left-to-right.</summary>
    public static Color GradientAt(UiGradient g, Rect r, Vector2 p)
    {
        float a = g.rotation * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float extent = MathF.Abs(r.width * d.X) + MathF.Abs(r.height * d.Y);
        float t = extent <= 0 ? 0.5f : Vector2.Dot(p - r.center, d) / extent + 0.5f;
        return Color.Lerp(g.color1, g.color2, t);
    }
}
