/*
 * Checks that one press reaches both a button and the collider behind it, and that the object's
 * OnPress can read Input.IsPointerOverUi to tell the two cases apart. The test presses once on the
 * button and once beside it, then compares the prop's journal with the click count.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.UI;

namespace TwinRooms.Engine.Tests.UI;

public class PressOverUiTests
{
    // A prop that, like the game's, ignores presses that land on a control.
    private sealed class Prop : Component
    {
        public List<string> Journal { get; } = new();
        protected internal override void OnPress() => Journal.Add(Input.IsPointerOverUi ? "ignored under a control" : "pressed");
    }

    [Fact]
    public void A_button_above_an_object_takes_the_click_and_the_object_learns_the_press_was_over_a_control()
    {
        using var ui = new UiStage();
        var camera = ui.Stage.Scenes.ActiveScene.CreateObject("Camera");
        camera.AddComponent<Camera>();
        var box = ui.Stage.Scenes.ActiveScene.CreateObject("Box");
        box.Transform.LocalPosition = new Vector3(0, 0, 5);
        box.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1) });
        var prop = box.AddComponent<Prop>();
        var button = ui.Control<Button>("Button", 600, 320, 80, 80);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The button covers x 600 to 680 and y 320 to 400, so (640, 360) is inside it.
        ui.Press(new Vector2(640, 360));
        ui.Release();
        // x 560 misses the button but must still hit the box, or the second journal entry would
        // never appear.
        ui.Press(new Vector2(560, 360));
        ui.Release();

        Assert.Equal(1, clicks);
        Assert.Equal(["ignored under a control", "pressed"], prop.Journal);
    }
}
