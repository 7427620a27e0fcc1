using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// Draws every enabled camera, lowest depth first, into its rectangle of the screen: what it cannot see is
/// skipped, the rest drawn nearest first (see-through surfaces last).
/// </summary>
internal sealed class SceneRenderer
{
    private readonly LitShader lit;
    private readonly MeshDrawer drawer;
    private readonly MeshLibrary meshes;
    private readonly StaticBatches batches;
    private readonly DrawOrder order = new();

    public SceneRenderer(LitShader lit, MeshDrawer drawer, MeshLibrary meshes, StaticBatches batches)
    {
        this.batches = batches;
        this.lit = lit;
        this.drawer = drawer;
        this.meshes = meshes;
    }

    public void Render(Stage stage, in ColorGrade grade, ShadowPass shadows)
    {
        var cameras = stage.Cameras.All;
        var renderers = stage.Rendering.Renderers;
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (!camera.IsActiveAndEnabled || !CameraView.Begin(camera, depthTest: true)) continue;
            var shadow = shadows.For(c);
            var above = shadows.OcclusionFor(c);
            lit.BeginView(camera, stage.Rendering.Lights, shadows.Caster, shadow, above, grade);
            drawer.UseShadowPicture(shadow);
            drawer.UseOcclusionPicture(above);
            // clearing honours the scissor, so only this camera's rectangle is cleared
            Raylib.ClearBackground(GlSpace.Color(grade.Apply(camera.BackgroundColor)));
            // the software renderer shades every vertex sent on this thread, so what the camera cannot see stays here
            order.Clear();
            var eye = camera.Transform.Position;
            for (var r = 0; r < renderers.Count; r++)
                if (renderers[r].IsActiveAndEnabled && !batches.Covers(renderers[r]) && PixelBox.InView(camera, renderers[r], meshes)) order.Add(renderers[r], eye);
            var merged = batches.All;
            for (var b = 0; b < merged.Count; b++)
                if (!PixelBox.Projected(camera, merged[b].Bounds, Matrix4x4.Identity).IsEmpty) order.Add(merged[b], eye);
            order.Sort();
            for (var i = 0; i < order.Count; i++)
            {
                var item = order[i];
                if (item.Batch != null) drawer.DrawBatch(item.Batch, lit);
                else drawer.DrawLit(item.Renderer!, lit);
            }
            order.Clear();
            CameraView.End();
            // the software renderer starts filling this view's pixels while the next view is set up
            SystemGl.Flush();
        }
        // the pictures must not stay bound while it is drawn into next frame
        drawer.UseShadowPicture(null);
        drawer.UseOcclusionPicture(null);
    }
}
