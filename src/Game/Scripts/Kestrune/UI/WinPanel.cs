/*
 * Looks up its two buttons and the loading panel by name, then decides at each enable whether to
 * offer a next level. Awake has to fill the fields before OnEnable uses them; whatever it fails to
 * find stays null and is skipped. The next-level button only activates the loading panel, while
 * the return button has the LSM load the main scene.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>A plain win panel that finds its buttons by name and shows the loading panel for the next level.</summary>
public class WinPanel : Component
{
    private Button? returnMainButton;
    private Button? nextLevelButton;
    private GameObject? loadingPanel;

    protected override void Awake()
    {
        returnMainButton = Transform.Find("ReturnMainButton")?.GameObject.GetComponent<Button>();
        nextLevelButton = Transform.Find("NextLevelButton")?.GameObject.GetComponent<Button>();
        var loadingScene = Stage.Scenes.Find("LoadingScene", includeInactive: true);
        loadingPanel = loadingScene != null && loadingScene.Transform.ChildCount > 0 ? loadingScene.Transform.GetChild(0).GameObject : null;
        if (returnMainButton == null || nextLevelButton == null || loadingPanel == null)
            Stage.Logger.Warning($"WinPanel on '{Name}' needs children \"ReturnMainButton\" and \"NextLevelButton\" with buttons and a scene object \"LoadingScene\" with a child.");
    }

    protected override void OnEnable()
    {
        returnMainButton?.OnClick.AddListener(ReturnMain);
        if (nextLevelButton == null) return;
        var lsm = LSM.instance;
        // Without an LSM, or when it knows no scene after the active one, the button is hidden.
        if (lsm != null && lsm.IsNextSceneExist(Stage.Scenes.ActiveScene.Name))
        {
            nextLevelButton.GameObject.SetActive(true);
            nextLevelButton.OnClick.AddListener(LoadNextLevel);
        }
        else
        {
            nextLevelButton.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Keeps a later enable from adding LoadNextLevel a second time.
    /// </summary>
    protected override void OnDisable() => nextLevelButton?.OnClick.RemoveAllListeners();

    private void LoadNextLevel() => loadingPanel?.SetActive(true);

    private void ReturnMain() => LSM.instance?.LoadNextScene(SCENE_NAME.MAIN);
}
