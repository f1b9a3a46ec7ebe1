/*
 * Checks sliders and toggles, both through their properties and through simulated pointer input.
 * UiBuild places a control at a known canvas rectangle, the UiFixture helpers move, press and
 * release the pointer at positions given through Px, and a list collects what the change callback
 * reports. Every test calls Fresh() before it builds anything. Comparing the control's state with
 * the list shows which changes are reported and which stay silent.
 */
using System.Numerics;
using static Moravane.Tests.Ui.UiFixture;

namespace Moravane.Tests.Ui;

public class ControlTests
{
    /// <summary>
    /// Returns the slider with a list that grows by one entry per reported change. Building it
    /// reports nothing, so the list starts out empty.
    /// </summary>
    static (Slider slider, List<float> events) MakeSlider(float min = 0, float max = 1, float value = 0, bool whole = false)
    {
        var c = UiBuild.Canvas("C");
        var events = new List<float>();
        // 440 x 40 at (100, 100): the handle slide area is inset by 20 on each side, so 0..1 spans x 120..520.
        var go = UiBuild.Slider(c, "s", UiAnchor.BottomLeft, new Vector2(440, 40), new Vector2(100, 100), min, max, value, events.Add, whole);
        return (go.GetComponent<Slider>()!, events);
    }

    [Theory]
    [InlineData(0f, 1f, false, 0.5f, 0.5f)]
    [InlineData(0f, 1f, false, 1.7f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(-5f, 5f, false, 0f, 0f)]
    [InlineData(2f, 4f, false, 1f, 2f)]
    public void Value_is_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        Fresh();
        var (s, _) = MakeSlider(min, max, min, whole);
        s.value = set;
        Assert.Equal(expected, s.value, 4);
        // Holds for ranges that do not start at zero too: in 2..4 the clamped value 2 normalises
        // to 0.
        Assert.InRange(s.normalizedValue, 0, 1);
    }

    [Fact]
    public void Value_changed_fires_only_on_a_change()
    {
        Fresh();
        var (s, events) = MakeSlider();
        s.value = 0.25f;
        s.value = 0.25f;           // same value
        s.value = 2f;              // clamps to 1
        s.value = 5f;              // still 1
        s.SetValueWithoutNotify(0.5f);
        Assert.Equal(0.5f, s.value);
        s.maxValue = 0.4f;         // range shrinks below the value: clamps and reports
        // Three entries for six writes: the repeated 0.25, the second clamp to 1 and the silent
        // 0.5 leave no trace.
        Assert.Equal(new[] { 0.25f, 1f, 0.4f }, events);
    }

    [Fact]
    public void Fill_and_handle_follow_the_value()
    {
        Fresh();
        var (s, _) = MakeSlider(0, 10, 0);
        s.value = 2.5f;
        // 2.5 out of 10 is a quarter, so the fill's right anchor and the handle both sit at 0.25.
        Assert.Equal(0.25f, s.fillRect!.anchorMax.X, 4);
        Assert.Equal(0f, s.fillRect.anchorMin.X);
        Assert.Equal(0.25f, s.handleRect!.anchorMin.X, 4);
        Assert.Equal(220f, s.handleRect.GetCanvasRect().center.X, 2);   // a quarter of 120..520
        s.direction = Slider.Direction.RightToLeft;
        // Called by hand so that the anchors match the new direction before they are read. The
        // fill now grows from the right and covers 1 - 0.25 = 0.75 up to 1.
        s.UpdateVisuals();
        Assert.Equal(0.75f, s.fillRect.anchorMin.X, 4);
        Assert.Equal(1f, s.fillRect.anchorMax.X);
    }

    [Fact]
    public void Pressing_jumps_and_dragging_sets_the_value_clamped_to_the_ends()
    {
        Fresh();
        var (s, events) = MakeSlider();
        // Outside the handle, which is centred at x 120, so the press itself sets the value: (220
        // - 120) / 400 = 0.25.
        MoveTo(Px(220, 120)); Down();                 // a quarter along the slide area
        Assert.Equal(0.25f, s.value, 3);
        MoveTo(Px(320, 125));
        Assert.Equal(0.5f, s.value, 3);
        MoveTo(Px(900, 125));                          // far past the right end
        Assert.Equal(1f, s.value);
        MoveTo(Px(0, 300));                            // past the left end, and off the slider entirely
        Assert.Equal(0f, s.value);
        Up();
        MoveTo(Px(400, 120));                          // released: moving does nothing
        Assert.Equal(0f, s.value);
        // Rounded because positions turned into values carry small float errors. The move after
        // the release adds no entry.
        Assert.Equal(new[] { 0.25f, 0.5f, 1f, 0f }, events.Select(v => MathF.Round(v, 3)).ToArray());
    }

    [Fact]
    public void Grabbing_the_handle_does_not_make_it_jump()
    {
        Fresh();
        var (s, _) = MakeSlider(0, 1, 0.5f);          // handle centred at x 320, 40 wide
        // The press is 10 units right of the handle's centre. Taking the pointer position directly
        // would give 210 / 400 = 0.525; the slider keeps the grab offset and stays at 0.5.
        MoveTo(Px(330, 120)); Down();
        Assert.Equal(0.5f, s.value, 3);
        MoveTo(Px(370, 120));                          // 40 units = a tenth of the slide area
        Assert.Equal(0.6f, s.value, 3);
    }

    [Fact]
    public void A_non_interactable_slider_ignores_the_pointer()
    {
        Fresh();
        var (s, events) = MakeSlider();
        s.interactable = false;
        // A full press, drag and release that would otherwise set 0.25 and then 0.7.
        MoveTo(Px(220, 120)); Down(); MoveTo(Px(400, 120)); Up();
        Assert.Equal(0f, s.value);
        Assert.Empty(events);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_mark()
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        var changes = new List<bool>();
        var go = UiBuild.Toggle(c, "t", "Sound", UiAnchor.BottomLeft, new Vector2(300, 40), new Vector2(100, 100), false, changes.Add);
        var t = go.GetComponent<Toggle>()!;
        Assert.False(t.graphic!.enabled);
        // The row covers x 100..400 and y 100..140, so this click and the one at x 120 both land
        // inside it.
        Click(Px(250, 120));                           // on the label: the whole row takes the click
        Assert.True(t.isOn);
        Assert.True(t.graphic.enabled);
        Click(Px(120, 120));
        Assert.False(t.isOn);
        t.SetIsOnWithoutNotify(true);
        // The silent set to true is missing from the list; only the two clicks are reported.
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        var group = c.AddComponent<ToggleGroup>();
        var a = UiBuild.Toggle(c, "a", "A", UiAnchor.BottomLeft, new Vector2(200, 40), new Vector2(0, 0)).GetComponent<Toggle>()!;
        var b = UiBuild.Toggle(c, "b", "B", UiAnchor.BottomLeft, new Vector2(200, 40), new Vector2(0, 100)).GetComponent<Toggle>()!;
        a.group = group; b.group = group;
        // Joining happens when a toggle is enabled, so both are switched off and on after their
        // group is set. Without this the group would not know them.
        a.enabled = false; a.enabled = true; b.enabled = false; b.enabled = true;   // join the group
        a.isOn = true;
        // Turning b on makes the group turn a off.
        b.isOn = true;
        Assert.False(a.isOn);
        b.isOn = false;                                // the last one on stays on
        Assert.True(b.isOn);
    }
}
