/*
 * Hands the tests the request, time-stamp, parsing and token-masking operations that BaseService
 * gives its subclasses, each by a plain forwarding call, so a test that goes through here
 * exercises the base's own code.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinRooms.Engine.Net;

namespace TwinRooms.Game.Tests.Services;

/// <summary>Opens the request operations of the service base to the tests.</summary>
public sealed class ProbeService : BaseService
{
    public WebRequest Post(string url, WebForm form) => PostRequest(url, form);

    public WebRequest Get(string url) => GetRequest(url);

    public string TimeStamp() => GetTimeStamp();

    public static JsonObject? Parse(WebRequest request) => ParseResult(request);

    public static JsonDocument? ParseDocument(WebRequest request) => LParseResult(request);

    public static string? Text(WebRequest request) => GetResult(request);

    public static string Mask(string text) => MaskToken(text);
}
