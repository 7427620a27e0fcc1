using System.Globalization;
using System.Text.Json;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Uploads;

/// <summary>A leisure upload: the series and the level it is to resume at, whose trailing number orders progress.</summary>
public sealed record LeisureResult(string SeriesName, string Schedule, long LevelNumber)
{
    public const int MaxNameLength = 64;

    /// <returns>The result, or null when "data" is not a series name with a level of that series.</returns>
    public static LeisureResult? TryParse(string data)
    {
        try
        {
            using var document = JsonDocument.Parse(data);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("seriesName", out var series) || series.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("schedule", out var schedule) || schedule.ValueKind != JsonValueKind.String)
                return null;
            return FromTexts(series.GetString()!, schedule.GetString()!);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A level name is its series name followed by its number; the series name holds no digits.
    private static LeisureResult? FromTexts(string series, string schedule)
    {
        if (!TextRules.IsStorable(series, MaxNameLength) || !TextRules.IsStorable(schedule, MaxNameLength)
            || series.Any(char.IsAsciiDigit) || !schedule.StartsWith(series, StringComparison.Ordinal))
            return null;
        var number = schedule.AsSpan(series.Length);
        if (number.Length is 0 or > 9 || !long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var levelNumber))
            return null;
        return new LeisureResult(series, schedule, levelNumber);
    }
}
