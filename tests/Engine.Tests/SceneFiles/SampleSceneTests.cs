/*
 * Checks the sample scene in the real content folder, once with the validator and once by loading
 * it into a stage and stepping three frames. The second test then looks for what the scene is
 * meant to show: two camera views, an outline, an emissive material, a known text, a button and a
 * slider.
 */
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Engine.Settings;
using TwinRooms.Engine.UI;
using TwinRooms.TestKit;

namespace TwinRooms.Engine.Tests.SceneFiles;

public class SampleSceneTests
{
    private static readonly string Content = ContentFolder.Find();

    [Fact]
    public void The_sample_scene_passes_the_validator()
    {
        // The level scenes use the game's components, so the game's tests validate them.
        var problems = new SceneValidator(Content).Validate("Scenes/Sample.scene.json");
        // The problems are joined into the message, so a failure lists what to mend.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_sample_shows_two_views_an_outline_a_glowing_lamp_and_its_controls()
    {
        // Errors that are logged rather than thrown would pass unseen, so the log is kept in
        // memory and searched after the frames.
        var log = new MemoryLogSink();
        var stage = new Stage(new StageOptions
        {
            Catalog = SceneCatalog.Load(Path.Combine(Content, "Scenes", "BuildScenes.json")),
            SceneSource = new FileSceneSource(Content),
            Logger = new Logger(log),
        });
        stage.Scenes.LoadScene("Sample");
        new StageDriver(stage).Step(3);

        Assert.False(log.Contains("ERROR"), string.Join("\n", log.Lines));
        // Sorted by left edge, so the order of the cameras does not matter: one view covers X 0 to
        // 0.5 and the other 0.5 to 1.
        var views = stage.Cameras.All.Select(c => c.Viewport).OrderBy(v => v.X).ToArray();
        Assert.Equal([new ViewportRect(0, 0, 0.5f, 1), new ViewportRect(0.5f, 0, 0.5f, 1)], views);
        Assert.NotNull(stage.Cameras.Main);
        Assert.Single(stage.Rendering.Outlines);
        Assert.Contains(stage.Rendering.Renderers, r => r.Material.IsEmissive);
        var texts = stage.Scenes.FindObjectsOfType<Text>().Select(t => t.Value).ToList();
        Assert.Contains("恭喜您获得下一关卡解锁权限 3/5 通关次数：0", texts);
        Assert.NotNull(stage.Scenes.FindObjectOfType<Button>());
        Assert.NotNull(stage.Scenes.FindObjectOfType<Slider>());
    }
}
