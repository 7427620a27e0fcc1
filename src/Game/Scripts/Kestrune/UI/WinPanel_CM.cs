using System.Globalization;
using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>The challenge win panel: shows the level's fixed score and the time used; restarts or returns to the menu.</summary>
public class WinPanel_CM : Component
{
    public Text? scoreText;

    public Text? useTimeText;

    public Button? restartButton;

    public Button? returnMainButton;

    protected override void Awake() => ResultPanelButtons.Bind(this, restartButton, returnMainButton);

    protected override void OnEnable()
    {
        var data = FindObjectOfType<ChallengeUIManager>(includeInactive: true)?.GetLevelData();
        if (scoreText != null && data != null) scoreText.Value = data.levelScore.ToString(CultureInfo.InvariantCulture);
        if (useTimeText != null && GameTimer.instance != null) useTimeText.Value = GameTimer.instance.GetLeftTime();
    }
}
