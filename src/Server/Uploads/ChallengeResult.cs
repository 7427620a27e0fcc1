using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Uploads;

/// <summary>A challenge upload: the level won and its score.</summary>
public sealed record ChallengeResult(string Level, int Score)
{
    /// <returns>The result, or null when "data" is not a level name with a whole-number score.</returns>
    public static ChallengeResult? TryParse(string data)
    {
        using var document = JsonRecord.TryParseObject(data);
        if (document is null)
            return null;
        var root = document.RootElement;
        if (!root.TryGetText("level", out var level) || !root.TryGetWholeNumber("score", out var score) || !TextRules.IsStorable(level, 64))
            return null;
        return new ChallengeResult(level, score);
    }
}
