using TwinRooms.Engine;

/// <summary>
/// The scene manager of the loaded scene: every change of scene goes through it. It remembers the scene to
/// load and shows the loading panel, which does the loading.
/// </summary>
public class LSM : Component
{
    public static LSM? instance;

    /// <summary>Child of this object, authored inactive.</summary>
    public GameObject? loadingPanel;

    public string nextSceneName = "";

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        // The scene being left keeps running behind its loading panel and may pause again (a countdown
        // running out), so a scene that arrives through the flow starts at time scale 1 whatever happened.
        Time.TimeScale = 1f;
    }

    public void LoadNextScene(string sceneName)
    {
        // A level may be left while paused; the next scene must not start frozen.
        Time.TimeScale = 1f;
        nextSceneName = sceneName;
        if (loadingPanel == null)
        {
            Stage.Logger.Error($"LSM on '{Name}' has no loadingPanel; set it to the scene's loading panel to load '{sceneName}'");
            return;
        }
        loadingPanel.SetActive(true);
    }

    public void ReloadScene() => LoadNextScene(Stage.Scenes.ActiveScene.Name);

    public bool IsNextSceneExist(string sceneName)
    {
        var next = NextSceneName(sceneName);
        var paths = Stage.Scenes.Catalog.Paths;
        for (var i = 0; i < paths.Count; i++)
            if (string.Equals(SceneCatalog.NameFromPath(paths[i]), next, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The series prefix followed by the level number plus one; a name without digits counts as number 0.</summary>
    public string NextSceneName(string sceneName)
    {
        var prefix = Tools.RemoveNumber(sceneName);
        int.TryParse(Tools.RemoveNoNumber(sceneName), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var number);
        return prefix + (number + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
