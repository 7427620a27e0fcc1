/*
 * Resizes a running window, moves the mouse to two opposite corner pixels and records what the
 * stage reports as the pointer position. Everything happens in BeforeStep, driven by a frame
 * counter, because each change takes some frames to arrive.
 */
using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowPointerTests
{
    [Fact]
    public void The_corner_pixels_of_a_resized_window_map_to_the_screen_edges_bottom_up_and_lie_in_a_view()
    {
        WindowRunFixture.RequireDisplay();
        var stage = new Stage();
        var camera = stage.Scenes.ActiveScene.CreateObject("View").AddComponent<Camera>();
        var seen = new List<(Vector2 Pointer, bool InView)>();
        long frame = 0;
        var options = new WindowOptions
        {
            ContentDir = Path.GetTempPath(),
            BeforeStep = s =>
            {
                frame++;
                if (frame == 1) Raylib.SetWindowSize(800, 500);
                // A position set in frame 3 is latched in the step of frame 4, so frame 5 is the
                // first to see it here; the one set in frame 5 is read in frame 7.
                if (frame is 5 or 7)
                    seen.Add((s.Input.PointerPosition, s.Cameras.At(s.Input.PointerPosition) == camera));
                // the window reads this position next frame and the stage latches it in that frame's step
                if (frame == 3) Raylib.SetMousePosition(0, 0);
                if (frame == 5) Raylib.SetMousePosition(799, 499);
            },
        };
        new WindowHost(options, [], []).Run(stage, 7);

        Assert.Equal((800, 500), (stage.Screen.Width, stage.Screen.Height));
        // Window y counts down and screen y counts up: at a height of 500, (0, 0) becomes (0, 499)
        // and (799, 499) becomes (799, 0).
        Assert.Equal([(new Vector2(0, 499), true), (new Vector2(799, 0), true)], seen);
    }
}
