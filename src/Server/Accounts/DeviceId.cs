using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Accounts;

/// <summary>The "dic" device identifier, kept with a session only when it is a plain short text.</summary>
public static class DeviceId
{
    public static string? From(string? dic) => TextRules.IsStorable(dic, 128) ? dic : null;
}
