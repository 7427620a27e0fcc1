namespace TwinRooms.Server.Tokens;

/// <summary>Why a login token was or was not accepted.</summary>
public enum TokenFailure
{
    None,
    Missing,
    Malformed,
    BadSignature,
    Expired,
    NotYetValid,
}

/// <summary>The outcome of reading a login token: its user and session when it is good.</summary>
public sealed record TokenCheck(TokenFailure Failure, long UserId = 0, string SessionKey = "", DateTimeOffset ExpiresAt = default)
{
    public bool IsValid => Failure == TokenFailure.None;
}
