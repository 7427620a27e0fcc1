using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.SceneFiles;

namespace TwinRooms.Engine.Tests.SceneFiles;

/// <summary>A throw-away content folder with a scene, templates and materials written by a test.</summary>
internal sealed class TempContent : IDisposable
{
    public const string ScenePath = "Scenes/Test.scene.json";

    public TempContent() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "twinrooms-scenes-" + Guid.NewGuid().ToString("N"));

    public TempContent Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public TempContent Scene(string json) => Write(ScenePath, json);

    public MemoryLogSink Log { get; } = new();

    public IReadOnlyList<SceneProblem> Validate() => new SceneValidator(Root).Validate(ScenePath);

    public Stage NewStage(params ISceneRule[] rules) => new(new StageOptions
    {
        Catalog = new SceneCatalog([ScenePath]),
        SceneSource = new FileSceneSource(Root, rules),
        Logger = new Logger(Log),
    });

    /// <summary>Loads the scene into a new stage and fails the test with the problems if it does not load.</summary>
    public Stage Load()
    {
        var problems = Validate();
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        var stage = NewStage();
        stage.Scenes.LoadScene("Test");
        return stage;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
