using System.Numerics;
using Kestrune.UI;
using TwinRooms.Engine;

/// <summary>A press moves the camera's orbit over the prop, at the height the slider gives.</summary>
public class ChangeTargetPos : Component
{
    protected override void OnPress()
    {
        if (Input.IsPointerOverUi) return;
        var slider = BaseUIManager.Instance?._gamePanel?.cameraSlider;
        if (slider == null)
        {
            Stage.Logger.Error($"ChangeTargetPos on '{Name}' finds no camera slider on the level display; the orbit stays where it is.");
            return;
        }
        // The orbit point is in the room of the main camera; a prop in the other copy names the same place there.
        var place = TwinCopy.Map(Transform.Position, GameObject, Stage.Cameras.Main?.GameObject);
        EventHandler.UpdateCamera(new Vector3(place.X, slider.Value, place.Z));
    }
}
