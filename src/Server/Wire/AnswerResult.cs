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
        Write(httpContext.Response, statusCode, bytes);
        return Task.CompletedTask;
    }

    internal static void Write(HttpResponse response, int statusCode, byte[] json)
    {
        response.StatusCode = statusCode;
        response.ContentType = JsonContentType;
        response.ContentLength = json.Length;
        response.BodyWriter.Write(json);
    }
}

/// <summary>An answer serialised before, such as the shared rank list: its bytes as they are, with their length. Unlike
/// a file result it reads no conditional or range headers, which a JSON answer has no use for.</summary>
public sealed class SerialisedAnswerResult(byte[] json) : IResult, IStatusCodeHttpResult, IContentTypeHttpResult
{
    public int? StatusCode => StatusCodes.Status200OK;
    public string ContentType => AnswerResult.JsonContentType;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        AnswerResult.Write(httpContext.Response, StatusCodes.Status200OK, json);
        return Task.CompletedTask;
    }
}

/// <summary>The answer's serialisation contract under the server's JSON settings, looked up once.</summary>
public sealed class AnswerJson(IOptions<JsonOptions> options)
{
    public JsonTypeInfo<Answer> TypeInfo { get; } = (JsonTypeInfo<Answer>)options.Value.SerializerOptions.GetTypeInfo(typeof(Answer));
}
