using TwinRooms.Engine;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Window.Rendering;

/// <summary>The 3D part of a frame: cameras into an off-screen picture, outlines over it, graded onto the screen.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly MeshLibrary meshes;
    private readonly TextureLibrary textures;
    private readonly LitShader lit;
    private readonly MeshDrawer drawer;
    private readonly SceneRenderer scene;
    private readonly OutlinePass outlines;
    private readonly PostProcessPass post;
    private readonly RenderTarget picture = new();

    public FrameRenderer(string contentDir, Logger logger)
    {
        meshes = new MeshLibrary(contentDir, logger);
        textures = new TextureLibrary(contentDir, logger);
        lit = new LitShader(logger);
        drawer = new MeshDrawer(meshes, textures);
        scene = new SceneRenderer(lit, drawer);
        outlines = new OutlinePass(drawer, logger);
        post = new PostProcessPass(logger);
    }

    /// <summary>Renders the stage off screen; call before BeginDrawing.</summary>
    public void Render(Stage stage, int width, int height)
    {
        picture.Ensure(width, height);
        scene.Render(stage, picture);
        outlines.Render(stage, picture);
    }

    /// <summary>Puts the rendered picture on the screen; call between BeginDrawing and EndDrawing.</summary>
    public void Present(Stage stage) => post.Draw(picture, stage.Rendering.ActiveProfile);

    public void Dispose()
    {
        picture.Dispose();
        post.Dispose();
        outlines.Dispose();
        drawer.Dispose();
        lit.Dispose();
        textures.Dispose();
        meshes.Dispose();
    }
}
