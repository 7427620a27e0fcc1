/*
 * Expands a "twin" entry into two planned copies of one room and then makes them differ. Expand
 * checks the entry, plans the room once per copy, shifts and marks each copy, applies the edits
 * and finally hands each difference to ApplyDifference. That method finds the target in one copy,
 * changes it through ApplyKind and may add components to the target and to its counterpart in the
 * other copy. The work is done on NodePlans, before any GameObject exists, and faults in the entry
 * go to the session's problem list.
 */
using System.Numerics;
using System.Text.Json;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>
/// Builds a room written once as two copies side by side, then applies edits (to one copy or both) and the
/// named differences, each to one copy only.
/// </summary>
internal sealed class TwinExpander(PlanningSession session, ObjectExpander objects)
{
    private static readonly string[] Kinds = ["missing", "added", "recoloured", "moved", "turned", "resized"];
    /// <summary>
    /// Looked up once and shared by all twins; the differences assign through these members because
    /// no MeshRenderer exists yet while planning.
    /// </summary>
    private static readonly ComponentMember RendererMaterial = ComponentMember.Find(typeof(MeshRenderer), nameof(MeshRenderer.Material), out _)!;
    private static readonly ComponentMember RendererEnabled = ComponentMember.Find(typeof(MeshRenderer), nameof(MeshRenderer.Enabled), out _)!;

    private ProblemList Problems => session.Problems;

    public void Expand(JsonElement twin, NodePlan? parent, EntrySite at)
    {
        var where = parent?.Path ?? "";
        if (twin.ValueKind != JsonValueKind.Object)
        {
            Problems.Add(at.File, where, SceneRules.BadTwin, "\"twin\" must be an object with \"template\" or \"room\", \"names\" and \"offsets\"");
            return;
        }
        objects.CheckKeys(twin, SceneKeys.TwinKeys, at.File, parent, "a twin");
        // The names are checked first, and a failure there ends the twin before its offsets are
        // looked at.
        if (!TryNames(twin, at.File, where, out var names) || !TryOffsets(twin, at.File, where, out var offsets)) return;
        var hasTemplate = twin.TryGetProperty(SceneKeys.Template, out var templateJson);
        var hasRoom = twin.TryGetProperty(SceneKeys.Room, out var room);
        // Equal flags mean that both keys are given or neither is, and each is an error. The
        // second half also demands a non-empty template string, which the GetString call below
        // relies on.
        if (hasTemplate == hasRoom || (hasTemplate && JsonValues.String(templateJson) is not { Length: > 0 }))
        {
            Problems.Add(at.File, where, SceneRules.BadTwin, "a twin needs either \"template\": \"Templates/Room\" or \"room\": {an object}, not both");
            return;
        }

        var copies = new NodePlan[2];
        for (var i = 0; i < 2; i++)
        {
            // The room is expanded anew for each copy instead of being shared, so a later change
            // to one copy's plan does not reach the other.
            var copy = hasTemplate
                ? objects.ExpandTemplate(templateJson.GetString()!, parent, at, names[i])
                : objects.Expand(room, parent, at.ScopedTo(null), names[i], ownScope: true);
            if (copy == null) return;
            // The offset is added to the position the room already has: a root at x = 3 with the
            // offset [-20, 0, 0] ends at x = -17.
            copy.Position += offsets[i];
            MarkCopy(copy, i, offsets[i], at.File);
            copies[i] = copy;
        }

        // Edits run before differences, so a difference starts from the edited room. An edit
        // without "copy" goes to both copies and keeps them alike.
        if (twin.TryGetProperty(SceneKeys.Edits, out var edits))
            foreach (var edit in objects.Items(edits, SceneKeys.Edits, at.File, parent))
            {
                if (edit.ValueKind == JsonValueKind.Object && edit.TryGetProperty(SceneKeys.Copy, out var copyJson))
                {
                    var index = CopyIndex(copyJson, names, at.File, where);
                    // A negative index has already been reported by CopyIndex; the edit is then
                    // skipped and not applied to both copies.
                    if (index >= 0) objects.ApplyEdit(edit, copies[index], at, inTwin: true);
                    continue;
                }
                foreach (var copy in copies) objects.ApplyEdit(edit, copy, at, inTwin: true);
            }

        if (twin.TryGetProperty(SceneKeys.Differences, out var differences))
        {
            // One set serves the whole list, which makes difference names unique within a twin;
            // upper and lower case count as different.
            var seen = new HashSet<string>();
            foreach (var difference in objects.Items(differences, SceneKeys.Differences, at.File, parent))
                ApplyDifference(difference, copies, names, at, seen);
        }
    }

    private static readonly ComponentMember CopyIndexMember = ComponentMember.Find(typeof(TwinCopy), nameof(TwinCopy.Index), out _)!;
    private static readonly ComponentMember CopyOffsetMember = ComponentMember.Find(typeof(TwinCopy), nameof(TwinCopy.Offset), out _)!;

    // The marker lets run-time code move a place from one copy to the same place in the other.
    private static void MarkCopy(NodePlan copy, int index, Vector3 offset, string file)
    {
        // Index and offset are planned like values written in the file, so SceneBuilder sets them
        // along with the others. The offset is the bare shift, without the room's own position.
        var marker = new ComponentPlan(typeof(TwinCopy), copy);
        marker.Assign(new MemberAssignment(CopyIndexMember, new LiteralValue(index), file));
        marker.Assign(new MemberAssignment(CopyOffsetMember, new LiteralValue(offset), file));
        copy.Components.Add(marker);
    }

    /// <summary>
    /// Applies one difference in a fixed order: name, kind, copy, target, change, counterpart,
    /// extra components. A failed check up to the change ends this difference only, and the caller
    /// goes on with the next one.
    /// </summary>
    private void ApplyDifference(JsonElement diff, NodePlan[] copies, string[] names, EntrySite at, HashSet<string> seen)
    {
        var where = copies[0].Parent?.Path ?? "";
        if (diff.ValueKind != JsonValueKind.Object)
        {
            Problems.Add(at.File, where, SceneRules.BadDifference, "a difference must be an object with \"name\", \"kind\", \"copy\" and \"path\"");
            return;
        }
        objects.CheckKeys(diff, SceneKeys.DifferenceKeys, at.File, null, "a difference");
        var name = diff.TryGetProperty(SceneKeys.Name, out var nameJson) ? JsonValues.String(nameJson) : null;
        // The name is taken here, before the other checks, so a second difference with the same
        // name is reported even when the first one turns out to be invalid.
        if (string.IsNullOrEmpty(name) || !seen.Add(name))
        {
            Problems.Add(at.File, where, SceneRules.BadDifference, name == null ? "every difference needs a \"name\"" : $"two differences are named '{name}'; names must be unique");
            return;
        }
        var label = $"difference '{name}'";
        var kind = diff.TryGetProperty(SceneKeys.Kind, out var kindJson) ? JsonValues.String(kindJson) : null;
        if (kind == null || !Kinds.Contains(kind))
        {
            Problems.Add(at.File, where, SceneRules.BadDifference, $"{label}: \"kind\" must be one of {string.Join(", ", Kinds)}");
            return;
        }
        if (!diff.TryGetProperty(SceneKeys.Copy, out var copyJson))
        {
            Problems.Add(at.File, where, SceneRules.BadDifference, $"{label}: say which copy changes with \"copy\": \"{names[0]}\" or \"{names[1]}\"");
            return;
        }
        var index = CopyIndex(copyJson, names, at.File, where);
        if (index < 0) return;
        var changed = copies[index];
        // With two copies, 1 - index is the other one: 0 gives 1 and 1 gives 0.
        var other = copies[1 - index];

        var path = diff.TryGetProperty(SceneKeys.Path, out var pathJson) ? JsonValues.String(pathJson) : null;
        NodePlan? target;
        if (kind == "added")
        {
            var under = diff.TryGetProperty(SceneKeys.Under, out var underJson) ? JsonValues.String(underJson) ?? "" : "";
            // The parent is looked up in the changed copy, so the new object appears on that side
            // alone. This is why an added difference gets no counterpart by default further down.
            var parent = Find(changed, under, at.File, label);
            if (parent == null) return;
            if (!diff.TryGetProperty(SceneKeys.Object, out var objectJson))
            {
                Problems.Add(at.File, parent, SceneRules.BadDifference, $"{label}: an added difference needs \"object\": {{the new object}}");
                return;
            }
            target = objects.Expand(objectJson, parent, at);
        }
        else if (string.IsNullOrEmpty(path))
        {
            Problems.Add(at.File, changed, SceneRules.BadDifference, $"{label}: give the changed object's \"path\" inside the copy");
            return;
        }
        else target = Find(changed, path, at.File, label);
        if (target == null) return;

        // When the change cannot be made, neither object receives its extra components; the reason
        // has been reported by then.
        if (!ApplyKind(kind, diff, target, at.File, label)) return;

        // Without an explicit "counterpart", the same path is searched in the other copy and a
        // miss is not reported at once; it only matters if the components need it. An explicit
        // path that leads nowhere is reported straight away. The path cannot be null in that
        // search, because every kind but "added" was checked for one above.
        NodePlan? counterpart = null;
        if (diff.TryGetProperty(SceneKeys.Counterpart, out var counterpartJson))
        {
            if (JsonValues.String(counterpartJson) is { } counterpartPath) counterpart = Find(other, counterpartPath, at.File, label);
            else Problems.Add(at.File, target, SceneRules.BadDifference, $"{label}: \"counterpart\" must be a path inside the other copy");
        }
        else if (kind != "added")
            counterpart = PathFinder.Find(other, session.Roots, path!, out _, out _);

        // These names let a component's "ref" point at either object, see
        // ValueConverter.MakeReference. The counterpart is entered even when it is null, because a
        // known name without an object gets a more exact message there than an unknown name.
        var tokens = new Dictionary<string, NodePlan?> { ["@target"] = target, ["@counterpart"] = counterpart };
        if (diff.TryGetProperty(SceneKeys.Components, out var components)) objects.AddComponents(components, target, at, tokens);
        if (diff.TryGetProperty(SceneKeys.CounterpartComponents, out var counterpartComponents))
        {
            if (counterpart == null)
                Problems.Add(at.File, target, SceneRules.BadDifference, $"{label}: there is no counterpart for \"counterpartComponents\"; give \"counterpart\": \"path in {other.Name}\"");
            else objects.AddComponents(counterpartComponents, counterpart, at, tokens);
        }
    }

    /// <summary>
    /// Changes the target's plan according to the kind. False means that the change was not made
    /// and ApplyDifference must stop.
    /// </summary>
    private bool ApplyKind(string kind, JsonElement diff, NodePlan target, string file, string label)
    {
        switch (kind)
        {
            case "missing":
                // Unseen but still there: its collision shape stays, so a click on the empty place finds it too.
                var renderers = new List<ComponentPlan>();
                target.CollectComponents(typeof(MeshRenderer), renderers);
                foreach (var renderer in renderers) renderer.Assign(new MemberAssignment(RendererEnabled, new LiteralValue(false), file));
                return true;
            case "added":
                return true;
            case "moved" or "turned":
                if (!diff.TryGetProperty(SceneKeys.By, out var by) || !JsonValues.TryVector3(by, out var delta))
                    return Fail(file, target, $"{label}: a {kind} difference needs \"by\": [x, y, z] ({(kind == "moved" ? "units" : "degrees")})");
                // Both values are added axis by axis to what the plan holds, in the parent's
                // space. A target turned to [0, 90, 0] with "by" [0, 15, 0] ends at [0, 105, 0].
                if (kind == "moved") target.Position += delta;
                else target.EulerDegrees += delta;
                return true;
            case "resized":
                if (!diff.TryGetProperty(SceneKeys.Scale, out var scaleJson) || !JsonValues.TryScale(scaleJson, out var factor))
                    return Fail(file, target, $"{label}: a resized difference needs \"scale\": a factor or [x, y, z]");
                // Multiplies each axis on its own and does not replace the scale: [2, 1, 1] with
                // the factor [0.5, 1, 1] becomes [1, 1, 1].
                target.Scale *= factor;
                return true;
            default:
                // Of the names in Kinds only "recoloured" gets here. A kind added to that list
                // without its own case would be treated as a recolouring.
                return Recolour(diff, target, file, label);
        }
    }

    private bool Recolour(JsonElement diff, NodePlan target, string file, string label)
    {
        var hasColor = diff.TryGetProperty(SceneKeys.Color, out var color);
        var hasMaterial = diff.TryGetProperty(SceneKeys.Material, out var material);
        // As with template and room, equal flags stand for both or neither.
        if (hasColor == hasMaterial) return Fail(file, target, $"{label}: a recoloured difference needs \"color\" or \"material\", one of them");
        var renderers = new List<ComponentPlan>();
        target.CollectComponents(typeof(MeshRenderer), renderers);
        if (renderers.Count == 0) return Fail(file, target, $"{label}: nothing to recolour; the object and its children have no mesh");
        // The material is resolved once and the same value is assigned to each renderer found.
        // Resolve is given the problem list itself, so a null result is passed on without a second
        // message.
        var value = session.Materials.Resolve(hasColor ? color : material, file, target, Problems, session.SceneMaterials);
        if (value == null) return false;
        foreach (var renderer in renderers) renderer.Assign(new MemberAssignment(RendererMaterial, value, file));
        return true;
    }

    /// <summary>
    /// Looks a path up inside one copy and, on a miss, reports it against that copy under the rule
    /// PathFinder chose, so callers just stop on null.
    /// </summary>
    private NodePlan? Find(NodePlan copy, string path, string file, string label)
    {
        var found = PathFinder.Find(copy, session.Roots, path, out var error, out var rule);
        if (found == null) Problems.Add(file, copy, rule, $"{label}: {error}");
        return found;
    }

    private bool Fail(string file, NodePlan node, string message)
    {
        Problems.Add(file, node, SceneRules.BadDifference, message);
        return false;
    }

    /// <summary>
    /// Accepts a copy's name or its number. With the names ["Left", "Right"], "Right" and 1 both
    /// give 1, while 2 is reported and gives -1. Callers must test for the negative value before
    /// indexing.
    /// </summary>
    private int CopyIndex(JsonElement json, string[] names, string file, string where)
    {
        if (JsonValues.String(json) is { } name && Array.IndexOf(names, name) is var byName and >= 0) return byName;
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var i) && i is 0 or 1) return i;
        Problems.Add(file, where, SceneRules.BadTwin, $"\"copy\" must be \"{names[0]}\" or \"{names[1]}\" (or 0 or 1), not {JsonValues.Show(json)}");
        return -1;
    }

    private bool TryNames(JsonElement twin, string file, string where, out string[] names)
    {
        names = [];
        if (twin.TryGetProperty(SceneKeys.Names, out var json) && json.ValueKind == JsonValueKind.Array && json.GetArrayLength() == 2
            && json.EnumerateArray().All(n => JsonValues.String(n) is { Length: > 0 }))
        {
            names = json.EnumerateArray().Select(n => n.GetString()!).ToArray();
            // Equal names would make the second copy unreachable by name, since CopyIndex returns
            // the first match. The comparison is exact, so "Left" and "left" are allowed together.
            if (names[0] != names[1]) return true;
        }
        Problems.Add(file, where, SceneRules.BadTwin, "a twin needs \"names\": two different names for its copies, like [\"Left\", \"Right\"]");
        return false;
    }

    private bool TryOffsets(JsonElement twin, string file, string where, out Vector3[] offsets)
    {
        offsets = [Vector3.Zero, Vector3.Zero];
        // Offsets may be left out, and both copies then stay where the room puts them; a value
        // that is present but malformed is an error.
        if (!twin.TryGetProperty(SceneKeys.Offsets, out var json)) return true;
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() == 2)
        {
            var items = json.EnumerateArray().ToArray();
            if (JsonValues.TryVector3(items[0], out offsets[0]) && JsonValues.TryVector3(items[1], out offsets[1])) return true;
        }
        Problems.Add(file, where, SceneRules.BadTwin, "\"offsets\" must be two positions, like [[-20, 0, 0], [20, 0, 0]]");
        return false;
    }
}
