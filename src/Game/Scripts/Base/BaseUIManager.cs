using TwinRooms.Engine;

namespace Kestrune.UI;

/// <summary>
/// The base of a level's outcome manager: holds the scene's manager slot, finds the in-level display and
/// opens the win panel before saving the result when the level is won.
/// </summary>
public class BaseUIManager : Component, IResultUploadSource
{
    public static BaseUIManager? Instance;

    /// <summary>Set once the win has been raised in this play (or a challenge lost), so the win is raised at most once.</summary>
    protected bool isSaved;

    /// <summary>The upload service on this manager's own object; only the result records use it.</summary>
    protected LevelDataService? _levelDataService;

    private bool claimed;
    private GamePanel? gamePanel;

    /// <summary>The in-level display; looked up again while missing, since a scene may add it after this manager.</summary>
    public GamePanel? _gamePanel
    {
        get => gamePanel ??= claimed ? FindObjectOfType<GamePanel>(includeInactive: true) : null;
        private set => gamePanel = value;
    }

    /// <summary>How many finds win this level, as its description says; the display counts towards it.</summary>
    public virtual int DifferencesToFind => DefaultDifferencesToFind;

    public const int DefaultDifferencesToFind = 5;

    /// <summary>The save endpoint this kind of level's wins go to; none for the base.</summary>
    public virtual UploadTarget ResultUpload => UploadTarget.None;

    /// <summary>Whether this manager holds the scene's slot (a duplicate only waits to be destroyed).</summary>
    protected bool IsClaimed => claimed;

    protected override void Awake()
    {
        claimed = SingleInstance.Claim(ref Instance, this);
        if (!claimed) return;
        _levelDataService = GetComponent<LevelDataService>();
        _gamePanel = FindObjectOfType<GamePanel>(includeInactive: true);
    }

    /// <summary>Hands a result record's JSON to the upload service; the record also goes to the log.</summary>
    protected void UploadResult(string json)
    {
        LevelRecordLog.Write(Stage.Logger, json);
        if (_levelDataService == null)
        {
            Stage.Logger.Error($"{GetType().Name} on '{Name}' has no LevelDataService on its object; the result is not uploaded.");
            return;
        }
        try
        {
            _levelDataService.StartService(this, json);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Stage.Logger.Error($"The level result could not be uploaded: {e.Message}");
        }
    }

    protected override void Start()
    {
        if (claimed && _gamePanel == null)
            Stage.Logger.Error($"{GetType().Name} on '{Name}' found no GamePanel in the scene; add the in-level display so the level can be won.");
    }

    protected override void OnEnable()
    {
        if (!claimed) return;
        EventHandler.WinGameEvent += ShowWinPanel;
        EventHandler.WinGameEvent += SaveLevelData;
    }

    protected override void OnDisable()
    {
        EventHandler.WinGameEvent -= ShowWinPanel;
        EventHandler.WinGameEvent -= SaveLevelData;
    }

    public virtual void SaveLevelData() { }

    public virtual void ShowWinPanel() { }

    /// <summary>The per-frame win check: raises the win the first time the found count equals the level's number.</summary>
    protected void RaiseWinWhenAllFound(int diffObjNum)
    {
        if (!claimed || _gamePanel == null) return;
        if (_gamePanel.diffNum == diffObjNum && !isSaved)
        {
            // marked first, so a failing handler can never raise the win a second time
            isSaved = true;
            EventHandler.WinGame();
        }
    }
}
