/*
 * Rewrites a compact candidate pool into ordinary scene JSON and hands it to the object expander.
 * Expand checks the pool's settings, then Holder turns each item into an inactive object around a
 * twin, with Changes supplying its differences and PointAtCounterpart linking the two copies. A
 * fault in the pool's settings stops the whole pool, while a faulty item is reported and left out.
 */
using System.Buffers;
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
    /// <summary>
    /// Written as the "ref" in a shared component to mean the other copy of the same twin.
    /// </summary>
    public const string CounterpartToken = "@counterpart";

    private ProblemList Problems => session.Problems;

    public void Expand(JsonElement block, NodePlan? parent, EntrySite at)
    {
        var where = parent?.Path ?? "";
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object.
        if (block.ValueKind != JsonValueKind.Object || !block.TryGetProperty(SceneKeys.Items, out var items) || items.ValueKind != JsonValueKind.Array)
        {
            Problems.Add(at.File, where, SceneRules.BadCandidate, "\"candidates\" must be an object with \"name\", \"offsets\", \"components\" and \"items\": [...]");
            return;
        }
        objects.CheckKeys(block, SceneKeys.CandidateKeys, at.File, parent, "a candidate pool");
        var name = block.TryGetProperty(SceneKeys.Name, out var nameJson) ? JsonValues.String(nameJson) : "Candidates";
        if (string.IsNullOrEmpty(name))
        {
            Problems.Add(at.File, where, SceneRules.BadCandidate, "a candidate pool's \"name\" must be a non-empty string");
            return;
        }
        if (!TrySuffixes(block, at.File, where, out var suffixes)) return;
        // Undefined stands for an absent list and is allowed; the copies then get no extra
        // components.
        var perCopy = block.TryGetProperty(SceneKeys.Components, out var components) ? components : default;
        if (perCopy.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Array))
        {
            Problems.Add(at.File, where, SceneRules.BadCandidate, "a candidate pool's \"components\" must be a list of components for each copy");
            return;
        }

        var holders = new JsonArray();
        var seen = new HashSet<string>();
        foreach (var item in items.EnumerateArray())
            if (Holder(item, suffixes, block, perCopy, at.File, where, seen) is { } holder) holders.Add(holder);
        var pool = new JsonObject { [SceneKeys.Name] = name, [SceneKeys.Children] = holders };
        objects.Expand(ToElement(pool), parent, at);
    }

    private JsonObject? Holder(JsonElement item, string[] suffixes, JsonElement block, JsonElement perCopy, string file, string where, HashSet<string> seen)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty(SceneKeys.Name, out var nameJson) || JsonValues.String(nameJson) is not { Length: > 0 } name)
        {
            Problems.Add(file, where, SceneRules.BadCandidate, "every candidate is an object entry with a \"name\" and its \"difference\"");
            return null;
        }
        // The name is taken before the changes are checked, so a repeat is reported even when the
        // first item turns out faulty. Case matters.
        if (!seen.Add(name))
        {
            Problems.Add(file, where, SceneRules.BadCandidate, $"two candidates are named '{name}'; names must be unique in a pool");
            return null;
        }
        var changes = Changes(item, name, file, where);
        if (changes == null) return null;

        // A separate copy of the item, stripped of its change keys, serves as the twin's room,
        // since the differences are passed beside it.
        var room = (JsonObject)JsonNode.Parse(item.GetRawText())!;
        foreach (var key in SceneKeys.CandidateChangeKeys) room.Remove(key);
        // With the default suffixes, item "Vase" gives copies "VaseL" and "VaseR" inside a holder
        // named "Vase".
        string[] names = [name + suffixes[0], name + suffixes[1]];
        var edits = new JsonArray();
        for (var copy = 0; copy < 2; copy++)
        {
            if (perCopy.ValueKind != JsonValueKind.Array) break;
            // Parsed anew for each copy: a JSON node can have only one parent, and each copy needs
            // its own path. Copy 0 gets "../VaseR" and copy 1 gets "../VaseL".
            var own = JsonNode.Parse(perCopy.GetRawText())!;
            PointAtCounterpart(own, "../" + names[1 - copy]);
            edits.Add(new JsonObject { [SceneKeys.Copy] = copy, [SceneKeys.Path] = "", [SceneKeys.Components] = own });
        }
        var twin = new JsonObject
        {
            [SceneKeys.Room] = room,
            [SceneKeys.Names] = new JsonArray(names[0], names[1]),
            [SceneKeys.Edits] = edits,
            [SceneKeys.Differences] = changes,
        };
        if (block.TryGetProperty(SceneKeys.Offsets, out var offsets)) twin[SceneKeys.Offsets] = JsonNode.Parse(offsets.GetRawText());
        return new JsonObject
        {
            [SceneKeys.Name] = name,
            [SceneKeys.Active] = false,
            [SceneKeys.Children] = new JsonArray(new JsonObject { [SceneKeys.Twin] = twin }),
        };
    }

    /// <summary>The item's changes as long-form differences: named after the item, on the item itself unless a path says otherwise.</summary>
    private JsonArray? Changes(JsonElement item, string name, string file, string where)
    {
        var hasOne = item.TryGetProperty(SceneKeys.Difference, out var one);
        var hasMany = item.TryGetProperty(SceneKeys.Differences, out var many);
        // Equal flags mean that both forms were given or neither, and both cases are refused. An
        // empty list is refused too.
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
            // TryAdd keeps a name the file gives. Otherwise a single change takes the item's name,
            // and several are numbered from one: "Vase 1", "Vase 2".
            change.TryAdd(SceneKeys.Name, changes.Length == 1 ? name : $"{name} {i + 1}");
            // An "added" change gets no default path; others fall back to the item itself. The
            // kind is checked before the cast, which would throw on a number.
            if (change[SceneKeys.Kind]?.GetValueKind() != JsonValueKind.String || (string?)change[SceneKeys.Kind] != "added") change.TryAdd(SceneKeys.Path, ".");
            list.Add(change);
        }
        return list;
    }

    private static void PointAtCounterpart(JsonNode node, string path)
    {
        switch (node)
        {
            case JsonObject obj:
                // Matches an object holding "ref" and at most one other key. Anything larger is
                // searched for nested references instead.
                if (obj.Count <= 2 && obj["ref"] is JsonValue value && value.TryGetValue<string>(out var text) && text == CounterpartToken)
                {
                    obj["ref"] = path;
                    return;
                }
                foreach (var (_, child) in obj.ToList())
                    if (child != null) PointAtCounterpart(child, path);
                break;
            case JsonArray array:
                // A JSON null appears as a null node, so it is skipped.
                foreach (var child in array)
                    if (child != null) PointAtCounterpart(child, path);
                break;
        }
    }

    /// <summary>
    /// Absent suffixes give L and R. A given pair must differ, or both copies would share one name
    /// and the counterpart path could not tell them apart.
    /// </summary>
    private bool TrySuffixes(JsonElement block, string file, string where, out string[] suffixes)
    {
        suffixes = ["L", "R"];
        if (!block.TryGetProperty(SceneKeys.Suffixes, out var json)) return true;
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() == 2
            && json.EnumerateArray().All(s => JsonValues.String(s) is { Length: > 0 }))
        {
            suffixes = json.EnumerateArray().Select(s => s.GetString()!).ToArray();
            if (suffixes[0] != suffixes[1]) return true;
        }
        Problems.Add(file, where, SceneRules.BadCandidate, "\"suffixes\" must be two different name endings for the copies, like [\"L\", \"R\"]");
        return false;
    }

    // Written and read back by the JSON writer and document, not the serializer, whose first use costs ~20 ms.
    private static JsonElement ToElement(JsonObject pool)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is read, because disposal flushes its last
        // bytes.
        using (var writer = new Utf8JsonWriter(buffer)) pool.WriteTo(writer);
        using var document = JsonDocument.Parse(buffer.WrittenMemory);
        // The clone outlives the document, which is disposed on return.
        return document.RootElement.Clone();
    }
}
