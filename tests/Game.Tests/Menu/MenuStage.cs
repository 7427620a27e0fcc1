using TwinRooms.Engine;
using TwinRooms.Engine.Assets;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Engine.Storage;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Menu;

/// <summary>The real menu scene headless over a data folder of its own, which a test may start again.</summary>
public sealed class MenuStage : IDisposable
{
    public static readonly string Content = TwinRooms.Engine.Settings.ContentFolder.Find();

    public MenuStage(string? dataFolder = null, bool agreed = false, string scene = "Main")
    {
        DataPath = dataFolder ?? Directory.CreateTempSubdirectory("twinrooms-menu-").FullName;
        ClearInstances();
        var data = new DataFolder(DataPath);
        Stage = new Stage(new StageOptions
        {
            Catalog = SceneCatalog.Load(Path.Combine(Content, "Scenes", "BuildScenes.json")),
            SceneSource = new FileSceneSource(Content, GameSceneRules.All),
            Logger = new Logger(Log),
            DataFolder = data,
            Preferences = new PreferencesStore(DataPath),
            Resources = new ResourceLibrary(Content),
        });
        Stage.MakeCurrent();
        if (agreed) Prefs.SetInt(PrivacyPolicyPanel.AgreeKey, 0);
        Driver = new StageDriver(Stage);
        Stage.Scenes.LoadScene(scene);
        Driver.Step();
    }

    public string DataPath { get; }
    public MemoryLogSink Log { get; } = new();
    public Stage Stage { get; }
    public StageDriver Driver { get; }

    public bool Shows(string objectName) => Stage.Scenes.Find(objectName)?.ActiveInHierarchy == true;

    public T Get<T>(string objectName) where T : class => Driver.Get<T>(objectName);

    public string ReadData(string file) => File.ReadAllText(Path.Combine(DataPath, file));

    /// <summary>Ends this run as quitting does (every scene unloaded); the data folder stays for the next start.</summary>
    public void Dispose()
    {
        Stage.Shutdown();
        ClearInstances();
    }

    private static void ClearInstances()
    {
        GameManager.instance = null;
        PanelsManager.instance = null;
        MusicManager.instance = null;
        LSM.instance = null;
    }
}
