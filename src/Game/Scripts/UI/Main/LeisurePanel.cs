using System.ComponentModel.DataAnnotations;
using TwinRooms.Engine;
using TwinRooms.Engine.Storage;
using TwinRooms.Engine.UI;

/// <summary>
/// The leisure panel: a button per series starts it where the game server's progress says, or at its first
/// level; lock overlays follow the local lock file. A series' overlay is lifted once the progress shows the
/// series before it at its last level. The buttons wait for the progress download to end: a press before it
/// would start the series at its first level, and winning that would set the player's progress back on the server.
/// </summary>
public class LeisurePanel : Component
{
    /// <summary>One button per series, each object named by its series letters.</summary>
    public List<Button> levelButtonList = new();

    /// <summary>The lock overlays, each object named by its key in the lock file; an overlay's series is its button's.</summary>
    public List<GameObject> levelLockingList = new();

    [Display(Name = "休闲面板服务")]
    public LeisurePanelService? service;

    [Display(Name = "场景加载管理器")]
    public LSM? _lsm;

    public LevelProgerssData lpd = new();

    private Dictionary<string, bool> lockMap = new();
    private string lockPath = "";
    private int progressSeen = -1;

    protected override void Awake()
    {
        lpd = new LevelProgerssData();
        // a panel made in code, or a scene that forgot them: the scene's own service and scene manager
        service ??= FindObjectOfType<LeisurePanelService>();
        _lsm ??= LSM.instance;
    }

    protected override void Start()
    {
        InitPanel();
        UpdatePanel();
    }

    protected override void Update()
    {
        var ready = service == null || service.Answered;
        foreach (var button in levelButtonList)
            if (button.Interactable != ready) button.Interactable = ready;
        var progress = lpd.levelProgressDic;
        if (progress.Count == progressSeen) return;
        progressSeen = progress.Count;
        UnlockFinishedSeries();
    }

    /// <summary>Reads the lock file, writing it with every overlay locked when it is missing or unreadable, and shows the overlays.</summary>
    public void InitPanel()
    {
        lockPath = Tools.CombinePath(DATA.LEVEL_STATE);
        var stored = ReadLockFile();
        if (stored == null)
        {
            stored = new Dictionary<string, bool>();
            foreach (var overlay in levelLockingList) stored[overlay.Name] = false;
            WriteLockFile(stored);
        }
        lockMap = stored;
        foreach (var overlay in levelLockingList)
            if (lockMap.TryGetValue(overlay.Name, out var unlocked)) overlay.SetActive(!unlocked);
    }

    /// <summary>Takes the service's progress map itself and gives each series button its handler.</summary>
    public void UpdatePanel()
    {
        if (service?.GetData() is { } progress) lpd.levelProgressDic = progress;
        foreach (var button in levelButtonList)
        {
            var series = button.Name;
            button.OnClick.AddListener(() => LoadLevelScene(series));
        }
    }

    /// <summary>Starts the series at the level the progress names, or at its first level.</summary>
    public void LoadLevelScene(string buttonName)
    {
        if (_lsm == null)
        {
            Stage.Logger.Error($"LeisurePanel on '{Name}' has no _lsm to start the series '{buttonName}'.");
            return;
        }
        var first = buttonName + "1";
        if (service?.GetData() != null && lpd.levelProgressDic.TryGetValue(buttonName, out var resume))
        {
            if (Stage.Scenes.IsInBuild(resume))
            {
                _lsm.LoadNextScene(resume);
                return;
            }
            Stage.Logger.Warning($"The progress of series '{buttonName}' names '{resume}', which is not in the build; starting {first}");
        }
        _lsm.LoadNextScene(first);
    }

    private void UnlockFinishedSeries()
    {
        var changed = false;
        for (var i = 1; i < levelButtonList.Count; i++)
        {
            var series = levelButtonList[i].Name;
            var before = levelButtonList[i - 1].Name;
            var overlay = levelLockingList.Find(o => o.Name == series);
            if (overlay == null || (lockMap.TryGetValue(series, out var open) && open)) continue;
            if (!lpd.levelProgressDic.TryGetValue(before, out var reached) || reached != LastLevel(before)) continue;
            lockMap[series] = true;
            overlay.SetActive(false);
            changed = true;
            Stage.Logger.Info($"Series '{series}' unlocked: '{before}' reached its last level {reached}");
        }
        if (changed) WriteLockFile(lockMap);
    }

    /// <summary>The highest-numbered level of a series in the build, or null when it has none.</summary>
    private string? LastLevel(string series)
    {
        string? last = null;
        var highest = 0;
        foreach (var path in Stage.Scenes.Catalog.Paths)
        {
            var name = TwinRooms.Engine.SceneCatalog.NameFromPath(path);
            if (Tools.RemoveNumber(name) != series || !int.TryParse(Tools.RemoveNoNumber(name), out var number) || number <= highest) continue;
            highest = number;
            last = name;
        }
        return last;
    }

    private Dictionary<string, bool>? ReadLockFile()
    {
        if (!File.Exists(lockPath)) return null;
        try
        {
            return JsonText.FromJson<Dictionary<string, bool>>(File.ReadAllText(lockPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonReadException or InvalidCastException)
        {
            Stage.Logger.Warning($"The lock file cannot be read ({e.Message}); writing it again with every series locked");
            return null;
        }
    }

    private void WriteLockFile(Dictionary<string, bool> map)
    {
        try
        {
            AtomicFile.WriteAllText(lockPath, JsonText.ToJson(map));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stage.Logger.Error($"The lock file cannot be written: {e.Message}");
        }
    }
}
