using Raylib_cs;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Rendering;

/// <summary>Points the GL state at one camera: its viewport rectangle and its view and projection.</summary>
internal static class CameraView
{
    public static bool Begin(Camera camera, bool depthTest)
    {
        var rect = camera.PixelRect;
        var x = (int)MathF.Round(rect.X);
        var y = (int)MathF.Round(rect.Y);
        var width = (int)MathF.Round(rect.X + rect.Width) - x;
        var height = (int)MathF.Round(rect.Y + rect.Height) - y;
        if (width <= 0 || height <= 0) return false;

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

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
    }
}
