/*
 * Builds small canvases and scenes in code, hands a list of presses to ScriptedPresses, and lets
 * HeadlessHost call its BeforeFrame hook while the stage runs. The results are read from listeners
 * on the controls, from the log, and from the exit code asked for after the run. The last tests
 * check how the command line turns its press option into such a list. The constructor gives each
 * test its own stage, canvas and log, and the two helpers at the end make the labelled controls.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Hosting;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.UI;

namespace TwinRooms.App.Tests;

public sealed class ScriptedPressesTests
{
    private readonly MemoryLogSink log = new();
    private readonly Stage stage;
    private readonly Canvas canvas;

    public ScriptedPressesTests()
    {
        stage = new Stage(new StageOptions { Logger = new Logger(log) });
        canvas = stage.Scenes.ActiveScene.CreateObject("Canvas").AddComponent<Canvas>();
    }

    [Fact]
    public void Presses_go_in_order_through_the_pointer_and_a_field_gets_the_value_that_is_never_logged()
    {
        var order = new List<string>();
        var open = Control<Button>("OpenButton", 100, "打开");
        var field = Control<InputField>("CodeField", 300, null);
        // The field holds two texts; the script finds it by its placeholder, so that label must
        // match the part of the entry before the equals sign.
        field.Placeholder = Label(field.GameObject, "验证码");
        field.TextComponent = Label(field.GameObject, "");
        var later = Control<Button>("Later", 500, "确定");
        // The last button starts hidden and only the first button's listener shows it, so the
        // third press can land only after the first has taken effect.
        later.GameObject.SetActive(false);
        open.OnClick.AddListener(() => { order.Add("open"); later.GameObject.SetActive(true); });
        later.OnClick.AddListener(() => order.Add($"ok with {field.Text}"));

        var presses = new ScriptedPresses(["打开", "验证码=8642", "确定"], quitWhenDone: true);
        var frames = new HeadlessHost().Run(stage, 2000, presses.BeforeFrame);

        Assert.Equal(["open", "ok with 8642"], order);
        // Quitting when done must end the run long before its 2000 frames. Fewer than 200 frames
        // also shows that no press used up the ten-second wait, which alone is about 600 frames.
        Assert.True(stage.QuitRequested && frames < 200, $"{frames} frames");
        Assert.Equal(0, presses.ExitCode(stage));
        Assert.Equal(["Pressed '打开'", "Pressed '验证码'", "Pressed '确定'"], log.Lines.Where(l => l.Contains("Pressed")).Select(l => l[(l.IndexOf("Pressed", StringComparison.Ordinal))..]));
        // The entered value may be a code or another secret, so the log may name the field but not
        // what went into it.
        Assert.DoesNotContain(log.Lines, l => l.Contains("8642"));
    }

    [Fact]
    public void A_label_names_the_control_it_sits_on_not_a_backdrop_button_holding_that_control()
    {
        // an advert's close button lies inside its full-screen backdrop, which is a button too
        var order = new List<string>();
        var backdrop = Control<Button>("Backdrop", 0, null);
        var rect = RectTransform.Of(backdrop.GameObject);
        // Anchors at opposite corners with zero offsets stretch the backdrop over the whole
        // canvas, so the close button's area is also backdrop area.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        var close = stage.Scenes.ActiveScene.CreateObject("CloseButton", backdrop.Transform);
        var closeRect = RectTransform.Of(close);
        closeRect.AnchorMin = closeRect.AnchorMax = Vector2.Zero;
        closeRect.OffsetMin = new Vector2(600, 400);
        closeRect.OffsetMax = new Vector2(700, 450);
        close.AddComponent<Image>();
        close.AddComponent<Button>().OnClick.AddListener(() => order.Add("close"));
        // The label is a descendant of both buttons. The press has to go to the nearest one, and
        // the backdrop's listener must stay silent.
        Label(close, "关闭");
        backdrop.OnClick.AddListener(() => order.Add("backdrop"));

        var presses = new ScriptedPresses(["关闭"], quitWhenDone: true);
        new HeadlessHost().Run(stage, 600, presses.BeforeFrame);

        Assert.Equal(["close"], order);
    }

    [Fact]
    public void A_wait_holds_the_next_press_and_a_scene_path_presses_that_object_where_a_view_shows_it()
    {
        stage.Scenes.ActiveScene.CreateObject("View").AddComponent<TwinRooms.Engine.Rendering.Camera>();
        var room = stage.Scenes.ActiveScene.CreateObject("Room");
        var box = new GameObject("Box");
        box.Transform.SetParent(room.Transform, worldPositionStays: false);
        // Ten units along z puts the box in front of the camera, which stays at its default pose.
        // The box has no label, so it can be named only by its scene path, and its collider is
        // what the pointer can hit.
        box.Transform.LocalPosition = new Vector3(0, 0, 10);
        box.AddComponent<TwinRooms.Engine.Physics.BoxCollider>();
        var probe = box.AddComponent<PressProbe>();

        // The tilde entry is a pause in seconds: the box may be pressed only once 1.5 seconds have
        // gone by.
        var presses = new ScriptedPresses(["~1.5", "Room/Box"], quitWhenDone: true);
        new HeadlessHost().Run(stage, 2000, presses.BeforeFrame);

        Assert.Equal(1, probe.Presses);
        Assert.True(probe.FirstAt >= 1.5f, $"pressed at {probe.FirstAt} s");
        Assert.Equal(0, presses.ExitCode(stage));
    }

    private sealed class PressProbe : Component
    {
        public int Presses { get; private set; }
        public float FirstAt { get; private set; }

        protected override void OnPress()
        {
            // The counter is compared before it goes up, so the time is kept for the first press
            // alone and later presses leave it unchanged.
            if (Presses++ == 0) FirstAt = Time.UnscaledTimeSinceStart;
        }
    }

    [Fact]
    public void A_control_that_never_comes_or_stays_covered_is_waited_for_ten_seconds_then_reported_and_the_run_exits_3()
    {
        // Both buttons get the same rectangle, and the one created later lies on top, so the first
        // exists but the pointer cannot reach it.
        Control<Button>("Under", 100, "下面");
        Control<Button>("Cover", 100, "上面");

        var presses = new ScriptedPresses(["下面", "没有", "上面"], quitWhenDone: true);
        var frames = new HeadlessHost().Run(stage, 5000, presses.BeforeFrame);

        // Two entries fail, the covered button and the absent one. Each is waited for 10 seconds
        // at 60 frames a second, which makes 1200 frames; the 90 extra leave room for the press
        // that succeeds.
        Assert.InRange(frames, 20 * 60, 20 * 60 + 90);
        Assert.True(log.Contains("No control '下面' to press") && log.Contains("No control '没有' to press") && log.Contains("Pressed '上面'"), string.Join("\n", log.Lines));
        // A later success does not clear the failure: the last button was pressed, yet the run
        // still reports a missing control.
        Assert.Equal(ScriptedPresses.MissingControlExitCode, presses.ExitCode(stage));
    }

    [Fact]
    public void A_press_still_waiting_when_the_frames_run_out_counts_as_missing()
    {
        // Thirty frames are half a second, far less than the ten-second wait, so the entry is
        // still pending when the run stops and must be counted as missing all the same.
        var presses = new ScriptedPresses(["没有"], quitWhenDone: false);
        new HeadlessHost().Run(stage, 30, presses.BeforeFrame);

        Assert.Equal(3, presses.ExitCode(stage));
        Assert.True(log.Contains("No control '没有' to press"));
    }

    /// <summary>
    /// The first list has an empty entry between its commas; the second has a value but no label to
    /// find a control by.
    /// </summary>
    [Theory]
    [InlineData("a,,b")]
    [InlineData("=5")]
    public void A_bad_press_list_is_refused(string list) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--press", list]));

    /// <summary>
    /// Repeated options append in order, the blank after a comma is trimmed, and an entry with a
    /// value stays one string at this stage.
    /// </summary>
    [Fact]
    public void Press_lists_add_up() =>
        Assert.Equal(["同意", "设置", "手机号=139"], AppOptions.Parse(["--press", "同意, 设置", "--press", "手机号=139"]).Press);

    /// <summary>
    /// Makes a control of 150 by 60 units with its lower left corner at (x, 100). Starting points
    /// of 100, 300 and 500 therefore leave gaps, while equal ones cover each other. The image gives
    /// the pointer something to hit.
    /// </summary>
    private T Control<T>(string name, float x, string? label) where T : Selectable, new()
    {
        var go = stage.Scenes.ActiveScene.CreateObject(name, canvas.Transform);
        var rect = RectTransform.Of(go);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(x, 100);
        rect.OffsetMax = new Vector2(x + 150, 160);
        go.AddComponent<Image>();
        var control = go.AddComponent<T>();
        if (label != null) Label(go, label);
        return control;
    }

    private Text Label(GameObject parent, string value)
    {
        var text = stage.Scenes.ActiveScene.CreateObject("Text", parent.Transform).AddComponent<Text>();
        text.Value = value;
        // The text must not catch the pointer itself, so that a press on the label reaches the
        // control beneath it.
        text.RaycastTarget = false;
        return text;
    }
}
