namespace TwinRooms.Server.Logging;

/// <summary>Shortens personal values before they reach a log line or another player's screen.</summary>
public static class Mask
{
    /// <summary>13812345678 becomes ****5678: never more than the last four digits; anything shorter becomes ****.</summary>
    public static string Phone(string? phone) =>
        phone is { Length: >= 8 } ? string.Concat("****", phone.AsSpan(phone.Length - 4)) : "****";
}
