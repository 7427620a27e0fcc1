/*
 * Draws the same small scene twice, with the sun's shadows on and off, and compares the brightness
 * of chosen floor points. The fixture does both runs in its constructor and keeps the two pictures
 * with one camera. The tests project world points through that camera to find the pixels to read.
 * Comparing across the two pictures separates the cast shadow from the darkening under the shelf,
 * which has to be there without shadows too.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using EngineColor = TwinRooms.Engine.Rendering.Color;

namespace TwinRooms.Window.Tests;

/// <summary>
/// A cube on a floor and a shelf hanging a metre above it, under a sun at 60 degrees, drawn once with the
/// sun's shadows and once without.
/// </summary>
public sealed class ShadowRunFixture : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "twinrooms-window-tests", Guid.NewGuid().ToString("N"));

    public ShadowRunFixture()
    {
        WindowRunFixture.RequireDisplay();
        (WithShadows, Camera) = Run(shadows: true, "with.png");
        (WithoutShadows, _) = Run(shadows: false, "without.png");
    }

    public Screenshot WithShadows { get; }
    public Screenshot WithoutShadows { get; }
    public Camera Camera { get; }

    private (Screenshot, Camera) Run(bool shadows, string file)
    {
        // Every run builds its own stage, equal except for the Shadows flag. That is why the first
        // run's camera can also locate points in the second picture.
        var stage = new Stage(new StageOptions { Logger = new TwinRooms.Engine.Logging.Logger(new TwinRooms.Engine.Logging.MemoryLogSink()) });
        var scene = stage.Scenes.ActiveScene;
        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        sun.AddComponent<Light>().Shadows = shadows;
        // The floor is 0.1 thick and centred at -0.05, which puts its surface at y = 0, where the
        // test points lie. Moving it would bury them or leave them floating.
        Add(scene, "Floor", new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 10));
        Add(scene, "Cube", new Vector3(0, 0.5f, 0), Vector3.One);
        Add(scene, "Shelf", new Vector3(3, 1, -2), new Vector3(1.5f, 0.1f, 1.5f));
        var eye = scene.CreateObject("View");
        eye.Transform.Position = new Vector3(3, 7, 7);
        eye.Transform.LookAt(new Vector3(0, 0, 0.5f));
        var camera = eye.AddComponent<Camera>();
        var path = Path.Combine(folder, file);
        new WindowHost(new WindowOptions(), [], []).Run(stage, 3, path);
        return (Screenshot.Load(path), camera);
    }

    private static void Add(Scene scene, string name, Vector3 position, Vector3 scale)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        // All objects have the same grey, so a difference in brightness between floor points comes
        // from the light.
        renderer.Material = new Material(name) { Color = new EngineColor(0.5f, 0.5f, 0.5f) };
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}

/// <summary>
/// Brightness limits are on the 0 to 255 scale of Screenshot.Luma: a gap under 4 counts as equal,
/// while a shadow must darken by more than 30 and the shelf by more than 12.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowTests(ShadowRunFixture run) : IClassFixture<ShadowRunFixture>
{
    // the sun travels down and towards +z, so the cube's shadow lies on the floor just beyond it
    private static readonly Vector3 InShadow = new(0, 0, 0.85f);
    /// <summary>
    /// At 60 degrees the 1 m cube throws a shadow about 0.58 m long, from z = 0.5 to 1.08. Hence z
    /// = 0.85 is shaded at x = 0, while x = 2.5 is clear of the cube's shadow and of the shelf's,
    /// which ends at a negative z.
    /// </summary>
    private static readonly Vector3 InTheOpen = new(2.5f, 0, 0.85f);

    // just inside the shelf's edge nearest the camera, so the camera sees it under the shelf
    private static readonly Vector3 UnderTheShelf = new(3, 0, -1.45f);

    [Fact]
    public void The_sun_darkens_the_floor_behind_the_cube_and_only_there()
    {
        var shadowed = Luma(run.WithShadows, InShadow);
        var open = Luma(run.WithShadows, InTheOpen);
        Assert.True(shadowed < open - 30, $"the floor behind the cube ({shadowed}) is not clearly darker than in the open ({open})");
        // Guards against a shadow pass that darkens the whole floor, which the comparison above
        // would not notice.
        Assert.True(Math.Abs(open - Luma(run.WithoutShadows, InTheOpen)) < 4, "shadows changed the light on the open floor");
    }

    [Fact]
    public void A_light_whose_shadows_are_off_casts_none()
    {
        var shadowed = Luma(run.WithoutShadows, InShadow);
        var open = Luma(run.WithoutShadows, InTheOpen);
        Assert.True(Math.Abs(shadowed - open) < 4, $"without shadows the floor behind the cube ({shadowed}) differs from the open floor ({open})");
    }

    [Fact]
    public void The_floor_under_the_shelf_gets_less_sky_light_even_without_shadows()
    {
        // Read from the picture without shadows, so the sun's shadow of the shelf cannot be the
        // cause.
        var under = Luma(run.WithoutShadows, UnderTheShelf);
        var open = Luma(run.WithoutShadows, InTheOpen);
        Assert.True(under < open - 12, $"the floor under the shelf ({under}) is not darker than in the open ({open})");
    }

    /// <summary>
    /// Projects the world point to the screen and reads that pixel. Whatever is nearest the camera
    /// there is measured, so the point must not be hidden behind another object.
    /// </summary>
    private float Luma(Screenshot picture, Vector3 world)
    {
        var p = run.Camera.WorldToScreenPoint(world);
        return Screenshot.Luma(picture.At(new Vector2(p.X, p.Y)));
    }
}
