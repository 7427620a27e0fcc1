/*
 * Tests the merging of still boxes into batches, first by its bookkeeping and then by its picture.
 * StaticBatchesTests calls Update by hand on a stage of boxes, one call per frame, and asks which
 * renderers are covered. BatchedPictureFixture draws merged objects next to equal ones that have
 * no partner to merge with, and BatchedPictureTests compares the brightness at matching points.
 * Both rest on the same rules: objects merge per room and per look, and only after some frames
 * without change.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Window.Rendering;
using EngineColor = TwinRooms.Engine.Rendering.Color;

namespace TwinRooms.Window.Tests;

/// <summary>
/// A room of grey boxes, each with its own material of the same colour, one of them outlined, one red;
/// two grey boxes in a second room; two grey boxes at the scene's top level.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StaticBatchesTests : IDisposable
{
    private static readonly EngineColor Grey = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Field initialisers run before the constructor body, so the GL context exists before the mesh
    /// library and the batches are made. xUnit creates the class anew for each test, which gives
    /// every test its own window and stage.
    /// </summary>
    private readonly HiddenWindow window = new();
    private readonly Stage stage = new(new StageOptions { Logger = new TwinRooms.Engine.Logging.Logger(new TwinRooms.Engine.Logging.MemoryLogSink()) });
    private readonly MeshLibrary meshes;
    private readonly StaticBatches batches;

    public StaticBatchesTests()
    {
        meshes = new MeshLibrary(Path.GetTempPath(), stage.Logger);
        batches = new StaticBatches(meshes);
    }

    [Fact]
    public void Plain_boxes_of_one_look_merge_per_room_once_the_scene_has_settled()
    {
        var (room, other, top) = BuildRooms();
        // Ten updates must leave everything unmerged and the eleventh merges, so these counts pin
        // down the exact settling time.
        Settle(frames: 10);
        Assert.Empty(batches.All);

        Settle(frames: 1);
        // One batch each for the grey boxes of the first room, the second room and the top level.
        Assert.Equal(3, batches.All.Count);
        Assert.All(room.Take(3).Concat(other).Concat(top), r => Assert.True(batches.Covers(r), $"{r.Name} is not in a batch"));
        Assert.False(batches.Covers(room[3]), "the outlined box joined a batch");
        Assert.False(batches.Covers(room[4]), "the only red box got a batch of its own");
        var roomBatch = batches.All.Single(b => b.Members.Any(m => m.Renderer == room[0]));
        // A box has four corners on each of its six faces, as every face needs its own normals:
        // 24, and 72 for three boxes.
        Assert.Equal(3 * 24, roomBatch.Mesh.VertexCount);
        // boxes at x = 0, 2, 4 a metre wide
        Assert.Equal(-0.5f, roomBatch.Bounds.Min.X, 4);
        // Box C at x = 4 ends at 4.5. The outlined box at 6 or the red one at 8 would widen the
        // bounds if either had joined.
        Assert.Equal(4.5f, roomBatch.Bounds.Max.X, 4);
    }

    /// <summary>
    /// Each word picks a case of the switch below. A word without a case would change nothing, and
    /// the test would fail on the batch count.
    /// </summary>
    public static TheoryData<string> Changes => ["moved", "hidden", "recoloured", "reshaped"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_one_member_drops_its_batch_at_once_and_only_that_one(string change)
    {
        var (room, other, _) = BuildRooms();
        Settle(frames: 11);
        Assert.Equal(3, batches.All.Count);

        // The middle one of the three merged boxes. Its neighbours stay untouched, yet they must
        // lose their batch along with it.
        var changed = room[1];
        switch (change)
        {
            case "moved": changed.Transform.Position += new Vector3(0, 1, 0); break;
            case "hidden": changed.GameObject.SetActive(false); break;
            case "recoloured": changed.Material.Color = new EngineColor(0, 0, 1); break;
            case "reshaped": changed.Mesh = TwinRooms.Engine.Rendering.Mesh.Sphere; break;
        }
        // A single update has to be enough. It is also too short for the remaining two boxes to
        // settle and merge again, so the count falls from three to two.
        batches.Update(stage);
        Assert.Equal(2, batches.All.Count);
        Assert.False(batches.Covers(room[0]));
        Assert.False(batches.Covers(room[2]));
        Assert.True(batches.Covers(other[0]));
    }

    /// <summary>
    /// The tests rely on the order in Room: 0 to 2 are the grey boxes that merge, 3 is the outlined
    /// one and 4 the red one. The other two groups hold two boxes each, enough for a batch.
    /// </summary>
    private (MeshRenderer[] Room, MeshRenderer[] Other, MeshRenderer[] Top) BuildRooms()
    {
        var scene = stage.Scenes.ActiveScene;
        var room = scene.CreateObject("Room");
        var outlined = Box(room.Transform, "Outlined", new Vector3(6, 0, 0), Grey);
        outlined.GameObject.AddComponent<Outline>();
        MeshRenderer[] inRoom =
        [
            Box(room.Transform, "A", new Vector3(0, 0, 0), Grey), Box(room.Transform, "B", new Vector3(2, 0, 0), Grey),
            Box(room.Transform, "C", new Vector3(4, 0, 0), Grey), outlined, Box(room.Transform, "Red", new Vector3(8, 0, 0), new EngineColor(1, 0, 0)),
        ];
        var second = scene.CreateObject("Second");
        MeshRenderer[] inOther = [Box(second.Transform, "D", new Vector3(100, 0, 0), Grey), Box(second.Transform, "E", new Vector3(102, 0, 0), Grey)];
        MeshRenderer[] atTop = [Box(null, "F", new Vector3(0, 5, 0), Grey), Box(null, "G", new Vector3(2, 5, 0), Grey)];
        return (inRoom, inOther, atTop);
    }

    /// <summary>
    /// A null parent leaves the box at the scene's top level. No mesh is set, so the renderer's
    /// default is used, which the 24 corners per box depend on.
    /// </summary>
    private MeshRenderer Box(Transform? parent, string name, Vector3 position, EngineColor colour)
    {
        var go = stage.Scenes.ActiveScene.CreateObject(name);
        if (parent != null) go.Transform.SetParent(parent);
        go.Transform.Position = position;
        var renderer = go.AddComponent<MeshRenderer>();
        // Each box gets its own material object, so boxes merge only if looks are compared by
        // value and not by reference.
        renderer.Material = new Material(name) { Color = colour };
        return renderer;
    }

    private void Settle(int frames)
    {
        for (var i = 0; i < frames; i++) batches.Update(stage);
    }

    public void Dispose()
    {
        // The batches are built on the mesh library and both hold GL resources, so the window has
        // to close last.
        batches.Dispose();
        meshes.Dispose();
        window.Dispose();
    }
}

/// <summary>
/// Boxes turned, stretched and mirrored in a room of their own look, merged into one batch, beside the
/// same boxes each alone in a room (so drawn one by one), under a sun at an angle; below and before them a 2 x 1 m
/// wall with a checker texture repeated every half metre (squares of 25 cm), merged and alone; drawn long
/// enough to merge.
/// </summary>
public sealed class BatchedPictureFixture : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "twinrooms-window-tests", Guid.NewGuid().ToString("N"));

    public BatchedPictureFixture()
    {
        WindowRunFixture.RequireDisplay();
        var stage = new Stage(new StageOptions { Logger = new TwinRooms.Engine.Logging.Logger(new TwinRooms.Engine.Logging.MemoryLogSink()) });
        var scene = stage.Scenes.ActiveScene;
        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        // With shadows off no box can shade another, and twins standing in different places stay
        // comparable.
        sun.AddComponent<Light>().Shadows = false;
        var batched = scene.CreateObject("Batched");
        Turned = Box(batched.Transform, "Turned", new Vector3(-3, 0, 0), new Vector3(1, 2, 1));
        // The negative x scale mirrors the box, which reverses the winding of its triangles. A
        // merge that kept their order would turn the faces inside out.
        Mirrored = Box(batched.Transform, "Mirrored", new Vector3(-1, 0, 0), new Vector3(-1, 1, 1.5f));
        Box(batched.Transform, "Plain", new Vector3(-3, -2.5f, 0), Vector3.One);
        // Each lone object gets a room to itself, because equal looks in one room would merge and
        // leave nothing to compare with.
        TurnedAlone = Box(scene.CreateObject("Alone1").Transform, "TurnedAlone", new Vector3(1, 0, 0), new Vector3(1, 2, 1));
        MirroredAlone = Box(scene.CreateObject("Alone2").Transform, "MirroredAlone", new Vector3(3, 0, 0), new Vector3(-1, 1, 1.5f));
        Tiled = TiledWall(batched.Transform, "Tiled", new Vector3(-1.2f, -2.5f, -3));
        // Never compared itself: it gives the wall above a partner of the same look, without which
        // that wall would stay unmerged.
        TiledWall(batched.Transform, "TiledTwin", new Vector3(-1.2f, -4.5f, -3));
        TiledAlone = TiledWall(scene.CreateObject("Alone3").Transform, "TiledAlone", new Vector3(2, -2.5f, -3));
        var eye = scene.CreateObject("View");
        eye.Transform.Position = new Vector3(0, 3, -12);
        eye.Transform.LookAt(new Vector3(0, -0.5f, 0));
        Camera = eye.AddComponent<Camera>();
        // Squares of 32 pixels in a 64 pixel image make a pattern of two by two. Repeated every
        // half metre, that gives the 25 cm squares. The image lives in main memory, so no window
        // is needed yet.
        var checker = Raylib_cs.Raylib.GenImageChecked(64, 64, 32, 32, Raylib_cs.Color.White, new Raylib_cs.Color(40, 40, 40, 255));
        // The folder has to exist before the export, and the texture must be in it before the run,
        // since it serves as the window's content folder.
        Directory.CreateDirectory(folder);
        Raylib_cs.Raylib.ExportImage(checker, Path.Combine(folder, CheckerPath));
        Raylib_cs.Raylib.UnloadImage(checker);
        var path = Path.Combine(folder, "batched.png");
        // 15 frames go past the eleven updates that merging takes, so the last picture shows the
        // batches.
        new WindowHost(new WindowOptions { ContentDir = folder }, [], []).Run(stage, 15, path);
        Picture = Screenshot.Load(path);
    }

    public Screenshot Picture { get; }
    public Camera Camera { get; }
    public GameObject Turned { get; }
    public GameObject Mirrored { get; }
    public GameObject TurnedAlone { get; }
    public GameObject MirroredAlone { get; }
    public GameObject Tiled { get; }
    public GameObject TiledAlone { get; }

    /// <summary>
    /// Used both to write the file and as the materials' texture path, so the two cannot drift
    /// apart.
    /// </summary>
    private const string CheckerPath = "checker.png";

    // facing the camera, 2 m wide and 1 m high
    private static GameObject TiledWall(Transform parent, string name, Vector3 position)
    {
        var go = parent.GameObject.Scene!.CreateObject(name);
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(2, 1, 0.1f);
        // The 2 x 1 m face repeats the half-metre texture four times across and twice up, eight
        // squares in a row.
        go.AddComponent<MeshRenderer>().Material = new Material(name) { TexturePath = CheckerPath, TextureSize = new Vector2(0.5f) };
        return go;
    }

    private static GameObject Box(Transform parent, string name, Vector3 position, Vector3 scale)
    {
        var go = parent.GameObject.Scene!.CreateObject(name);
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        // The turn shows the camera two sides of the box at once and makes wrongly transformed
        // normals visible as different brightness.
        go.Transform.LocalEulerAngles = new Vector3(0, 35, 0);
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>().Material = new Material(name) { Color = new EngineColor(0.6f, 0.6f, 0.6f) };
        return go;
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}

/// <summary>
/// Merged and lone objects are compared by brightness only, with a small tolerance because they
/// stand at different places on the screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BatchedPictureTests(BatchedPictureFixture run) : IClassFixture<BatchedPictureFixture>
{
    // each face seen from the camera: a little left and right of the box's middle, on its two visible sides
    [Theory]
    [InlineData(-0.25f)]
    [InlineData(0.25f)]
    public void Merged_boxes_show_the_same_faces_as_the_same_boxes_drawn_alone(float across)
    {
        Assert.Equal(Luma(run.TurnedAlone, across), Luma(run.Turned, across), 3f);
        Assert.Equal(Luma(run.MirroredAlone, across), Luma(run.Mirrored, across), 3f);
        // Two missing boxes would also look equal, so the merged one must be clearly brighter than
        // black.
        Assert.True(Luma(run.Turned, across) > 40, "the merged box is missing");
    }

    [Fact]
    public void A_merged_wall_repeats_its_texture_as_often_as_the_same_wall_drawn_alone()
    {
        // the middles of the 25 cm squares along one row: alone they alternate light and dark
        var alone = new float[8];
        var merged = new float[8];
        for (var i = 0; i < 8; i++)
        {
            // Starts half a square in from the left edge, -1 + 0.125, and steps one square at a
            // time up to 0.875. The height 0.125 is the middle of the row just above the centre,
            // and z = -0.06 lies 1 cm in front of the face at -0.05.
            var point = new Vector3(-0.875f + 0.25f * i, 0.125f, -0.06f);
            alone[i] = Luma(run.TiledAlone.Transform.Position + point);
            merged[i] = Luma(run.Tiled.Transform.Position + point);
        }
        // The lone wall is checked first. If it showed no pattern, matching it would prove nothing
        // about the merged one.
        for (var i = 1; i < 8; i++) Assert.True(Math.Abs(alone[i] - alone[i - 1]) > 30, $"the wall drawn alone does not repeat its texture: {string.Join(", ", alone)}");
        for (var i = 0; i < 8; i++) Assert.True(Math.Abs(alone[i] - merged[i]) <= 6, $"alone {string.Join(", ", alone)}; merged {string.Join(", ", merged)}");
    }

    private float Luma(Vector3 world)
    {
        var p = run.Camera.WorldToScreenPoint(world);
        return Screenshot.Luma(run.Picture.At(new Vector2(p.X, p.Y)));
    }

    private float Luma(GameObject box, float across)
    {
        // The offset leads towards the camera but stays inside the box: 0.25 across and 0.3
        // forward is 0.39 from its axis, less than the half width of 0.5. The line of sight to
        // that point therefore passes through one of the visible sides, whose brightness is read.
        var p = run.Camera.WorldToScreenPoint(box.Transform.Position + new Vector3(across, 0, -0.3f));
        return Screenshot.Luma(run.Picture.At(new Vector2(p.X, p.Y)));
    }
}
