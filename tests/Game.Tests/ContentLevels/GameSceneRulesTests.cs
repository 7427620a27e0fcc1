/*
 * Proves that scene validation catches each kind of authoring mistake, and only that one. Each
 * case parses a valid fixture, damages one aspect of the JSON tree, writes the result as the A1
 * scene of a temporary content folder and runs the validator over it. A control test sends the
 * undamaged fixture down the same path, so a failure in the other cases can be put down to the
 * damage. xUnit builds a new instance per case, so each has its own folder until disposal.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinRooms.Engine.SceneFiles;

namespace TwinRooms.Game.Tests.ContentLevels;

/// <summary>Broken copies of a level in the long form, written to a content folder of their own, fail with the rule and object named.</summary>
public sealed class GameSceneRulesTests : IDisposable
{
    private const string Scene = "Scenes/A1.scene.json";
    private readonly string folder = ContentStage.CopyOfTemplates();
    private static readonly string Fixture = Path.Combine(ContentStage.Fixtures, "LongForm.scene.json");

    /// <summary>
    /// The last column is where the rule reports, which need not be where the damage is: removing
    /// VaseR's outline is reported at VaseL, the side that refers to it.
    /// </summary>
    public static TheoryData<string, string, string> Breaks() => new()
    {
        { "rangeNum 12", DifferencePoolRule.TooManyDraws, "DiffObjManager" },
        { "Diff01 emptied", DifferencePoolRule.EmptyCandidate, "Differences/Diff01" },
        { "VaseL without counterpart", CounterpartRule.MissingCounterpart, "Differences/Diff02/VaseL" },
        { "VaseR without outline", CounterpartRule.CounterpartWithoutOutline, "Differences/Diff02/VaseL" },
        { "test state", TestLabelRule.MissingLabel, "Differences/Diff01/CushionL" },
        { "test state, label without text", TestLabelRule.MissingLabel, "Differences/Diff02/VaseL" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_level_fails_naming_file_object_and_rule(string change, string rule, string objectPath)
    {
        // JsonNode.Parse rejects comments and trailing commas by default, so both must be allowed
        // for the fixture to load.
        var scene = JsonNode.Parse(File.ReadAllText(Fixture), null,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        Break(scene, change);
        File.WriteAllText(Path.Combine(folder, Scene), scene.ToJsonString());

        var problems = new SceneValidator(new FileSceneSource(folder, GameSceneRules.All)).Validate(Scene);

        var problem = Assert.Single(problems, p => p.Rule == rule && p.ObjectPath == objectPath);
        Assert.Equal(Scene, problem.File);
        // Further problems of the same rule at other objects are allowed, but one from another
        // rule means the damage was not confined to its subject.
        Assert.DoesNotContain(problems, p => !p.Rule.Equals(rule, StringComparison.Ordinal));
    }

    [Fact]
    public void The_unbroken_copy_passes()
    {
        File.Copy(Fixture, Path.Combine(folder, Scene));
        Assert.Empty(new SceneValidator(new FileSceneSource(folder, GameSceneRules.All)).Validate(Scene));
    }

    private static void Break(JsonNode scene, string change)
    {
        var objects = scene["objects"]!.AsArray();
        JsonObject Top(string name) => objects.OfType<JsonObject>().First(o => (string?)o["name"] == name);
        JsonObject Candidate(string name) => Top("Differences")["children"]!.AsArray().OfType<JsonObject>().First(o => (string?)o["name"] == name);
        // Edits are found by their copy number, 0 or 1, but components by array position, so
        // reordering them in the fixture makes the cases below damage the wrong one.
        JsonArray Edits(string name) => Candidate(name)["children"]![0]!["twin"]!["edits"]!.AsArray();
        JsonArray Components(string name, int copy) => Edits(name).First(e => (int)e!["copy"]! == copy)!["components"]!.AsArray();
        void TestState() => Top("GameManager")["components"]![0]!["testState"] = true;

        switch (change)
        {
            case "rangeNum 12": Top("DiffObjManager")["components"]![0]!["rangeNum"] = 12; break;
            case "Diff01 emptied": Candidate("Diff01")["children"] = new JsonArray(); break;
            case "VaseL without counterpart": Components("Diff02", 0)[1]!.AsObject().Remove("anotherObject"); break;
            case "VaseR without outline": Components("Diff02", 1).RemoveAt(0); break;
            case "test state": TestState(); break;
            // Gives both copies of Diff01 to Diff09 a label reference, with Diff02's copy 0 alone
            // pointing at a different object, so only VaseL should be reported. The reference is
            // parsed anew each time because a JsonNode can have only one parent.
            case "test state, label without text":
                TestState();
                foreach (var name in Enumerable.Range(1, 9).Select(i => $"Diff{i:00}"))
                    foreach (var copy in new[] { 0, 1 })
                        Components(name, copy)[1]!["diffUI"] = JsonNode.Parse(name == "Diff02" && copy == 0
                            ? """{"ref": "Hud/GamePanel/DiffLabels"}""" : """{"ref": "Hud/GamePanel/HudBar/FoundBox"}""");
                break;
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
