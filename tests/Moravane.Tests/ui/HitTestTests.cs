/*
 * Checks which widget lies under a screen point, and whether a click there would reach a handler.
 * Each test calls Fresh, builds canvases and panels through UiBuild, then queries UiQuery or, for
 * the mouse, EventSystem. Positions are written in canvas units from the lower-left corner, and Px
 * turns them into the screen points the queries take. The tests then change one property of the
 * scene and query again, so a result that ignores the change fails.
 */
using System.Numerics;
using static Moravane.Tests.Ui.UiFixture;

namespace Moravane.Tests.Ui;

public class HitTestTests
{
    /// <summary>
    /// The position is that of the lower-left corner, relative to the parent's lower-left corner. A
    /// child at (10, 10) with size 20 in a parent at (100, 100) therefore covers (110, 110) to
    /// (130, 130).
    /// </summary>
    static GameObject Square(GameObject parent, string name, float x, float y, float size = 100)
        => UiBuild.Panel(parent, name, UiAnchor.BottomLeft, new Vector2(size, size), new Vector2(x, y), Color.white);

    [Fact]
    public void Later_siblings_and_children_are_on_top()
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        var a = Square(c, "a", 100, 100);
        // It covers x 150 to 250 while a covers 100 to 200, so x = 170 lies in both squares and x
        // = 120 only in a.
        var b = Square(c, "b", 150, 100);            // overlaps a's right half, drawn later
        var child = Square(a, "child", 10, 10, 20);  // inside a, on top of it
        Assert.Equal(b, UiQuery.Raycast(Px(170, 150)));
        Assert.Equal(a, UiQuery.Raycast(Px(120, 150)));
        Assert.Equal(child, UiQuery.Raycast(Px(115, 115)));
        a.transform.SetAsLastSibling();
        Assert.Equal(a, UiQuery.Raycast(Px(170, 150)));
        Assert.Null(UiQuery.Raycast(Px(500, 500)));
    }

    /// <summary>
    /// The canvas created first has the higher order, so a hit test that went by creation order
    /// would return b in the first check. Lowering the order to -1 on the live canvas must reverse
    /// the result without a rebuild.
    /// </summary>
    [Fact]
    public void Higher_sorting_order_wins_whatever_the_creation_order()
    {
        Fresh();
        var top = UiBuild.Canvas("Top", 5);
        var bottom = UiBuild.Canvas("Bottom", 0);
        var t = Square(top, "t", 100, 100);
        Square(bottom, "b", 100, 100);
        Assert.Equal(t, UiQuery.Raycast(Px(150, 150)));
        top.GetComponent<Canvas>()!.sortingOrder = -1;
        Assert.Equal("b", UiQuery.Raycast(Px(150, 150))!.name);
        top.GetComponent<Canvas>()!.enabled = false;
        Assert.Equal("b", UiQuery.Raycast(Px(150, 150))!.name);
    }

    public enum Hide { Inactive, ParentInactive, GraphicDisabled, NotRaycastTarget, GroupNotBlocking, Text }

    /// <summary>
    /// Each case hides the upper widget in one way and expects the hit to fall to the one beneath.
    /// The check before the switch proves that the upper widget did take the hit, so the later
    /// result comes from the change alone.
    /// </summary>
    [Theory]
    [InlineData(Hide.Inactive)]
    [InlineData(Hide.ParentInactive)]
    [InlineData(Hide.GraphicDisabled)]
    [InlineData(Hide.NotRaycastTarget)]
    [InlineData(Hide.GroupNotBlocking)]
    [InlineData(Hide.Text)]
    public void Hidden_or_transparent_widgets_let_the_pointer_through(Hide how)
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        var under = Square(c, "under", 100, 100, 200);
        // The holder has no graphic, so it takes no hit itself; it gives the parent and group
        // cases something above the widget to switch off.
        var holder = UiBuild.Node(c, "holder", UiAnchor.BottomLeft, new Vector2(200, 200), new Vector2(100, 100));
        var over = how == Hide.Text
            ? UiBuild.Label(holder, "over", "label", UiAnchor.BottomLeft, new Vector2(200, 200))
            : Square(holder, "over", 0, 0, 200);
        // A label lets the pointer through from the start, so the text case expects the lower
        // widget here already and changes nothing in the switch.
        Assert.Equal(how == Hide.Text ? under : over, UiQuery.Raycast(Px(200, 200)));
        switch (how)
        {
            case Hide.Inactive: over.SetActive(false); break;
            case Hide.ParentInactive: holder.SetActive(false); break;
            case Hide.GraphicDisabled: over.GetComponent<Image>()!.enabled = false; break;
            case Hide.NotRaycastTarget: over.GetComponent<Image>()!.raycastTarget = false; break;
            case Hide.GroupNotBlocking: holder.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Hide.Text: break;
        }
        Assert.Equal(under, UiQuery.Raycast(Px(200, 200)));
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        var under = Square(c, "under", 0, 0, 600);
        // The mask covers (100, 100) to (200, 200). The point (150, 150) is inside both mask and
        // content, while (300, 300) is inside the content only and reaches it once the mask is
        // disabled.
        var view = UiBuild.Mask(UiBuild.Node(c, "view", UiAnchor.BottomLeft, new Vector2(100, 100), new Vector2(100, 100)));
        var content = Square(view, "content", 0, 0, 300);   // sticks out to (400, 400)
        Assert.Equal(content, UiQuery.Raycast(Px(150, 150)));
        Assert.Equal(under, UiQuery.Raycast(Px(300, 300)));  // drawn there but masked out
        view.GetComponent<RectMask2D>()!.enabled = false;
        Assert.Equal(content, UiQuery.Raycast(Px(300, 300)));
    }

    [Fact]
    public void Pointer_over_ui_follows_the_mouse()
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        Square(c, "a", 100, 100);
        MoveTo(Px(150, 150));
        Assert.True(EventSystem.IsPointerOverUI);
        MoveTo(Px(700, 500));
        Assert.False(EventSystem.IsPointerOverUI);
    }

    [Fact]
    public void Screen_point_and_clickability_of_a_widget()
    {
        Fresh(1280, 720);
        var c = UiBuild.Canvas("UGUI");
        var home = UiBuild.Stretch(c, "homeUI");
        var play = UiBuild.Button(home, "homePlayBtn", "Play", UiAnchor.BottomRight, new Vector2(200, 80), new Vector2(-20, 20));
        var found = GameObject.Find("UGUI/homeUI/homePlayBtn")!;
        Assert.Equal(play, found);
        // The canvas is 1137.78 wide at scale 1.125: the button's centre is 120 and 60 units from the corner.
        var p = UiQuery.ScreenPointOf(found);
        // 120 * 1.125 = 135 and 60 * 1.125 = 67.5, so the point is near (1145, 652.5), with y
        // counted down from the top of the screen.
        Assert.InRange(p.X, 1280 - 120 * 1.125f - 0.05f, 1280 - 120 * 1.125f + 0.05f);
        Assert.InRange(p.Y, 720 - 60 * 1.125f - 0.05f, 720 - 60 * 1.125f + 0.05f);
        Assert.True(UiQuery.IsClickable(found));
        Assert.True(UiQuery.IsClickable(found.transform.Find("Text")!.gameObject));   // the label clicks its button

        play.GetComponent<Button>()!.interactable = false;
        Assert.False(UiQuery.IsClickable(found));
        play.GetComponent<Button>()!.interactable = true;
        home.AddComponent<CanvasGroup>().interactable = false;
        Assert.False(UiQuery.IsClickable(found));
        // Both switches must be back on before the popup part, or the button would stay
        // unclickable for the wrong reason.
        home.GetComponent<CanvasGroup>()!.interactable = true;

        // The popup sorts above the button's canvas and its backdrop covers the button, which is
        // itself unchanged; hiding the popup is enough to make it clickable again.
        var cover = UiBuild.Canvas("Popup", 3);
        UiBuild.Backdrop(cover, "dim", new Color(0, 0, 0, 0.5f));
        Assert.False(UiQuery.IsClickable(found));
        cover.SetActive(false);
        Assert.True(UiQuery.IsClickable(found));
        var plain = UiBuild.Panel(home, "plain", UiAnchor.Center, new Vector2(50, 50), Vector2.Zero, Color.white);
        Assert.False(UiQuery.IsClickable(plain));   // nothing handles a click there
    }
}
