/*
 * Holds each challenge level's one valid score in memory, filled once by Load and only read
 * afterwards, to tell whether a level and score belong together.
 */
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Uploads;

/// <summary>The fixed score of every challenge level, read from the level description files at start.</summary>
public sealed class ChallengeLevelCatalog
{
    public const string Folder = "Resources/Datas/ChallengeLevelDatas";

    private readonly Dictionary<string, int> scores;

    private ChallengeLevelCatalog(Dictionary<string, int> scores) => this.scores = scores;

    public int Count => scores.Count;

    /// <summary>
    /// An unknown level gives false, as does any other score: for a level fixed at 50, both 49 and
    /// 51 fail.
    /// </summary>
    public bool IsLevelScore(string level, int score) => scores.TryGetValue(level, out var fixedScore) && fixedScore == score;

    /// <summary>
    /// A null from the lambda makes Read skip that file with a warning, so its level is then
    /// unknown.
    /// </summary>
    public static ChallengeLevelCatalog Load(string contentDir, ILogger logger) =>
        new(LevelDescriptionFolder.Read<int>(contentDir, Folder, logger,
            record => record.TryGetWholeNumber("levelScore", out var score) ? score : null, "a whole-number levelScore"));
}
