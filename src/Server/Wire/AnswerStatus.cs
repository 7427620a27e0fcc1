namespace TwinRooms.Server.Wire;

/// <summary>The "status" texts. "0", "2", "3", "5" and "7" are read by the client; the others only explain a refusal.</summary>
public static class AnswerStatus
{
    public const string Ok = "0";
    public const string BadRequest = "1";
    public const string WrongCode = "2";
    public const string NoRefreshNeeded = "3";
    public const string Refused = "4";
    public const string StoreTokenRejected = "5";
    public const string NotLoggedIn = "6";
    public const string TokenRefreshed = "7";
    public const string ServerError = "9";
}
