namespace Kestrune.UI;

/// <summary>The outcome manager of a challenge level: wins at the level's number of finds, loses when time runs out.</summary>
public class ChallengeUIManager : BaseUIManager
{
    public ChallengeLevelData? challengeLevelData;

    /// <summary>Authored inactive; set active on a win.</summary>
    public WinPanel_CM? _winPanelCm;

    /// <summary>Authored inactive; set active on a loss.</summary>
    public LosePanel_CM? _losePanelCm;

    public override UploadTarget ResultUpload => UploadTarget.Challenge;

    public override int DifferencesToFind => challengeLevelData?.diffObjNum ?? base.DifferencesToFind;

    public ChallengeLevelData? GetLevelData() => challengeLevelData;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!IsClaimed) return;
        EventHandler.LoseGameEvent += ShowLosePanel;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EventHandler.LoseGameEvent -= ShowLosePanel;
    }

    protected override void Start()
    {
        base.Start();
        if (IsClaimed && challengeLevelData == null)
            Stage.Logger.Error($"ChallengeUIManager on '{Name}' has no challengeLevelData; the level cannot be won.");
    }

    protected override void Update()
    {
        if (challengeLevelData != null) RaiseWinWhenAllFound(challengeLevelData.diffObjNum);
    }

    public override void ShowWinPanel()
    {
        if (_winPanelCm == null)
        {
            Stage.Logger.Error($"ChallengeUIManager on '{Name}' has no _winPanelCm to open.");
            return;
        }
        _winPanelCm.GameObject.SetActive(true);
    }

    public void ShowLosePanel()
    {
        // A lost play cannot be won any more, not even by a find in the very frame the time ran out.
        isSaved = true;
        if (_losePanelCm == null)
        {
            Stage.Logger.Error($"ChallengeUIManager on '{Name}' has no _losePanelCm to open.");
            return;
        }
        _losePanelCm.GameObject.SetActive(true);
    }

    public override void SaveLevelData()
    {
        if (challengeLevelData == null) return;
        var record = new ChallengeSceneData(challengeLevelData.levelName, challengeLevelData.levelScore);
        UploadResult(JsonText.ToJson(record));
    }
}
