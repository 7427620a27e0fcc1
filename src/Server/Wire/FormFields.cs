namespace TwinRooms.Server.Wire;

/// <summary>Reads a POST form without letting a broken body turn into a server error.</summary>
public static class FormFields
{
    /// <returns>The form, or null when the body is not a readable form.</returns>
    public static async Task<IFormCollection?> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType)
            return null;
        try
        {
            return await request.ReadFormAsync(ct);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The single value of a field, or null when it is absent or repeated.</summary>
    public static string? Single(this IFormCollection form, string name) =>
        form.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;
}
