using TwinRooms.Engine.Input;
using TwinRooms.Engine.UI;

namespace TwinRooms.TestKit;

/// <summary>Presses controls as a player names them, through the real input path (a press at the control's centre).</summary>
public static class ControlPresses
{
    /// <summary>Taps the button or toggle labelled (or named) so, waiting up to a number of frames for it to be reachable.</summary>
    public static StageDriver PressLabel(this StageDriver driver, string label, int maxFrames = 120)
    {
        var point = default(System.Numerics.Vector2);
        driver.StepUntil(() => ControlFinder.FindPressable(driver.Stage, label, out point) != null, $"a control '{label}' to press", maxFrames);
        return driver.Press(point);
    }

    /// <summary>Taps the input field whose placeholder (or object name) is the label and types the text; the next press ends the edit.</summary>
    public static StageDriver TypeInto(this StageDriver driver, string label, string text, int maxFrames = 120)
    {
        var point = default(System.Numerics.Vector2);
        driver.StepUntil(() => ControlFinder.FindField(driver.Stage, label, out point) != null, $"an input field '{label}'", maxFrames);
        return driver.Press(point).Type(text);
    }

    /// <summary>Whether a control so labelled could be pressed now.</summary>
    public static bool CanPress(this StageDriver driver, string label) => ControlFinder.FindPressable(driver.Stage, label, out _) != null;
}
