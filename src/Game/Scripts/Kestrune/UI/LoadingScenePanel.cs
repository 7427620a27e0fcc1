using System.Collections;
using TwinRooms.Engine;
using TwinRooms.Engine.UI;

namespace Kestrune.UI;

/// <summary>
/// Loads the scene its parent's LSM names, behind a percentage that grows by one per frame; the new
/// scene may replace the old one once the count reaches 100.
/// </summary>
public class LoadingScenePanel : Component
{
    private static readonly string[] PercentTexts = BuildPercentTexts();

    public Slider? slider;
    public Text? progressText;
    public SceneLoadOperation? operation;
    public int strProgressValue;
    public int endProgressValue = 100;

    protected override void Start()
    {
        var lsm = Transform.Parent?.GameObject.GetComponent<LSM>();
        if (lsm == null)
        {
            Stage.Logger.Error($"Loading panel '{Name}' must be a child of the object with the LSM; nothing is loaded");
            return;
        }
        StartCoroutine(LoadScene(lsm.nextSceneName));
    }

    private IEnumerator LoadScene(string sceneName)
    {
        try
        {
            operation = Stage.Scenes.LoadSceneAsync(sceneName);
        }
        catch (SceneNotFoundException e)
        {
            Stage.Logger.Error($"Loading panel cannot load: {e.Message}");
            yield break;
        }
        operation.AllowSceneActivation = false;
        yield return operation;
    }

    protected override void Update()
    {
        // Asked for on every frame the panel shows, before anything else it does. Optimized lets the runtime skip
        // a collection that would free nothing: a forced one on every frame of a fast run (headless, or an
        // uncapped window) stalls the background load thousands of times a second.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized);
        if (strProgressValue < endProgressValue) strProgressValue++;
        if (progressText != null) progressText.Value = PercentText(strProgressValue);
        if (slider != null) slider.Value = strProgressValue / 100f;
        if (strProgressValue == 100 && operation != null) operation.AllowSceneActivation = true;
    }

    private static string PercentText(int value) =>
        (uint)value < (uint)PercentTexts.Length ? PercentTexts[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (var i = 0; i < texts.Length; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
