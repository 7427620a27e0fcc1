/*
 * Holds the shipped levels to the game's content standards, with the scene names taken from the
 * build catalogue so that a newly listed level is tested without a change here. Rule validation
 * and the kinds of change are read from the scene files; the other checks load the level into a
 * stage and inspect its live objects. The geometric checks reduce each renderer to an axis-aligned
 * box relative to its room's position and compare those boxes with the floor, the walls and each
 * other. Most checks gather their problems first, so one failure shows the whole list.
 */
using System.Numerics;
using System.Text.Json;
using TwinRooms.Engine;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.ContentLevels;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps these stages
/// apart from those of other classes in it.
/// </summary>
[Collection(EventBusCollection.Name)]
public class LevelContentTests
{
    private static readonly SceneCatalog Catalog = SceneCatalog.Load(Path.Combine(ContentStage.Content, "Scenes", "BuildScenes.json"));

    /// <summary>Every level of the build: every scene but the menu.</summary>
    public static TheoryData<string> Levels() => new(Catalog.Paths.Select(SceneCatalog.NameFromPath).Where(n => n != SCENE_NAME.MAIN));

    /// <summary>The series and challenge levels (a letter, then a number): every room a player plays, props and all.</summary>
    public static TheoryData<string> Rooms() => new(Catalog.Paths.Select(SceneCatalog.NameFromPath).Where(n => n.Length > 1 && char.IsLetter(n[0]) && char.IsDigit(n[1])));

    [Fact]
    public void Every_scene_of_the_build_passes_the_game_rules()
    {
        var problems = new SceneValidator(new FileSceneSource(ContentStage.Content, GameSceneRules.All)).ValidateAll(Catalog);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The first catalogue entry has to be the menu, so the order of the build list matters as
        // well as its contents.
        Assert.Equal("Main", SceneCatalog.NameFromPath(Catalog.Paths[0]));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_is_fair(string scene)
    {
        using var level = new ContentStage(scene);
        var problems = LevelFairness.Check(level.Stage, $"Scenes/{scene}.scene.json");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// A scene path such as "Right/Nightstand/Drawer" starts at the first object of its first name, so a thing deep in a
    /// room named like a top-level object ("Right" for a slipper) would send every such path (tests, --press) astray.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void No_object_below_the_top_of_a_level_bears_a_top_level_name(string scene)
    {
        using var level = new ContentStage(scene);
        var roots = level.Stage.Scenes.ActiveScene.RootObjects;
        var topNames = roots.Select(r => r.Name).ToHashSet(StringComparer.Ordinal);
        var clashes = new List<string>();
        // Tests only descendants, since a root would match its own name. With roots Left and
        // Right, an object Right beneath Left/Bed is reported as Left/Bed/Right.
        void Walk(Transform node, string path)
        {
            for (var i = 0; i < node.ChildCount; i++)
            {
                var child = node.GetChild(i);
                var childPath = path + "/" + child.GameObject.Name;
                if (topNames.Contains(child.GameObject.Name)) clashes.Add(childPath);
                Walk(child, childPath);
            }
        }
        foreach (var root in roots) Walk(root.Transform, root.Name);
        Assert.True(clashes.Count == 0, $"{scene}: objects named like a top-level object: {string.Join(", ", clashes)}");
    }

    /// <summary>A room worth searching: many things, among them enough candidates of every kind for a fresh draw on each play.</summary>
    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_room_is_dense_and_draws_from_at_least_twelve_candidates_of_all_six_kinds(string scene)
    {
        using var level = new ContentStage(scene);
        var manager = level.Stage.Scenes.FindObjectOfType<DiffObjManager>(includeInactive: true)!;
        // A candidate listed in both pools counts once.
        var candidates = manager.DiffObjPool.Concat(manager.ResObjPool).Distinct().Count();
        var room = level.Stage.Scenes.Find("Left")!.Transform;
        // Only direct children of the room count, so a cupboard with ten parts is one thing; the
        // camera, also a child, is left out.
        var things = Enumerable.Range(0, room.ChildCount).Count(i => room.GetChild(i).GameObject.GetComponent<TwinRooms.Engine.Rendering.Camera>() == null);

        Assert.True(candidates >= 12, $"{scene} has {candidates} candidates");
        // Things and candidates share one threshold: 12 candidates need at least 28 things beside
        // them.
        Assert.True(things + candidates >= 40, $"{scene} has {things} things in its room and {candidates} candidates");
        Assert.InRange(level.Stage.Scenes.FindObjectOfType<Kestrune.UI.BaseUIManager>()!.DifferencesToFind, 5, 8);
        Assert.True(manager.rangeNum >= 3, $"{scene} draws only {manager.rangeNum} of its candidates");
        // KindsOf returns distinct names in ordinal order, so the expected list must stay
        // alphabetical. A seventh kind fails here just as a missing one does.
        Assert.Equal(["added", "missing", "moved", "recoloured", "resized", "turned"], KindsOf(scene));
    }

    /// <summary>At the start pose the room spans most of its view's width and none of it is cut off.</summary>
    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_room_fills_its_view_at_the_start(string scene)
    {
        using var level = new ContentStage(scene);
        var camera = level.Stage.Cameras.Main!;
        var renderers = new List<TwinRooms.Engine.Rendering.MeshRenderer>();
        level.Stage.Scenes.Find("Left")!.GetComponentsInChildren(renderers);
        // A point behind the camera has no usable screen position, so the box is worth measuring
        // only when the projection succeeds.
        Assert.True(ScreenBox.TryProject(camera, renderers, out var box), $"{scene}: part of the room is behind the camera");
        var (min, max) = (new Vector2(box.X, box.Y), new Vector2(box.XMax, box.YMax));
        var view = camera.PixelRect;
        // One slack, 2% of the view's width, serves both axes. A view 640 px wide lets the room
        // stick out 12.8 px on each side and requires it to span at least 512 px.
        var slack = 0.02f * view.Width;
        Assert.True(max.X - min.X >= 0.8f * view.Width, $"{scene}: the room spans {max.X - min.X:0} of the view's {view.Width:0} px");
        Assert.True(min.X >= view.X - slack && max.X <= view.X + view.Width + slack && min.Y >= view.Y - slack && max.Y <= view.Y + view.Height + slack,
            $"{scene}: the room's box {min:0} to {max:0} leaves the view {view}");
    }

    /// <summary>
    /// Nothing hangs over the open front or left edge of the floor or sinks into a wall, in either copy and with every
    /// candidate shown as that copy shows it (moved, turned, resized); things sitting on top of a wall are fine.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_thing_stays_inside_its_room(string scene)
    {
        using var level = new ContentStage(scene);
        // Switches on the whole pool, because a normal start shows only the drawn candidates and
        // the rest would go unchecked.
        foreach (var holder in level.Stage.Scenes.FindObjectOfType<DiffObjManager>(includeInactive: true)!.DiffObjPool) holder.SetActive(true);
        // candidate copies are marked like the rooms; a room is the marked object with a floor
        var marks = level.Stage.Scenes.FindObjectsOfType<TwinCopy>();
        var copies = marks.Where(c => c.Transform.Find("Floor") != null).OrderBy(c => c.Index).ToList();
        var renderers = new List<TwinRooms.Engine.Rendering.MeshRenderer>();
        // The roots share one list, so this relies on GetComponentsInChildren adding to it rather
        // than clearing it.
        foreach (var root in level.Stage.Scenes.ActiveScene.RootObjects) root.GetComponentsInChildren(renderers);
        var shell = new[] { "Floor", "BackWall", "SideWall" };
        var problems = new List<string>();
        foreach (var copy in copies)
        {
            (Vector3 Min, Vector3 Max) Part(string name) => WorldBox(copy.Transform.Find(name)!.GameObject.GetComponent<TwinRooms.Engine.Rendering.MeshRenderer>()!, copy.Transform.Position);
            var (floor, back, side) = (Part("Floor"), Part("BackWall"), Part("SideWall"));
            // The floor and walls are skipped only as direct children of the room; a part of some
            // prop that happens to be called Floor is still checked.
            foreach (var renderer in renderers.Where(r => r.Enabled && r.GameObject.ActiveInHierarchy && !(r.Transform.Parent == copy.Transform && shell.Contains(r.GameObject.Name))))
            {
                // Leaves each renderer to the pass of its own copy. One without a mark yields
                // null, which differs from any index, so it is skipped in both passes.
                if (TwinCopy.Of(renderer.GameObject)?.Index != copy.Index) continue;
                var (min, max) = WorldBox(renderer, copy.Transform.Position);
                var path = PathOf(renderer.Transform);
                // The open edges lie at the floor's lowest X and Z, and a thing may hang over them
                // by 0.05.
                if (min.X < floor.Min.X - 0.05f || min.Z < floor.Min.Z - 0.05f) problems.Add($"{path} overhangs the open edge of the floor ({min.X:0.00}, {min.Z:0.00})");
                // The walls stand at high Z and high X. A thing may reach 0.08 past a wall's inner
                // face: with the back wall starting at Z 3.00, a reach of 3.05 passes and 3.10
                // fails. The height condition exempts whatever starts at or above the top of the
                // back wall, less 0.05.
                if (min.Y < back.Max.Y - 0.05f && (max.Z > back.Min.Z + 0.08f || max.X > side.Min.X + 0.08f)) problems.Add($"{path} goes into a wall ({max.X:0.00}, {max.Z:0.00})");
            }
        }
        Assert.True(problems.Count == 0, $"{scene}:\n" + string.Join("\n", problems.Distinct()));
    }

    /// <summary>
    /// Every candidate, in each copy as that copy shows it, stands on the floor or on something, leans on or hangs from
    /// something it touches, is on a wall, or hangs from the cut-away ceiling: a player should never see one in mid-air.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_candidate_rests_on_something(string scene)
    {
        using var level = new ContentStage(scene);
        var pool = level.Stage.Scenes.FindObjectOfType<DiffObjManager>(includeInactive: true)!.DiffObjPool;
        foreach (var holder in pool) holder.SetActive(true);
        var marks = level.Stage.Scenes.FindObjectsOfType<TwinCopy>();
        var rooms = marks.Where(c => c.Transform.Find("Floor") != null).OrderBy(c => c.Index).ToList();
        var renderers = new List<TwinRooms.Engine.Rendering.MeshRenderer>();
        foreach (var root in level.Stage.Scenes.ActiveScene.RootObjects) root.GetComponentsInChildren(renderers);
        var shown = renderers.Where(r => r.Enabled && r.GameObject.ActiveInHierarchy).ToList();
        var problems = new List<string>();
        foreach (var room in rooms)
        {
            var origin = room.Transform.Position;
            // Pairs each box with the marked object that owns it, so the parts of one candidate
            // can be told from the room and from other candidates.
            var boxes = shown.Where(r => TwinCopy.Of(r.GameObject) is { } mark && mark.Index == room.Index)
                .Select(r => (Owner: TwinCopy.Of(r.GameObject)!, Box: WorldBox(r, origin))).ToList();
            var floorTop = WorldBox(room.Transform.Find("Floor")!.GameObject.GetComponent<TwinRooms.Engine.Rendering.MeshRenderer>()!, origin).Max.Y;
            var back = WorldBox(room.Transform.Find("BackWall")!.GameObject.GetComponent<TwinRooms.Engine.Rendering.MeshRenderer>()!, origin);
            var side = WorldBox(room.Transform.Find("SideWall")!.GameObject.GetComponent<TwinRooms.Engine.Rendering.MeshRenderer>()!, origin);
            // The room is an owner too, through its props, walls and floor. It serves as support
            // for the candidates but is not examined itself.
            foreach (var candidate in boxes.Select(b => b.Owner).Distinct().Where(o => o != room))
            {
                var own = boxes.Where(b => b.Owner == candidate).Select(b => b.Box).ToList();
                // Holds the room's boxes and those of the other candidates in this copy, all of
                // which were switched on above.
                var others = boxes.Where(b => b.Owner != candidate).Select(b => b.Box).ToList();
                var min = own.Select(b => b.Min).Aggregate(Vector3.Min);
                var max = own.Select(b => b.Max).Aggregate(Vector3.Max);
                // Picks the parts whose underside is within 3 cm of the candidate's lowest point,
                // such as the feet of a chair. Support must lie under one of these; a surface
                // below a raised part does not count as standing.
                var lowest = own.Where(b => b.Min.Y < min.Y + 0.03f).ToList();
                // Compares footprints only, in X and Z, so each caller adds its own test of
                // height.
                bool Over((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b, float gap) =>
                    a.Min.X <= b.Max.X + gap && b.Min.X <= a.Max.X + gap && a.Min.Z <= b.Max.Z + gap && b.Min.Z <= a.Max.Z + gap;
                var onFloor = min.Y <= floorTop + 0.02f;
                // The supporting top may be up to 5 cm below the underside or 2 cm above it: a
                // candidate whose lowest point is at 0.80 accepts tops from 0.75 to 0.82.
                var onSomething = others.Any(o => o.Max.Y >= min.Y - 0.05f && o.Max.Y <= min.Y + 0.02f && lowest.Any(b => Over(b, o, 0)));
                // Covers leaning and hanging: any part may come within 2 cm of any other box on
                // all three axes, whatever its height.
                var touching = others.Any(o => own.Any(b => Over(b, o, 0.02f) && b.Min.Y <= o.Max.Y + 0.02f && o.Min.Y <= b.Max.Y + 0.02f));
                var onWall = max.Z >= back.Min.Z - 0.03f || max.X >= side.Min.X - 0.03f;
                // The room has no ceiling mesh to touch, so the top of the back wall stands in for
                // its height, with 5 cm of tolerance.
                var fromCeiling = max.Y >= back.Max.Y - 0.05f;
                if (!(onFloor || onSomething || touching || onWall || fromCeiling))
                    problems.Add($"{PathOf(candidate.Transform)} floats at {min.Y:0.00} m over ({(min.X + max.X) / 2:0.0}, {(min.Z + max.Z) / 2:0.0})");
            }
        }
        Assert.True(problems.Count == 0, $"{scene}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Transforms all eight corners because a turned object's extremes can come from any of them.
    /// The result encloses the rotated local box, so it can be larger than the mesh itself.
    /// Subtracting the origin makes the figures relative to the room.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBox(TwinRooms.Engine.Rendering.MeshRenderer renderer, Vector3 origin)
    {
        var (low, high) = renderer.Mesh.LocalBounds;
        var matrix = renderer.Transform.LocalToWorld;
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        for (var corner = 0; corner < 8; corner++)
        {
            // The three bits of the number choose low or high for X, Y and Z: corner 5, binary
            // 101, takes high X, low Y and high Z.
            var local = new Vector3((corner & 1) == 0 ? low.X : high.X, (corner & 2) == 0 ? low.Y : high.Y, (corner & 4) == 0 ? low.Z : high.Z);
            var point = Vector3.Transform(local, matrix) - origin;
            (min, max) = (Vector3.Min(min, point), Vector3.Max(max, point));
        }
        return (min, max);
    }

    private static string PathOf(Transform node) => node.Parent is { } parent ? PathOf(parent) + "/" + node.GameObject.Name : node.GameObject.Name;

    /// <summary>The kinds of change the level's candidate pool declares, as written in its scene file.</summary>
    private static string[] KindsOf(string scene)
    {
        var text = File.ReadAllText(Path.Combine(ContentStage.Content, "Scenes", scene + ".scene.json"));
        using var file = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var kinds = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var entry in file.RootElement.GetProperty("objects").EnumerateArray())
        {
            // Objects without a candidate list are passed over, so differences hidden in the
            // room's own furniture add no kind.
            if (!entry.TryGetProperty("candidates", out var pool)) continue;
            foreach (var item in pool.GetProperty("items").EnumerateArray())
            {
                // An item holds either a list under "differences" or a single "difference"; with
                // neither, GetProperty throws and the test fails.
                var changes = item.TryGetProperty("differences", out var many) ? many.EnumerateArray().ToList() : [item.GetProperty("difference")];
                foreach (var change in changes) kinds.Add(change.GetProperty("kind").GetString()!);
            }
        }
        return [.. kinds];
    }

    /// <summary>The number to find is the drawn candidates plus the differences the room itself hides (in drawers, behind lids).</summary>
    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_level_carries_the_description_of_its_data_asset_and_draws_as_many_as_it_needs(string scene)
    {
        using var level = new ContentStage(scene);
        var leisure = level.Stage.Scenes.FindObjectOfType<LeisureUIManager>();
        // A level has either a leisure or a challenge manager; the one found decides both the data
        // object and the folder of its asset.
        object? data = leisure != null ? leisure._leisureLevelData : level.Stage.Scenes.FindObjectOfType<Kestrune.UI.ChallengeUIManager>()!.challengeLevelData;
        var folder = leisure != null ? "LeisureLevelDatas" : "ChallengeLevelDatas";
        var asset = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentStage.Content, "Resources", "Datas", folder, scene + ".json"))).RootElement;

        Assert.NotNull(data);
        // Compares as text in the invariant culture, so the machine's locale cannot alter a
        // number. A field without a property of its name fails even when it is null, because
        // Convert.ToString turns null into an empty string while the expected value stays null.
        foreach (var field in data.GetType().GetFields())
        {
            var expected = asset.TryGetProperty(field.Name, out var value) ? value.ToString() : null;
            Assert.Equal(expected, Convert.ToString(field.GetValue(data), System.Globalization.CultureInfo.InvariantCulture));
        }
        var hidden = new List<FindDifferent>();
        // Searches the left room alone, so a difference present in both copies counts once, and
        // includes inactive objects. An asset asking for 7 with 2 hidden needs a rangeNum of 5.
        level.Stage.Scenes.Find("Left")!.GetComponentsInChildren(hidden, includeInactive: true);
        Assert.Equal(asset.GetProperty("diffObjNum").GetInt32(), level.Stage.Scenes.FindObjectOfType<DiffObjManager>()!.rangeNum + hidden.Count);
    }
}
