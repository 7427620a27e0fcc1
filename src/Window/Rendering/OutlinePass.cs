using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// Outlines in screen space: the outlined objects' silhouettes go into a mask (colour, and width in alpha),
/// then every pixel outside a silhouette but within its width of one takes the outline colour. The contour
/// has the same width from any angle and shows through whatever stands in front. The search is split into
/// a row pass and a column pass, and both run only inside the outlined objects' rectangle on screen, so a
/// small outlined object costs little more than a frame without one.
/// </summary>
internal sealed class OutlinePass : IDisposable
{
    public const int MaxWidth = 15;
    private readonly MeshLibrary meshes;
    private readonly MeshDrawer drawer;
    private readonly RenderTarget mask = new();
    private readonly RenderTarget rows = new();
    private readonly Shader maskShader;
    private readonly ScreenShader spread;
    private readonly ScreenShader composite;
    private readonly int maskColorLoc;
    private readonly List<OutlinedView> views = new();
    private Vector2 texel;
    private int screenWidth;
    private int screenHeight;

    public OutlinePass(MeshLibrary meshes, MeshDrawer drawer, TwinRooms.Engine.Logging.Logger logger)
    {
        this.meshes = meshes;
        this.drawer = drawer;
        maskShader = ShaderSource.Load("lit.vs", "mask.fs", logger);
        maskColorLoc = Raylib.GetShaderLocation(maskShader, "maskColor");
        spread = new ScreenShader("outline_spread.fs", logger);
        composite = new ScreenShader("outline.fs", logger);
    }

    /// <summary>
    /// Draws the silhouettes and runs the row search off screen. Call before the scene is drawn: the
    /// software renderer then finishes this small work first instead of waiting for the whole scene.
    /// </summary>
    public void Prepare(Stage stage, int screenWidth, int screenHeight, in ColorGrade grade)
    {
        views.Clear();
        var outlines = stage.Rendering.Outlines;
        if (outlines.Count == 0) return;
        var cameras = stage.Cameras.All;
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (!camera.IsActiveAndEnabled) continue;
            var radius = 0;
            var area = PixelBox.Empty;
            for (var o = 0; o < outlines.Count; o++)
            {
                var outline = outlines[o];
                if (!outline.IsActiveAndEnabled || Width(outline) == 0) continue;
                var box = ScreenBox(camera, outline.GameObject);
                if (box.IsEmpty) continue;
                area = area.Union(box);
                radius = Math.Max(radius, Width(outline));
            }
            // the rectangle that can hold outline pixels, and the silhouettes their search reads
            area = area.Grow(radius + 1).Intersect(PixelBox.Of(camera));
            if (!area.IsEmpty) views.Add(new OutlinedView(camera, area, radius));
        }
        if (views.Count == 0) return;
        mask.Ensure(screenWidth, screenHeight);
        rows.Ensure(screenWidth, screenHeight);
        texel = new Vector2(1f / screenWidth, 1f / screenHeight);

        DrawMask(outlines, grade);
        Raylib.BeginTextureMode(rows.Texture);
        Rlgl.DisableColorBlend();
        for (var v = 0; v < views.Count; v++) spread.Draw(mask, texel, views[v].Radius, Bounds(views[v].Area, screenWidth, screenHeight), views[v].Area);
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
    }

    /// <summary>Finishes the search onto the screen, over the drawn scene.</summary>
    public void Composite()
    {
        for (var v = 0; v < views.Count; v++)
            composite.Draw(rows, texel, views[v].Radius, Bounds(views[v].Area, screenWidth, screenHeight), views[v].Area);
    }

    private static Vector4 Bounds(PixelBox area, int screenWidth, int screenHeight) =>
        new((float)area.X0 / screenWidth, (float)area.Y0 / screenHeight, (float)area.X1 / screenWidth, (float)area.Y1 / screenHeight);

    private static int Width(Outline outline) => (int)Math.Clamp(MathF.Round(outline.OutlineWidth), 0, MaxWidth);

    private PixelBox ScreenBox(Camera camera, GameObject owner)
    {
        if (!owner.ActiveInHierarchy) return PixelBox.Empty;
        var box = PixelBox.Empty;
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshRenderer renderer || !renderer.IsActiveAndEnabled) continue;
            meshes.Bounds(renderer.Mesh, out var bounds, out var local);
            box = box.Union(PixelBox.Projected(camera, bounds, GlSpace.EngineWorld(local, renderer.Transform.LocalToWorld)));
        }
        var transform = owner.Transform;
        for (var i = 0; i < transform.ChildCount; i++) box = box.Union(ScreenBox(camera, transform.GetChild(i).GameObject));
        return box;
    }

    private void DrawMask(List<Outline> outlines, in ColorGrade grade)
    {
        Raylib.BeginTextureMode(mask.Texture);
        // the mask keeps the width in alpha, so nothing may blend into it
        Rlgl.DisableColorBlend();
        for (var v = 0; v < views.Count; v++)
        {
            var (camera, area, _) = views[v];
            CameraView.Begin(camera, depthTest: false);
            // only the searched rectangle is cleared and read; the rest of the mask keeps older frames
            Rlgl.Scissor(area.X0, area.Y0, area.Width, area.Height);
            Raylib.ClearBackground(Raylib_cs.Color.Blank);
            for (var o = 0; o < outlines.Count; o++)
            {
                var outline = outlines[o];
                var width = Width(outline);
                if (!outline.IsActiveAndEnabled || width == 0) continue;
                var colour = grade.Apply(GlSpace.Rgb(outline.OutlineColor));
                Raylib.SetShaderValue(maskShader, maskColorLoc, new Vector4(colour, width / 255f), ShaderUniformDataType.Vec4);
                DrawSilhouettes(outline.GameObject);
                Rlgl.DrawRenderBatchActive();
            }
            CameraView.End();
        }
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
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
        rows.Dispose();
        spread.Dispose();
        composite.Dispose();
        ShaderSource.Unload(maskShader);
    }

    private readonly record struct OutlinedView(Camera Camera, PixelBox Area, int Radius);

    /// <summary>One step of the search: a picture drawn through a search shader, inside a rectangle only.</summary>
    private sealed class ScreenShader : IDisposable
    {
        private readonly Shader shader;
        private readonly int texelSizeLoc;
        private readonly int radiusLoc;
        private readonly int boundsLoc;

        public ScreenShader(string fragmentFile, TwinRooms.Engine.Logging.Logger logger)
        {
            shader = ShaderSource.Load("screen.vs", fragmentFile, logger);
            texelSizeLoc = Raylib.GetShaderLocation(shader, "texelSize");
            radiusLoc = Raylib.GetShaderLocation(shader, "radius");
            boundsLoc = Raylib.GetShaderLocation(shader, "bounds");
        }

        public void Draw(RenderTarget source, Vector2 texel, int radius, Vector4 bounds, PixelBox area)
        {
            Raylib.BeginShaderMode(shader);
            Raylib.SetShaderValue(shader, texelSizeLoc, texel, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, radiusLoc, radius, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, boundsLoc, bounds, ShaderUniformDataType.Vec4);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(area.X0, area.Y0, area.Width, area.Height);
            source.DrawFlipped();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Raylib.EndShaderMode();
        }

        public void Dispose() => ShaderSource.Unload(shader);
    }
}
