using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Assets;
using TwinRooms.Engine.UI;

/// <summary>
/// Lays out one series button per leisure series whose first level is in the build, in letter order, from
/// an inactive template child: named and labelled by the series, with its theme's cover and name. Every
/// series after the first gets its lock overlay. Runs before the leisure panel reads its lists.
/// </summary>
public class LeisureSeriesButtons : Component
{
    public LeisurePanel? panel;

    /// <summary>The inactive button to copy: a Button with "Label", "Caption", "Cover" and "Lock" children.</summary>
    public GameObject? template;

    public int columns = 4;
    public float columnStep = 290f;
    public float rowStep = 260f;

    protected override void Awake()
    {
        if (panel == null || template == null)
        {
            Stage.Logger.Error($"LeisureSeriesButtons on '{Name}' needs its panel and the button template.");
            return;
        }
        var series = SeriesInBuild();
        for (var i = 0; i < series.Count; i++) panel.levelButtonList.Add(MakeButton(series[i], i));
    }

    private List<string> SeriesInBuild()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var level in Resources.LoadAll<LeisureLevelData>("Datas/LeisureLevelDatas"))
        {
            var series = level.levelName == null ? "" : Tools.RemoveNumber(level.levelName);
            if (series.Length > 0 && Stage.Scenes.IsInBuild(series + "1")) names.Add(series);
        }
        return names.ToList();
    }

    private Button MakeButton(string series, int index)
    {
        var go = Instantiate(template!, template!.Transform.Parent);
        go.Name = series;
        if (go.GetComponent<RectTransform>() is { } rect)
        {
            var cell = new Vector2(index % Math.Max(1, columns) * columnStep, -(index / Math.Max(1, columns)) * rowStep);
            rect.OffsetMin += cell;
            rect.OffsetMax += cell;
        }
        var theme = ThemeOf(series);
        SetText(go, "Label", series);
        SetText(go, "Caption", theme?.title ?? "");
        if (go.Transform.Find("Cover")?.GameObject.GetComponent<Image>() is { } cover && !string.IsNullOrEmpty(theme?.levelCover)) cover.TexturePath = theme.levelCover;
        if (go.Transform.Find("Lock")?.GameObject is { } overlay)
        {
            if (index == 0) Destroy(overlay);
            else
            {
                overlay.Name = series;
                panel!.levelLockingList.Add(overlay);
            }
        }
        go.SetActive(true);
        return go.GetComponent<Button>()!;
    }

    private static void SetText(GameObject button, string child, string value)
    {
        if (button.Transform.Find(child)?.GameObject.GetComponent<Text>() is { } text) text.Value = value;
    }

    /// <summary>The series' theme asset (Datas/MainThemeData/&lt;series&gt;), or null when it has none.</summary>
    private static MainTheme? ThemeOf(string series)
    {
        var file = Path.Combine(Resources.Current.RootPath, ResourcesPath.MAINTHEME_PATH, series + ".json");
        if (!File.Exists(file)) return null;
        try
        {
            return (MainTheme)ResourceLibrary.ReadAsset(file, typeof(MainTheme));
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
