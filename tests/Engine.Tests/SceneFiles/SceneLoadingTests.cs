/*
 * Loads scenes from a temporary content folder into a stage and checks what arrives there. The
 * first two tests drive LoadSceneAsync, which reads in the background and finishes as the stage is
 * stepped, once for a good scene and once for a broken one. The other two load synchronously
 * through TempContent.Load and compare the materials that the built renderers ended up with.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Engine.Tests.Core;

namespace TwinRooms.Engine.Tests.SceneFiles;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task An_async_load_through_a_stage_reads_the_file_and_switches_when_allowed()
    {
        var stage = content.Scene("""{"objects": [{"name": "A", "components": [{"type": "LoaderProbe", "Count": 2}]}]}""").NewStage();

        var operation = stage.Scenes.LoadSceneAsync("Test");
        // Set before the first step, so the switch cannot happen until the test allows it.
        operation.AllowSceneActivation = false;
        // The read reports its last step a moment before its task ends, so wait for the task itself.
        await operation.GetPreparation().WaitAsync(TimeSpan.FromSeconds(10));
        // The preparation has finished by now, so the closed flag is what holds the switch back in
        // this step.
        stage.Step(0.016f);
        Assert.False(operation.IsDone);
        Assert.Null(stage.Scenes.Find("A"));

        operation.AllowSceneActivation = true;
        stage.Step(0.016f);

        Assert.True(operation.IsDone);
        Assert.Null(operation.Error);
        // CountAtAwake holds what the probe saw in Awake, so 2 shows that the file's value was set
        // before Awake ran.
        Assert.Equal(2, stage.Scenes.Find("A")!.GetComponent<LoaderProbe>()!.CountAtAwake);
    }

    [Fact]
    public void A_broken_async_load_reports_its_problems_and_keeps_the_old_scene()
    {
        content.Write("Scenes/Good.scene.json", """{"objects": [{"name": "Old"}]}""");
        content.Scene("""{"objects": [{"name": "A", "components": [{"type": "Sofa"}]}]}""");
        // Built by hand because the catalog from TempContent.NewStage lists the Test scene alone,
        // and this test also needs Good as the scene to fall back on.
        var stage = new Stage(new StageOptions
        {
            Catalog = new SceneCatalog(["Scenes/Good.scene.json", TempContent.ScenePath]),
            SceneSource = new FileSceneSource(content.Root),
        });
        stage.Scenes.LoadScene("Good");

        var operation = stage.Scenes.LoadSceneAsync("Test");
        // Stepping lets the operation finish; the ten-second deadline turns a load that hangs into
        // a failed assertion instead of an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!operation.IsDone && DateTime.UtcNow < deadline) stage.Step(0.016f);

        Assert.True(operation.IsDone);
        var error = Assert.IsType<SceneLoadException>(operation.Error);
        Assert.Equal(SceneRules.UnknownType, Assert.Single(error.Problems).Rule);
        Assert.NotNull(stage.Scenes.Find("Old"));
    }

    [Fact]
    public void A_material_file_is_one_shared_asset_with_its_emission()
    {
        content.Write("Materials/Glow.material.json", """{"color": "#FFEE88", "emissionColor": [1, 0.9, 0.5], "keywords": ["_EMISSION"]}""");
        var stage = content.Scene("""{"objects": [{"name": "A", "mesh": "sphere", "material": "Materials/Glow"}, {"name": "B", "mesh": "box", "material": "Materials/Glow"}]}""").Load();

        var a = stage.At("A").GetComponent<MeshRenderer>()!.Material;
        // Both objects name the same file, so they must hold the same instance, not two equal
        // copies.
        Assert.Same(a, stage.At("B").GetComponent<MeshRenderer>()!.Material);
        Assert.True(a.IsEmissive);
        Assert.Equal(new Color(1, 0.9f, 0.5f), a.EmissionColor);
        Assert.Equal("Glow", a.Name);
    }

    [Fact]
    public void A_texture_size_is_metres_per_repeat_as_one_number_or_width_and_height()
    {
        // The pair is width then height; the Wall's single 0.4 below stands for 0.4 by 0.4, and
        // the Rug leaves the size out, which must stay null.
        content.Write("Materials/Boards.material.json", """{"texture": "Textures/planks.png", "textureSize": [2.8, 1.4]}""");
        var stage = content.Scene("""
            {"objects": [{"name": "Floor", "mesh": "box", "material": "Materials/Boards"},
              {"name": "Wall", "mesh": "box", "material": {"texture": "Textures/tiles.png", "textureSize": 0.4}},
              {"name": "Rug", "mesh": "box", "material": {"texture": "Textures/carpet.png"}}]}
            """).Load();

        Assert.Equal(new System.Numerics.Vector2(2.8f, 1.4f), stage.At("Floor").GetComponent<MeshRenderer>()!.Material.TextureSize);
        Assert.Equal(new System.Numerics.Vector2(0.4f), stage.At("Wall").GetComponent<MeshRenderer>()!.Material.TextureSize);
        Assert.Null(stage.At("Rug").GetComponent<MeshRenderer>()!.Material.TextureSize);
    }
}
