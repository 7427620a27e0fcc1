using TwinRooms.Engine;
using TwinRooms.Engine.Assets;
using TwinRooms.Engine.UI;

/// <summary>
/// Fills the challenge panel's level buttons from the challenge level descriptions, in file-name order onto
/// the buttons in scene order. A description beyond the authored buttons gets a copy of the first button,
/// laid out in a grid from it, so every challenge level has its button.
/// </summary>
public class ChallengePanel : Component
{
    /// <summary>The grid of the buttons: columns, and the distances between columns and rows in canvas units.</summary>
    public int columns = 1;
    public float columnStep = 610f;
    public float rowStep = 180f;

    public LevelButton[] levelButtons = [];

    public ChallengeLevelData[] datas = [];

    protected override void Awake()
    {
        levelButtons = Stage.Scenes.FindObjectsOfType<LevelButton>().ToArray();
        datas = Resources.LoadAll<ChallengeLevelData>(ResourcesPath.LEVELBUTTONDATA_PATH);
        if (levelButtons.Length > 0 && datas.Length > levelButtons.Length) AddButtons(datas.Length - levelButtons.Length);
        for (var i = 0; i < datas.Length && i < levelButtons.Length; i++)
        {
            var data = datas[i];
            var button = levelButtons[i];
            button.SetLevelCover(data.levelCover);
            button.SetLevelName(data.levelName ?? "");
            button.SetLevelStar(data.levelScore);
            button.SetLevelTime(data.levelTime);
        }
    }

    private void AddButtons(int count)
    {
        var first = levelButtons[0];
        var added = new List<LevelButton>(levelButtons);
        for (var n = levelButtons.Length; n < levelButtons.Length + count; n++)
        {
            var copy = Instantiate(first.GameObject, first.Transform.Parent);
            copy.Name = $"Level{n + 1}";
            if (copy.GetComponent<RectTransform>() is { } rect)
            {
                var cell = new System.Numerics.Vector2(n % Math.Max(1, columns) * columnStep, -(n / Math.Max(1, columns)) * rowStep);
                rect.OffsetMin += cell;
                rect.OffsetMax += cell;
            }
            added.Add(copy.GetComponent<LevelButton>()!);
        }
        levelButtons = added.ToArray();
    }
}
