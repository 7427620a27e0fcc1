/*
 * Turns members of a parsed answer into text: a missing member or JSON null gives null, a string
 * loses its quotes, and other kinds keep their raw text, so 200 reads as "200".
 */
using System.Net;
using System.Text.Json;

namespace TwinRooms.Server.Tests.Support;

/// <summary>One answer of the server: its HTTP status and its JSON object.</summary>
public sealed record Reply(HttpStatusCode Http, JsonElement Body, string Text)
{
    public string? Status => Member("status");
    public string? Message => Member("message");
    public string? Token => Member("token");
    public string? Nonce => Member("nonce");

    /// <summary>
    /// Without "data" the result is empty; a "data" that is not an array, JSON null included,
    /// throws.
    /// </summary>
    public JsonElement[] Data => Body.TryGetProperty("data", out var data) ? data.EnumerateArray().ToArray() : [];

    public bool HasMember(string name) => Body.TryGetProperty(name, out _);

    private string? Member(string name) => Body.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null
        ? value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText()
        : null;
}
