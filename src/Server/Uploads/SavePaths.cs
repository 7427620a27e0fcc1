namespace TwinRooms.Server.Uploads;

/// <summary>The two save paths; a nonce may be asked for these and no others.</summary>
public static class SavePaths
{
    public const string Leisure = "/data/leisure/saveschedule";
    public const string Challenge = "/data/challenge/challengebeat";

    public static bool IsAllowed(string? path) => path is Leisure or Challenge;
}
