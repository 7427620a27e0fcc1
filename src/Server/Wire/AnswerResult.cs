using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;

namespace TwinRooms.Server.Wire;

/// <summary>An endpoint's answer, written as one body of known length: serialised in one go with the server's JSON
/// settings, so the response needs no chunk framing and the write no flush of its own (it goes out as the request ends).</summary>
public sealed class AnswerResult(Answer answer, int statusCode) : IResult, IStatusCodeHttpResult, IValueHttpResult, IValueHttpResult<Answer>, IContentTypeHttpResult
{
    public const string JsonContentType = "application/json; charset=utf-8";

    public Answer Value => answer;
    object? IValueHttpResult.Value => answer;
    public int? StatusCode => statusCode;
    public string ContentType => JsonContentType;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(answer, httpContext.RequestServices.GetRequiredService<AnswerJson>().TypeInfo);
        var response = httpContext.Response;
        response.StatusCode = statusCode;
        response.ContentType = JsonContentType;
        response.ContentLength = bytes.Length;
        response.BodyWriter.Write(bytes);
        return Task.CompletedTask;
    }
}

/// <summary>The answer's serialisation contract under the server's JSON settings, looked up once.</summary>
public sealed class AnswerJson(IOptions<JsonOptions> options)
{
    public JsonTypeInfo<Answer> TypeInfo { get; } = (JsonTypeInfo<Answer>)options.Value.SerializerOptions.GetTypeInfo(typeof(Answer));
}
