/*
 * Tests the "candidates" block of a scene file, which turns each item into an inactive holder with
 * two copies that differ by the item's change. The copies carry the item's name plus L or R; a
 * change picks one by index, 0 for L and 1 for R, or by its name. Scenes are written to a
 * temporary content folder, then either loaded and inspected by object path, or validated and
 * searched for the expected problem.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;

namespace TwinRooms.Engine.Tests.SceneFiles;

public sealed class CandidateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// files.
    /// </summary>
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    private const string Pool = """
        {"candidates": {"name": "Pool", "offsets": [[0, 0, 0], [100, 0, 0]],
          "components": [{"type": "Outline"}, {"type": "LoaderProbe", "Other": {"ref": "@counterpart"}, "OtherOutline": {"ref": "@counterpart"}}],
          "items": [
            {"name": "Cup", "mesh": "box", "material": "#FFFFFF", "transform": {"position": [1, 0, 2]},
             "difference": {"kind": "recoloured", "copy": 1, "color": "#000000"}},
            {"template": "Templates/Vase", "name": "Vase", "transform": {"position": [-1, 0, 0]},
             "differences": [{"kind": "resized", "copy": 0, "scale": 2}, {"kind": "moved", "copy": 1, "by": [0, 1, 0]}]},
            {"name": "Frame", "mesh": "box",
             "difference": {"kind": "added", "copy": "FrameR", "object": {"name": "Sun", "mesh": "sphere"}}}
          ]}}
        """;

    [Fact]
    public void Each_item_becomes_an_inactive_holder_of_two_copies_that_point_at_each_other()
    {
        content.Write("Templates/Vase.template.json", """{"name": "Vase", "children": [{"name": "Body", "mesh": "sphere"}]}""");
        // Three dollar signs make only triple braces an insertion, so the JSON's own braces stay
        // plain text.
        var stage = content.Scene($$$"""{"objects": [{{{Pool}}}, {"name": "Manager", "components": [{"type": "LoaderProbe", "Targets": {"childrenOf": "Pool"}}]}]}""").Load();

        // The list holds the holders in item order, although they are inactive.
        Assert.Equal(["Cup", "Vase", "Frame"], stage.At("Manager").GetComponent<LoaderProbe>()!.Targets.Select(t => t!.Name));
        foreach (var name in new[] { "Cup", "Vase", "Frame" })
        {
            var holder = stage.At("Pool/" + name);
            Assert.False(holder.ActiveSelf);
            Assert.Equal([name + "L", name + "R"], Enumerable.Range(0, 2).Select(i => holder.Transform.GetChild(i).GameObject.Name));
            var left = stage.At($"Pool/{name}/{name}L");
            var right = stage.At($"Pool/{name}/{name}R");
            Assert.Same(right, left.GetComponent<LoaderProbe>()!.Other);
            Assert.Same(left, right.GetComponent<LoaderProbe>()!.Other);
            Assert.Same(left.GetComponent<Outline>(), right.GetComponent<LoaderProbe>()!.OtherOutline);
            // The offsets are 0 and 100, so the copies stand 100 apart in X; the Vase's move is
            // along Y and leaves this gap alone.
            Assert.Equal(100f, right.Transform.LocalPosition.X - left.Transform.LocalPosition.X, 3);
        }
        // The change names copy 1, so the left cup keeps the item's #FFFFFF and only the right one
        // turns black.
        Assert.Equal((Color.White, Color.Black), (Colour("Pool/Cup/CupL"), Colour("Pool/Cup/CupR")));
        // The two changes of the Vase hit different copies: the left one grows from 1 to 2, while
        // the right one keeps its size and rises from Y 0 to 1.
        Assert.Equal((new Vector3(2), Vector3.One), (stage.At("Pool/Vase/VaseL").Transform.LocalScale, stage.At("Pool/Vase/VaseR").Transform.LocalScale));
        Assert.Equal(1f, stage.At("Pool/Vase/VaseR").Transform.LocalPosition.Y);
        Assert.NotNull(stage.At("Pool/Frame/FrameR/Sun"));
        Assert.Null(stage.At("Pool/Frame/FrameL").Transform.Find("Sun"));

        Color Colour(string path) => stage.At(path).GetComponent<MeshRenderer>()!.Material.Color;
    }

    /// <summary>
    /// In order: no change at all, both spellings of a change at once, no name, a move without its
    /// distance, and a path to a child that the item does not have.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "Cup", "mesh": "box"}""", "needs its change")]
    [InlineData("""{"name": "Cup", "mesh": "box", "difference": {"kind": "missing", "copy": 1}, "differences": []}""", "needs its change")]
    [InlineData("""{"mesh": "box", "difference": {"kind": "missing", "copy": 1}}""", "with a \"name\"")]
    [InlineData("""{"name": "Cup", "mesh": "box", "difference": {"kind": "moved", "copy": 1}}""", "needs \"by\"")]
    [InlineData("""{"name": "Cup", "mesh": "box", "difference": {"kind": "missing", "copy": 1, "path": "Lid"}}""", "Lid")]
    public void A_broken_candidate_is_reported_with_what_to_write(string item, string expected)
    {
        content.Scene($$$"""{"objects": [{"candidates": {"name": "Pool", "items": [{{{item}}}]}}]}""");
        var problems = content.Validate();
        // Looks for one match among the problems, so further reports about the same item do not
        // fail the test.
        Assert.Contains(problems, p => p.Message.Contains(expected));
    }

    [Fact]
    public void Two_candidates_of_one_name_and_a_children_list_of_the_wrong_type_are_reported()
    {
        // Both mistakes sit in one scene, so the validator has to carry on after the first.
        // Numbers is an int array and cannot take the objects that childrenOf yields.
        content.Scene("""
            {"objects": [
              {"candidates": {"name": "Pool", "items": [
                {"name": "Cup", "difference": {"kind": "missing", "copy": 0}},
                {"name": "Cup", "difference": {"kind": "missing", "copy": 1}}]}},
              {"name": "M", "components": [{"type": "LoaderProbe", "Numbers": {"childrenOf": "Pool"}}]}]}
            """);
        var problems = content.Validate();
        Assert.Contains(problems, p => p.Rule == SceneRules.BadCandidate && p.Message.Contains("two candidates are named 'Cup'"));
        Assert.Contains(problems, p => p.Rule == SceneRules.BadValue && p.Message.Contains("childrenOf"));
    }
}
