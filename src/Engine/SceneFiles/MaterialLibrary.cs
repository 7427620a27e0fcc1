/*
 * Turns the JSON value of a material into a plan for the value an object will get. A path is
 * looked up in a cache that lives as long as the library, then cloned into the caller's dictionary
 * of copies, so equal paths within one load yield the same instance. A colour or an object yields
 * a factory that makes a new material on each call. Both files and inline objects go through
 * Parse, and a value that fails gives null with its problems added to the caller's list.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>
/// Materials of a scene source. A path ("Materials/Wood") names an asset read once and shared by every object
/// of one scene load: each load gets its own copy, so a keyword switched on in one play does not outlive it.
/// An inline colour or object gives each object its own material.
/// </summary>
internal sealed class MaterialLibrary(ContentFiles files)
{
    private const string Suffix = ".material.json";
    private static readonly string[] Keys = ["color", "texture", "textureSize", "emissionColor", "keywords"];
    /// <summary>
    /// The lazy value makes threads that ask for a path together share one read, as GetOrAdd alone
    /// may run its factory twice. Failures are kept too: a broken file goes on giving the same
    /// problems without being read again.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<(Material? Material, List<SceneProblem> Problems)>> shared = new();

    public ValuePlan? Resolve(JsonElement json, string file, NodePlan node, ProblemList problems, Dictionary<string, Material> sceneCopies)
    {
        // Text starting with '#' is left to the colour branch; if it is no valid colour it ends at
        // the bad value report below.
        if (JsonValues.String(json) is { } text && !text.StartsWith('#'))
        {
            var path = ContentFiles.WithSuffix(text, Suffix);
            var entry = shared.GetOrAdd(path, p => new Lazy<(Material?, List<SceneProblem>)>(() => LoadShared(p))).Value;
            // Cached problems carry an empty object path, since many objects may share them. Each
            // use adds copies that name its own node and leaves the cached ones unchanged.
            foreach (var p in entry.Problems) problems.Items.Add(p with { ObjectPath = node.Path });
            if (entry.Material == null && entry.Problems.Count == 0)
                problems.Add(file, node, SceneRules.MissingMaterial, $"material '{text}' could not be loaded");
            if (entry.Material == null) return null;
            // Keyed by the suffixed path, so "Materials/Wood" and "Materials/Wood.material.json"
            // share one copy. The cached material itself is never handed out, as changes to it
            // would reach later loads.
            if (!sceneCopies.TryGetValue(path, out var copy)) sceneCopies[path] = copy = entry.Material.Clone();
            return new LiteralValue(copy);
        }
        if (JsonValues.TryColor(json, out var color))
        {
            var name = node.Name;
            return new FreshValue(() => new Material(name) { Color = color });
        }
        if (json.ValueKind == JsonValueKind.Object)
        {
            // Parsed once here so that mistakes show up in the plan; the factory then only clones
            // the result.
            var model = Parse(json, node.Name, file, node.Path, problems);
            return model == null ? null : new FreshValue(() => model.Clone());
        }
        problems.Add(file, node, SceneRules.BadValue, $"material {JsonValues.Show(json)} must be a path like \"Materials/Wood\", a colour \"#RRGGBB\" or [r, g, b], or an object with \"color\"");
        return null;
    }

    private (Material?, List<SceneProblem>) LoadShared(string path)
    {
        // A list of its own, because the result is cached and must not depend on which caller came
        // first.
        var problems = new ProblemList();
        var json = files.Read(path, SceneRules.MissingMaterial, path, "", problems);
        var material = json == null ? null : Parse(json.Value, SceneCatalog.NameFromPath(path), path, "", problems);
        return (problems.Count == 0 ? material : null, problems.Items);
    }

    private static Material? Parse(JsonElement json, string name, string file, string objectPath, ProblemList problems)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            problems.Add(file, objectPath, SceneRules.BadValue, "a material must be a JSON object with \"color\", \"texture\", \"textureSize\", \"emissionColor\" or \"keywords\"");
            return null;
        }
        // The caller's list may already hold problems from elsewhere, so only growth during this
        // call counts as failure. The loop runs on after a bad key, so one pass reports them all.
        var before = problems.Count;
        var material = new Material(name);
        foreach (var member in json.EnumerateObject())
        {
            switch (member.Name)
            {
                case "color" when JsonValues.TryColor(member.Value, out var c): material.Color = c; break;
                case "emissionColor" when JsonValues.TryColor(member.Value, out var c): material.EmissionColor = c; break;
                case "texture" when JsonValues.String(member.Value) is { } t: material.TexturePath = t; break;
                // Must stay ahead of the unguarded case below, which catches the sizes this one
                // refuses.
                case "textureSize" when TryTextureSize(member.Value, out var size): material.TextureSize = size; break;
                case "textureSize":
                    problems.Add(file, objectPath, SceneRules.BadValue,
                        $"material \"textureSize\" must be the metres one repeat of the texture covers, a number or [width, height] above 0, not {JsonValues.Show(member.Value)}");
                    break;
                // One item that is not text rejects the whole list before any keyword is switched
                // on; an empty list is accepted.
                case "keywords" when member.Value.ValueKind == JsonValueKind.Array && member.Value.EnumerateArray().All(k => k.ValueKind == JsonValueKind.String):
                    foreach (var k in member.Value.EnumerateArray()) material.EnableKeyword(k.GetString()!);
                    break;
                default:
                    // A known key lands here when its guard above failed, so it is a bad value.
                    // Names are compared with case, so "Color" is an unknown key.
                    problems.Add(file, objectPath, Keys.Contains(member.Name) ? SceneRules.BadValue : SceneRules.UnknownKey,
                        Keys.Contains(member.Name)
                            ? $"material \"{member.Name}\" has the wrong form: {JsonValues.Show(member.Value)}"
                            : $"material key \"{member.Name}\" is unknown; use {string.Join(", ", Keys)}");
                    break;
            }
        }
        return problems.Count == before ? material : null;
    }

    private static bool TryTextureSize(JsonElement json, out Vector2 size)
    {
        size = default;
        // One number serves both axes: 2 gives (2, 2), while [2, 0.5] gives (2, 0.5).
        if (json.ValueKind == JsonValueKind.Number) size = new Vector2(json.GetSingle());
        else if (JsonValues.TryFloats(json, 2, 2, out var f)) size = new Vector2(f[0], f[1]);
        else return false;
        // Zero and negative sizes fail here, as does a single number beyond float range, which
        // reads as infinity.
        return size.X > 0 && size.Y > 0 && float.IsFinite(size.X) && float.IsFinite(size.Y);
    }
}
