using System.ComponentModel.DataAnnotations;
using TwinRooms.Engine;
using TwinRooms.Engine.Assets;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;

/// <summary>
/// Dresses the menu with a theme drawn at random from the theme assets each time the menu loads: the turning
/// model, the camera's background colour and the colour tone.
/// </summary>
public class Special_Main : Component
{
    [Display(Name = "主相机")]
    public Camera? mainCamera;

    [Display(Name = "色调")]
    public PostProcessVolume? volume;

    public MainTheme[] mainThemePool = [];

    /// <summary>The draw; tests give their own.</summary>
    public Random random = Random.Shared;

    protected override void Awake()
    {
        mainCamera = Stage.Cameras.Main ?? mainCamera;
        mainThemePool = Resources.LoadAll<MainTheme>(ResourcesPath.MAINTHEME_PATH);
    }

    protected override void Start()
    {
        if (mainThemePool.Length == 0)
        {
            Stage.Logger.Warning($"No menu theme in {ResourcesPath.MAINTHEME_PATH}; the menu keeps its authored look.");
            return;
        }
        // Every theme can be drawn, the last one too.
        var theme = mainThemePool[random.Next(mainThemePool.Length)];
        Stage.Logger.Info($"Menu theme '{theme.model}'");
        PlaceModel(theme);
        if (mainCamera != null)
        {
            var c = theme.solidColor;
            mainCamera.BackgroundColor = new Color(c.X, c.Y, c.Z, c.W);
        }
        if (volume != null && !string.IsNullOrEmpty(theme.volumeProfile))
        {
            try { volume.Profile = Stage.Scenes.LoadProfile(theme.volumeProfile); }
            catch (InvalidDataException e) { Stage.Logger.Error($"Menu theme profile: {e.Message}"); }
        }
    }

    private void PlaceModel(MainTheme theme)
    {
        if (string.IsNullOrEmpty(theme.model))
        {
            Stage.Logger.Error("A menu theme has no model; the menu shows none.");
            return;
        }
        try
        {
            Stage.Scenes.InstantiateTemplate(theme.model, Transform).AddComponent<AutoRotate>();
        }
        catch (SceneLoadException e)
        {
            Stage.Logger.Error($"Menu theme model '{theme.model}' cannot be created: {e.Message}");
        }
    }
}
