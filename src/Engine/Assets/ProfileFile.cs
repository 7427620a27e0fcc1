/*
 * Reads one JSON profile strictly into a PostProcessProfile. Read parses the file, then walks the
 * members of the root object and sets one property for each; a key that is absent leaves that
 * property as the new profile had it. Failures to read or parse are rethrown as
 * InvalidDataException with the cause kept inside, the same type that a wrong value or key raises.
 */
using System.Text.Json;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;

namespace TwinRooms.Engine.Assets;

/// <summary>
/// A post-processing profile file, <c>Profiles/&lt;Name&gt;.profile.json</c>:
/// <c>{"exposure": 0.1, "contrast": 8, "saturation": -5, "tint": "#FFF0DC"}</c>; every key is optional.
/// </summary>
public static class ProfileFile
{
    public const string Suffix = ".profile.json";
    private static readonly string[] Keys = ["exposure", "contrast", "saturation", "tint"];

    /// <exception cref="InvalidDataException">The file cannot be read or has a wrong or unknown key.</exception>
    public static PostProcessProfile Read(string file)
    {
        var name = Path.GetFileName(file);
        // "Night.profile.json" becomes "Night"; a file without the suffix keeps its full name,
        // extension included.
        if (name.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase)) name = name[..^Suffix.Length];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"profile '{file}' cannot be read: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"profile '{file}' must be a JSON object with {string.Join(", ", Keys)}");
            var profile = new PostProcessProfile { Name = name };
            // A key written twice is visited twice, and the later value wins.
            foreach (var member in root.EnumerateObject())
            {
                var value = member.Value;
                // NaN stands for "not a number here". A number too large for a float, such as
                // 1e50, becomes infinity, so the IsFinite guards below turn away both.
                var number = value.ValueKind == JsonValueKind.Number ? value.GetSingle() : float.NaN;
                switch (member.Name)
                {
                    case "exposure" when float.IsFinite(number): profile.Exposure = number; break;
                    case "contrast" when float.IsFinite(number): profile.Contrast = number; break;
                    case "saturation" when float.IsFinite(number): profile.Saturation = number; break;
                    case "tint" when JsonValues.TryColor(value, out var tint): profile.Tint = tint; break;
                    // A known key whose guard failed also lands here, so Keys decides the message:
                    // "exposure": "high" has the wrong form, while "Exposure" is unknown because
                    // case counts.
                    default:
                        throw new InvalidDataException(Keys.Contains(member.Name)
                            ? $"profile '{file}': \"{member.Name}\" has the wrong form ({JsonValues.Show(value)})"
                            : $"profile '{file}': unknown key \"{member.Name}\"; use {string.Join(", ", Keys)}");
                }
            }
            return profile;
        }
    }
}
