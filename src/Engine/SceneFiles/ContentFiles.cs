/*
 * Maps content-relative paths onto a root folder and parses the JSON files found there. Read first
 * turns its path into a full one, then checks that the file exists, loads its text and parses it.
 * Each step that fails adds one problem to the caller's list and ends the read with null. Nothing
 * is cached, so a second Read goes to the disk again.
 */
using System.Text.Json;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>Reads content-relative JSON files ("Templates/Chair" names "Templates/Chair.template.json").</summary>
internal sealed class ContentFiles(string root)
{
    /// <summary>
    /// A repeated key in an object makes the parse throw, so it is reported as a broken file
    /// instead of one value silently winning.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false };

    public string Root { get; } = root;

    public static string WithSuffix(string path, string suffix) =>
        path.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) ? path : path + suffix;

    /// <summary>The file on disk, or null when the path leaves the content folder.</summary>
    public string? FullPath(string relative)
    {
        // Whole segments are compared: "a/../b" is refused even though it ends up inside the root,
        // while "a..b" passes.
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Replace('\\', '/').Split('/').Contains("..")) return null;
        return Path.Combine(Root, relative);
    }

    public bool Exists(string relative) => FullPath(relative) is { } full && File.Exists(full);

    /// <summary>Parses a file; a missing or broken one is reported (missing under the given rule) and gives null.</summary>
    public JsonElement? Read(string relative, string missingRule, string referencingFile, string objectPath, ProblemList problems)
    {
        var full = FullPath(relative);
        if (full == null)
        {
            problems.Add(referencingFile, objectPath, missingRule, $"'{relative}' must be a path inside the content folder, like \"Templates/Chair\"");
            return null;
        }
        if (!File.Exists(full))
        {
            problems.Add(referencingFile, objectPath, missingRule, $"'{relative}' does not exist in the content folder; check the path");
            return null;
        }
        string text;
        try
        {
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(referencingFile, objectPath, missingRule, $"cannot read '{relative}' ({e.Message}); check that the file exists under the content folder");
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text, Options);
            // The document is disposed on return, so the element must be a clone to stay readable.
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: " : "";
            // Filed under the parsed file itself, unlike the missing cases above, which are filed
            // under the file that names it.
            problems.Add(relative, "", SceneRules.BrokenFile, $"{where}not valid JSON ({FirstSentence(e.Message)})");
            return null;
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }
}
