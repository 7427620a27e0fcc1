/*
 * Loads the "Sample" scene from the content folder, runs it for 60 frames in a real window with
 * the UI painter and reads the written screenshot back. It all happens in the constructor, so the
 * tests of a class share a single run. Log and Stage stay available, which lets tests look up
 * objects and match them with the pixels.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Engine.Settings;
using TwinRooms.Window.Ui;

namespace TwinRooms.Window.Tests;

/// <summary>Runs the sample scene from the game's content folder in a real window with the UI and keeps the last picture.</summary>
public sealed class SampleSceneRunFixture : IDisposable
{
    private const int Frames = 60;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "twinrooms-window-tests", Guid.NewGuid().ToString("N"));

    public SampleSceneRunFixture()
    {
        WindowRunFixture.RequireDisplay();
        var content = ContentFolder.Find();
        Log = new MemoryLogSink();
        Stage = new Stage(new StageOptions
        {
            Logger = new Logger(Log),
            Catalog = SceneCatalog.Load(Path.Combine(content, "Scenes", "BuildScenes.json")),
            SceneSource = new FileSceneSource(content),
        });
        Stage.Scenes.LoadScene("Sample");
        var path = Path.Combine(folder, "sample.png");
        new WindowHost(new WindowOptions { ContentDir = content }, [new UiPainter(content)], []).Run(Stage, Frames, path);
        // Checked before loading so that the failure carries the log lines, which a failed image
        // load would not show.
        if (!File.Exists(path))
            throw new InvalidOperationException($"The window wrote no screenshot. Log:{Environment.NewLine}{string.Join(Environment.NewLine, Log.Lines)}");
        // The pixels are held in memory from here on, so Dispose can delete the folder without
        // touching the picture.
        Picture = Screenshot.Load(path);
    }

    public MemoryLogSink Log { get; }
    public Stage Stage { get; }
    public Screenshot Picture { get; }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
