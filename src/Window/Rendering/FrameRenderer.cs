using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// The 3D part of a frame, drawn straight onto the screen: the shadow light's depth pictures when
/// something moved, the cameras' views, graded as they are drawn, then the outlines over them. No
/// full-screen pass runs, so the frame costs about what its meshes cost.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly MeshLibrary meshes;
    private readonly TextureLibrary textures;
    private readonly LitShader lit;
    private readonly MeshDrawer drawer;
    private readonly StaticBatches batches;
    private readonly SceneRenderer scene;
    private readonly OutlinePass outlines;
    private readonly ShadowPass shadows;

    public FrameRenderer(string contentDir, Logger logger, TexturePreload? preload = null)
    {
        meshes = new MeshLibrary(contentDir, logger);
        textures = new TextureLibrary(contentDir, logger, preload);
        lit = new LitShader(logger);
        drawer = new MeshDrawer(meshes, textures);
        batches = new StaticBatches(meshes);
        scene = new SceneRenderer(lit, drawer, meshes, batches);
        outlines = new OutlinePass(meshes, drawer, logger);
        shadows = new ShadowPass(meshes, drawer, logger);
    }

    /// <summary>Draws the stage's 3D picture; call between BeginDrawing and EndDrawing, before the UI.</summary>
    public void Draw(Stage stage, int width, int height)
    {
        var grade = ColorGrade.From(stage.Rendering.ActiveProfile);
        batches.Update(stage);
        shadows.Render(stage);
        scene.Render(stage, grade, shadows);
        outlines.Render(stage, grade);
        Restore2D(width, height);
        lit.FirstFrameShown = true;
    }

    // The cameras left their viewport and matrices behind; the UI draws in screen pixels again.
    private static void Restore2D(int width, int height)
    {
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void Dispose()
    {
        batches.Dispose();
        outlines.Dispose();
        shadows.Dispose();
        drawer.Dispose();
        lit.Dispose();
        textures.Dispose();
        meshes.Dispose();
    }
}
