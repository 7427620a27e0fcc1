/*
 * Pairs a status text with an HTTP code in an AnswerResult. The refusals go through With, while Ok
 * builds its Answer itself because it can also carry a nonce and data.
 */
namespace TwinRooms.Server.Wire;

/// <summary>Builds the typed JSON results of the game endpoints.</summary>
public static class Answers
{
    public static AnswerResult Ok(string? message = null, string? token = null, string? nonce = null, object? data = null) =>
        new(new Answer { Status = AnswerStatus.Ok, Message = message, Token = token, Nonce = nonce, Data = data }, StatusCodes.Status200OK);

    /// <summary>
    /// The HTTP code defaults to 200 even for a failure status, so pass one where the response
    /// itself should signal an error.
    /// </summary>
    public static AnswerResult With(string status, string message, int httpStatus = StatusCodes.Status200OK, string? token = null) =>
        new(new Answer { Status = status, Message = message, Token = token }, httpStatus);

    public static AnswerResult BadRequest(string message) =>
        With(AnswerStatus.BadRequest, message, StatusCodes.Status400BadRequest);

    public static AnswerResult Refused(string message, int httpStatus = StatusCodes.Status403Forbidden) =>
        With(AnswerStatus.Refused, message, httpStatus);

    public static AnswerResult NotLoggedIn(string message) =>
        With(AnswerStatus.NotLoggedIn, message, StatusCodes.Status401Unauthorized);
}
