/*
 * Puts a layer that throws in the middle of drawing before one that paints the whole screen, and
 * runs both for three frames. The last picture shows whether drawing state leaked from the first
 * layer into the second, and the log shows how often the failure was reported.
 */
using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowLayerFailureTests
{
    /// <summary>
    /// Has no green, so additive blending left on would show as any green already on the screen.
    /// </summary>
    private static readonly Color Paint = new(255, 0, 255, 255);

    [Fact]
    public void A_layer_that_fails_mid_draw_is_logged_once_and_leaves_the_next_layer_drawing_normally()
    {
        WindowRunFixture.RequireDisplay();
        var folder = Path.Combine(Path.GetTempPath(), "twinrooms-window-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var log = new MemoryLogSink();
            var stage = new Stage(new StageOptions { Logger = new Logger(log) });
            var path = Path.Combine(folder, "layers.png");
            new WindowHost(new WindowOptions { ContentDir = folder }, [new FailingLayer(), new PaintLayer()], []).Run(stage, 3, path);

            var picture = Screenshot.Load(path);
            // The centre lies far outside the 10 by 10 scissor area, so a clip left active would
            // keep the paint from reaching it.
            var centre = picture.At(new Vector2(640, 360));
            Assert.True(Screenshot.Near(centre, Paint, 3), $"the layer after the failing one was clipped: {centre}");
            // it fails on every frame, and is reported once
            Assert.Single(log.Lines, l => l.Contains(nameof(FailingLayer), StringComparison.Ordinal) && l.Contains(" ERROR ", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class FailingLayer : IWindowLayer
    {
        public void Draw(Stage stage)
        {
            // Neither mode is ended before the throw, so the host has to restore both before the
            // next layer draws.
            Raylib.BeginScissorMode(0, 0, 10, 10);
            Raylib.BeginBlendMode(BlendMode.Additive);
            throw new InvalidOperationException("broken layer");
        }

        public void Dispose() { }
    }

    private sealed class PaintLayer : IWindowLayer
    {
        public void Draw(Stage stage) => Raylib.DrawRectangle(0, 0, stage.Screen.Width, stage.Screen.Height, Paint);

        public void Dispose() { }
    }
}
