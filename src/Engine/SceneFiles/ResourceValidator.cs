/*
 * Checks the JSON files below the resources folder one by one and returns the problems found. For
 * each file, TypeNameOf reads the type name, FindType looks for a matching class among the loaded
 * assemblies, and ResourceLibrary reads the asset as that class. ContentPaths then lists the
 * marked paths of the finished object, and each is checked against the content files. A file that
 * fails one step skips the later ones, since they need its result.
 */
using System.Reflection;
using System.Text.Json;
using TwinRooms.Engine.Assets;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>Checks every data asset under Resources: its "$type" names a known type, it reads as one, and each content path in it names a file.</summary>
internal static class ResourceValidator
{
    public const string UnknownAssetType = "unknown-asset-type";

    public static List<SceneProblem> Validate(ContentFiles files)
    {
        var problems = new List<SceneProblem>();
        var root = Path.Combine(files.Root, ResourceLibrary.ResourcesFolderName);
        // A game without this folder has nothing to check, and listing a missing folder would
        // throw.
        if (!Directory.Exists(root)) return problems;
        var paths = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories);
        // Ordinal order keeps the report the same whatever order the file system lists the files
        // in.
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (var full in paths)
        {
            // Problems name files relative to the content root with forward slashes on every
            // platform.
            var relative = Path.GetRelativePath(files.Root, full).Replace('\\', '/');
            var typeName = TypeNameOf(full, relative, problems);
            // TypeNameOf has already added the problem.
            if (typeName == null) continue;
            var type = FindType(typeName);
            if (type == null)
            {
                problems.Add(new SceneProblem(relative, "", UnknownAssetType, $"\"{ResourceLibrary.TypeMember}\": \"{typeName}\" names no data asset type of the game"));
                continue;
            }
            object asset;
            try
            {
                asset = ResourceLibrary.ReadAsset(full, type);
            }
            catch (InvalidDataException e)
            {
                // Content that does not fit the type is a problem of this one file, and the loop
                // goes on with the next.
                problems.Add(new SceneProblem(relative, "", SceneRules.BadValue, e.Message));
                continue;
            }
            foreach (var (name, marked, value) in ContentPaths(asset))
            {
                // The attribute turns the written value into the file name to look for, so the
                // message shows that file and not the text in the asset.
                var file = marked.FileOf(value);
                if (!files.Exists(file))
                    problems.Add(new SceneProblem(relative, "", SceneRules.MissingFile, $"{type.Name}.{name}: '{file}' is not in the content folder; check the path"));
            }
        }
        return problems;
    }

    private static string? TypeNameOf(string full, string relative, List<SceneProblem> problems)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(full));
            // The root kind is tested first because TryGetProperty throws on an array or a plain
            // value. GetString gives an ordinary string that outlives the disposed document.
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(ResourceLibrary.TypeMember, out var t) && t.ValueKind == JsonValueKind.String)
                return t.GetString();
            problems.Add(new SceneProblem(relative, "", SceneRules.BrokenFile, $"a data asset is a JSON object with a \"{ResourceLibrary.TypeMember}\" text"));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add(new SceneProblem(relative, "", SceneRules.BrokenFile, $"cannot be read as JSON: {e.Message}"));
        }
        return null;
    }

    /// <summary>
    /// Covers public instance fields and properties of the asset itself, without going into nested
    /// objects. Null and empty values are left out, so a path that is not filled in is no problem.
    /// </summary>
    private static IEnumerable<(string Name, ContentPathAttribute Marked, string Value)> ContentPaths(object asset)
    {
        var type = asset.GetType();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (field.GetCustomAttribute<ContentPathAttribute>() is { } marked && field.GetValue(asset) is string { Length: > 0 } value)
                yield return (field.Name, marked, value);
        // Indexers are left out because GetValue without index arguments would throw on them.
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (property.GetCustomAttribute<ContentPathAttribute>() is { } marked && property.GetIndexParameters().Length == 0
                && property.GetValue(asset) is string { Length: > 0 } value)
                yield return (property.Name, marked, value);
    }

    private static Type? FindType(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
                if (type.Name == name && type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null && !typeof(Component).IsAssignableFrom(type))
                    return type;
        }
        return null;
    }
}
