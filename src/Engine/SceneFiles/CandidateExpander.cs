using System.Text.Json;
using System.Text.Json.Nodes;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>
/// The short form of a pool of candidate differences: each item is one object, written once with its change,
/// that becomes an inactive holder with a twin of the object inside (one copy per room) carrying the shared
/// per-copy components. It is rewritten into the long form and planned by the ordinary expanders, so both
/// forms build the same objects.
/// </summary>
internal sealed class CandidateExpander(PlanningSession session, ObjectExpander objects)
{
    public const string CounterpartToken = "@counterpart";
    private static readonly string[] Keys = ["name", "suffixes", "offsets", "components", "items"];
    private static readonly string[] ChangeKeys = ["difference", "differences"];

    private ProblemList Problems => session.Problems;

    public void Expand(JsonElement block, NodePlan? parent, NodePlan? scope, string file, TemplateChain chain)
    {
        var where = parent?.Path ?? "";
        if (block.ValueKind != JsonValueKind.Object || !block.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
        {
            Problems.Add(file, where, SceneRules.BadCandidate, "\"candidates\" must be an object with \"name\", \"offsets\", \"components\" and \"items\": [...]");
            return;
        }
        objects.CheckKeys(block, Keys, file, parent, "a candidate pool");
        var name = block.TryGetProperty("name", out var nameJson) ? JsonValues.String(nameJson) : "Candidates";
        if (string.IsNullOrEmpty(name))
        {
            Problems.Add(file, where, SceneRules.BadCandidate, "a candidate pool's \"name\" must be a non-empty string");
            return;
        }
        if (!TrySuffixes(block, file, where, out var suffixes)) return;
        var perCopy = block.TryGetProperty("components", out var components) ? components : default;
        if (perCopy.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Array))
        {
            Problems.Add(file, where, SceneRules.BadCandidate, "a candidate pool's \"components\" must be a list of components for each copy");
            return;
        }

        var holders = new JsonArray();
        var seen = new HashSet<string>();
        foreach (var item in items.EnumerateArray())
            if (Holder(item, suffixes, block, perCopy, file, where, seen) is { } holder) holders.Add(holder);
        var pool = new JsonObject { ["name"] = name, ["children"] = holders };
        objects.Expand(JsonSerializer.SerializeToElement(pool), parent, scope, file, chain);
    }

    private JsonObject? Holder(JsonElement item, string[] suffixes, JsonElement block, JsonElement perCopy, string file, string where, HashSet<string> seen)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var nameJson) || JsonValues.String(nameJson) is not { Length: > 0 } name)
        {
            Problems.Add(file, where, SceneRules.BadCandidate, "every candidate is an object entry with a \"name\" and its \"difference\"");
            return null;
        }
        if (!seen.Add(name))
        {
            Problems.Add(file, where, SceneRules.BadCandidate, $"two candidates are named '{name}'; names must be unique in a pool");
            return null;
        }
        var changes = Changes(item, name, file, where);
        if (changes == null) return null;

        var room = (JsonObject)JsonNode.Parse(item.GetRawText())!;
        foreach (var key in ChangeKeys) room.Remove(key);
        string[] names = [name + suffixes[0], name + suffixes[1]];
        var edits = new JsonArray();
        for (var copy = 0; copy < 2; copy++)
        {
            if (perCopy.ValueKind != JsonValueKind.Array) break;
            var own = JsonNode.Parse(perCopy.GetRawText())!;
            PointAtCounterpart(own, "../" + names[1 - copy]);
            edits.Add(new JsonObject { ["copy"] = copy, ["path"] = "", ["components"] = own });
        }
        var twin = new JsonObject
        {
            ["room"] = room,
            ["names"] = new JsonArray(names[0], names[1]),
            ["edits"] = edits,
            ["differences"] = changes,
        };
        if (block.TryGetProperty("offsets", out var offsets)) twin["offsets"] = JsonNode.Parse(offsets.GetRawText());
        return new JsonObject
        {
            ["name"] = name,
            ["active"] = false,
            ["children"] = new JsonArray(new JsonObject { ["twin"] = twin }),
        };
    }

    /// <summary>The item's changes as long-form differences: named after the item, on the item itself unless a path says otherwise.</summary>
    private JsonArray? Changes(JsonElement item, string name, string file, string where)
    {
        var hasOne = item.TryGetProperty("difference", out var one);
        var hasMany = item.TryGetProperty("differences", out var many);
        if (hasOne == hasMany || (hasOne && one.ValueKind != JsonValueKind.Object) || (hasMany && (many.ValueKind != JsonValueKind.Array || many.GetArrayLength() == 0)))
        {
            Problems.Add(file, where, SceneRules.BadCandidate,
                $"candidate '{name}' needs its change: \"difference\": {{\"kind\": ..., \"copy\": ...}} or \"differences\": [...], one of them");
            return null;
        }
        var list = new JsonArray();
        var changes = hasOne ? [one] : many.EnumerateArray().ToArray();
        for (var i = 0; i < changes.Length; i++)
        {
            if (JsonNode.Parse(changes[i].GetRawText()) is not JsonObject change)
            {
                Problems.Add(file, where, SceneRules.BadCandidate, $"candidate '{name}': each difference is an object with \"kind\" and \"copy\"");
                return null;
            }
            change.TryAdd("name", changes.Length == 1 ? name : $"{name} {i + 1}");
            if (change["kind"]?.GetValueKind() != JsonValueKind.String || (string?)change["kind"] != "added") change.TryAdd("path", ".");
            list.Add(change);
        }
        return list;
    }

    private static void PointAtCounterpart(JsonNode node, string path)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj.Count <= 2 && obj["ref"] is JsonValue value && value.TryGetValue<string>(out var text) && text == CounterpartToken)
                {
                    obj["ref"] = path;
                    return;
                }
                foreach (var (_, child) in obj.ToList())
                    if (child != null) PointAtCounterpart(child, path);
                break;
            case JsonArray array:
                foreach (var child in array)
                    if (child != null) PointAtCounterpart(child, path);
                break;
        }
    }

    private bool TrySuffixes(JsonElement block, string file, string where, out string[] suffixes)
    {
        suffixes = ["L", "R"];
        if (!block.TryGetProperty("suffixes", out var json)) return true;
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() == 2
            && json.EnumerateArray().All(s => JsonValues.String(s) is { Length: > 0 }))
        {
            suffixes = json.EnumerateArray().Select(s => s.GetString()!).ToArray();
            if (suffixes[0] != suffixes[1]) return true;
        }
        Problems.Add(file, where, SceneRules.BadCandidate, "\"suffixes\" must be two different name endings for the copies, like [\"L\", \"R\"]");
        return false;
    }
}
