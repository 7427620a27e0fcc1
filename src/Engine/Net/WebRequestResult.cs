namespace TwinRooms.Engine.Net;

public enum WebRequestResult
{
    InProgress,

    /// <summary>The server answered; any HTTP status counts.</summary>
    Success,

    /// <summary>The server could not be reached; <see cref="WebRequest.Error"/> says why.</summary>
    ConnectionError,
}
