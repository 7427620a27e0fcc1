namespace TwinRooms.Server.Uploads;

/// <summary>The leisure levels of the build, so progress can only name a level that exists.</summary>
public sealed class LeisureLevelCatalog
{
    public const string Folder = "Resources/Datas/LeisureLevelDatas";

    // Series name to the numbers of its levels.
    private readonly Dictionary<string, HashSet<long>> series;

    private LeisureLevelCatalog(Dictionary<string, HashSet<long>> series) => this.series = series;

    public int Count => series.Values.Sum(levels => levels.Count);

    /// <summary>True for a level of the series, and for the one after its last: a newer build may already have it.</summary>
    public bool Exists(LeisureResult result) =>
        series.TryGetValue(result.SeriesName, out var levels)
        && (levels.Contains(result.LevelNumber) || result.LevelNumber == levels.Max() + 1);

    public static LeisureLevelCatalog Load(string contentDir, ILogger logger)
    {
        var series = new Dictionary<string, HashSet<long>>(StringComparer.Ordinal);
        var names = LevelDescriptionFolder.Read<bool>(contentDir, Folder, logger, _ => true, "nothing else");
        foreach (var name in names.Keys)
        {
            if (LeisureResult.TrySplitLevelName(name, out var seriesName, out var number))
                (series.TryGetValue(seriesName, out var levels) ? levels : series[seriesName] = []).Add(number);
            else
                logger.LogWarning("Leisure level {Level} skipped: its name is not letters followed by a number", name);
        }
        return new LeisureLevelCatalog(series);
    }
}
