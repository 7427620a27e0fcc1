using TwinRooms.Engine;

/// <summary>Switches every camera control of the level off while the game is paused and on again on play.</summary>
public class CameraManager : Component
{
    private CameraControl[]? _cameraControls;

    // Collected before the first frame, when the whole scene is in place, or by an earlier pause or play.
    protected override void Start() => _cameraControls ??= Collect();

    protected override void OnEnable()
    {
        EventHandler.PlayEvent += OpenCameraControl;
        EventHandler.PauseEvent += CloseCameraControl;
    }

    protected override void OnDisable()
    {
        EventHandler.PlayEvent -= OpenCameraControl;
        EventHandler.PauseEvent -= CloseCameraControl;
    }

    public void OpenCameraControl()
    {
        foreach (var control in _cameraControls ??= Collect()) control.SetEnabled(true);
    }

    public void CloseCameraControl()
    {
        foreach (var control in _cameraControls ??= Collect()) control.SetEnabled(false);
    }

    private CameraControl[] Collect() => Stage.Scenes.FindObjectsOfType<CameraControl>().ToArray();
}
