/*
 * Checks what the UI hands over for drawing. The first tests build canvases after Fresh() and read
 * the items from UiDrawList.Collect: their order, final colour, clip rectangle and transform to
 * screen pixels. The others call the UiGeometry helpers directly, mostly on bare rectangles, and
 * compare areas, edges and sample points with simple arithmetic. Canvas coordinates have y
 * pointing up and screen pixels have y pointing down, so vertical values swap ends between the
 * two.
 */
using System.Numerics;
using static Moravane.Tests.Ui.UiFixture;

namespace Moravane.Tests.Ui;

public class DrawListTests
{
    [Fact]
    public void Canvases_draw_by_sorting_order_and_trees_parent_first()
    {
        Fresh();
        // Created first but with the higher sorting order, so its panel comes last only if the
        // order number decides and not the order of creation.
        var top = UiBuild.Canvas("Top", 2);
        var low = UiBuild.Canvas("Low", 0);
        var p = UiBuild.Panel(low, "p", UiAnchor.Center, new Vector2(100, 100), Vector2.Zero, Color.white);
        UiBuild.Panel(p, "p.child", UiAnchor.Center, new Vector2(10, 10), Vector2.Zero, Color.white);
        UiBuild.Panel(low, "q", UiAnchor.Center, new Vector2(100, 100), Vector2.Zero, Color.white);
        UiBuild.Panel(top, "t", UiAnchor.Center, new Vector2(100, 100), Vector2.Zero, Color.white);
        var hidden = UiBuild.Panel(low, "hidden", UiAnchor.Center, new Vector2(100, 100), Vector2.Zero, Color.white);
        hidden.SetActive(false);
        var names = UiDrawList.Collect().Select(i => i.graphic.gameObject.name).ToArray();
        // p.child comes before q: a whole subtree is listed before the next sibling. The inactive
        // panel is left out.
        Assert.Equal(new[] { "p", "p.child", "q", "t" }, names);
    }

    [Fact]
    public void Colour_multiplies_tint_and_every_group_alpha()
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        var outer = UiBuild.Stretch(c, "outer"); outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UiBuild.Stretch(outer, "inner"); inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = UiBuild.Panel(inner, "img", UiAnchor.Center, new Vector2(10, 10), Vector2.Zero, new Color(1, 0.5f, 0.25f, 0.8f));
        var btn = UiBuild.Button(inner, "btn", null, UiAnchor.Center, new Vector2(10, 10), Vector2.Zero, color: Color.white);
        btn.GetComponent<Button>()!.interactable = false;
        Frame();
        var items = UiDrawList.Collect();
        var a = items.Single(i => i.graphic.gameObject == img).color;
        // The alpha is the panel's own 0.8 times both groups: 0.8 * 0.5 * 0.5 = 0.2. Groups leave
        // red, green and blue alone.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.2f), a);
        var b = items.Single(i => i.graphic.gameObject == btn).color;
        var d = btn.GetComponent<Button>()!.disabledColor;
        // The button is white, so its red is that of the disabled tint, while its alpha is the
        // tint's alpha times 0.25 from the two groups.
        Assert.Equal(d.r, b.r, 4); Assert.Equal(d.a * 0.25f, b.a, 4);
        inner.GetComponent<CanvasGroup>()!.ignoreParentGroups = true;
        // The outer group no longer counts, which leaves 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, UiDrawList.Collect().Single(i => i.graphic.gameObject == img).color.a, 4);
        outer.GetComponent<CanvasGroup>()!.alpha = 0;   // ignored below the inner group
        inner.GetComponent<CanvasGroup>()!.alpha = 0;
        // Both graphics sit below the inner group, and items with zero alpha are dropped from the
        // list instead of being kept as invisible ones.
        Assert.Empty(UiDrawList.Collect());
    }

    [Fact]
    public void Masks_clip_their_children_in_screen_pixels()
    {
        Fresh(1280, 720);
        var c = UiBuild.Canvas("C");
        var view = UiBuild.Mask(UiBuild.Panel(c, "view", UiAnchor.BottomLeft, new Vector2(200, 100), new Vector2(100, 100), Color.gray));
        // The view covers x 100..300 and y 100..200 on the canvas; inner starts 100 further right
        // and covers x 200..600, y 100..150. Nested masks intersect, so the item may show only in
        // x 200..300, y 100..150.
        var inner = UiBuild.Mask(UiBuild.Node(view, "inner", UiAnchor.BottomLeft, new Vector2(400, 50), new Vector2(100, 0)));
        UiBuild.Panel(inner, "item", UiAnchor.BottomLeft, new Vector2(50, 50), Vector2.Zero, Color.white);
        var items = UiDrawList.Collect();
        Assert.Null(items.Single(i => i.graphic.gameObject.name == "view").clip);   // the mask itself is not clipped
        var clip = items.Single(i => i.graphic.gameObject.name == "item").clip!.Value;
        // Canvas units x 1.125; y flips: canvas y 100..150 becomes screen rows 720-168.75 .. 720-112.5.
        Assert.Equal(225f, clip.x, 2); Assert.Equal(112.5f, clip.width, 2);     // x 200..300 (inner, cut by the view)
        Assert.Equal(551.25f, clip.y, 2); Assert.Equal(56.25f, clip.height, 2);
    }

    [Fact]
    public void Draw_transform_maps_the_rect_to_screen_pixels()
    {
        Fresh(1280, 720);
        var c = UiBuild.Canvas("C");
        var img = UiBuild.Panel(c, "img", UiAnchor.TopLeft, new Vector2(100, 50), new Vector2(10, -10), Color.white);
        var item = UiDrawList.Collect().Single();
        var r = img.GetComponent<Image>()!.rectTransform.rect;
        // The rectangle's yMax is its upper edge and maps to the smaller screen row. At 1.125
        // pixels per unit the corner (10, 10) from the top left lands at 11.25, and the opposite
        // corner (110, 60) at 123.75 and 67.5.
        var topLeft = Vector2.Transform(new Vector2(r.xMin, r.yMax), item.toScreen);
        var bottomRight = Vector2.Transform(new Vector2(r.xMax, r.yMin), item.toScreen);
        Assert.Equal(11.25f, topLeft.X, 3); Assert.Equal(11.25f, topLeft.Y, 3);
        Assert.Equal(123.75f, bottomRight.X, 3); Assert.Equal(67.5f, bottomRight.Y, 3);
    }

    [Theory]
    [InlineData(0.5f, false, 0)]
    [InlineData(0.25f, true, 1)]
    [InlineData(1f, false, 1)]
    [InlineData(0f, true, 0)]
    public void Linear_fill_covers_its_fraction(float amount, bool vertical, int origin)
    {
        var r = new Rect(0, 0, 200, 100);
        var fill = UiGeometry.LinearFill(UiGeometry.Shape(r, 0), r, vertical, origin, amount);
        // The full rectangle is 200 * 100 = 20000. A zero amount may give no points at all, so its
        // area is taken as 0 without calling Area.
        Assert.Equal(amount * 20000, fill.Count == 0 ? 0 : UiGeometry.Area(fill), 1);
        // An empty fill has no minimum to take, and a full one touches both sides, so only partial
        // fills are checked here. A quarter filled vertically from origin 1 starts at y = 100 - 25
        // = 75.
        if (amount is > 0 and < 1)
        {
            // The fill hugs its origin side.
            if (!vertical) Assert.Equal(origin == 0 ? 0 : 200 - amount * 200, fill.Min(p => p.X), 3);
            else Assert.Equal(origin == 0 ? 0 : 100 - amount * 100, fill.Min(p => p.Y), 3);
        }
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.875f)]
    public void Radial_fill_of_a_square_sweeps_its_fraction(float amount)
    {
        var r = new Rect(-50, -50, 100, 100);   // eighths of a turn cut a square into equal triangles
        var fan = UiGeometry.RadialFill(UiGeometry.Shape(r, 0), r, 0, true, amount);
        // An eighth of a turn from the middle of a side is a right triangle with legs of 50, so
        // its area is 1250, an eighth of 10000.
        Assert.Equal(amount * 10000, UiGeometry.Area(fan), 1);
    }

    [Fact]
    public void Radial_fill_starts_at_the_origin_and_turns_the_chosen_way()
    {
        var r = new Rect(-50, -50, 100, 100);
        // A quarter from the bottom, clockwise (y up), covers the lower-left quadrant.
        var cw = UiGeometry.RadialFill(UiGeometry.Shape(r, 0), r, 0, true, 0.25f);
        // The small margin lets points that lie on the axes, such as the centre, pass in spite of
        // float rounding.
        Assert.All(cw, p => Assert.True(p.X <= 0.01f && p.Y <= 0.01f));
        // Same origin at the bottom, other direction: the quarter now covers the lower right.
        var ccw = UiGeometry.RadialFill(UiGeometry.Shape(r, 0), r, 0, false, 0.25f);
        Assert.All(ccw, p => Assert.True(p.X >= -0.01f && p.Y <= 0.01f));
    }

    [Fact]
    public void Rounded_shape_keeps_inside_the_rectangle_and_loses_the_corners()
    {
        var r = new Rect(0, 0, 100, 60);
        var s = UiGeometry.Shape(r, 20);
        Assert.All(s, p => Assert.True(r.Contains(p)));
        // Each corner loses 400 - 314.16, about 85.8, so an ideal outline has an area of about
        // 5656.6. The arcs are made of straight chords inside the curve, so the result may fall
        // short by up to 15 but not exceed it.
        float full = 6000, corners = 4 * (400 - MathF.PI * 100);    // four squares minus quarter circles
        Assert.InRange(UiGeometry.Area(s), full - corners - 15, full - corners);   // chords cut a little off each arc
        // A radius of zero adds no arc points, only the four corners.
        Assert.Equal(4, UiGeometry.Shape(r, 0).Count);
        Assert.Equal(UiGeometry.Area(UiGeometry.Shape(r, 1000)), UiGeometry.Area(UiGeometry.Shape(r, 30)), 2); // clamps to half the height
    }

    [Fact]
    public void Preserved_aspect_fits_the_picture_inside_the_rectangle()
    {
        // The second argument is width over height. A square picture in 200 x 100 is limited by
        // the height, becomes 100 x 100 and is centred with 50 free on the left and right.
        Assert.Equal(new Rect(50, 0, 100, 100), UiGeometry.DrawRect(new Rect(0, 0, 200, 100), 1f, true));
        // Here the width is the limit: 100 wide at aspect 2 gives 50 high, with 25 free below and
        // above.
        Assert.Equal(new Rect(0, 25, 100, 50), UiGeometry.DrawRect(new Rect(0, 0, 100, 100), 2f, true));
        // Without preserving, the aspect is ignored and the whole rectangle is used.
        Assert.Equal(new Rect(0, 0, 200, 100), UiGeometry.DrawRect(new Rect(0, 0, 200, 100), 1f, false));
    }

    [Fact]
    public void Gradient_runs_from_the_first_colour_to_the_second_along_its_angle()
    {
        Fresh();
        var go = new GameObject("g");
        var g = go.AddComponent<UiGradient>();
        g.color1 = Color.red; g.color2 = Color.blue;
        var r = new Rect(0, 0, 200, 100);
        Assert.Equal(Color.red, UiGeometry.GradientAt(g, r, new Vector2(0, 50)));
        Assert.Equal(Color.blue, UiGeometry.GradientAt(g, r, new Vector2(200, 50)));
        g.rotation = 90;
        // At 90 degrees the colours run from bottom to top. Both sample points lie at mid width,
        // where a gradient still running left to right would give an even mix instead of the pure
        // end colours.
        Assert.Equal(Color.red.r, UiGeometry.GradientAt(g, r, new Vector2(100, 0)).r, 3);
        Assert.Equal(Color.blue.b, UiGeometry.GradientAt(g, r, new Vector2(100, 100)).b, 3);
    }
}
