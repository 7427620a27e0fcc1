using System.Numerics;
using System.Text.Json;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.ContentLevels;

[Collection(EventBusCollection.Name)]
public class LevelContentTests
{
    public static TheoryData<string> Levels() => new() { "A1", "A2", "A3", "K1" };

    [Fact]
    public void Every_scene_of_the_build_passes_the_game_rules()
    {
        var catalog = SceneCatalog.Load(Path.Combine(ContentStage.Content, "Scenes", "BuildScenes.json"));
        var problems = new SceneValidator(new FileSceneSource(ContentStage.Content, GameSceneRules.All)).ValidateAll(catalog);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(["Main", "A1", "A2", "A3", "K1", "Sample"], catalog.Paths.Select(SceneCatalog.NameFromPath));
    }

    /// <summary>With every candidate switched on, each findable object shows in its own view at the start, large
    /// enough, not covered by another collider, and its pair differs in more than colour.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_candidate_is_fair_from_the_starting_view(string scene)
    {
        using var level = new ContentStage(scene);
        var manager = level.Stage.Scenes.FindObjectOfType<DiffObjManager>()!;
        Assert.True(manager.DiffObjPool.Length + manager.ResObjPool.Count >= 8, "a level needs at least 8 candidates");
        var differences = level.Stage.Scenes.Find("Differences")!.Transform;
        var containers = Enumerable.Range(0, differences.ChildCount).Select(i => differences.GetChild(i).GameObject).ToList();
        foreach (var container in containers) container.SetActive(true);
        level.Driver.Step();

        foreach (var container in containers)
        {
            var pair = new[] { container.Transform.GetChild(0).GameObject, container.Transform.GetChild(1).GameObject };
            Assert.True(Seen(pair[0]) || Seen(pair[1]), $"{container.Name} shows neither object");
            // a missing object is unseen, but the empty place where it stands takes the click as well
            foreach (var member in pair) AssertPressableOnScreen(level, member);
            if (pair.All(Seen))
                Assert.True(Shape(pair[0]) != Shape(pair[1]), $"{container.Name}: its two objects differ in colour alone or not at all");
        }
    }

    [Theory]
    [InlineData("A1", "LeisureLevelDatas")]
    [InlineData("A2", "LeisureLevelDatas")]
    [InlineData("A3", "LeisureLevelDatas")]
    [InlineData("K1", "ChallengeLevelDatas")]
    public void A_level_carries_the_description_of_its_data_asset(string scene, string folder)
    {
        using var level = new ContentStage(scene);
        object? data = folder == "LeisureLevelDatas"
            ? level.Stage.Scenes.FindObjectOfType<LeisureUIManager>()!._leisureLevelData
            : level.Stage.Scenes.FindObjectOfType<Kestrune.UI.ChallengeUIManager>()!.challengeLevelData;
        var asset = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentStage.Content, "Resources", "Datas", folder, scene + ".json"))).RootElement;

        Assert.NotNull(data);
        foreach (var field in data.GetType().GetFields())
        {
            var expected = asset.TryGetProperty(field.Name, out var value) ? value.ToString() : null;
            Assert.Equal(expected, Convert.ToString(field.GetValue(data), System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(5, level.Stage.Scenes.FindObjectOfType<DiffObjManager>()!.rangeNum);
    }

    private static bool Seen(GameObject member)
    {
        var renderers = new List<TwinRooms.Engine.Rendering.MeshRenderer>();
        member.GetComponentsInChildren(renderers);
        return member.ActiveSelf && renderers.Any(r => r.Enabled);
    }

    private static void AssertPressableOnScreen(ContentStage level, GameObject member)
    {
        Assert.True(DifferencePresser.TryScreenPoint(level.Stage, member, out var point, out var camera),
            $"'{member.Name}' is out of its view or under a control at the start");
        var (min, max) = member.GetComponent<Collider>()!.WorldBounds;
        var across = Vector3.Distance(camera.WorldToScreenPoint(min), camera.WorldToScreenPoint(max));
        Assert.True(across >= 20f, $"'{member.Name}' is only {across:0} px across at the start");
        Assert.True(level.Stage.Physics.Raycast(camera.ScreenPointToRay(point), out var hit, camera.FarClip), $"a press on '{member.Name}' hits nothing");
        Assert.True(hit.Collider.GameObject == member, $"a press on '{member.Name}' hits '{hit.Collider.GameObject.Name}' first");
    }

    /// <summary>Everything about an object's look except its colours, relative to its own copy of the room.</summary>
    private static string Shape(GameObject member)
    {
        var parts = new List<string>();
        void Add(Transform t, string path)
        {
            var renderer = t.GameObject.GetComponent<MeshRenderer>();
            var position = t == member.Transform ? t.LocalPosition with { X = ((t.LocalPosition.X % 100f) + 100f) % 100f } : t.LocalPosition;
            parts.Add($"{path}:{t.GameObject.ActiveSelf}:{renderer?.Mesh}:{position:F2}:{t.LocalEulerAngles:F1}:{t.LocalScale:F2}");
            for (var i = 0; i < t.ChildCount; i++) Add(t.GetChild(i), path + "/" + t.GetChild(i).GameObject.Name);
        }
        Add(member.Transform, "");
        return string.Join("|", parts);
    }
}
