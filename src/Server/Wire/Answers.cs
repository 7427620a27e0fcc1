using Microsoft.AspNetCore.Http.HttpResults;

namespace TwinRooms.Server.Wire;

/// <summary>Builds the typed JSON results of the game endpoints.</summary>
public static class Answers
{
    public static JsonHttpResult<Answer> Ok(string? message = null, string? token = null, string? nonce = null, object? data = null) =>
        TypedResults.Json(new Answer { Status = AnswerStatus.Ok, Message = message, Token = token, Nonce = nonce, Data = data });

    public static JsonHttpResult<Answer> With(string status, string message, int httpStatus = StatusCodes.Status200OK, string? token = null) =>
        TypedResults.Json(new Answer { Status = status, Message = message, Token = token }, statusCode: httpStatus);

    public static JsonHttpResult<Answer> BadRequest(string message) =>
        With(AnswerStatus.BadRequest, message, StatusCodes.Status400BadRequest);

    public static JsonHttpResult<Answer> Refused(string message, int httpStatus = StatusCodes.Status403Forbidden) =>
        With(AnswerStatus.Refused, message, httpStatus);

    public static JsonHttpResult<Answer> NotLoggedIn(string message) =>
        With(AnswerStatus.NotLoggedIn, message, StatusCodes.Status401Unauthorized);
}
