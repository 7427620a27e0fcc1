using System.Globalization;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Uploads;

/// <summary>A leisure upload: the series and the level it is to resume at, whose trailing number orders progress.</summary>
public sealed record LeisureResult(string SeriesName, string Schedule, long LevelNumber)
{
    public const int MaxNameLength = 64;

    /// <returns>The result, or null when "data" is not a series name with a level of that series.</returns>
    public static LeisureResult? TryParse(string data)
    {
        using var document = JsonRecord.TryParseObject(data);
        if (document is null)
            return null;
        var root = document.RootElement;
        if (!root.TryGetText("seriesName", out var series) || !root.TryGetText("schedule", out var schedule)
            || !TextRules.IsStorable(series, MaxNameLength) || !TextRules.IsStorable(schedule, MaxNameLength)
            || !TrySplitLevelName(schedule, out var scheduleSeries, out var number) || scheduleSeries != series)
            return null;
        return new LeisureResult(series, schedule, number);
    }

    /// <summary>A level name is its series name, which holds no digits, followed by its number without leading zeros.</summary>
    public static bool TrySplitLevelName(string level, out string series, out long number)
    {
        var digits = level.Length;
        while (digits > 0 && char.IsAsciiDigit(level[digits - 1]))
            digits--;
        series = level[..digits];
        number = 0;
        var text = level.AsSpan(digits);
        return series.Length > 0 && !series.Any(char.IsAsciiDigit)
            && text.Length is > 0 and <= 9 && text[0] != '0'
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }
}
