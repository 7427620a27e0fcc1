using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// Reads members of the server's answers and of token payloads the lenient way the game relies on: an absent
/// member or JSON null reads as no text, a number reads as its digits, an absent "data" as no rows.
/// </summary>
public static class JsonMembers
{
    private static readonly IReadOnlyList<JsonObject> NoRows = [];

    /// <summary>The member as text: a string as it is, a number or literal as written; null when absent or JSON null.</summary>
    public static string? Text(this JsonObject? tree, string member)
    {
        if (tree is null || !tree.TryGetPropertyValue(member, out var node) || node is null)
            return null;
        return node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
    }

    /// <summary>
    /// The member as a whole number: a JSON number or a text holding one, with any fraction dropped; 0 when it
    /// is absent, not a number or outside the 32-bit range.
    /// </summary>
    public static int WholeNumber(this JsonObject? tree, string member)
    {
        var text = tree.Text(member);
        if (text is null
            || !decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
        {
            return 0;
        }

        var whole = decimal.Truncate(number);
        return whole is >= int.MinValue and <= int.MaxValue ? (int)whole : 0;
    }

    /// <summary>The elements of an array member, in order; an element that is not an object has no members.</summary>
    public static IReadOnlyList<JsonObject> Rows(this JsonObject? tree, string member)
    {
        if (tree is null || !tree.TryGetPropertyValue(member, out var node) || node is not JsonArray array)
            return NoRows;

        var rows = new List<JsonObject>(array.Count);
        foreach (var element in array)
            rows.Add(element as JsonObject ?? new JsonObject());
        return rows;
    }

    /// <summary>How answers are parsed: a member name given twice makes the text unreadable.</summary>
    public static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>Parses text as a tree; a value that is not an object gives an object without members.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static JsonObject ParseObject(string text) =>
        JsonNode.Parse(text, documentOptions: Strict) as JsonObject ?? new JsonObject();
}
