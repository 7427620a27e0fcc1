using Raylib_cs;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Rendering;

/// <summary>Points the GL state at one camera: its viewport rectangle and its view and projection.</summary>
internal static class CameraView
{
    public static bool Begin(Camera camera, bool depthTest)
    {
        if (!PixelBounds(camera, out var x, out var y, out var width, out var height)) return false;

        Rlgl.DrawRenderBatchActive();
        // GL counts viewport rows from the bottom, as the engine does
        Rlgl.Viewport(x, y, width, height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);

        var transform = camera.Transform;
        var eye = GlSpace.Point(transform.Position);
        var target = eye + GlSpace.Point(transform.Forward);
        var up = GlSpace.Point(transform.Up);
        var fovY = camera.FieldOfView * MathF.PI / 180f;
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(fovY, (double)width / height, camera.NearClip, camera.FarClip));
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, target, up));
        if (depthTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        return true;
    }

    /// <summary>The camera's rectangle in whole pixels, bottom row first; false when it covers no pixel.</summary>
    public static bool PixelBounds(Camera camera, out int x, out int y, out int width, out int height)
    {
        var rect = camera.PixelRect;
        x = (int)MathF.Round(rect.X);
        y = (int)MathF.Round(rect.Y);
        width = (int)MathF.Round(rect.X + rect.Width) - x;
        height = (int)MathF.Round(rect.Y + rect.Height) - y;
        return width > 0 && height > 0;
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
    }
}
