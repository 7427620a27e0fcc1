using Raylib_cs;
using TwinRooms.Engine;

namespace TwinRooms.Window.Rendering;

/// <summary>Draws every enabled camera, lowest depth first, into its rectangle of the screen.</summary>
internal sealed class SceneRenderer
{
    private readonly LitShader lit;
    private readonly MeshDrawer drawer;

    public SceneRenderer(LitShader lit, MeshDrawer drawer)
    {
        this.lit = lit;
        this.drawer = drawer;
    }

    public void Render(Stage stage, in ColorGrade grade)
    {
        lit.SetLights(stage.Rendering.Lights);
        lit.SetGrade(grade);
        var cameras = stage.Cameras.All;
        var renderers = stage.Rendering.Renderers;
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (!camera.IsActiveAndEnabled || !CameraView.Begin(camera, depthTest: true)) continue;
            // clearing honours the scissor, so only this camera's rectangle is cleared
            Raylib.ClearBackground(GlSpace.Color(grade.Apply(camera.BackgroundColor)));
            for (var r = 0; r < renderers.Count; r++)
                if (renderers[r].IsActiveAndEnabled) drawer.Draw(renderers[r], lit.Shader, lit);
            CameraView.End();
        }
    }
}
