using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// Outlines in screen space: the outlined objects' silhouettes go into a mask (colour, and width in alpha),
/// then every pixel outside a silhouette but within its width of one takes the outline colour. The contour
/// has the same width from any angle and shows through whatever stands in front.
/// </summary>
internal sealed class OutlinePass : IDisposable
{
    private const float WidthScale = 16f;
    private const int MaxRadius = 15;
    private readonly MeshDrawer drawer;
    private readonly RenderTarget mask = new();
    private readonly Shader maskShader;
    private readonly Shader compositeShader;
    private readonly int maskColorLoc;
    private readonly int texelSizeLoc;
    private readonly int radiusLoc;
    private readonly int boundsLoc;

    public OutlinePass(MeshDrawer drawer, TwinRooms.Engine.Logging.Logger logger)
    {
        this.drawer = drawer;
        maskShader = ShaderSource.Load("lit.vs", "mask.fs", logger);
        compositeShader = ShaderSource.Load("screen.vs", "outline.fs", logger);
        maskColorLoc = Raylib.GetShaderLocation(maskShader, "maskColor");
        texelSizeLoc = Raylib.GetShaderLocation(compositeShader, "texelSize");
        radiusLoc = Raylib.GetShaderLocation(compositeShader, "radius");
        boundsLoc = Raylib.GetShaderLocation(compositeShader, "bounds");
    }

    public void Render(Stage stage, RenderTarget scene)
    {
        var outlines = stage.Rendering.Outlines;
        if (outlines.Count == 0) return;
        mask.Ensure(scene.Width, scene.Height);

        var widest = DrawMask(stage, outlines);
        if (widest <= 0) return;

        Raylib.BeginTextureMode(scene.Texture);
        Raylib.BeginShaderMode(compositeShader);
        Raylib.SetShaderValue(compositeShader, texelSizeLoc, new Vector2(1f / scene.Width, 1f / scene.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(compositeShader, radiusLoc, Math.Min((int)MathF.Ceiling(widest), MaxRadius), ShaderUniformDataType.Int);
        // one pass per camera, so an outline never spills into the view beside it
        var cameras = stage.Cameras.All;
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (!camera.IsActiveAndEnabled || !CameraView.PixelBounds(camera, out var x, out var y, out var width, out var height)) continue;
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShaderValue(compositeShader, boundsLoc,
                new Vector4((float)x / scene.Width, (float)y / scene.Height, (float)(x + width) / scene.Width, (float)(y + height) / scene.Height),
                ShaderUniformDataType.Vec4);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, width, height);
            mask.DrawFlipped();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private float DrawMask(Stage stage, List<Outline> outlines)
    {
        var widest = 0f;
        Raylib.BeginTextureMode(mask.Texture);
        Raylib.ClearBackground(Raylib_cs.Color.Blank);
        // the mask keeps the width in alpha, so nothing may blend into it
        Rlgl.DisableColorBlend();
        var cameras = stage.Cameras.All;
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (!camera.IsActiveAndEnabled || !CameraView.Begin(camera, depthTest: false)) continue;
            for (var o = 0; o < outlines.Count; o++)
            {
                var outline = outlines[o];
                if (!outline.IsActiveAndEnabled || outline.OutlineWidth <= 0) continue;
                var width = Math.Min(outline.OutlineWidth, MaxRadius);
                widest = Math.Max(widest, width);
                var colour = GlSpace.Rgb(outline.OutlineColor);
                Raylib.SetShaderValue(maskShader, maskColorLoc, new Vector4(colour, width / WidthScale), ShaderUniformDataType.Vec4);
                DrawSilhouettes(outline.GameObject);
            }
            CameraView.End();
        }
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        return widest;
    }

    // Walks the hierarchy by index: the engine's child enumerator would allocate every frame.
    private void DrawSilhouettes(GameObject owner)
    {
        if (!owner.ActiveInHierarchy) return;
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer renderer && renderer.IsActiveAndEnabled) drawer.Draw(renderer, maskShader, null);
        var transform = owner.Transform;
        for (var i = 0; i < transform.ChildCount; i++) DrawSilhouettes(transform.GetChild(i).GameObject);
    }

    public void Dispose()
    {
        mask.Dispose();
        ShaderSource.Unload(maskShader);
        ShaderSource.Unload(compositeShader);
    }
}
