/*
 * Checks how templates become objects: nesting, references inside an instance, overrides on one
 * instance, and the reports for cycles, missing files and references broken by a removal. The
 * constructor writes a Chair template whose Seat contains a Cushion template, and several tests
 * place it in scenes of their own. Valid scenes are loaded and inspected through At; faulty ones
 * are only validated, and the problem must name the file where the faulty entry stands.
 */
using System.Numerics;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;

namespace TwinRooms.Engine.Tests.SceneFiles;

public sealed class TemplateTests : IDisposable
{
    private readonly TempContent content = new();

    /// <summary>
    /// Runs before each test case. Names and structure here are shared: the override paths, the
    /// reference to Back and the expected object paths below depend on them.
    /// </summary>
    public TemplateTests()
    {
        content.Write("Templates/Cushion.template.json", """{"name": "Cushion", "mesh": "box", "material": "#FFFFFF"}""");
        // The probe on Seat refers to Back as a path from the template's root, although Back is a
        // sibling of Seat and is written after it.
        content.Write("Templates/Chair.template.json", """
        {"name": "Chair", "children": [
          {"name": "Seat", "mesh": "box", "material": "#884400", "components": [{"type": "Outline"}, {"type": "LoaderProbe", "Other": {"ref": "Back"}}],
           "children": [{"template": "Templates/Cushion"}]},
          {"name": "Back", "mesh": "box", "transform": {"position": [0, 1, 0]}},
          {"name": "Leg", "mesh": "cylinder"}
        ]}
        """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void Instances_nest_templates_resolve_paths_inside_themselves_and_apply_overrides()
    {
        // ChairA has no overrides and serves as the control: what ChairB changes or removes must
        // still be intact there.
        var stage = content.Scene("""
        {"objects": [
          {"template": "Templates/Chair", "name": "ChairA", "transform": {"position": [5, 0, 0]}},
          {"template": "Templates/Chair", "name": "ChairB", "overrides": [
            {"path": "Seat", "material": "#0000FF", "set": {"Outline": {"OutlineWidth": 9}}, "removeComponents": ["LoaderProbe"]},
            {"path": "Seat/Cushion", "active": false, "mesh": "sphere"},
            {"path": "Back", "transform": {"rotation": [10, 0, 0]}},
            {"path": "Leg", "remove": true}
          ]}
        ]}
        """).Load();

        var chairA = stage.At("ChairA");
        Assert.Equal(new Vector3(5, 0, 0), chairA.Transform.LocalPosition);
        // "Back" resolves within the instance, so the probe gets ChairA's own Back and not the one
        // in ChairB.
        Assert.Same(stage.At("ChairA/Back"), stage.At("ChairA/Seat").GetComponent<LoaderProbe>()!.Other);
        Assert.True(stage.At("ChairA/Seat/Cushion").ActiveSelf);
        Assert.NotNull(chairA.Transform.Find("Leg"));

        var seatB = stage.At("ChairB/Seat");
        Assert.Equal(new Color(0, 0, 1), seatB.GetComponent<MeshRenderer>()!.Material.Color);
        // "set" changes a member of the Outline that came with the template; no second component
        // is needed.
        Assert.Equal(9f, seatB.GetComponent<Outline>()!.OutlineWidth);
        Assert.Null(seatB.GetComponent<LoaderProbe>());
        // The path Seat/Cushion reaches through Chair into the nested Cushion template.
        var cushionB = stage.At("ChairB/Seat/Cushion");
        Assert.False(cushionB.ActiveSelf);
        Assert.Same(Mesh.Sphere, cushionB.GetComponent<MeshRenderer>()!.Mesh);
        // The override gives only a rotation, so the template's position (0, 1, 0) has to survive.
        Assert.Equal(new Vector3(0, 1, 0), stage.At("ChairB/Back").Transform.LocalPosition);
        Assert.Equal(10f, stage.At("ChairB/Back").Transform.LocalEulerAngles.X, 3);
        Assert.Null(stage.At("ChairB").Transform.Find("Leg"));
    }

    [Fact]
    public void A_template_that_contains_itself_is_reported_with_its_chain()
    {
        content.Write("Templates/A.template.json", """{"name": "A", "children": [{"template": "Templates/B"}]}""");
        content.Write("Templates/B.template.json", """{"name": "B", "children": [{"template": "Templates/A"}]}""");
        // Neither template is at fault alone; the cycle appears when A is expanded, which opens B,
        // which asks for A again.
        var problem = Assert.Single(content.Scene("""{"objects": [{"template": "Templates/A"}]}""").Validate());

        Assert.Equal(SceneRules.TemplateCycle, problem.Rule);
        // The problem belongs to B's file because the entry that closes the cycle is written
        // there, not to the scene that started the expansion.
        Assert.Equal("Templates/B.template.json", problem.File);
        // The path follows the nesting of objects down to the second A, while the message lists
        // the chain of files.
        Assert.Equal("A/B/A", problem.ObjectPath);
        Assert.Contains("Templates/A.template.json -> Templates/B.template.json -> Templates/A.template.json", problem.Message);
    }

    [Fact]
    public void A_missing_template_names_the_scene_file_and_object()
    {
        // The entry's own name gives the last path part, as there is no template to take a name
        // from.
        var problem = Assert.Single(content.Scene("""{"objects": [{"name": "Room", "children": [{"template": "Templates/Sofa", "name": "Sofa"}]}]}""").Validate());

        Assert.Equal((SceneRules.MissingTemplate, TempContent.ScenePath, "Room/Sofa"), (problem.Rule, problem.File, problem.ObjectPath));
        Assert.Contains("Templates/Sofa.template.json", problem.Message);
    }

    [Fact]
    public void A_reference_to_an_object_an_override_removed_is_broken()
    {
        // Removing Back leaves the probe on Seat with a reference that has no target, so overrides
        // must be applied before references are checked.
        var problems = content.Scene("""{"objects": [{"template": "Templates/Chair", "overrides": [{"path": "Back", "remove": true}]}]}""").Validate();

        var problem = Assert.Single(problems);
        // The file is the template, where the reference is written, even though the override
        // stands in the scene. The instance has no name of its own, so its path starts with the
        // template's name, Chair.
        Assert.Equal((SceneRules.BrokenReference, "Templates/Chair.template.json", "Chair/Seat"), (problem.Rule, problem.File, problem.ObjectPath));
    }

    /// <summary>
    /// Both spellings of the path address the instance's root object rather than something below
    /// it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    public void An_override_that_removes_a_top_level_instance_itself_takes_it_out_of_the_scene(string path)
    {
        var stage = content.Scene($$"""
        {"objects": [{"name": "Floor"}, {"template": "Templates/Chair", "overrides": [{"path": "{{path}}", "remove": true}]}]}
        """).Load();

        // Comparing the whole list of names shows that the chair is gone and that its neighbour
        // Floor was left alone.
        Assert.Equal(["Floor"], stage.Scenes.ActiveScene.RootObjects.Select(r => r.Name));
    }
}
