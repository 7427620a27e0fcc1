namespace TwinRooms.Engine;

/// <summary>Loads the build's scenes into one stage: at once, or in the background with a held switch.</summary>
public sealed class SceneManager
{
    private readonly Stage stage;
    private readonly List<Scene> loaded = new();
    private readonly List<SceneLoadOperation> pending = new();
    private (SceneLoadOperation Operation, PreparedScene Prepared)? queuedSwitch;
    private Scene? scratch;
    private bool switching;

    internal SceneManager(Stage stage, SceneCatalog catalog, ISceneSource? source)
    {
        this.stage = stage;
        Catalog = catalog;
        Source = source;
    }

    public SceneCatalog Catalog { get; }
    public ISceneSource? Source { get; }
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>The scene new objects go to; an empty one exists before any scene is loaded.</summary>
    public Scene ActiveScene
    {
        get
        {
            if (loaded.Count > 0) return loaded[0];
            if (scratch == null)
            {
                scratch = new Scene(stage, "Untitled", "", -1) { IsLoaded = true };
                loaded.Add(scratch);
            }
            return scratch;
        }
    }

    public bool IsInBuild(string sceneName) => Catalog.Contains(sceneName);

    /// <summary>
    /// Loads a scene in place of every loaded one. Inside a frame, or while scenes are switching (asked from
    /// an OnDestroy or an Awake), the switch happens at the end of the frame.
    /// </summary>
    public void LoadScene(string sceneName)
    {
        stage.MakeCurrent();
        var operation = NewOperation(sceneName);
        var prepared = RequireSource().Prepare(operation.ScenePath, operation.ReportPreparation);
        if (stage.InFrame || switching) queuedSwitch = (operation, prepared);
        else Switch(operation, prepared);
    }

    public void LoadScene(int buildIndex) => LoadScene(SceneCatalog.NameFromPath(Catalog.Paths[buildIndex]));

    /// <summary>Reads the scene on a worker thread; the switch waits for AllowSceneActivation.</summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        // Entered first, so the worker that reads the scene sees this stage's services.
        stage.MakeCurrent();
        var operation = NewOperation(sceneName);
        var source = RequireSource();
        operation.Preparation = Task.Run(() => source.Prepare(operation.ScenePath, operation.ReportPreparation));
        pending.Add(operation);
        return operation;
    }

    /// <summary>
    /// Creates a content template ("Templates/Themes/A") at run time under a parent, or at the top of the
    /// active scene, placed by the template's own local position and orientation.
    /// </summary>
    /// <exception cref="SceneFiles.SceneLoadException">The template is missing or broken.</exception>
    public GameObject InstantiateTemplate(string templatePath, Transform? parent = null)
    {
        var go = RequireTemplates().CreateFromTemplate(templatePath);
        (parent?.GameObject.Scene ?? ActiveScene).Add(go, parent, worldPositionStays: false);
        return go;
    }

    /// <summary>A post-processing profile file by content path ("Profiles/WarmTone").</summary>
    /// <exception cref="InvalidDataException">The profile is missing or broken.</exception>
    public Rendering.PostProcessProfile LoadProfile(string profilePath) => RequireTemplates().LoadProfile(profilePath);

    private ITemplateSource RequireTemplates() =>
        Source as ITemplateSource ?? throw new InvalidOperationException("This stage's scene source cannot create templates by path; give it a FileSceneSource.");

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>(1);
        foreach (var scene in loaded)
        {
            scene.FindObjectsOfType(results, includeInactive);
            if (results.Count > 0) return results[0];
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in loaded) scene.FindObjectsOfType(results, includeInactive);
        return results;
    }

    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var scene in loaded)
            if (scene.Find(name, includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Unloads every scene, as at quitting: each object becomes inactive and is destroyed.</summary>
    public void UnloadAll()
    {
        switching = true;
        try
        {
            foreach (var scene in loaded.ToArray()) scene.Unload();
        }
        finally
        {
            switching = false;
        }
        loaded.Clear();
        pending.Clear();
        queuedSwitch = null;
        scratch = null;
    }

    /// <summary>End of frame: a queued switch, else the first finished background load that may activate.</summary>
    internal void EndOfFrame()
    {
        if (queuedSwitch is { } queued)
        {
            queuedSwitch = null;
            Switch(queued.Operation, queued.Prepared);
            return;
        }
        for (var i = 0; i < pending.Count; i++)
        {
            var operation = pending[i];
            var task = operation.Preparation!;
            if (!task.IsCompleted) continue;
            if (task.IsFaulted)
            {
                pending.RemoveAt(i);
                operation.Error = task.Exception!.GetBaseException();
                stage.Logger.Error($"Loading scene '{operation.SceneName}' failed: {operation.Error.Message}");
                operation.Complete();
                return;
            }
            operation.ReportPreparation(1f);
            if (!operation.AllowSceneActivation) continue;
            pending.RemoveAt(i);
#pragma warning disable RS0030 // the task has completed without fault above, so Result does not block
            Switch(operation, task.Result);
#pragma warning restore RS0030
            return;
        }
    }

    private void Switch(SceneLoadOperation operation, PreparedScene prepared)
    {
        switching = true;
        try
        {
            SwitchNow(operation, prepared);
        }
        finally
        {
            switching = false;
        }
    }

    private void SwitchNow(SceneLoadOperation operation, PreparedScene prepared)
    {
        foreach (var old in loaded.ToArray()) old.Unload();
        loaded.Clear();
        scratch = null;
        var scene = new Scene(stage, operation.SceneName, operation.ScenePath, operation.BuildIndex) { IsLoaded = true };
        loaded.Add(scene);
        try
        {
            prepared.Populate(scene);
        }
        catch (Exception e)
        {
            operation.Error = e;
            stage.Logger.Error($"Building scene '{operation.SceneName}' failed: {e.Message}");
        }
        operation.Complete();
        stage.Logger.Info($"Scene '{scene.Name}' loaded");
    }

    private SceneLoadOperation NewOperation(string sceneName)
    {
        var index = Catalog.IndexOf(sceneName);
        if (index < 0) throw new SceneNotFoundException(sceneName, Catalog);
        return new SceneLoadOperation(sceneName, Catalog.Paths[index], index);
    }

    private ISceneSource RequireSource() =>
        Source ?? throw new InvalidOperationException("This stage has no scene source; give one in StageOptions to load scenes.");
}
