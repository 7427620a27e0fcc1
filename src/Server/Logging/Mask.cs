namespace TwinRooms.Server.Logging;

/// <summary>Shortens personal values before they reach a log line.</summary>
public static class Mask
{
    /// <summary>13812345678 becomes 138****5678; anything too short to keep a part of becomes ****.</summary>
    public static string Phone(string? phone) =>
        phone is { Length: >= 8 } ? string.Concat(phone.AsSpan(0, 3), "****", phone.AsSpan(phone.Length - 4)) : "****";
}
