using System.Numerics;
using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Input;
using TwinRooms.Engine.Rendering;

/// <summary>
/// Orbits its object around a target point at a fixed distance: one-finger drags (or the right button)
/// turn and tilt, pinches (or the mouse wheel) zoom the main camera, the display's slider sets the target's
/// height. The second view's camera gets the same field of view and, through a <see cref="CameraFollower"/>
/// on it, the same pose, both in the frame they change. A reset puts back everything the player changed.
/// </summary>
public class CameraControl : Component
{
    private const float ZoomStep = 2f;

    /// <summary>The orbit radius and the pitch range a drag can reach.</summary>
    public const float StartDistance = 20f;
    public const float LowestPitch = 0f;
    public const float HighestPitch = 60f;

    /// <summary>The object that carries the second view's camera.</summary>
    public GameObject? G_anotherCamera;

    private Vector3 targetPos;
    protected Camera? anotherCamera;
    private Vector2 oldPos1;
    private Vector2 oldPos2;
    protected float verticalAngle = 20f;
    protected float horizontalAngle = 20f;
    private float camDistance = StartDistance;
    private Vector3 tem;
    private float distance = 56f;
    private BaseUIManager? _uiManager;
    private CameraFollower? follower;
    private float startVerticalAngle;
    private float startHorizontalAngle;
    private float? startFieldOfView;
    private float? startHeight;

    public void SetEnabled(bool state) => Enabled = state;

    protected override void Start()
    {
        FindAnotherCamera();
        _uiManager = BaseUIManager.Instance;
        if (_uiManager?._gamePanel?.cameraSlider == null)
            Stage.Logger.Error($"Camera control on '{Name}' finds no camera slider on the level display; the target height stays as it is");
        startHeight = _uiManager?._gamePanel?.cameraSlider?.Value;
    }

    /// <summary>Remembers the view the player starts from, which a reset returns to.</summary>
    protected void RememberStartView()
    {
        startVerticalAngle = verticalAngle;
        startHorizontalAngle = horizontalAngle;
        startFieldOfView = Stage.Cameras.Main?.FieldOfView;
    }

    /// <summary>Finds the second view's camera and its follower; a missing one is logged once.</summary>
    protected void FindAnotherCamera()
    {
        RememberStartView();
        anotherCamera = G_anotherCamera?.GetComponent<Camera>();
        follower = G_anotherCamera?.GetComponent<CameraFollower>();
        if (anotherCamera == null)
            Stage.Logger.Error($"Camera control on '{Name}' needs G_anotherCamera set to an object with a Camera; the second view will not follow");
    }

    protected override void OnEnable()
    {
        EventHandler.resetCameraEvent += ResetPosition;
        EventHandler.updateCameraEvent += UpdatePosition;
    }

    protected override void OnDisable()
    {
        EventHandler.resetCameraEvent -= ResetPosition;
        EventHandler.updateCameraEvent -= UpdatePosition;
    }

    private void UpdatePosition(Vector3 v3) => targetPos = v3;

    private void ResetPosition()
    {
        targetPos = Vector3.Zero;
        verticalAngle = startVerticalAngle;
        horizontalAngle = startHorizontalAngle;
        var mainCamera = Stage.Cameras.Main;
        if (mainCamera != null && startFieldOfView is { } fieldOfView) mainCamera.FieldOfView = fieldOfView;
        var cameraSlider = _uiManager?._gamePanel?.cameraSlider;
        if (cameraSlider != null && startHeight is { } height) cameraSlider.Value = height;
        CopyFieldOfView();
    }

    /// <summary>Gives the second view the main camera's zoom, so the two never differ in a drawn frame.</summary>
    protected void CopyFieldOfView()
    {
        var mainCamera = Stage.Cameras.Main;
        if (mainCamera != null && anotherCamera != null) anotherCamera.FieldOfView = mainCamera.FieldOfView;
    }

    /// <summary>The placement: after every other per-frame step, so taps and events of this frame count.</summary>
    protected override void LateUpdate()
    {
        var cameraSlider = _uiManager?._gamePanel?.cameraSlider;
        if (cameraSlider != null) targetPos = new Vector3(targetPos.X, cameraSlider.Value, targetPos.Z);
        tem = new Vector3(0f, 0f, -camDistance);
        var (position, rotation) = OrbitPose(targetPos, verticalAngle, horizontalAngle, camDistance);
        Transform.Rotation = rotation;
        Transform.Position = position;
        follower?.Follow(Transform);
        if (!Input.IsPointerOverUi) MoveAfterPlacement();
        CopyFieldOfView();
    }

    /// <summary>The input step that follows the placement; its angle changes show from the next frame.</summary>
    protected virtual void MoveAfterPlacement()
    {
        CameraMove();
        CameraRotation();
    }

    /// <summary>Where the camera sits and how it turns when it orbits the target at these angles (degrees) and distance.</summary>
    public static (Vector3 Position, Quaternion Rotation) OrbitPose(Vector3 target, float verticalAngle, float horizontalAngle, float distance)
    {
        var rotation = EulerAngles.ToQuaternion(new Vector3(verticalAngle, horizontalAngle, 0f));
        return (target + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation), rotation);
    }

    private static float AngleClamp(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return angle < min ? min : angle > max ? max : angle;
    }

    protected void CameraMove()
    {
        var mainCamera = Stage.Cameras.Main;
        if (mainCamera == null) return;
        CopyFieldOfView();

        if (Input.TouchCount < 2)
        {
            WheelZoom(mainCamera);
            return;
        }
        var touch0 = Input.GetTouch(0);
        var touch1 = Input.GetTouch(1);
        if (touch0.Phase != TouchPhase.Moved && touch1.Phase != TouchPhase.Moved) return;
        var p1 = touch0.Position;
        var p2 = touch1.Position;
        Zoom(mainCamera, isEnlarge(oldPos1, oldPos2, p1, p2));
        oldPos1 = p1;
        oldPos2 = p2;

        static bool isEnlarge(Vector2 oP1, Vector2 oP2, Vector2 nP1, Vector2 nP2) =>
            (oP1 - oP2).Length() < (nP1 - nP2).Length();
    }

    /// <summary>
    /// A desktop has no pinch: a frame with the wheel turned counts as one pinch step, forward as spreading,
    /// back as closing. It leaves the pinch's remembered finger positions alone.
    /// </summary>
    private void WheelZoom(Camera mainCamera)
    {
        var wheel = Input.ScrollDelta.Y;
        if (wheel == 0f) return;
        Zoom(mainCamera, wheel > 0f);
    }

    // The bounds are tested before the step, so an odd start value can end one step outside 20..60.
    private void Zoom(Camera mainCamera, bool enlarge)
    {
        var fieldOfView = mainCamera.FieldOfView;
        if (enlarge)
        {
            if (distance > 10f && fieldOfView > 20f) mainCamera.FieldOfView = fieldOfView - ZoomStep;
        }
        else if (distance < 100f && fieldOfView < 60f)
        {
            mainCamera.FieldOfView = fieldOfView + ZoomStep;
        }
    }

    public virtual void CameraRotation()
    {
        if (!OrbitButtonDragged() && (Input.TouchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Moved)) return;
        horizontalAngle += Input.GetAxis("Mouse X");
        verticalAngle = AngleClamp(verticalAngle - Input.GetAxis("Mouse Y"), LowestPitch, HighestPitch);
    }

    /// <summary>The right button turns the camera as a drag does, and never presses anything.</summary>
    protected bool OrbitButtonDragged() => Input.GetMouseButton(OrbitButton) && Input.PointerDelta != Vector2.Zero;

    private const int OrbitButton = 1;
}
