using System.Text.Json;

namespace TwinRooms.Server.Uploads;

/// <summary>The fixed score of every challenge level, read from the level description files at start.</summary>
public sealed class ChallengeLevelCatalog
{
    public const string Folder = "Resources/Datas/ChallengeLevelDatas";

    private readonly Dictionary<string, int> scores;

    private ChallengeLevelCatalog(Dictionary<string, int> scores) => this.scores = scores;

    public int Count => scores.Count;

    public bool IsLevelScore(string level, int score) => scores.TryGetValue(level, out var fixedScore) && fixedScore == score;

    public static ChallengeLevelCatalog Load(string contentDir, ILogger logger)
    {
        var scores = new Dictionary<string, int>(StringComparer.Ordinal);
        var folder = Path.Combine(contentDir, Folder);
        if (!Directory.Exists(folder))
        {
            logger.LogWarning("No challenge level folder at {Folder}: every challenge result will be refused", folder);
            return new ChallengeLevelCatalog(scores);
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            if (TryRead(file, out var name, out var score))
            {
                if (!scores.TryAdd(name, score))
                    logger.LogWarning("Challenge level {Level} is described twice; {File} ignored", name, Path.GetFileName(file));
            }
            else
                logger.LogWarning("Challenge level file {File} skipped: it needs a text levelName and a whole-number levelScore", Path.GetFileName(file));
        }
        return new ChallengeLevelCatalog(scores);
    }

    private static bool TryRead(string file, out string name, out int score)
    {
        name = "";
        score = 0;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("levelName", out var levelName) || levelName.GetString() is not { Length: > 0 } text
                || !root.TryGetProperty("levelScore", out var levelScore) || !levelScore.TryGetInt32(out score))
                return false;
            name = text;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
