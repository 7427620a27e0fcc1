using TwinRooms.Engine;
using System.Numerics;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;

namespace TwinRooms.Engine.Tests.SceneFiles;

public sealed class TwinTests : IDisposable
{
    private const string Room = """
        "room": {"name": "Room", "children": [
          {"name": "Cup", "mesh": "box", "material": "#FFFFFF", "components": [{"type": "Outline"}]},
          {"name": "Book", "mesh": "box", "transform": {"position": [1, 0, 0]}},
          {"name": "Vase", "transform": {"scale": 2}, "children": [{"name": "Body", "mesh": "sphere"}]},
          {"name": "Probe", "components": [{"type": "LoaderProbe", "Other": {"ref": "Cup"}}]}
        ]}
        """;

    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    private static bool Seen(GameObject go) => go.GetComponent<MeshRenderer>() is { IsActiveAndEnabled: true };

    [Fact]
    public void Both_copies_are_built_and_each_difference_changes_one_copy_only()
    {
        var stage = content.Scene($$$"""
        {"objects": [{"twin": { {{{Room}}},
          "names": ["Left", "Right"], "offsets": [[-20, 0, 0], [20, 0, 0]],
          "differences": [
            {"name": "no cup", "kind": "missing", "copy": "Right", "path": "Cup"},
            {"name": "book moved", "kind": "moved", "copy": "Left", "path": "Book", "by": [0, 0.5, 0]},
            {"name": "book turned", "kind": "turned", "copy": "Right", "path": "Book", "by": [0, 45, 0]},
            {"name": "big vase", "kind": "resized", "copy": 1, "path": "Vase", "scale": 1.5},
            {"name": "red vase", "kind": "recoloured", "copy": "Left", "path": "Vase", "color": "#FF0000"},
            {"name": "clock", "kind": "added", "copy": "Left", "under": "", "object": {"name": "Clock", "mesh": "cylinder"}}
          ]}}]}
        """).Load();

        Assert.Equal(new Vector3(-20, 0, 0), stage.At("Left").Transform.LocalPosition);
        Assert.Equal(new Vector3(20, 0, 0), stage.At("Right").Transform.LocalPosition);
        // the missing cup is unseen, yet its shape is still there to be clicked
        Assert.Equal((true, false), (Seen(stage.At("Left/Cup")), Seen(stage.At("Right/Cup"))));
        Assert.True(stage.At("Right/Cup").ActiveSelf);
        Assert.Equal((0.5f, 0f), (stage.At("Left/Book").Transform.LocalPosition.Y, stage.At("Right/Book").Transform.LocalPosition.Y));
        Assert.Equal((0f, 45f), (stage.At("Left/Book").Transform.LocalEulerAngles.Y, MathF.Round(stage.At("Right/Book").Transform.LocalEulerAngles.Y, 3)));
        Assert.Equal((new Vector3(2), new Vector3(3)), (stage.At("Left/Vase").Transform.LocalScale, stage.At("Right/Vase").Transform.LocalScale));
        Assert.Equal(new Color(1, 0, 0), stage.At("Left/Vase/Body").GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(Color.White, stage.At("Right/Vase/Body").GetComponent<MeshRenderer>()!.Material.Color);
        Assert.NotNull(stage.At("Left/Clock"));
        Assert.Null(stage.At("Right").Transform.Find("Clock"));
        // Paths written in the room stay inside each copy.
        Assert.Same(stage.At("Left/Cup"), stage.At("Left/Probe").GetComponent<LoaderProbe>()!.Other);
        Assert.Same(stage.At("Right/Cup"), stage.At("Right/Probe").GetComponent<LoaderProbe>()!.Other);
    }

    [Fact]
    public void A_place_in_one_copy_maps_to_the_same_place_in_the_other_also_from_a_nested_twin()
    {
        var stage = content.Scene($$$"""
        {"objects": [
          {"name": "Rooms", "transform": {"position": [0, 0, 5]}, "children": [{"twin": { {{{Room}}},
            "names": ["Left", "Right"], "offsets": [[0, 0, 0], [100, 0, 0]]}}]},
          {"name": "Outside", "transform": {"position": [7, 0, 0]}},
          {"name": "Diff", "children": [{"twin": {"room": {"name": "Ball", "transform": {"position": [1, 2, 3]}},
            "names": ["BallL", "BallR"], "offsets": [[0, 0, 0], [100, 0, 0]]}}]}
        ]}
        """).Load();

        var leftCup = stage.At("Rooms/Left/Cup");
        var rightCup = stage.At("Rooms/Right/Cup");
        Assert.Equal((0, 1), (TwinCopy.Of(leftCup)!.Index, TwinCopy.Of(rightCup)!.Index));
        var place = new Vector3(2, 0.5f, 8);
        Assert.Equal(place + new Vector3(100, 0, 0), TwinCopy.Map(place, leftCup, rightCup));
        Assert.Equal(place, TwinCopy.Map(place + new Vector3(100, 0, 0), stage.At("Diff/BallR"), leftCup));
        Assert.Equal(place - new Vector3(100, 0, 0), TwinCopy.Map(place, rightCup, stage.At("Outside")));
    }

    [Fact]
    public void Difference_components_reference_their_target_and_its_counterpart_across_the_copies()
    {
        var stage = content.Scene($$$"""
        {"objects": [{"twin": { {{{Room}}}, "names": ["Left", "Right"],
          "edits": [{"copy": "Right", "path": "Book", "tag": "RightOnly"}],
          "differences": [
            {"name": "cup", "kind": "recoloured", "copy": "Right", "path": "Cup", "color": [0, 0, 1],
             "components": [{"type": "LoaderProbe", "Other": {"ref": "@counterpart"}, "OtherOutline": {"ref": "@counterpart", "component": "Outline"}}],
             "counterpartComponents": [{"type": "LoaderProbe", "Other": {"ref": "@target"}}]},
            {"name": "clock", "kind": "added", "copy": "Left", "object": {"name": "Clock"}, "counterpart": "Book",
             "counterpartComponents": [{"type": "LoaderProbe", "Other": {"ref": "Left/Clock"}}]}
          ]}}]}
        """).Load();

        var rightCup = stage.At("Right/Cup");
        var leftCup = stage.At("Left/Cup");
        Assert.Same(leftCup, rightCup.GetComponent<LoaderProbe>()!.Other);
        Assert.Same(leftCup.GetComponent<Outline>(), rightCup.GetComponent<LoaderProbe>()!.OtherOutline);
        Assert.Same(rightCup, leftCup.GetComponent<LoaderProbe>()!.Other);
        Assert.Same(stage.At("Left/Clock"), stage.At("Right/Book").GetComponent<LoaderProbe>()!.Other);
        Assert.Equal(("Untagged", "RightOnly"), (stage.At("Left/Book").Tag, stage.At("Right/Book").Tag));
    }

    [Theory]
    [InlineData("""{"name": "x", "kind": "moved", "copy": "Left", "path": "Book"}""", "needs \"by\"")]
    [InlineData("""{"name": "x", "kind": "bent", "copy": "Left", "path": "Book"}""", "\"kind\" must be one of")]
    [InlineData("""{"name": "x", "kind": "missing", "copy": "Middle", "path": "Book"}""", "\"copy\" must be")]
    [InlineData("""{"name": "x", "kind": "missing", "copy": "Left", "path": "Sofa"}""", "finds no object 'Sofa'")]
    [InlineData("""{"name": "x", "kind": "recoloured", "copy": "Left", "path": "Probe", "color": "#FF0000"}""", "nothing to recolour")]
    [InlineData("""{"name": "x", "kind": "added", "copy": "Left", "object": {"name": "New"}, "counterpartComponents": [{"type": "Outline"}]}""", "no counterpart")]
    public void A_broken_difference_is_reported_with_its_name(string difference, string expected)
    {
        var problems = content.Scene($$$"""{"objects": [{"twin": { {{{Room}}}, "names": ["Left", "Right"], "differences": [{{{difference}}}]}}]}""").Validate();

        var problem = Assert.Single(problems);
        Assert.Equal(TempContent.ScenePath, problem.File);
        Assert.Contains(expected, problem.Message);
    }
}
