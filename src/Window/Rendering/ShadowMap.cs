/*
 * Holds a depth texture with its framebuffer, and decides when that picture has to be drawn again.
 * Fit boxes the meshes in reach of a camera, hashes them and, if the hash is new, has Aim build
 * the light's matrices from the box. Draw then fills the picture with those matrices and records
 * the hash as drawn. Call Draw only after Fit returned true, with the same renderer list, because
 * it reuses the reach and matrices Fit left behind.
 */
using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Rendering;

/// <summary>One depth picture from the shadow light, its fit around one camera's meshes and the matrix into it.</summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly int size;
    private readonly uint framebuffer;
    /// <summary>
    /// The box is in the GL world, while reachFrom below stays in the engine's world.
    /// </summary>
    private Vector3 boxMin;
    private Vector3 boxMax;
    private Matrix4x4 view;
    private Matrix4x4 projection;
    private int drawnSignature;
    private int signature;
    private Vector3 reachFrom;
    private float reachSquared;

    private ShadowMap(int size, uint framebuffer, uint depthTexture)
    {
        this.size = size;
        this.framebuffer = framebuffer;
        Depth = new Texture2D { Id = depthTexture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    public Texture2D Depth { get; }
    public bool HasPicture { get; private set; }

    /// <summary>From the GL world into the picture: x and y in 0..1 across it, z the depth to compare.</summary>
    public Matrix4x4 WorldToPicture { get; private set; }

    /// <summary>How far a receiving surface is pushed along its normal before the lookup: about two pictures' pixels.</summary>
    public float NormalOffset { get; private set; }

    /// <summary>
    /// On success the caller owns the map and must dispose it; on failure the result is null, the
    /// GL objects are already freed and problem holds the reason.
    /// </summary>
    public static ShadowMap? TryCreate(int size, out string problem)
    {
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        var framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(framebuffer);
        // Depth comparison is tried only on a complete framebuffer, so complete alone tells below
        // which step failed.
        if (complete && DepthCompare.TryEnable(depth))
        {
            Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            // Clamping makes a lookup past the border read the edge instead of wrapping to the
            // opposite side.
            Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
            problem = "";
            return new ShadowMap(size, framebuffer, depth);
        }
        problem = complete
            ? "the system's OpenGL library could not be reached to set up depth comparison."
            : "the GPU driver cannot draw into a depth texture.";
        // unloading a framebuffer also frees its depth texture
        Rlgl.UnloadFramebuffer(framebuffer);
        return null;
    }

    /// <summary>Fits the picture around the meshes within the camera's far clip; false when nothing in it changed.</summary>
    public bool Fit(Camera camera, List<MeshRenderer> renderers, MeshLibrary meshes, Vector3 direction)
    {
        var eye = camera.Transform.Position;
        var reach = camera.FarClip * camera.FarClip;
        reachFrom = eye;
        reachSquared = reach;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var hash = new HashCode();
        hash.Add(direction);
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer.IsActiveAndEnabled) continue;
            var world = renderer.Transform.LocalToWorld;
            // Reach is measured to the object's origin, and a mesh that passes is boxed whole.
            // With a far clip of 10, an origin 11 away is skipped, as 121 > 100.
            if (Vector3.DistanceSquared(world.Translation, eye) > reach) continue;
            meshes.Bounds(renderer.Mesh, out var bounds, out var local);
            var toWorld = GlSpace.EngineWorld(local, world);
            for (var corner = 0; corner < 8; corner++)
            {
                var point = GlSpace.Point(Vector3.Transform(Corner(bounds, corner), toWorld));
                min = Vector3.Min(min, point);
                max = Vector3.Max(max, point);
            }
            // Index and world matrix go in together, so a mesh that moves, or enters or leaves
            // reach, changes the hash. A camera move that keeps the same meshes in reach does not.
            hash.Add(r);
            hash.Add(world);
        }
        // No mesh was in reach, so min still holds its starting maximum. Clearing HasPicture also
        // forces a redraw once a mesh returns, even with the old hash.
        if (min.X > max.X)
        {
            HasPicture = false;
            return false;
        }
        signature = hash.ToHashCode();
        // Leaves before touching the box or matrices, which therefore keep matching the picture
        // already drawn.
        if (HasPicture && signature == drawnSignature) return false;
        boxMin = min;
        boxMax = max;
        Aim(direction);
        return true;
    }

    /// <summary>
    /// Expects a unit direction, since the eye's distance is scaled by it. A 6 by 2 by 3 box has a
    /// diagonal of 7, so radius is 4.5 and the eye sits 9 back, clear of the box.
    /// </summary>
    private void Aim(Vector3 direction)
    {
        var centre = (boxMin + boxMax) * 0.5f;
        var radius = Vector3.Distance(boxMin, boxMax) * 0.5f + 1f;
        // Looking almost straight up or down, Y would be parallel to the view and give no sideways
        // axis, so Z takes over.
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        view = Raymath.MatrixLookAt(centre - direction * radius * 2f, centre, up);
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue, near = float.MaxValue, far = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = Raymath.Vector3Transform(Corner(new BoundingBox(boxMin, boxMax), corner), view);
            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
            bottom = MathF.Min(bottom, p.Y);
            top = MathF.Max(top, p.Y);
            // the light looks down its -z
            near = MathF.Min(near, -p.Z);
            far = MathF.Max(far, -p.Z);
        }
        // The half unit at each end keeps surfaces lying on the box's faces from being clipped.
        projection = Raymath.MatrixOrtho(left, right, bottom, top, near - 0.5f, far + 0.5f);
        // Halving, then adding a half, takes clip space's -1..1 to 0..1: -1 becomes 0 and 1
        // becomes 1.
        var toTexture = Raymath.MatrixMultiply(Raymath.MatrixScale(0.5f, 0.5f, 0.5f), Raymath.MatrixTranslate(0.5f, 0.5f, 0.5f));
        WorldToPicture = Raymath.MatrixMultiply(Raymath.MatrixMultiply(view, projection), toTexture);
        // A 20 unit wide fit at size 1024 gives about 0.04.
        NormalOffset = 2f * MathF.Max(right - left, top - bottom) / size;
    }

    /// <summary>Draws the meshes it was fitted around into the depth picture from the light.</summary>
    public void Draw(List<MeshRenderer> renderers, MeshDrawer drawer, Shader depthShader)
    {
        // Flushes shapes still queued, which would otherwise land in the depth picture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.ClearScreenBuffers();
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            // The same test as in Fit, with the eye and reach saved there, so nothing outside the
            // fitted box's meshes is drawn.
            if (renderer.IsActiveAndEnabled && Vector3.DistanceSquared(renderer.Transform.LocalToWorld.Translation, reachFrom) <= reachSquared)
                drawer.Draw(renderer, depthShader);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        // Set only once drawn, so a Fit not followed by Draw asks for the picture again next time.
        HasPicture = true;
        drawnSignature = signature;
    }

    /// <summary>
    /// Bits 0, 1 and 2 pick the far side in x, y and z: corner 5 is max x, min y, max z.
    /// </summary>
    private static Vector3 Corner(BoundingBox box, int corner) => new(
        (corner & 1) == 0 ? box.Min.X : box.Max.X,
        (corner & 2) == 0 ? box.Min.Y : box.Max.Y,
        (corner & 4) == 0 ? box.Min.Z : box.Max.Z);

    // unloading a framebuffer also frees its depth texture
    public void Dispose() => Rlgl.UnloadFramebuffer(framebuffer);
}
