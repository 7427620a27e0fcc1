using TwinRooms.Engine.Input;
using TwinRooms.Engine.Rendering;

/// <summary>
/// The free-turning variant: while the primary button (or a finger, or the right button) is held, the camera turns with the
/// pointer without a clamp, so it can pass over the top and under the target. It reads no camera slider;
/// its target height comes from the camera events alone.
/// </summary>
public class CCAllAngle : CameraControl
{
    protected override void Start() => FindAnotherCamera();

    protected override void Update()
    {
        CopyFieldOfView();
        if (Input.IsPointerOverUi) return;
        CameraMove();
        CameraRotation();
        CopyFieldOfView();
    }

    // Zoom and turn already ran in Update; running them again in the placement would double them.
    protected override void MoveAfterPlacement() { }

    public override void CameraRotation()
    {
        if (!Input.GetMouseButton(0) && !FingerDown() && !OrbitButtonDragged()) return;
        horizontalAngle += Input.GetAxis("Mouse X");
        verticalAngle -= Input.GetAxis("Mouse Y");
    }

    // A finger on the screen holds the primary button as the mouse's does; one lifting this frame no longer does.
    private bool FingerDown()
    {
        for (var i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase != TouchPhase.Ended) return true;
        return false;
    }
}
