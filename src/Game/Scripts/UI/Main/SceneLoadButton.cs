using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>A menu button that starts a scene by name through the scene's LSM and its loading panel.</summary>
public class SceneLoadButton : Component
{
    public string sceneName = "";

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button == null)
        {
            Stage.Logger.Warning($"SceneLoadButton on '{Name}' needs a Button on the same object.");
            return;
        }
        button.OnClick.AddListener(Load);
    }

    private void Load()
    {
        if (LSM.instance == null) Stage.Logger.Error($"SceneLoadButton on '{Name}' cannot load '{sceneName}': the scene has no LSM.");
        else LSM.instance.LoadNextScene(sceneName);
    }
}
