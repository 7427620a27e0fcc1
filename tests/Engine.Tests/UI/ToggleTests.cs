/*
 * Checks when a toggle reports a change, how its checkmark follows, and how a ToggleGroup keeps
 * one choice on among its active members. The tests mix taps through UiStage with direct writes to
 * IsOn, and record events in lists so that both their number and their order are checked.
 */
using System.Numerics;
using TwinRooms.Engine.UI;

namespace TwinRooms.Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void The_change_event_fires_only_on_a_real_change_and_the_checkmark_follows()
    {
        using var ui = new UiStage();
        var toggle = ui.Control<Toggle>("Toggle", 0, 0, 100, 100);
        toggle.Checkmark = ui.Box("Check", 10, 10, 20, 20, toggle.GameObject).AddComponent<Image>();
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);

        toggle.IsOn = true;
        toggle.IsOn = true;
        // The tap turns the toggle off and is the second reported change. The write of false after
        // it changes nothing, and SetIsOnWithoutNotify moves the checkmark without an event.
        ui.Tap(new Vector2(50, 50));
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal([true, false], changes);
        Assert.True(toggle.Checkmark.Enabled);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void In_a_group_one_choice_is_on(bool allowSwitchOff, bool firstStaysOnWhenTappedAgain)
    {
        using var ui = new UiStage();
        var group = ui.Canvas.GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new Toggle[3];
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop shares one variable between its lambdas, so without this copy every
            // listener would log index 3.
            var index = i;
            toggles[i] = ui.Control<Toggle>($"T{i}", i * 100, 0, 100, 100);
            toggles[i].Group = group;
            toggles[i].OnValueChanged.AddListener(on => log.Add($"{index}:{on}"));
        }

        ui.Tap(new Vector2(50, 50));
        ui.Tap(new Vector2(250, 50));
        // The toggle that loses its place reports off before the newly chosen one reports on.
        Assert.Equal(["0:True", "0:False", "2:True"], log);
        Assert.Same(toggles[2], group.ActiveToggle);

        // Tapping the toggle that is already on turns it off only when the group allows switching
        // off.
        ui.Tap(new Vector2(250, 50));
        Assert.Equal(firstStaysOnWhenTappedAgain, toggles[2].IsOn);
        Assert.False(toggles[0].IsOn || toggles[1].IsOn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_on_toggle_that_comes_back_into_its_group_turns_the_others_off(bool groupedBeforeItLeft)
    {
        using var ui = new UiStage();
        var group = ui.Canvas.GameObject.AddComponent<ToggleGroup>();
        var first = ui.Control<Toggle>("First", 0, 0, 100, 100);
        var second = ui.Control<Toggle>("Second", 100, 0, 100, 100);
        second.Group = group;
        // The group may be set before first is deactivated or while it is inactive; both orders
        // must end the same way.
        if (groupedBeforeItLeft) first.Group = group;
        first.IsOn = true;
        first.GameObject.SetActive(false);
        if (!groupedBeforeItLeft) first.Group = group;
        // While first is inactive it does not compete, so both toggles can be on until it returns.
        second.IsOn = true;
        var changes = new List<bool>();
        // The listener is added after second went on, so the list holds only the change caused by
        // first coming back.
        second.OnValueChanged.AddListener(changes.Add);

        first.GameObject.SetActive(true);

        Assert.True(first.IsOn);
        Assert.False(second.IsOn);
        Assert.Equal([false], changes);
        Assert.Same(first, group.ActiveToggle);
    }
}
