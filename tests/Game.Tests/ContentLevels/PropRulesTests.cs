/*
 * Breaks one detail of a level's JSON in a private content folder and checks that the scene
 * validator reports exactly the expected rule on the expected object. Each row of Breaks names a
 * file, an object and a change written as a small text command; Find locates the object in the
 * parsed JSON and Apply carries out the command on it. The edited text is written back before the
 * validator reads the folder. A second test validates unedited copies, which shows that the
 * reported problems come from the edits.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinRooms.Engine.SceneFiles;

namespace TwinRooms.Game.Tests.ContentLevels;

/// <summary>Copies of the prop levels broken on purpose, in a content folder of their own, fail naming the rule and the object.</summary>
public sealed class PropRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row edits its own copy
    /// of the templates and Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = ContentStage.CopyOfTemplates();

    public static TheoryData<string, string, string, string, string, string> Breaks() => new()
    {
        // level, file changed, object, change, rule, object reported
        { "B2", "Scenes/B2.scene.json", "Ball", "Rigidbody.Drag=0", PropSetupRule.BallWithoutDrag, "Ball" },
        { "B2", "Scenes/B2.scene.json", "Ball", "drop Rigidbody", PropSetupRule.BallWithoutBody, "Ball" },
        { "C4", "Templates/Rooms/C4.template.json", "Atlas", "drop Outline", ChainOutlineRule.ChainWithoutOutline, "Left/Bookcase/Books/Row1/Atlas" },
        { "C3", "Templates/Rooms/C3.template.json", "Lid", "drop Outline", ChainOutlineRule.ChainWithoutOutline, "Left/ToyChest/Lid" },
        { "C4", "Templates/Rooms/C4.template.json", "Album", "Outline.Enabled=true", ChainOutlineRule.OutlineAuthoredOn, "Left/Bookcase/Books/Row2/Album" },
        { "C1", "Templates/Rooms/C1.template.json", "Drawer", "drop WaitForAppera", AnimationEventRule.UnboundEvent, "Left/Nightstand/Drawer" },
        { "C1", "Templates/Rooms/C1.template.json", "Drawer", "drop tag", AnimationEventRule.MissingStateMachine, "Left/Nightstand/Drawer" },
        { "G1", "Templates/Rooms/G1.template.json", "Radio", "drop AudioSource.Clip", PropSetupRule.PropIncomplete, "Left/Radio" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_prop_level_fails_naming_the_rule_and_the_object(string level, string file, string objectName, string change, string rule, string reported)
    {
        var scene = $"Scenes/{level}.scene.json";
        // The scene is copied before the edit because some rows change the scene file itself;
        // copying later would overwrite the broken version.
        File.Copy(Path.Combine(ContentStage.Content, scene), Path.Combine(folder, scene), overwrite: true);
        var path = Path.Combine(folder, file);
        // The parser rejects comments by default, so they are skipped here; the rewritten file no
        // longer holds them.
        var root = JsonNode.Parse(File.ReadAllText(path), null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        Apply(Find(root, objectName) ?? throw new ArgumentException($"no object '{objectName}' in {file}"), change);
        File.WriteAllText(path, root.ToJsonString());

        var problems = new SceneValidator(new FileSceneSource(folder, GameSceneRules.All)).Validate(scene);

        // One break must give one report: Single fails on a missing or doubled problem, and the
        // last assertion fails if the same edit also trips another rule.
        var problem = Assert.Single(problems, p => p.Rule == rule && p.ObjectPath == reported);
        Assert.Equal(scene, problem.File);
        Assert.DoesNotContain(problems, p => p.Rule != rule);
    }

    [Fact]
    public void The_unbroken_prop_levels_pass()
    {
        foreach (var level in new[] { "B2", "C1", "C3", "C4", "G1", "G2" })
            File.Copy(Path.Combine(ContentStage.Content, $"Scenes/{level}.scene.json"), Path.Combine(folder, $"Scenes/{level}.scene.json"), overwrite: true);
        var source = new FileSceneSource(folder, GameSceneRules.All);
        foreach (var level in new[] { "B2", "C1", "C3", "C4", "G1", "G2" })
            Assert.Empty(new SceneValidator(source).Validate($"Scenes/{level}.scene.json"));
    }

    /// <summary>
    /// Searches depth first and tests an object before its children, so the first match in document
    /// order wins when a name occurs twice. It returns the live node, which is why changes made by
    /// Apply show up in root.
    /// </summary>
    private static JsonObject? Find(JsonNode? node, string name)
    {
        switch (node)
        {
            case JsonObject o:
                if ((o["name"] as JsonValue)?.GetValue<string>() == name) return o;
                foreach (var (_, child) in o)
                    if (Find(child, name) is { } found) return found;
                return null;
            case JsonArray a:
                foreach (var child in a)
                    if (Find(child, name) is { } found) return found;
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Understands four forms: "drop tag", "drop Type", "drop Type.Member" and "Type.Member=value".
    /// The order of the tests matters, because "drop tag" would otherwise be taken for a component
    /// of type tag.
    /// </summary>
    private static void Apply(JsonObject target, string change)
    {
        var components = target["components"]?.AsArray();
        // First throws when the object has no component of that type, so a row that no longer fits
        // its level fails instead of changing nothing.
        JsonObject Component(string type) => components!.OfType<JsonObject>().First(c => (string?)c["type"] == type);
        if (change == "drop tag") target.Remove("tag");
        else if (change.StartsWith("drop ", StringComparison.Ordinal) && change.Contains('.'))
        {
            // For "drop AudioSource.Clip" the dot is at index 16, so characters 5 to 15 give the
            // type AudioSource and the rest gives the member Clip.
            var (type, member) = (change[5..change.IndexOf('.')], change[(change.IndexOf('.') + 1)..]);
            Component(type).Remove(member);
        }
        else if (change.StartsWith("drop ", StringComparison.Ordinal)) components!.Remove(Component(change[5..]));
        else
        {
            // "Rigidbody.Drag=0" splits at the first dot and the first equals sign into Rigidbody,
            // Drag and 0. The value is parsed as JSON, so 0 becomes a number and true a boolean,
            // not text.
            var (type, member, value) = (change[..change.IndexOf('.')], change[(change.IndexOf('.') + 1)..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
            Component(type)[member] = JsonNode.Parse(value);
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
