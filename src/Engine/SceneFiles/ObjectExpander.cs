/*
 * Turns JSON entries into trees of NodePlan objects, adding faults to the session's problem list
 * as it goes. ExpandEntry routes an entry to the twin expander, the candidate expander or Expand.
 * Expand either makes a node itself or goes through ExpandTemplate, which reads the template file
 * and calls Expand again on its content. ApplyParts then fills the node, and its children go back
 * through ExpandEntry, so nesting is handled by recursion. Overrides come last, because ApplyEdit
 * finds its target by path in the tree already built. The EntrySite passed along carries the file,
 * the scope of paths and the chain of open templates.
 */
using System.Text.Json;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>
/// Expands object entries of scene and template files into planned objects, templates and edits included;
/// it owns the expanders of the two other entry kinds, twins and candidate pools, which expand through it.
/// </summary>
internal sealed class ObjectExpander
{
    public const string TemplateSuffix = ".template.json";

    private readonly PlanningSession session;
    private readonly ValueConverter converter;
    private readonly TwinExpander twins;
    private readonly CandidateExpander candidates;

    public ObjectExpander(PlanningSession session, ValueConverter converter)
    {
        this.session = session;
        this.converter = converter;
        // Both expanders receive this object while it is still being built. The session and
        // converter are already set, but candidates is still null while the TwinExpander
        // constructor runs, so no entry may be expanded from there.
        twins = new TwinExpander(session, this);
        candidates = new CandidateExpander(session, this);
    }

    private ProblemList Problems => session.Problems;

    public void ExpandEntry(JsonElement entry, NodePlan? parent, EntrySite at)
    {
        // TryGetProperty throws on anything but a JSON object, so the kind is tested first. A
        // number or string falls through to Expand, which reports it.
        if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(SceneKeys.Twin, out var twin))
        {
            // Extra keys are reported but do not stop the twin from being expanded, so one read
            // can show further problems inside it.
            foreach (var key in entry.EnumerateObject())
                if (key.Name != SceneKeys.Twin) Problems.Add(at.File, parent, SceneRules.UnknownKey, $"an entry with \"twin\" holds nothing else, not \"{key.Name}\"");
            twins.Expand(twin, parent, at);
            return;
        }
        // Twin is tested first, so an entry holding both keys is expanded as a twin and its
        // "candidates" is reported as an unknown key.
        if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(SceneKeys.Candidates, out var candidates))
        {
            foreach (var key in entry.EnumerateObject())
                if (key.Name != SceneKeys.Candidates) Problems.Add(at.File, parent, SceneRules.UnknownKey, $"an entry with \"candidates\" holds nothing else, not \"{key.Name}\"");
            // The out variable above hides the field of the same name, hence the explicit this.
            this.candidates.Expand(candidates, parent, at);
            return;
        }
        Expand(entry, parent, at);
    }

    /// <summary>Plans one object (or template instance) under a parent; with ownScope its paths start at itself.</summary>
    public NodePlan? Expand(JsonElement spec, NodePlan? parent, EntrySite at, string? name = null, bool ownScope = false)
    {
        // Returns the planned node, already attached, or null after a problem was reported. A name
        // passed in wins over the one in the spec: an instance named "Chair2" keeps that name
        // although the template's top object says "Chair".
        if (spec.ValueKind != JsonValueKind.Object)
        {
            Problems.Add(at.File, parent, SceneRules.BadValue, $"an object entry must be a JSON object, not {JsonValues.Show(spec)}");
            return null;
        }
        if (name == null && spec.TryGetProperty(SceneKeys.Name, out var nameJson))
        {
            name = JsonValues.String(nameJson);
            if (string.IsNullOrEmpty(name)) Problems.Add(at.File, parent, SceneRules.BadValue, $"\"name\" must be a non-empty string, not {JsonValues.Show(nameJson)}");
        }
        if (spec.TryGetProperty(SceneKeys.Template, out var templateJson))
        {
            if (JsonValues.String(templateJson) is not { Length: > 0 } templatePath)
            {
                Problems.Add(at.File, parent, SceneRules.BadValue, $"\"template\" must be a path like \"Templates/Chair\", not {JsonValues.Show(templateJson)}");
                return null;
            }
            // The template's whole tree is built first, so what the instance writes is applied on
            // top: its tag or position replaces the template's, while its children and components
            // are added to those already there.
            var instance = ExpandTemplate(templatePath, parent, at, name);
            if (instance == null) return null;
            CheckKeys(spec, SceneKeys.InstanceKeys, at.File, instance, "a template instance");
            // With ownScope the spec is the top object of a template file, so its paths start at
            // the instance. Without it the spec was written in an outer file and keeps that file's
            // scope, even though its parts land on the template's object.
            var partsAt = ownScope ? at.ScopedTo(instance) : at;
            ApplyParts(spec, instance, partsAt);
            // Overrides run after ApplyParts, so their paths can also reach children that this
            // instance added itself.
            if (spec.TryGetProperty(SceneKeys.Overrides, out var overrides))
                foreach (var edit in Items(overrides, SceneKeys.Overrides, at.File, instance))
                    ApplyEdit(edit, instance, partsAt, inTwin: false);
            return instance;
        }
        var node = new NodePlan(string.IsNullOrEmpty(name) ? "GameObject" : name, at.File);
        // Attaching comes before the checks and parts, because a node's path is built from its
        // parents: problems reported earlier would show the bare name only.
        Attach(node, parent);
        CheckKeys(spec, SceneKeys.ObjectKeys, at.File, node, "an object");
        ApplyParts(spec, node, ownScope ? at.ScopedTo(node) : at);
        return node;
    }

    /// <summary>Plans a template's tree under a parent; paths written in the template start at its top object.</summary>
    public NodePlan? ExpandTemplate(string templatePath, NodePlan? parent, EntrySite at, string? name)
    {
        var path = ContentFiles.WithSuffix(templatePath, TemplateSuffix);
        // No node exists yet to take a path from, so the place is put together as text: under
        // parent "Room" with the name "Seat" it reads "Room/Seat".
        var where = (parent == null ? "" : parent.Path + "/") + (name ?? SceneCatalog.NameFromPath(path));
        // Checked before the file is read, since a loop would recurse without end. If A holds B
        // and B holds A again, the second A is found in the chain and refused.
        if (at.Chain.Contains(path))
        {
            Problems.Add(at.File, where, SceneRules.TemplateCycle, $"template '{path}' contains itself: {at.Chain.Describe(path)}; break the loop");
            return null;
        }
        var json = session.Files.Read(path, SceneRules.MissingTemplate, at.File, where, Problems);
        // Read is given the problem list and the place, so nothing more is added here when it
        // returns null. Into opens the template as the new site, and ownScope makes the template's
        // paths start at its own top object.
        return json == null ? null : Expand(json.Value, parent, at.Into(path), name, ownScope: true);
    }

    /// <summary>Changes a descendant (by path from the base object): parts, names, component settings, removal.</summary>
    public void ApplyEdit(JsonElement edit, NodePlan baseNode, EntrySite at, bool inTwin)
    {
        if (edit.ValueKind != JsonValueKind.Object)
        {
            Problems.Add(at.File, baseNode, SceneRules.BadValue, $"an override must be a JSON object with \"path\", not {JsonValues.Show(edit)}");
            return;
        }
        // A missing path counts as empty, and PathFinder returns the start object for an empty
        // path, so such an edit changes the base object itself. Null is left to mean a path that
        // is present but not a string.
        var path = edit.TryGetProperty(SceneKeys.Path, out var pathJson) ? JsonValues.String(pathJson) : "";
        if (path == null)
        {
            Problems.Add(at.File, baseNode, SceneRules.BadValue, $"override \"path\" must be a string, not {JsonValues.Show(pathJson)}");
            return;
        }
        // The search sees the tree as earlier edits left it: once "Leg" is renamed to "Foot",
        // later edits must say "Foot", and a removed child is no longer found.
        var target = PathFinder.Find(baseNode, session.Roots, path, out var error, out var rule);
        if (target == null)
        {
            Problems.Add(at.File, baseNode, rule, $"override: {error}");
            return;
        }
        // The set of allowed keys differs inside a twin. A key outside it is only reported; the
        // steps below still run.
        CheckKeys(edit, inTwin ? SceneKeys.TwinEditKeys : SceneKeys.EditKeys, at.File, target, "an override");
        if (edit.TryGetProperty(SceneKeys.Remove, out var remove))
        {
            // Removal ends the edit, so a name, parts or settings beside it have no effect. The
            // children go with the target, since they are reached only through it.
            if (remove.ValueKind == JsonValueKind.True) { target.Remove(); return; }
            if (remove.ValueKind != JsonValueKind.False) Problems.Add(at.File, target, SceneRules.BadValue, "\"remove\" must be true or false");
        }
        if (edit.TryGetProperty(SceneKeys.Name, out var nameJson))
        {
            if (JsonValues.String(nameJson) is { Length: > 0 } name) target.Name = name;
            else Problems.Add(at.File, target, SceneRules.BadValue, $"\"name\" must be a non-empty string, not {JsonValues.Show(nameJson)}");
        }
        ApplyParts(edit, target, at);
        // Settings follow ApplyParts so that they can reach a component this same edit has just
        // added. Component removal comes last and sees both.
        if (edit.TryGetProperty(SceneKeys.Set, out var set)) ApplySettings(set, target, at);
        if (edit.TryGetProperty(SceneKeys.RemoveComponents, out var removals))
            foreach (var item in Items(removals, SceneKeys.RemoveComponents, at.File, target))
            {
                if (ResolveType(item, target, at.File) is not { } type) continue;
                // FindComponent also accepts derived types and returns the first match, so each
                // item takes away one component at most. Removing two of the same type needs two
                // items.
                if (target.FindComponent(type) is { } existing) target.Components.Remove(existing);
                else Problems.Add(at.File, target, SceneRules.MissingComponent, $"cannot remove {type.Name}: the object has none");
            }
    }

    /// <summary>Adds components: {"type": "Name", "Member": value, ...}; tokens name objects of a difference.</summary>
    public void AddComponents(JsonElement list, NodePlan node, EntrySite at, IReadOnlyDictionary<string, NodePlan?>? tokens = null)
    {
        foreach (var spec in Items(list, SceneKeys.Components, at.File, node))
        {
            if (spec.ValueKind != JsonValueKind.Object || !spec.TryGetProperty(SceneKeys.Type, out var typeJson))
            {
                Problems.Add(at.File, node, SceneRules.BadValue, $"a component must be an object with \"type\", not {JsonValues.Show(spec)}");
                continue;
            }
            if (ResolveType(typeJson, node, at.File) is not { } type) continue;
            var plan = new ComponentPlan(type, node);
            // The component joins the node before its members are read, so it stays planned even
            // when one of its values is refused. Nothing looks for an existing one: listing a type
            // twice gives two components.
            node.Components.Add(plan);
            foreach (var member in spec.EnumerateObject())
                if (member.Name != SceneKeys.Type) AssignMember(plan, member.Name, member.Value, new ValueSite(node, at.Scope, at.File, type.Name, tokens));
        }
    }

    private void ApplyParts(JsonElement spec, NodePlan node, EntrySite at)
    {
        // Parts take effect in the order written. A "mesh" that follows a "components" list
        // holding a MeshRenderer sets that renderer. Keys without a case are passed over here,
        // because the callers report unknown ones through CheckKeys.
        foreach (var part in spec.EnumerateObject())
        {
            var value = part.Value;
            switch (part.Name)
            {
                case SceneKeys.Tag:
                    if (JsonValues.String(value) is { } tag) node.Tag = tag;
                    else Problems.Add(at.File, node, SceneRules.BadValue, $"\"tag\" must be a string, not {JsonValues.Show(value)}");
                    break;
                case SceneKeys.Active:
                    if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = value.GetBoolean();
                    else Problems.Add(at.File, node, SceneRules.BadValue, "\"active\" must be true or false");
                    break;
                case SceneKeys.Transform:
                    ApplyTransform(value, node, at.File);
                    break;
                // Both keys are shorthand for members of the object's MeshRenderer, and the key
                // itself is used as the member name.
                case SceneKeys.Mesh:
                case SceneKeys.Material:
                    AssignMember(RendererOf(node), part.Name, value, new ValueSite(node, at.Scope, at.File, nameof(MeshRenderer), null));
                    break;
                case SceneKeys.Collider:
                    AddCollider(value, node, at);
                    break;
                case SceneKeys.Components:
                    AddComponents(value, node, at);
                    break;
                case SceneKeys.Children:
                    // Children pass through ExpandEntry rather than Expand, so a child may also be
                    // a twin or candidates entry.
                    foreach (var child in Items(value, SceneKeys.Children, at.File, node)) ExpandEntry(child, node, at);
                    break;
            }
        }
    }

    /// <summary>
    /// Each key is handled separately, so a refused position does not stop a valid scale. Keys left
    /// out keep their present value, which lets an override move an object without resetting its
    /// rotation.
    /// </summary>
    private void ApplyTransform(JsonElement json, NodePlan node, string file)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Problems.Add(file, node, SceneRules.BadValue, "\"transform\" must be an object with \"position\", \"rotation\" (degrees) and \"scale\"");
            return;
        }
        foreach (var part in json.EnumerateObject())
        {
            // An arm matches only if the key fits and its value parses; otherwise the default arm
            // gives false. The test below then splits the two causes: "position": "up" is a bad
            // value, while "pos" is an unknown key.
            var ok = part.Name switch
            {
                SceneKeys.Position when JsonValues.TryVector3(part.Value, out var p) => Set(() => node.Position = p),
                SceneKeys.Rotation when JsonValues.TryVector3(part.Value, out var r) => Set(() => node.EulerDegrees = r),
                SceneKeys.Scale when JsonValues.TryScale(part.Value, out var s) => Set(() => node.Scale = s),
                _ => false,
            };
            if (ok) continue;
            if (SceneKeys.TransformKeys.Contains(part.Name))
                Problems.Add(file, node, SceneRules.BadValue, $"transform \"{part.Name}\" must be [x, y, z]{(part.Name == "scale" ? " or one number" : "")}, not {JsonValues.Show(part.Value)}");
            else
                Problems.Add(file, node, SceneRules.UnknownKey, $"a transform has no key \"{part.Name}\"; use position, rotation, scale");
        }
    }

    /// <summary>
    /// Lets a switch arm, which must be an expression, store a value and yield true.
    /// </summary>
    private static bool Set(Action apply)
    {
        apply();
        return true;
    }

    private void AddCollider(JsonElement json, NodePlan node, EntrySite at)
    {
        // An object without "type" means a box with settings. Arrays, numbers and other kinds give
        // null and are reported below.
        var typeName = json.ValueKind switch
        {
            JsonValueKind.String => json.GetString(),
            JsonValueKind.Object when json.TryGetProperty(SceneKeys.Type, out var t) => JsonValues.String(t),
            JsonValueKind.Object => "box",
            _ => null,
        };
        // Only the two short names ignore case, so "Box" and "box" are equal; other names reach
        // the type search as written. Its error is discarded because the message below covers that
        // failure too.
        Type? type = typeName?.ToLowerInvariant() switch
        {
            "box" => typeof(BoxCollider),
            "sphere" => typeof(SphereCollider),
            null => null,
            _ => session.Types.Find(typeName, out _, out _),
        };
        if (type == null || !typeof(Collider).IsAssignableFrom(type))
        {
            Problems.Add(at.File, node, SceneRules.BadValue, $"\"collider\" must be \"box\", \"sphere\" or an object with \"type\" and settings, not {JsonValues.Show(json)}");
            return;
        }
        // A collider is always added, never merged: a template instance that writes "collider"
        // gets one beside the template's own. Changing an existing one is the work of "set".
        var plan = new ComponentPlan(type, node);
        node.Components.Add(plan);
        // The plain string form has no settings, and enumerating it as an object would throw.
        if (json.ValueKind != JsonValueKind.Object) return;
        foreach (var member in json.EnumerateObject())
            if (member.Name != SceneKeys.Type) AssignMember(plan, member.Name, member.Value, new ValueSite(node, at.Scope, at.File, type.Name, null));
    }

    /// <summary>"set": {"Outline": {"OutlineWidth": 2}} changes members of components the object already has.</summary>
    private void ApplySettings(JsonElement set, NodePlan target, EntrySite at)
    {
        if (set.ValueKind != JsonValueKind.Object)
        {
            Problems.Add(at.File, target, SceneRules.BadValue, "\"set\" must map component type names to their settings: {\"Outline\": {\"OutlineWidth\": 2}}");
            return;
        }
        // Each entry stands alone: an unknown type, a missing component or malformed settings is
        // reported and the next entry is still applied.
        foreach (var entry in set.EnumerateObject())
        {
            var type = session.Types.Find(entry.Name, out var error, out var rule);
            if (type == null)
            {
                Problems.Add(at.File, target, rule, error);
                continue;
            }
            // The first component that fits is the one changed, and a base type name fits its
            // derived types.
            if (target.FindComponent(type) is not { } plan)
            {
                Problems.Add(at.File, target, SceneRules.MissingComponent, $"cannot set {type.Name}: the object has none; add it with \"components\"");
                continue;
            }
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                Problems.Add(at.File, target, SceneRules.BadValue, $"settings of {type.Name} must be an object of member values");
                continue;
            }
            foreach (var member in entry.Value.EnumerateObject())
                AssignMember(plan, member.Name, member.Value, new ValueSite(target, at.Scope, at.File, type.Name, null));
        }
    }

    /// <summary>
    /// Shared last step for values from components, colliders, settings and the mesh and material
    /// keys.
    /// </summary>
    private void AssignMember(ComponentPlan plan, string memberName, JsonElement json, ValueSite site)
    {
        var member = ComponentMember.Find(plan.Type, memberName, out var error);
        if (member == null)
        {
            Problems.Add(site.File, site.Holder, SceneRules.UnknownMember, error!);
            return;
        }
        // The site gets its label and content path only here, because both depend on the member
        // just found. A null result records no assignment and leaves the plan as it was.
        var value = converter.Convert(json, member.ValueType, site with { What = $"{plan.Type.Name}.{member.Name}", ContentPath = member.ContentPath });
        if (value != null) plan.Assign(new MemberAssignment(member, value, site.File));
    }

    /// <summary>
    /// Null means the problem has already been reported, so callers just skip the item.
    /// </summary>
    private Type? ResolveType(JsonElement json, NodePlan node, string file)
    {
        if (JsonValues.String(json) is not { Length: > 0 } name)
        {
            Problems.Add(file, node, SceneRules.BadValue, $"a component type must be a class name, not {JsonValues.Show(json)}");
            return null;
        }
        var type = session.Types.Find(name, out var error, out var rule);
        if (type == null) Problems.Add(file, node, rule, error);
        return type;
    }

    /// <summary>
    /// Finds or adds the renderer, so that "mesh" and "material" on one object end up on the same
    /// component.
    /// </summary>
    private static ComponentPlan RendererOf(NodePlan node)
    {
        if (node.FindComponent(typeof(MeshRenderer)) is { } existing) return existing;
        var plan = new ComponentPlan(typeof(MeshRenderer), node);
        node.Components.Add(plan);
        return plan;
    }

    /// <summary>
    /// A node without a parent becomes a root of the scene; this list is also where reference paths
    /// without a scope begin.
    /// </summary>
    private void Attach(NodePlan node, NodePlan? parent)
    {
        if (parent != null) parent.AddChild(node);
        else session.Roots.Add(node);
    }

    /// <summary>
    /// Callers can loop over the result without a check, since a wrong kind gives an empty
    /// sequence. This is no iterator method, so the problem is added at the call and not on first
    /// enumeration.
    /// </summary>
    public IEnumerable<JsonElement> Items(JsonElement json, string what, string file, NodePlan? node)
    {
        if (json.ValueKind == JsonValueKind.Array) return json.EnumerateArray();
        Problems.Add(file, node, SceneRules.BadValue, $"\"{what}\" must be a JSON array, not {JsonValues.Show(json)}");
        return [];
    }

    /// <summary>
    /// The spec must already be known to be an object. Names are compared exactly, so "Tag" is
    /// refused where "tag" is allowed.
    /// </summary>
    public void CheckKeys(JsonElement spec, string[] allowed, string file, NodePlan? node, string what)
    {
        foreach (var key in spec.EnumerateObject())
            if (!allowed.Contains(key.Name))
                Problems.Add(file, node, SceneRules.UnknownKey, $"{what} has no key \"{key.Name}\"; use {string.Join(", ", allowed)}");
    }
}
