using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Storage;

/// <summary>
/// Base of every component that talks to the game server: builds requests that carry the stored login token
/// and the time, and reads finished requests. A failed exchange is logged and read as nothing; an HTTP
/// error status is not a failure, its body is read like any other.
/// </summary>
public abstract partial class BaseService : Component
{
    public const string TokenKey = "JWT";
    public const string NoToken = "null";
    public const string FormContentType = "application/X-www-form-urlencoded";

    /// <summary>The answer status of a request whose login token is missing, invalid or expired.</summary>
    public const string TokenRefusedStatus = "6";

    private const int LoggedAnswerChars = 200;

    /// <summary>The clock of the "timestamp" header; tests replace it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    protected WebRequest PostRequest(string url, WebForm form) => PostRequest(url, form, GetTimeStamp());

    /// <summary>A POST whose "timestamp" header is a reading the caller already took (a signed upload's).</summary>
    protected static WebRequest PostRequest(string url, WebForm form, string timestamp)
    {
        var request = WebRequest.Post(url, form);
        SetCommonHeaders(request, timestamp);
        request.SetRequestHeader("Content-Type", FormContentType);
        return request;
    }

    protected WebRequest GetRequest(string url)
    {
        var request = WebRequest.Get(url);
        SetCommonHeaders(request, GetTimeStamp());
        return request;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC, in decimal digits.</summary>
    protected string GetTimeStamp()
    {
        var ticks = Clock.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks;
        return (ticks / TimeSpan.TicksPerSecond).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The answer as a tree; an answer that is not an object has no members. Null when there is none.</summary>
    protected static JsonObject? ParseResult(WebRequest request)
    {
        var text = GetResult(request);
        if (text is null)
            return null;
        JsonObject answer;
        try
        {
            answer = JsonMembers.ParseObject(text);
        }
        catch (JsonException e)
        {
            Log.Error($"The answer of {request.Url} is not JSON ({e.Message}); it is ignored.");
            return null;
        }

        if (answer.Text("status") == TokenRefusedStatus)
            ForgetRefusedToken(request);
        return answer;
    }

    /// <summary>
    /// The server no longer takes the token this request carried (it expired there, or was revoked): forget it,
    /// so later saves do not fail unseen, and let the menu show the login buttons. A token stored since the
    /// request left (a new login) is kept.
    /// </summary>
    private static void ForgetRefusedToken(WebRequest request)
    {
        string? sent = null;
        foreach (var header in request.RequestHeaders)
            if (header.Key == "Authorization") sent = header.Value;
        if (string.IsNullOrEmpty(sent) || sent == NoToken || Prefs.GetString(TokenKey, NoToken) != sent)
            return;

        Prefs.DeleteKey(TokenKey);
        Prefs.DeleteKey(TokenKey + LocalCache.TimeEnd);
        Log.Warning("The game server refused the stored login token; it is forgotten, log in again.");
        Stage.Current?.Scenes.FindObjectOfType<LoginManager>()?.OnTokenRefused();
    }

    /// <summary>The answer as a JSON document the caller disposes; null when there is none or it is not JSON.</summary>
    protected static JsonDocument? LParseResult(WebRequest request)
    {
        var text = GetResult(request);
        if (text is null)
            return null;
        try
        {
            return JsonDocument.Parse(text, JsonMembers.Strict);
        }
        catch (JsonException e)
        {
            Log.Error($"The answer of {request.Url} is not JSON ({e.Message}); it is ignored.");
            return null;
        }
    }

    /// <summary>The answer's text, logged with any token masked; null (error logged) when the server was not reached.</summary>
    protected static string? GetResult(WebRequest request)
    {
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error($"{request.Method} {request.Url} failed: {request.Error ?? "the request has not finished"}");
            return null;
        }

        if (request.Error is not null)
            Log.Warning($"{request.Method} {request.Url}: {request.Error}");
        Log.Info($"{request.Method} {request.Url} answered {request.ResponseCode}: {Preview(MaskToken(request.Text))}");
        return request.Text;
    }

    /// <summary>
    /// The start of an answer for the log, on one line: a long answer would flood it, and line breaks or control
    /// characters from a hostile server could forge log lines.
    /// </summary>
    protected static string Preview(string text)
    {
        var shown = text.Length <= LoggedAnswerChars ? text : text[..LoggedAnswerChars];
        if (shown.AsSpan().IndexOfAnyInRange('\0', '\x1f') >= 0 || shown.Contains('\x7f'))
            shown = string.Create(shown.Length, shown, static (span, source) =>
            {
                for (var i = 0; i < source.Length; i++)
                    span[i] = char.IsControl(source[i]) ? '?' : source[i];
            });
        return text.Length <= LoggedAnswerChars ? shown : $"{shown}… ({text.Length} characters)";
    }

    /// <summary>The text with the value of every "token" member replaced, so a login token never reaches the log.</summary>
    protected static string MaskToken(string text) => TokenMember().Replace(text, "\"token\":\"***\"");

    private static void SetCommonHeaders(WebRequest request, string timestamp)
    {
        request.SetRequestHeader("Authorization", Prefs.GetString(TokenKey, NoToken));
        request.SetRequestHeader("timestamp", timestamp);
    }

    // A string value (also one cut off before its closing quote) or a bare value up to the next delimiter.
    [GeneratedRegex("\"token\"\\s*:\\s*(?:\"(?:[^\"\\\\]|\\\\.)*\"?|[^,}\\]\\s]+)")]
    private static partial Regex TokenMember();
}
