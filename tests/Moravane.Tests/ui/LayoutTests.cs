/*
 * Checks how anchors, pivots, offsets, scale and rotation turn into rectangles on the canvas, and
 * how the canvas size follows the screen. Each test calls Fresh, with a screen size where that
 * matters, then builds nodes and compares GetCanvasRect with numbers worked out by hand. Canvas
 * rectangles are measured from the canvas's lower-left corner with y up, whereas a transform's own
 * rect is measured from its pivot. Most comparisons go through Near, because scaled sizes such as
 * 1137.78 are rounded.
 */
using System.Numerics;
using static Moravane.Tests.Ui.UiFixture;

namespace Moravane.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// The tolerance is absolute and in the unit of the values compared, so scale factors and
    /// screen pixels pass their own.
    /// </summary>
    static void Near(float expected, float actual, float tol = 0.01f) => Assert.InRange(actual, expected - tol, expected + tol);
    static void Near(Rect e, Rect a) { Near(e.x, a.x); Near(e.y, a.y); Near(e.width, a.width); Near(e.height, a.height); }

    /// <summary>A 400 x 200 parent whose lower-left corner sits at (100, 50) on a 960 x 640 canvas.</summary>
    static GameObject Parent()
    {
        var canvas = UiBuild.Canvas("C");
        return UiBuild.Node(canvas, "P", UiAnchor.BottomLeft, new Vector2(400, 200), new Vector2(100, 50));
    }

    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta; the pivot sits at the anchor
    /// point plus anchoredPosition, and the lower-left corner is the pivot minus pivot times size.
    /// In the last row the anchor is at x = 100 + 0.25 * 400 = 200, and with pivot 1 and width 80
    /// the left edge is 200 - 80 = 120. For the inset row the width is 400 - 20 = 380.
    /// </summary>
    [Theory]
    // anchorMin,     anchorMax,    pivot,      anchoredPos, sizeDelta  -> canvas rect x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 40f, 250f, 130f, 100f, 40f)]    // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 50f, 50f, 110f, 70f, 50f, 50f)]                // lower-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 50f, 30f, 440f, 210f, 50f, 30f)]             // upper-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 400f, 200f)]              // stretch to fill
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 110f, 70f, 380f, 160f)]          // stretch with inset
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0f, 10f, -100f, 30f, 150f, 145f, 300f, 30f)]     // horizontal stretch band
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f, 0.5f, 5f, 0f, 60f, 0f, 305f, 50f, 60f, 200f)]            // vertical stretch, left pivot
    [InlineData(0.25f, 0.5f, 0.25f, 0.5f, 1f, 0f, 0f, 0f, 80f, 20f, 120f, 150f, 80f, 20f)]       // pivot at lower right
    public void Anchors_pivot_and_size_place_the_rect(float amnx, float amny, float amxx, float amxy, float px, float py,
        float apx, float apy, float sdx, float sdy, float ex, float ey, float ew, float eh)
    {
        Fresh();
        var parent = Parent();
        var go = new GameObject("w"); go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new(amnx, amny); rt.anchorMax = new(amxx, amxy); rt.pivot = new(px, py);
        rt.anchoredPosition = new(apx, apy); rt.sizeDelta = new(sdx, sdy);
        Near(new Rect(ex, ey, ew, eh), rt.GetCanvasRect());
        // The local rect starts at minus pivot times width: a pivot of 1 and a width of 80 give x
        // = -80.
        Near(ew, rt.rect.width); Near(-px * ew, rt.rect.x);
    }

    [Fact]
    public void Nested_scales_multiply_and_scale_about_the_pivot()
    {
        Fresh();
        var parent = Parent();
        parent.transform.localScale = new Vector3(2, 2, 1);            // grows about its lower-left pivot
        var child = UiBuild.Node(parent, "c", UiAnchor.Center, new Vector2(40, 20), new Vector2(10, 0), UiAnchor.Center);
        child.transform.localScale = new Vector3(0.5f, 3, 1);
        // Parent now covers (100, 50)-(900, 450); its centre is (500, 250); the child's pivot is 10 parent units right.
        var r = child.Rect().GetCanvasRect();
        // The width is 40 * 0.5 * 2 = 40 and the height 20 * 3 * 2 = 120. The pivot moves 10 * 2 =
        // 20 units from the parent's centre to x = 520, and being central it lies half a size from
        // each edge.
        Near(new Rect(520 - 20, 250 - 60, 40, 120), r);
        var (pivot, scale) = child.Rect().PivotOnCanvas();
        Near(520, pivot.X); Near(250, pivot.Y); Near(1, scale.X); Near(6, scale.Y);
    }

    [Fact]
    public void Rotation_turns_about_the_pivot_and_hit_tests_follow_it()
    {
        Fresh();
        var canvas = UiBuild.Canvas("C");
        var bar = UiBuild.Panel(canvas, "bar", UiAnchor.Center, new Vector2(200, 20), Vector2.Zero, Color.white);
        bar.transform.localRotation = Rotation.Euler(0, 0, 90);
        var r = bar.Rect().GetCanvasRect();
        // The bar is centred at (480, 320), so a quarter turn swaps its 200 x 20 extent to 20 x
        // 200 around that point. Both hit points below are 80 units from the centre, one along
        // each axis, so only the turned shape gives the expected pair.
        Near(new Rect(470, 220, 20, 200), r);
        Assert.Equal(bar, UiQuery.Raycast(Px(480, 400)));   // along the turned bar
        Assert.Null(UiQuery.Raycast(Px(560, 320)));         // where the unturned bar would have been
    }

    [Fact]
    public void Offsets_position_and_size_setters_agree_with_the_layout()
    {
        Fresh();
        var parent = Parent();
        var go = UiBuild.Stretch(parent, "s");
        var rt = go.Rect();
        // Offsets are distances from the parent's corners: the lower-left becomes (110, 70) and
        // the upper-right (500 - 30, 250 - 40) = (470, 210), which leaves 360 x 140.
        rt.offsetMin = new Vector2(10, 20); rt.offsetMax = new Vector2(-30, -40);
        Near(new Rect(110, 70, 360, 140), rt.GetCanvasRect());
        Assert.Equal(new Vector2(10, 20), rt.offsetMin); Assert.Equal(new Vector2(-30, -40), rt.offsetMax);

        var w = UiBuild.Node(parent, "w", UiAnchor.Center, new Vector2(50, 50));
        // The position is where the pivot goes on the canvas, not inside the parent. The pivot is
        // central here, so the rect's centre must land on (150, 100).
        w.Rect().position = new Vector3(150, 100, 0);
        Near(150, w.Rect().GetCanvasRect().center.X); Near(100, w.Rect().GetCanvasRect().center.Y);
        w.Rect().SetSizeWithCurrentAnchors(0, 70);
        Near(70, w.Rect().rect.width);
        // The anchors already span the parent's height of 200, so a height of 50 needs a
        // sizeDelta.y of -150.
        rt.SetSizeWithCurrentAnchors(1, 50);                                  // stretched axis: size through sizeDelta
        Near(50, rt.rect.height);
    }

    /// <summary>
    /// The scale is the screen height divided by 640 and the canvas width is the screen width
    /// divided by that scale: 600 / 640 = 0.9375 and 800 / 0.9375 = 853.33. The canvas height
    /// therefore stays 640 in each row.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.125f, 1137.78f, 640f)]
    [InlineData(960, 640, 1f, 960f, 640f)]
    [InlineData(1920, 1080, 1.6875f, 1137.78f, 640f)]
    [InlineData(800, 600, 0.9375f, 853.33f, 640f)]
    public void Canvas_matches_the_reference_height(int w, int h, float scale, float cw, float ch)
    {
        Fresh(w, h);
        var canvas = UiBuild.Canvas("C").GetComponent<Canvas>()!;
        Near(scale, canvas.scaleFactor, 0.001f);
        Near(cw, canvas.size.X); Near(ch, canvas.size.Y);
        Near(cw, canvas.rectTransform.rect.width); Near(ch, canvas.rectTransform.rect.height);
        var full = UiBuild.Stretch(canvas.gameObject, "full");
        Near(new Rect(0, 0, cw, ch), full.Rect().GetCanvasRect());
        // A widget at the upper-right corner lands at the screen's upper-right pixel.
        var corner = UiBuild.Node(canvas.gameObject, "tr", UiAnchor.TopRight, new Vector2(0, 0));
        var px = UiQuery.ScreenPointOf(corner);
        Near(w, px.X, 0.05f); Near(0, px.Y, 0.05f);
    }

    [Fact]
    public void A_resolution_change_resizes_the_canvas_at_once()
    {
        Fresh(2400, 1200);
        var canvas = UiBuild.Canvas("C").GetComponent<Canvas>()!;
        var bg = UiBuild.Stretch(canvas.gameObject, "bg");
        // 1200 / 640 gives a scale of 1.875, and 2400 / 1.875 = 1280. The next resolution yields
        // 1281, one unit more, so a stale width is still caught.
        Near(1280, canvas.rectTransform.rect.width);
        Screen.SetResolution(1281, 640, true);                    // the design-size render resolution
        Near(1281, canvas.rectTransform.rect.width); Near(640, canvas.rectTransform.rect.height);
        Near(1281, bg.Rect().rect.width);
        // The checks above run before any frame, so reading a rect must already reflect the new
        // resolution; the stored sizeDelta is checked only after a frame.
        Frame();
        Assert.Equal(new Vector2(1281, 640), canvas.rectTransform.sizeDelta);
    }

    [Fact]
    public void Canvas_root_is_centred_like_the_engine_we_imitate()
    {
        Fresh();
        var canvas = UiBuild.Canvas("C");
        var rt = canvas.Rect();
        Assert.Equal(new Rect(-480, -320, 960, 640), rt.rect);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(0, 0), null, out var local));
        // Screen y runs down and local y runs up from the centre, so screen (0, 0) maps to a
        // positive local y of 320.
        Assert.Equal(new Vector2(-480, 320), local);  // top-left of the screen
    }
}
