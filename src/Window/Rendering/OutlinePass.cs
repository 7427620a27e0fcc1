using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// Outlines drawn onto the finished view, with the same width in pixels from any angle and showing through
/// whatever stands in front. The outlined objects' silhouettes are first written to the depth buffer at
/// depth 0 (no colour); then each silhouette is drawn again in the outline colour, shifted by the width in
/// many directions around a circle, at a depth just above 0, so it lands everywhere but on a silhouette.
/// All shifts of a mesh go in one instanced call. Nothing is drawn off screen and no pixel is searched, so
/// the cost follows the outlined objects' size.
/// </summary>
internal sealed unsafe class OutlinePass : IDisposable
{
    public const int MaxWidth = 15;

    // depth just above 0 in a 24-bit depth buffer, below anything a scene leaves there
    private const float ContourDepth = 1f / (1 << 20);

    // the widest gap between neighbouring shifts around a circle, in pixels: wider shows as a scalloped edge
    private const float ShiftSpacing = 2.2f;

    private readonly MeshLibrary meshes;
    private readonly MeshDrawer drawer;
    private readonly Shader shader;
    private readonly int colorLoc;
    private readonly int depthLoc;
    private readonly Vector2[] shifts = new Vector2[MaxShifts];
    private readonly Matrix4x4[] instances = new Matrix4x4[MaxShifts];
    private int shiftCount;

    // every ring for the widest outline: about 2 pi r / spacing shifts per ring, rings halving from the width
    private const int MaxShifts = 128;

    public OutlinePass(MeshLibrary meshes, MeshDrawer drawer, TwinRooms.Engine.Logging.Logger logger)
    {
        this.meshes = meshes;
        this.drawer = drawer;
        shader = ShaderSource.Load("outline.vs", "outline.fs", logger);
        // the window library feeds per-instance matrices to the attribute in the model matrix's slot
        if (shader.Locs != null) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        colorLoc = Raylib.GetShaderLocation(shader, "outlineColor");
        depthLoc = Raylib.GetShaderLocation(shader, "depth");
    }

    /// <summary>Draws every camera's outlines over its drawn view; the colours are graded like the scene.</summary>
    public void Render(Stage stage, in ColorGrade grade)
    {
        var outlines = stage.Rendering.Outlines;
        if (outlines.Count == 0) return;
        var cameras = stage.Cameras.All;
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (!camera.IsActiveAndEnabled || !AnyInView(camera, outlines)) continue;
            CameraView.Begin(camera, depthTest: true);
            // planes and open shapes seen from behind still have a silhouette
            Rlgl.DisableBackfaceCulling();
            Rlgl.ColorMask(false, false, false, false);
            Raylib.SetShaderValue(shader, depthLoc, 0f, ShaderUniformDataType.Float);
            shifts[0] = Vector2.Zero;
            shiftCount = 1;
            for (var o = 0; o < outlines.Count; o++)
                if (IsShown(outlines[o]) && !ScreenBox(camera, outlines[o].GameObject).IsEmpty) DrawSilhouettes(outlines[o].GameObject);

            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthMask();
            Raylib.SetShaderValue(shader, depthLoc, ContourDepth, ShaderUniformDataType.Float);
            var view = PixelBox.Of(camera);
            var pixel = new Vector2(2f / view.Width, 2f / view.Height);
            for (var o = 0; o < outlines.Count; o++)
            {
                var outline = outlines[o];
                if (!IsShown(outline) || ScreenBox(camera, outline.GameObject).IsEmpty) continue;
                var colour = grade.Apply(GlSpace.Rgb(outline.OutlineColor));
                Raylib.SetShaderValue(shader, colorLoc, new Vector4(colour, 1f), ShaderUniformDataType.Vec4);
                DrawContour(outline.GameObject, Width(outline), pixel);
            }
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            CameraView.End();
        }
    }

    private static bool IsShown(Outline outline) => outline.IsActiveAndEnabled && Width(outline) > 0;

    private static int Width(Outline outline) => (int)Math.Clamp(MathF.Round(outline.OutlineWidth), 0, MaxWidth);

    private bool AnyInView(Camera camera, List<Outline> outlines)
    {
        for (var o = 0; o < outlines.Count; o++)
            if (IsShown(outlines[o]) && !ScreenBox(camera, outlines[o].GameObject).IsEmpty) return true;
        return false;
    }

    // Rings at the full width and at fractions of it, so a small or thin silhouette gets a filled band, not a ring.
    private void DrawContour(GameObject owner, int width, Vector2 pixel)
    {
        shiftCount = 0;
        for (float radius = width; radius >= 1.5f || radius == width; radius *= 0.5f)
        {
            var count = Math.Max(8, (int)MathF.Ceiling(2f * MathF.PI * radius / ShiftSpacing));
            for (var i = 0; i < count && shiftCount < MaxShifts; i++)
            {
                var angle = 2f * MathF.PI * i / count;
                shifts[shiftCount++] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius * pixel;
            }
        }
        DrawSilhouettes(owner);
    }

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

    // Walks the hierarchy by index: the engine's child enumerator would allocate every frame.
    private void DrawSilhouettes(GameObject owner)
    {
        if (!owner.ActiveInHierarchy) return;
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer renderer && renderer.IsActiveAndEnabled) drawer.DrawShifted(renderer, shader, shifts.AsSpan(0, shiftCount), instances);
        var transform = owner.Transform;
        for (var i = 0; i < transform.ChildCount; i++) DrawSilhouettes(transform.GetChild(i).GameObject);
    }

    public void Dispose() => ShaderSource.Unload(shader);
}
