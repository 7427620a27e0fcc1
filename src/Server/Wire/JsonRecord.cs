using System.Text.Json;

namespace TwinRooms.Server.Wire;

/// <summary>Reads the members of a small client-made JSON object, treating a wrong type as absent instead of throwing.</summary>
public static class JsonRecord
{
    /// <returns>The object's root, or null when the text is not one JSON object.</returns>
    public static JsonDocument? TryParseObject(string text)
    {
        try
        {
            var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind == JsonValueKind.Object)
                return document;
            document.Dispose();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A JSON string member; false for any other type and for a string holding an escaped lone surrogate.</summary>
    public static bool TryGetText(this JsonElement record, string name, out string text)
    {
        text = "";
        if (!record.TryGetProperty(name, out var member) || member.ValueKind != JsonValueKind.String)
            return false;
        try
        {
            text = member.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            // "\udc00" is valid JSON but no valid text.
            return false;
        }
    }

    /// <summary>A JSON number member that is a whole 32-bit number; false for "300", 300.5, null, arrays and objects.</summary>
    public static bool TryGetWholeNumber(this JsonElement record, string name, out int value)
    {
        value = 0;
        return record.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.Number && member.TryGetInt32(out value);
    }
}
