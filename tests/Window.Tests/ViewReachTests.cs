using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Window.Rendering;

namespace TwinRooms.Window.Tests;

/// <summary>A point light is shaded in a view only when its reach touches what the view can show.</summary>
public sealed class ViewReachTests
{
    // a 1280x720 view from the origin along +z, 60 degrees high, 60 m deep: at 5 m the sides are 5.13 m out
    [Theory]
    [InlineData(0, 0, 0, 5, 0.1f, true)]
    [InlineData(0, 0, 0, -2, 1, false)]
    [InlineData(0, 0, 0, -0.5f, 1, true)]
    [InlineData(0, 0, 0, 66, 5, false)]
    [InlineData(0, 0, 0, 63, 5, true)]
    [InlineData(0, -10, 0, 5, 1, false)]
    [InlineData(0, -6, 0, 5, 1, true)]
    [InlineData(0, 10, 0, 5, 1, false)]
    [InlineData(0, 0, 5, 5, 1, false)]
    [InlineData(0, 0, 3.5f, 5, 1, true)]
    // turned to look along +x
    [InlineData(90, 5, 0, 0, 1, true)]
    [InlineData(90, 0, 0, 5, 1, false)]
    public void A_light_counts_when_its_reach_touches_the_view(float yaw, float x, float y, float z, float reach, bool counts)
    {
        var stage = new Stage(new StageOptions { Logger = new TwinRooms.Engine.Logging.Logger(new TwinRooms.Engine.Logging.MemoryLogSink()) });
        stage.Screen.Set(1280, 720);
        var eye = stage.Scenes.ActiveScene.CreateObject("Eye");
        eye.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.FarClip = 60;
        Assert.Equal(counts, PixelBox.SphereInView(camera, new Vector3(x, y, z), reach));
    }
}
