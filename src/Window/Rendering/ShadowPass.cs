using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// Shadows of the scene's main light: for each camera, a depth picture seen from the first directional light
/// that casts shadows, fitted around every mesh within the camera's far clip (so each of two rooms far
/// apart gets its own, sharp enough to read); and a small one from straight above, which darkens the sky
/// light under and right beside things. A picture is drawn again only when the light or a mesh in it
/// moved, so a still room costs nothing a frame.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    public const int Size = 1024;

    // the picture from straight above that tells what has something over it: about 10 cm a pixel in a room,
    // and filtered, so the darkening under and beside things fades in over that
    public const int OcclusionSize = 128;
    private const int MaxViews = 4;
    private static readonly Vector3 Down = -Vector3.UnitY;
    private readonly MeshLibrary meshes;
    private readonly MeshDrawer drawer;
    private readonly Logger logger;
    private readonly Shader depthShader;
    private readonly ShadowMap?[] maps = new ShadowMap?[MaxViews];
    private readonly ShadowMap?[] occlusion = new ShadowMap?[MaxViews];
    private bool unavailable;

    public ShadowPass(MeshLibrary meshes, MeshDrawer drawer, Logger logger)
    {
        this.meshes = meshes;
        this.drawer = drawer;
        this.logger = logger;
        depthShader = ShaderSource.Load("depth.vs", "depth.fs", logger);
    }

    /// <summary>The light that casts shadows this frame, or null.</summary>
    public Light? Caster { get; private set; }

    /// <summary>Brings each camera's shadow picture up to date; call before the cameras are drawn.</summary>
    public void Render(Stage stage)
    {
        if (unavailable) return;
        Caster = FindCaster(stage.Rendering.Lights);
        var cameras = stage.Cameras.All;
        var renderers = stage.Rendering.Renderers;
        for (var c = 0; c < cameras.Count && c < MaxViews; c++)
        {
            var camera = cameras[c];
            if (!camera.IsActiveAndEnabled) continue;
            var above = occlusion[c] ??= Create(OcclusionSize);
            if (above == null) return;
            if (above.Fit(camera, renderers, meshes, Down)) above.Draw(renderers, drawer, depthShader);
            if (Caster == null) continue;
            var map = maps[c] ??= Create(Size);
            if (map == null) return;
            if (map.Fit(camera, renderers, meshes, Vector3.Normalize(GlSpace.Point(Caster.Transform.Forward)))) map.Draw(renderers, drawer, depthShader);
        }
    }

    /// <summary>The picture from above for the camera at this index, which darkens the sky light under things, if any.</summary>
    public ShadowMap? OcclusionFor(int cameraIndex) => !unavailable && cameraIndex < MaxViews && occlusion[cameraIndex] is { HasPicture: true } map ? map : null;

    /// <summary>The shadow picture drawn for the camera at this index of the stage's cameras, if any.</summary>
    public ShadowMap? For(int cameraIndex) => !unavailable && Caster != null && cameraIndex < MaxViews && maps[cameraIndex] is { HasPicture: true } map ? map : null;

    private static Light? FindCaster(List<Light> lights)
    {
        for (var i = 0; i < lights.Count; i++)
            if (lights[i] is { IsActiveAndEnabled: true, Kind: LightKind.Directional, Shadows: true, Intensity: > 0 } light) return light;
        return null;
    }

    private ShadowMap? Create(int size)
    {
        var map = ShadowMap.TryCreate(size, out var problem);
        if (map != null) return map;
        unavailable = true;
        Caster = null;
        logger.Warning($"Shadows and the darkening under things are off: {problem}");
        return null;
    }

    public void Dispose()
    {
        foreach (var map in maps) map?.Dispose();
        foreach (var map in occlusion) map?.Dispose();
        ShaderSource.Unload(depthShader);
    }
}
