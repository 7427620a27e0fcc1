/*
 * Checks which UI element receives a press when elements overlap, are covered, locked, hidden or
 * copied. Each test lays out boxes on a UiStage canvas, measured in pixels from the bottom left,
 * then taps points and counts the clicks that arrive. A tap is a press frame followed by a release
 * frame, and some tests write those halves separately to look at the state between them. Several
 * tests also query the stage's UI directly, so hit testing and click delivery are checked against
 * each other.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.UI;

namespace TwinRooms.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Lies inside both a 200 by 200 box at the origin and a box starting at (100, 100), so a tap
    /// here has to choose between them.
    /// </summary>
    private static readonly Vector2 Overlap = new(150, 150);

    [Fact]
    public void The_later_of_two_overlapping_buttons_gets_the_click()
    {
        using var ui = new UiStage();
        var clicks = new List<string>();
        var below = ui.Control<Button>("Below", 0, 0, 200, 200);
        var above = ui.Control<Button>("Above", 100, 100, 200, 200);
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add("above"));

        ui.Tap(Overlap);
        // This point is only inside the lower button, showing that it still works where nothing
        // covers it.
        ui.Tap(new Vector2(50, 50));

        Assert.Equal(["above", "below"], clicks);
        Assert.Same(above, ui.Stage.Ui.SelectableAt(Overlap));
    }

    [Fact]
    public void A_higher_sort_order_canvas_lies_on_top_of_a_later_one()
    {
        using var ui = new UiStage();
        var clicks = new List<string>();
        // The stage's canvas is created first, so creation order alone would put the other canvas
        // on top; the sort order has to outweigh it.
        ui.Canvas.SortOrder = 5;
        ui.Control<Button>("OnTopCanvas", 0, 0, 200, 200).OnClick.AddListener(() => clicks.Add("top"));
        var lower = ui.Stage.Scenes.ActiveScene.CreateObject("LowerCanvas").AddComponent<Canvas>();
        ui.Control<Button>("OnLowerCanvas", 0, 0, 200, 200, lower.GameObject).OnClick.AddListener(() => clicks.Add("lower"));

        ui.Tap(Overlap);

        Assert.Equal(["top"], clicks);
    }

    [Fact]
    public void A_panel_above_a_button_takes_the_press_but_a_label_inside_a_button_passes_it_to_the_button()
    {
        using var ui = new UiStage();
        var clicks = 0;
        var button = ui.Control<Button>("Button", 0, 0, 200, 200);
        button.OnClick.AddListener(() => clicks++);
        // Anchors from zero to one stretch the label over the whole button, so the tap hits the
        // label's area as well.
        var label = ui.Element("Label", Vector2.Zero, Vector2.One, parent: button.GameObject).AddComponent<Text>();
        label.Value = "OK";

        ui.Tap(Overlap);
        Assert.Equal(1, clicks);

        var panel = ui.Box("Panel", 100, 100, 300, 300).AddComponent<Image>();
        // The panel has no click handler, yet it absorbs the press, so the count stays at 1.
        ui.Tap(Overlap);
        Assert.Equal(1, clicks);
        Assert.Same(panel, ui.Stage.Ui.GraphicAt(Overlap));

        // Once it is no raycast target, the panel lets the press through to the button, although
        // it still lies on top.
        panel.RaycastTarget = false;
        ui.Tap(Overlap);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button()
    {
        using var ui = new UiStage();
        var clicks = 0;
        var first = ui.Control<Button>("First", 0, 0, 100, 100);
        var second = ui.Control<Button>("Second", 200, 0, 100, 100);
        first.OnClick.AddListener(() => clicks++);
        second.OnClick.AddListener(() => clicks++);

        // The press and release are split by a move to the second button. Neither button may count
        // a click, and the first must drop its pressed state even though the release happens
        // elsewhere.
        ui.Press(new Vector2(50, 50));
        Assert.True(first.IsPressed);
        ui.MoveTo(new Vector2(250, 50));
        ui.Release();

        Assert.Equal(0, clicks);
        Assert.False(first.IsPressed);
    }

    [Fact]
    public void A_touch_taps_like_the_mouse()
    {
        using var ui = new UiStage();
        var clicks = 0;
        ui.Control<Button>("Button", 0, 0, 100, 100).OnClick.AddListener(() => clicks++);

        // The touch id is not zero, so the tap cannot depend on the first finger's id. The first
        // frame only presses; the click comes with the release.
        ui.Input.SetTouch(3, new Vector2(50, 50));
        ui.Step();
        Assert.Equal(0, clicks);
        ui.Input.ReleaseTouch(3);
        ui.Step();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_stays_visible_ignores_taps_and_still_covers_what_lies_below()
    {
        using var ui = new UiStage();
        var clicks = new List<string>();
        ui.Control<Button>("Below", 0, 0, 200, 200).OnClick.AddListener(() => clicks.Add("below"));
        var button = ui.Control<Button>("Button", 0, 0, 200, 200);
        button.OnClick.AddListener(() => clicks.Add("button"));
        // The locked button covers exactly the same box as the one below. The tap must reach
        // neither, while the locked button stays in the draw order with a faded colour.
        button.Interactable = false;

        ui.Tap(Overlap);

        Assert.Empty(clicks);
        Assert.Contains(button.TargetGraphic!, ui.Stage.Ui.DrawOrder);
        Assert.True(button.TargetGraphic!.DrawColor.A < 1f);

        button.Interactable = true;
        ui.Tap(Overlap);
        Assert.Equal(["button"], clicks);
    }

    [Fact]
    public void Inactive_and_disabled_elements_take_no_presses()
    {
        using var ui = new UiStage();
        var clicks = 0;
        var button = ui.Control<Button>("Button", 0, 0, 200, 200);
        button.OnClick.AddListener(() => clicks++);

        // Two separate cases: first the whole object is inactive, then the object is active but
        // its Button component is disabled. In the second case the Image is still enabled, so the
        // point counts as over the UI.
        button.GameObject.SetActive(false);
        ui.Tap(Overlap);
        button.GameObject.SetActive(true);
        button.Enabled = false;
        ui.Tap(Overlap);

        Assert.Equal(0, clicks);
        Assert.True(ui.Stage.Ui.IsPointerOverUi(Overlap)); // its image still covers the point
    }

    [Fact]
    public void The_input_knows_each_frame_whether_the_pointer_is_over_the_ui()
    {
        using var ui = new UiStage();
        ui.Box("Panel", 0, 0, 200, 200).AddComponent<Image>();

        // Moving the pointer also runs a frame, which refreshes IsPointerOverUi. IsOverUi answers
        // for a given point wherever the pointer is, and (300, 10) lies outside the 200 pixel
        // panel.
        ui.MoveTo(new Vector2(100, 100));
        Assert.True(ui.Input.IsPointerOverUi);
        Assert.True(ui.Input.IsOverUi(new Vector2(10, 10)));

        ui.MoveTo(new Vector2(600, 600));
        Assert.False(ui.Input.IsPointerOverUi);
        Assert.False(ui.Input.IsOverUi(new Vector2(300, 10)));
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_next_handler_still_runs()
    {
        using var ui = new UiStage();
        var ran = false;
        var button = ui.Control<Button>("Button", 0, 0, 100, 100);
        // The failing handler is added first, so the second one runs only if the exception is
        // caught for each handler rather than around the whole event.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran = true);

        ui.Tap(new Vector2(50, 50));

        Assert.True(ran);
        Assert.True(ui.Log.Contains("boom"));
    }

    [Fact]
    public void A_copy_of_a_template_button_calls_the_copy_of_its_handler()
    {
        using var ui = new UiStage();
        var template = new GameObject("Template");
        template.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        var counter = template.AddComponent<ClickCounter>();
        // The listener is bound to the template's own counter. Instantiating must redirect it to
        // the counter on the copy, or the tap would raise the template's count instead.
        button.OnClick.AddListener(counter.Count);

        var copy = ui.Canvas.Instantiate(template, ui.Canvas.Transform);
        // The middle of the 1280 by 720 canvas, where the copy lies without being given a
        // rectangle.
        ui.Tap(new Vector2(640, 360));

        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
    }

    /// <summary>
    /// A component rather than a plain object, so that it is copied along with the template and
    /// each copy keeps its own count.
    /// </summary>
    private sealed class ClickCounter : Component
    {
        public int Clicks { get; private set; }
        public void Count() => Clicks++;
    }
}
