/*
 * Counts a win against the level asset's own number of finds instead of the shared default, and
 * names the level to continue with in the uploaded record. Both the win check and the record
 * depend on _leisureLevelData, while the scene's LSM supplies the next level's name.
 */
using Kestrune.UI;

/// <summary>The outcome manager of a leisure level: wins at the level's number of finds and reports the next level.</summary>
public class LeisureUIManager : BaseUIManager
{
    public LeisureLevelData? _leisureLevelData;

    /// <summary>Authored inactive; set active on a win.</summary>
    public WinPanel_LM? _winPanelLM;

    public override UploadTarget ResultUpload => UploadTarget.Leisure;

    /// <summary>
    /// Without level data the display falls back to the base count, but Update then raises no win.
    /// </summary>
    public override int DifferencesToFind => _leisureLevelData?.diffObjNum ?? base.DifferencesToFind;

    protected override void Start()
    {
        base.Start();
        if (IsClaimed && _leisureLevelData == null)
            Stage.Logger.Error($"LeisureUIManager on '{Name}' has no _leisureLevelData; the level cannot be won.");
    }

    protected override void Update()
    {
        if (_leisureLevelData != null) RaiseWinWhenAllFound(_leisureLevelData.diffObjNum);
    }

    public override void ShowWinPanel()
    {
        if (_winPanelLM == null)
        {
            Stage.Logger.Error($"LeisureUIManager on '{Name}' has no _winPanelLM to open.");
            return;
        }
        _winPanelLM.GameObject.SetActive(true);
    }

    public override void SaveLevelData()
    {
        var name = _leisureLevelData?.levelName;
        var lsm = FindObjectOfType<LSM>(includeInactive: true);
        if (name == null || lsm == null)
        {
            Stage.Logger.Error($"LeisureUIManager on '{Name}' cannot record the result: it needs _leisureLevelData.levelName and an LSM in the scene.");
            return;
        }
        // A level with no successor in the scene catalog stores its own name as schedule. For
        // "Room3" the series is "Room" and the schedule "Room4", or "Room3" when no "Room4"
        // exists.
        var nextExists = lsm.IsNextSceneExist(name);
        var record = new SceneData
        {
            seriesName = Tools.RemoveNumber(name),
            schedule = nextExists ? lsm.NextSceneName(name) : name,
        };
        UploadResult(JsonText.ToJson(record));
    }
}
