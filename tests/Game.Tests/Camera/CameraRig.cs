using System.Numerics;
using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.UI;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Camera;

/// <summary>
/// A level's camera arrangement: room A at the origin with the controlled main camera (left half), room B
/// at <see cref="RoomBOffset"/> with the following camera (right half), a display with the camera slider
/// (0 to 10) and the camera manager.
/// </summary>
public sealed class CameraRig : TestStage
{
    public static readonly Vector3 RoomBOffset = new(100f, 0f, 0f);
    public const float OrbitDistance = 20f;

    public CameraRig(bool allAngle = false, float startFieldOfView = 60f)
    {
        var scene = Scene;

        var display = new GameObject("GamePanel");
        var panel = display.AddComponent<GamePanel>();
        var sliderObject = new GameObject("CameraSlider");
        Slider = sliderObject.AddComponent<Slider>();
        Slider.MaxValue = 10f;
        panel.cameraSlider = Slider;
        scene.Add(display);
        scene.Add(sliderObject, display.Transform);
        var manager = new GameObject("UIManager");
        manager.AddComponent<LevelUiManager>();
        scene.Add(manager);

        var second = new GameObject("SecondCamera");
        SecondCamera = second.AddComponent<TwinRooms.Engine.Rendering.Camera>();
        SecondCamera.Viewport = new ViewportRect(0.5f, 0f, 0.5f, 1f);
        second.AddComponent<CameraFollower>();
        var roomB = new GameObject("RoomB");
        roomB.Transform.LocalPosition = RoomBOffset;
        scene.Add(roomB);
        scene.Add(second, roomB.Transform);

        var main = new GameObject("MainCamera") { Tag = TwinRooms.Engine.Rendering.Camera.MainCameraTag };
        MainCamera = main.AddComponent<TwinRooms.Engine.Rendering.Camera>();
        MainCamera.Viewport = new ViewportRect(0f, 0f, 0.5f, 1f);
        MainCamera.FieldOfView = startFieldOfView;
        Control = allAngle ? main.AddComponent<ProbeAllAngle>() : main.AddComponent<ProbeControl>();
        Control.G_anotherCamera = second;
        scene.Add(main);

        var cameraManager = new GameObject("CameraManager");
        cameraManager.AddComponent<CameraManager>();
        scene.Add(cameraManager);
        Driver.Step();
    }

    public Slider Slider { get; }
    public TwinRooms.Engine.Rendering.Camera MainCamera { get; }
    public TwinRooms.Engine.Rendering.Camera SecondCamera { get; }
    public CameraControl Control { get; }
    public float Pitch => ((IAngles)Control).Pitch;
    public float Yaw => ((IAngles)Control).Yaw;

    /// <summary>The point the main camera orbits: it looks at it from the orbit distance.</summary>
    public Vector3 Target => MainCamera.Transform.Position + MainCamera.Transform.Forward * OrbitDistance;

    public static Vector2 LeftViewCentre => new(320f, 360f);

    /// <summary>Where <see cref="AddOnScreenControl"/> puts its control, inside the left view.</summary>
    public static Vector2 OnScreenControlCentre => new(100f, 100f);

    /// <summary>A display control (an image taking pointer events) over the bottom left of the left view.</summary>
    public void AddOnScreenControl()
    {
        var scene = Stage.Scenes.ActiveScene;
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var control = scene.CreateObject("Control", canvas.Transform);
        var rect = RectTransform.Of(control);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = OnScreenControlCentre * 2f;
        control.AddComponent<Image>();
    }

    /// <summary>A drag with the mouse alone, as the window reports it: pointer and a button (the primary by default), no touches.</summary>
    public void MouseDrag(Vector2 from, Vector2 to, int frames, int button = 0)
    {
        Stage.Input.SetPointer(from);
        Stage.Input.SetButton(button, true);
        Driver.Step();
        for (var i = 1; i <= frames; i++)
        {
            Stage.Input.SetPointer(Vector2.Lerp(from, to, i / (float)frames));
            Driver.Step();
        }
        Stage.Input.SetButton(button, false);
        Driver.Step();
    }

    /// <summary>A drag with one finger alone, as a touch screen reports it: no pointer, no button.</summary>
    public void FingerDrag(Vector2 from, Vector2 to, int frames)
    {
        for (var i = 0; i <= frames; i++)
        {
            Stage.Input.SetTouch(0, Vector2.Lerp(from, to, i / (float)frames));
            Driver.Step();
        }
        Stage.Input.ReleaseTouch(0);
        Driver.Step();
    }

    /// <summary>Two fingers moved together by the same step each frame.</summary>
    public void ParallelDrag(Vector2 start, float span, Vector2 stepPerFrame, int frames)
    {
        for (var i = 0; i <= frames; i++)
        {
            var at = start + stepPerFrame * i;
            Stage.Input.SetTouch(0, at);
            Stage.Input.SetTouch(1, at + new Vector2(span, 0f));
            Driver.Step();
        }
        Stage.Input.ReleaseTouch(0);
        Stage.Input.ReleaseTouch(1);
        Driver.Step();
    }

    private interface IAngles
    {
        float Pitch { get; }
        float Yaw { get; }
    }

    private sealed class ProbeControl : CameraControl, IAngles
    {
        public float Pitch => verticalAngle;
        public float Yaw => horizontalAngle;
    }

    private sealed class ProbeAllAngle : CCAllAngle, IAngles
    {
        public float Pitch => verticalAngle;
        public float Yaw => horizontalAngle;
    }

    private sealed class LevelUiManager : BaseUIManager;
}
