/*
 * Sets up the panel once in Start, choosing between two outcomes by asking the LSM whether a scene
 * follows the active one. With a next scene, the button leads there and the theme is applied;
 * without one, the button leads to the main scene and Start returns before ApplyTheme. Either way
 * the same button gets one listener and its text.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.UI;

/// <summary>The leisure win panel: announces the unlocked next level, or the end of the series, and leads there.</summary>
public class WinPanel_LM : Component
{
    public MainTheme? mainThemeData;

    public Text? announceText;

    /// <summary>The single action button; its first child carries its text.</summary>
    public Button? nextLevelButton;

    public Image? levelCover;

    protected override void Start()
    {
        var lsm = LSM.instance;
        if (lsm == null || announceText == null || nextLevelButton == null)
        {
            Stage.Logger.Error($"WinPanel_LM on '{Name}' needs an LSM in the scene, announceText and nextLevelButton.");
            return;
        }
        var sceneName = Stage.Scenes.ActiveScene.Name;
        if (!lsm.IsNextSceneExist(sceneName))
        {
            announceText.Value = "恭喜您通关本主题目前为止所有关卡";
            SetButtonText("回到主页");
            nextLevelButton.OnClick.AddListener(() => lsm.LoadNextScene(SCENE_NAME.MAIN));
            return;
        }
        announceText.Value = "恭喜您获得下一关卡解锁权限";
        SetButtonText("进入下一关");
        var next = lsm.NextSceneName(sceneName);
        // The target is worked out here and captured, so the click does not depend on the scene
        // active by then.
        nextLevelButton.OnClick.AddListener(() => lsm.LoadNextScene(next));
        ApplyTheme();
    }

    /// <summary>
    /// Each part is optional: an empty cover path keeps the present picture, and the tint needs an
    /// Image on the panel's own object.
    /// </summary>
    private void ApplyTheme()
    {
        if (mainThemeData == null) return;
        if (levelCover != null && !string.IsNullOrEmpty(mainThemeData.levelCover)) levelCover.TexturePath = mainThemeData.levelCover;
        var image = GetComponent<Image>();
        if (image == null) return;
        var c = mainThemeData.solidColor;
        image.Color = new Color(c.X, c.Y, c.Z, c.W);
    }

    private void SetButtonText(string text)
    {
        // Call only after Start's null check, which the null-forgiving operator relies on.
        var button = nextLevelButton!.Transform;
        var label = button.ChildCount > 0 ? button.GetChild(0).GameObject.GetComponent<Text>() : null;
        if (label != null) label.Value = text;
        else Stage.Logger.Warning($"The nextLevelButton of '{Name}' has no Text on its first child to say \"{text}\".");
    }
}
