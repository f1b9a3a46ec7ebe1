/*
 * Checks how mouse and key input becomes pointer events, clicks, drags and button states. The
 * tests drive input through MoveTo, Down, Up, Click and Frame after Fresh has prepared the scene,
 * then read the outcome from a click counter or from a Recorder that logs the events it receives.
 * Order matters throughout: a click needs a press and a release on the same target, and a drag
 * that belongs to another object cancels it. Positions given through Px are in canvas units from
 * the lower-left corner, while the event data reports screen pixels with y running down.
 */
using System.Numerics;
using static Moravane.Tests.Ui.UiFixture;

namespace Moravane.Tests.Ui;

public class PointerEventTests
{
    /// <summary>
    /// Implements the pointer and drag handlers so that one log shows the order in which events
    /// arrive. Click entries carry the click count, as in "click2", so that single and double
    /// clicks can be told apart.
    /// </summary>
    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> log = new();
        public PointerEventData? last;
        public GameObject? press, rawPress;
        /// <summary>
        /// The log keeps only names and last keeps a reference to the event object, so the two
        /// press targets are saved separately at each event; later changes to that object's fields
        /// cannot alter them.
        /// </summary>
        void Add(string s, PointerEventData e) { log.Add(s); last = e; press = e.pointerPress; rawPress = e.rawPointerPress; }
        public void OnPointerDown(PointerEventData e) => Add("down", e);
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        public void OnPointerClick(PointerEventData e) => Add($"click{e.clickCount}", e);
        public void OnPointerEnter(PointerEventData e) => Add("enter", e);
        public void OnPointerExit(PointerEventData e) => Add("exit", e);
        public void OnBeginDrag(PointerEventData e) => Add("begin", e);
        public void OnDrag(PointerEventData e) => Add("drag", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
    }

    /// <summary>
    /// The button covers (100, 100) to (300, 200), so Px(200, 150) is its centre. The counter is
    /// returned as a function because a plain int would be a copy frozen at zero.
    /// </summary>
    static (GameObject button, Func<int> clicks) MakeButton()
    {
        var c = UiBuild.Canvas("C");
        int n = 0;
        var b = UiBuild.Button(c, "btn", "OK", UiAnchor.BottomLeft, new Vector2(200, 100), new Vector2(100, 100), () => n++);
        return (b, () => n);
    }

    [Fact]
    public void Press_and_release_inside_clicks_once()
    {
        Fresh();
        var (b, clicks) = MakeButton();
        MoveTo(Px(200, 150));
        Down();
        Assert.True(b.GetComponent<Button>()!.IsPressed);
        Assert.Equal(0, clicks());
        // The button is held across two frames and then released, and one more frame follows the
        // release; the count must go up only on the release itself.
        Frame(); Frame();                      // holding does not click
        Up();
        Assert.Equal(1, clicks());
        Assert.False(b.GetComponent<Button>()!.IsPressed);
        Frame();
        Assert.Equal(1, clicks());
    }

    // A fast touchpad tap reports press and release between two frames: the frame still sees a click, and a key
    // tapped the same way is down and up for that one frame.
    [Fact]
    public void A_press_and_release_between_two_frames_is_one_click_and_a_key_tap_one_press()
    {
        Fresh();
        var (_, clicks) = MakeButton();
        MoveTo(Px(200, 150));
        // Both changes happen with no frame between them, so the button is already up when the
        // frame runs. Code that compared only the held state from frame to frame would miss the
        // click.
        InputState.SetMouseButton(0, true);
        InputState.SetMouseButton(0, false);
        Frame();
        Assert.Equal(1, clicks());
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Frame();
        Assert.Equal(1, clicks());
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0));

        InputState.SetKey(KeyCode.Escape, true);
        InputState.SetKey(KeyCode.Escape, false);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKeyUp(KeyCode.Escape) && !Input.GetKey(KeyCode.Escape));
        InputState.TapKey(KeyCode.R);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.R) && !Input.GetKey(KeyCode.R));
        // Escape was tapped one frame earlier, so its down flag must be gone by the time R's frame
        // is seen.
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.R));
    }

    /// <summary>
    /// The point (600, 500) is well outside the button. The two rows separate the conditions: the
    /// first has a press on the button without a release there, the second a release without a
    /// press.
    /// </summary>
    [Theory]
    [InlineData(true)]   // pressed inside, released outside
    [InlineData(false)]  // pressed outside, released inside
    public void No_click_unless_both_press_and_release_are_inside(bool pressInside)
    {
        Fresh();
        var (_, clicks) = MakeButton();
        MoveTo(pressInside ? Px(200, 150) : Px(600, 500));
        Down();
        MoveTo(pressInside ? Px(600, 500) : Px(200, 150));
        Up();
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void Leaving_and_coming_back_before_release_still_clicks()
    {
        Fresh();
        var (b, clicks) = MakeButton();
        var button = b.GetComponent<Button>()!;
        MoveTo(Px(200, 150)); Down();
        Assert.Equal(button.pressedColor, button.CurrentTint);
        MoveTo(Px(600, 500));
        Assert.Equal(button.highlightedColor, button.CurrentTint);   // still held, pointer away: not shown pressed
        // The release point differs from the press point by 10 units; what counts is that both are
        // on the same button, not that they match.
        MoveTo(Px(210, 150));
        Up();
        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// Three switches are tried in turn: interactable, the parent's CanvasGroup and enabled. Each
    /// is restored only once the next is in place or already blocking, so every click is stopped by
    /// exactly one of them, and a single zero check covers all three. The last click shows that the
    /// button works once nothing blocks it.
    /// </summary>
    [Fact]
    public void Disabled_or_grouped_off_buttons_do_not_click()
    {
        Fresh();
        var (b, clicks) = MakeButton();
        var button = b.GetComponent<Button>()!;
        button.interactable = false;
        Click(Px(200, 150));
        Frame();
        Assert.Equal(button.disabledColor, b.GetComponent<Image>()!.tint);
        button.interactable = true;
        b.transform.parent!.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Click(Px(200, 150));
        button.enabled = false;
        b.transform.parent!.gameObject.GetComponent<CanvasGroup>()!.interactable = true;
        Click(Px(200, 150));
        Assert.Equal(0, clicks());
        button.enabled = true;
        Click(Px(200, 150));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Events_go_to_the_first_handler_up_from_the_hit()
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        var holder = UiBuild.Node(c, "holder", UiAnchor.BottomLeft, new Vector2(300, 300), Vector2.Zero);
        // The pointer hits the icon, which has no handler, so events have to climb to the holder.
        // That is why pointerPress is the holder while rawPointerPress is the icon.
        var rec = holder.AddComponent<Recorder>();                     // no graphic of its own
        var icon = UiBuild.Panel(holder, "icon", UiAnchor.Center, new Vector2(100, 100), Vector2.Zero, Color.white);
        MoveTo(Px(150, 150));
        Down(); Up();
        Assert.Equal(new[] { "enter", "down", "up", "click1" }, rec.log);
        Assert.Equal(holder, rec.press);                               // as seen when the click arrived
        Assert.Equal(icon, rec.rawPress);
        MoveTo(Px(800, 600));
        Assert.Equal("exit", rec.log[^1]);
    }

    [Fact]
    public void Pointer_data_reports_screen_positions_and_double_clicks()
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        var box = UiBuild.Panel(c, "box", UiAnchor.BottomLeft, new Vector2(300, 300), Vector2.Zero, Color.white);
        var rec = box.AddComponent<Recorder>();
        // This is a raw screen position: 600 pixels down a 640-high screen is 40 units above the
        // bottom, which is inside the box.
        MoveTo(new Vector2(40, 600));
        Down();
        Assert.Equal(new Vector2(40, 600), rec.last!.position);
        Assert.Equal(new Vector2(40, 600), rec.last.pressPosition);
        Assert.Equal(PointerEventData.InputButton.Left, rec.last.button);
        Up(); Down(); Up();
        // The log now holds both "click1" and "click2", so only the most recent click entry tells
        // what the second press was counted as.
        Assert.Equal("click2", rec.log.Last(s => s.StartsWith("click")));
        for (int i = 0; i < 30; i++) Frame();                           // half a second later it counts from one
        Down(); Up();
        Assert.Equal("click1", rec.log.Last(s => s.StartsWith("click")));
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_ends_on_release()
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        var box = UiBuild.Panel(c, "box", UiAnchor.BottomLeft, new Vector2(300, 300), Vector2.Zero, Color.white);
        var rec = box.AddComponent<Recorder>();
        MoveTo(Px(100, 100)); Down();
        MoveTo(Px(104, 100));                                           // under the 10 px threshold
        Assert.DoesNotContain("begin", rec.log);
        // This point is 30 pixels from the press, so the one move logs both "begin" and "drag";
        // the next move adds the second "drag".
        MoveTo(Px(130, 100));
        MoveTo(Px(160, 90));
        // The delta covers the last move only, from (130, 100) to (160, 90). Moving down 10 canvas
        // units is +10 because screen y runs down.
        Assert.Equal(new Vector2(30, 10), rec.last!.delta);
        Assert.True(rec.last.dragging);
        Up();
        var tail = rec.log.SkipWhile(s => s != "begin").ToList();
        // The drag target is also the click target, and the release is over it: that still counts as a click.
        Assert.Equal(new[] { "begin", "drag", "drag", "up", "click1", "end" }, tail);
    }

    [Fact]
    public void Dragging_a_list_from_one_of_its_buttons_cancels_the_click()
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        var list = UiBuild.Panel(c, "list", UiAnchor.BottomLeft, new Vector2(400, 400), Vector2.Zero, Color.gray);
        var drag = list.AddComponent<Recorder>();
        int clicks = 0;
        UiBuild.Button(list, "item", "Item", UiAnchor.BottomLeft, new Vector2(200, 80), new Vector2(10, 10), () => clicks++);
        MoveTo(Px(100, 50)); Down();
        // The button spans y 10 to 90, so all three positions stay on it and a release there would
        // normally click. The 30-pixel move starts a drag on the list, a different object from the
        // pressed button, and that cancels the click.
        MoveTo(Px(100, 80));
        MoveTo(Px(100, 60));
        Up();
        Assert.Equal(0, clicks);
        Assert.Contains("begin", drag.log);
        Assert.Equal("end", drag.log[^1]);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_others_still_run()
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        int ok = 0;
        var b = UiBuild.Button(c, "btn", "OK", UiAnchor.Center, new Vector2(200, 100), Vector2.Zero);
        var button = b.GetComponent<Button>()!;
        // The throwing listener is added first, so the counter can rise only if the exception is
        // caught for each listener and the rest still run.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => ok++);
        Click(UiQuery.ScreenPointOf(b));
        Assert.Equal(1, ok);
        Assert.Contains(Debug.Entries, e => e.Text.Contains("boom"));
    }

    [Fact]
    public void Clicks_work_while_the_game_is_paused()
    {
        Fresh();
        var (b, clicks) = MakeButton();
        Time.timeScale = 0;
        Click(Px(200, 150));
        Assert.Equal(1, clicks());
        // The time scale is static and outlives the test, so it is set back to normal speed.
        Time.timeScale = 1;
    }

    [Fact]
    public void Pressing_shrinks_the_button_a_little_and_release_restores_it()
    {
        Fresh();
        var (b, _) = MakeButton();
        MoveTo(Px(200, 150)); Down();
        // The size is read after five frames, which gives the press effect time to show.
        for (int i = 0; i < 5; i++) Frame();
        var pressed = b.Rect().GetCanvasRect();
        Assert.InRange(pressed.width, 180, 199);
        // The shrink must be centred: if the button were scaled about its lower-left corner, a
        // width of 190 would put the centre at 195 instead of 200.
        Assert.Equal(200, pressed.center.X, 2);
        Up();
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(200, b.Rect().GetCanvasRect().width, 2);
    }
}
