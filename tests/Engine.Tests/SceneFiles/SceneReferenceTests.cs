/*
 * Loads valid scenes and compares the built objects with their JSON. The tests cover conversion of
 * member values, references between objects, the state a component sees in Awake, and the short
 * keys on an object that stand for its transform, renderer and collider. Each test goes through
 * TempContent.Load, which validates first and fails with the problem list, and then finds objects
 * by path with At.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine.Tests.SceneFiles;

public sealed class SceneReferenceTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Members_get_converted_values_and_references_to_objects_components_and_lists()
    {
        // The Bulb exists only inside the template, so references to Room/Lamp/Bulb work only if
        // templates are expanded before references are resolved.
        content.Write("Templates/Lamp.template.json", """{"name": "Lamp", "children": [{"name": "Bulb", "components": [{"type": "Outline"}]}]}""");
        // Lower-case "speed" and "busy" check that member and enum names match regardless of case.
        // Reference paths come in three forms: Room/Lamp starts at the scene's roots, ../Lamp at
        // the parent of Probe, and ./Child at Probe itself. Partner points to an object written
        // later in the file.
        var stage = content.Scene("""
        {"objects": [
          {"name": "Room", "children": [
            {"template": "Templates/Lamp", "name": "Lamp"},
            {"name": "Probe", "components": [{"type": "LoaderProbe",
              "Count": 3, "speed": 1.5, "Label": "hi", "Flag": true, "Mode": "busy",
              "Offset": [1, 2, 3], "Tint": "#FF0000", "Area": [0.5, 0, 0.5, 1], "Numbers": [4, 5],
              "Other": {"ref": "Room/Lamp/Bulb"},
              "OtherTransform": {"ref": "../Lamp"},
              "OtherOutline": {"ref": "Room/Lamp/Bulb", "component": "Outline"},
              "Partner": {"ref": "Second"},
              "Targets": [{"ref": "Room/Lamp"}, {"ref": "./Child"}, null],
              "Surface": "#00FF00"}],
              "children": [{"name": "Child"}]}
          ]},
          {"name": "Second", "components": [{"type": "LoaderProbe"}]}
        ]}
        """).Load();

        var probe = stage.At("Room/Probe").GetComponent<LoaderProbe>()!;
        var bulb = stage.At("Room/Lamp/Bulb");
        Assert.Equal((3, 1.5f, "hi", true, ProbeMode.Busy), (probe.Count, probe.Speed, probe.Label, probe.Flag, probe.Mode));
        Assert.Equal(new Vector3(1, 2, 3), probe.Offset);
        Assert.Equal(new Color(1, 0, 0), probe.Tint);
        Assert.Equal(new ViewportRect(0.5f, 0, 0.5f, 1), probe.Area);
        Assert.Equal([4, 5], probe.Numbers);
        Assert.Same(bulb, probe.Other);
        // The reference names only an object; the member's type decides that its Transform is
        // assigned.
        Assert.Same(stage.At("Room/Lamp").Transform, probe.OtherTransform);
        Assert.Same(bulb.GetComponent<Outline>(), probe.OtherOutline);
        // Again no component is named in the JSON, so the LoaderProbe on Second is picked by the
        // member's type.
        Assert.Same(stage.At("Second").GetComponent<LoaderProbe>(), probe.Partner);
        // The null entry must keep its place in the list instead of being dropped or reported.
        Assert.Equal(new GameObject?[] { stage.At("Room/Lamp"), stage.At("Room/Probe/Child"), null }, probe.Targets);
        // A colour string given to a material member yields a material with that colour, with no
        // material file involved.
        Assert.Equal(new Color(0, 1, 0), probe.Surface!.Color);
    }

    [Fact]
    public void Awake_sees_settings_and_references_already_set()
    {
        // B is written after A, so A can see it in Awake only if objects are created and
        // references set before Awake runs.
        var stage = content.Scene("""
        {"objects": [
          {"name": "A", "components": [{"type": "LoaderProbe", "Count": 7, "Other": {"ref": "B"}}]},
          {"name": "B"}
        ]}
        """).Load();

        var probe = stage.At("A").GetComponent<LoaderProbe>()!;
        // The AtAwake members are compared because the final values alone would not reveal a
        // setting that arrived after Awake.
        Assert.Equal(7, probe.CountAtAwake);
        Assert.Same(stage.At("B"), probe.OtherAtAwake);
    }

    [Fact]
    public void Object_shorthands_set_transform_tag_active_mesh_material_and_collider()
    {
        var stage = content.Scene("""
        {"objects": [{"name": "Box", "tag": "Prop", "active": false,
          "transform": {"position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2},
          "mesh": "sphere", "material": [0, 0, 1], "collider": {"type": "sphere", "Radius": 0.25, "IsTrigger": true}}]}
        """).Load();

        // The object is inactive, and At still finds it.
        var box = stage.At("Box");
        Assert.Equal(("Prop", false), (box.Tag, box.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), box.Transform.LocalPosition);
        // Compared to three decimal places, since a float angle need not come back as exactly 90.
        Assert.Equal(90f, box.Transform.LocalEulerAngles.Y, 3);
        // The single number 2 is applied to all three axes.
        Assert.Equal(new Vector3(2), box.Transform.LocalScale);
        var renderer = box.GetComponent<MeshRenderer>()!;
        Assert.Same(Mesh.Sphere, renderer.Mesh);
        Assert.Equal(new Color(0, 0, 1), renderer.Material.Color);
        var collider = box.GetComponent<Engine.Physics.SphereCollider>()!;
        Assert.Equal((0.25f, true), (collider.Radius, collider.IsTrigger));
    }
}
