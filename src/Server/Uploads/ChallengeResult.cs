using System.Text.Json;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Uploads;

/// <summary>A challenge upload: the level won and its score.</summary>
public sealed record ChallengeResult(string Level, int Score)
{
    /// <returns>The result, or null when "data" is not a level name with a whole-number score.</returns>
    public static ChallengeResult? TryParse(string data)
    {
        try
        {
            using var document = JsonDocument.Parse(data);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("level", out var level) || level.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("score", out var score) || !score.TryGetInt32(out var points)
                || !TextRules.IsStorable(level.GetString(), 64))
                return null;
            return new ChallengeResult(level.GetString()!, points);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
