/*
 * Chooses, by the type of a member, how its JSON value becomes a ValuePlan. Convert is the entry
 * point and calls itself through Items and Nested for list elements and inner members. Plain
 * values become literals at once, whereas sounds, references and calls are also queued on the
 * PlanningSession, to be finished after all objects are planned. Problems go to the session too,
 * and a null result tells the caller that there is no value to assign. The ValueSite passed along
 * says where the value stands and grows a longer label at each level.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using TwinRooms.Engine.Audio;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.UI;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>Turns a JSON value into a plan for a member of the given type, reporting values that do not fit.</summary>
internal sealed class ValueConverter(PlanningSession session)
{
    /// <summary>
    /// A numeric type missing from this list does not reach Number and falls through to the later
    /// cases of Convert.
    /// </summary>
    private static readonly Type[] NumberTypes =
        [typeof(int), typeof(long), typeof(short), typeof(byte), typeof(uint), typeof(ulong), typeof(ushort), typeof(sbyte), typeof(float), typeof(double), typeof(decimal)];

    /// <summary>
    /// The order of the tests matters: types with a notation of their own come first, and the
    /// general cases at the end go by the shape of the JSON. A new special type must be tested
    /// before those.
    /// </summary>
    public ValuePlan? Convert(JsonElement json, Type type, in ValueSite site)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // JSON null is a real value here, a literal holding null, and differs from a null return,
        // which means failure. It suits reference types and nullable value types.
        if (json.ValueKind == JsonValueKind.Null)
            return !type.IsValueType || underlying != null ? new LiteralValue(null) : Fail(site, json, $"a {type.Name} (it cannot be null)");
        // From here on an int? is handled as an int.
        type = underlying ?? type;

        if (type == typeof(string))
            return json.ValueKind == JsonValueKind.String ? ContentPathText(json.GetString()!, site) : Fail(site, json, "a string");
        if (type == typeof(bool))
            return json.ValueKind is JsonValueKind.True or JsonValueKind.False ? new LiteralValue(json.GetBoolean()) : Fail(site, json, "true or false");
        if (type.IsEnum) return Enum(json, type, site);
        if (NumberTypes.Contains(type)) return Number(json, type, site);
        if (type == typeof(Color))
            return JsonValues.TryColor(json, out var color) ? new LiteralValue(color) : Fail(site, json, "a colour \"#RRGGBB\" or [r, g, b] with channels 0..1");
        // Three numbers are Euler angles, so [0, 90, 0] is a quarter turn about y. Without this
        // case Construct would look for a constructor and want the four raw components.
        if (type == typeof(Quaternion))
            return JsonValues.TryVector3(json, out var euler) ? new LiteralValue(EulerAngles.ToQuaternion(euler)) : Fail(site, json, "Euler angles in degrees [x, y, z]");
        if (type == typeof(Material)) return session.Materials.Resolve(json, site.File, site.Holder, session.Problems, session.SceneMaterials);
        if (type == typeof(Mesh)) return MeshValue(json, site);
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)) return Reference(json, type, site);
        if (type == typeof(SceneCall)) return Call(json, null, site);
        if (typeof(IBindableEvent).IsAssignableFrom(type)) return EventCalls(json, type, site);
        if (type == typeof(AudioClip)) return Clip(json, site);
        // Only a string is taken as a profile path; other JSON goes on to the general cases below.
        if (type == typeof(PostProcessProfile) && json.ValueKind == JsonValueKind.String) return Profile(json.GetString()!, site);
        // Arrays and lists are read by the same Items method and differ only in the function that
        // wraps the finished elements.
        if (type.IsArray) return Items(json, type.GetElementType()!, site, items => new ArrayValue(type.GetElementType()!, items));
        if (ListElement(type) is { } element)
            return Items(json, element, site, items => new ListValue(typeof(List<>).MakeGenericType(element), items));
        // For the remaining types the JSON shape decides: an array supplies constructor arguments,
        // an object names members, and a string is the path of a data asset. An array that fits no
        // constructor ends in the failure at the bottom.
        if (json.ValueKind == JsonValueKind.Array && Construct(json, type) is { } built) return new LiteralValue(built);
        if (json.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null)) return Nested(json, type, site);
        if (json.ValueKind == JsonValueKind.String && type.IsClass && type.GetConstructor(Type.EmptyTypes) != null) return DataAsset(json.GetString()!, type, site);
        return Fail(site, json, $"a {type.Name}");
    }

    /// <summary>A text; for a member marked as a content path, the file must exist.</summary>
    private LiteralValue ContentPathText(string text, in ValueSite site)
    {
        // Empty text passes unchecked. Items keeps the content path mark when it relabels the
        // site, so in a marked list each text is checked. A missing file is reported, but the text
        // is still planned.
        if (site.ContentPath is { } marked && text.Length > 0)
        {
            var file = marked.FileOf(text);
            if (!session.Files.Exists(file))
                session.Problems.Add(site.File, site.Holder, SceneRules.MissingFile, $"{site.What}: '{file}' is not in the content folder; check the path");
        }
        return new LiteralValue(text);
    }

    /// <summary>A sound by content path ("Sounds/click.wav"), decoded once and shared; the plan waits for it at its end.</summary>
    private ClipValue? Clip(JsonElement json, in ValueSite site)
    {
        if (JsonValues.String(json) is not { Length: > 0 } path)
        {
            Fail(site, json, "a sound path like \"Sounds/click.wav\"");
            return null;
        }
        var decoding = session.Assets.StartClip(path, out var missing);
        if (decoding == null)
        {
            session.Problems.Add(site.File, site.Holder, SceneRules.MissingFile, $"{site.What}: {missing}");
            return null;
        }
        // The clip keeps the file, object path and label of its place, because decoding may still
        // be running when this method returns. ScenePlanner waits for the sounds as its last step.
        var clip = new ClipValue(decoding, site.File, site.Holder.Path, site.What);
        session.Clips.Add(clip);
        return clip;
    }

    /// <summary>A post-processing profile file ("Profiles/Warm" names "Profiles/Warm.profile.json").</summary>
    private LiteralValue? Profile(string path, in ValueSite site)
    {
        var profile = session.Assets.Profile(path, out var missing, out var error);
        if (profile != null) return new LiteralValue(profile);
        // The flag separates a file that is not there from one that is there but cannot be used.
        session.Problems.Add(site.File, site.Holder, missing ? SceneRules.MissingFile : SceneRules.BadValue, $"{site.What}: {error}");
        return null;
    }

    /// <summary>A data asset under Resources by its path there ("Datas/ChallengeLevelDatas/K1").</summary>
    private LiteralValue? DataAsset(string path, Type type, in ValueSite site)
    {
        var asset = session.Assets.DataAsset(path, type, out var missing, out var error);
        if (asset != null) return new LiteralValue(asset);
        session.Problems.Add(site.File, site.Holder, missing ? SceneRules.MissingFile : SceneRules.BadValue, $"{site.What}: {error}");
        return null;
    }

    /// <summary>Calls bound to a control's event: one call or a list of them.</summary>
    private CallListValue? EventCalls(JsonElement json, Type eventType, in ValueSite site)
    {
        // The event's type argument goes with each call as the type of the event's value; for an
        // event type that is not generic it is null.
        var valueType = eventType.IsGenericType ? eventType.GetGenericArguments()[0] : null;
        var items = json.ValueKind == JsonValueKind.Array ? json.EnumerateArray().ToList() : [json];
        var calls = new List<CallValue>();
        for (var i = 0; i < items.Count; i++)
        {
            // Only a list of several calls gets numbered labels, so a single call is reported
            // under the plain member name. The first call that fails ends the list.
            if (Call(items[i], valueType, items.Count > 1 ? site with { What = $"{site.What}[{i}]" } : site) is not CallValue call) return null;
            calls.Add(call);
        }
        return new CallListValue(calls);
    }

    /// <summary>{"ref": "Path", "component": "Type", "method": "Name", "arg": value}: component and arg are optional.</summary>
    private ValuePlan? Call(JsonElement json, Type? eventValueType, in ValueSite site)
    {
        const string form = "a call {\"ref\": \"Path/To/Object\", \"method\": \"Name\"} (optionally with \"component\" and \"arg\")";
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("ref", out var refJson) || JsonValues.String(refJson) is not { } path
            || !json.TryGetProperty("method", out var methodJson) || JsonValues.String(methodJson) is not { Length: > 0 } method)
            return Fail(site, json, form);
        // Unknown keys are reported without stopping, so a misspelt key and a wrong component name
        // can show up in the same load.
        foreach (var key in json.EnumerateObject())
            if (key.Name is not ("ref" or "component" or "method" or "arg"))
                session.Problems.Add(site.File, site.Holder, SceneRules.UnknownKey, $"{site.What}: a call has only \"ref\", \"component\", \"method\" and \"arg\", not \"{key.Name}\"");
        Type? componentType = null;
        if (json.TryGetProperty("component", out var componentJson))
        {
            if (JsonValues.String(componentJson) is not { } componentName) return Fail(site, json, "a component type name in \"component\"");
            componentType = session.Types.Find(componentName, out var error, out var rule);
            if (componentType == null)
            {
                session.Problems.Add(site.File, site.Holder, rule, $"{site.What}: {error}");
                return null;
            }
        }
        // The target is planned as an object plus an optional component type. The method name is
        // not checked here, since CallResolver binds calls after all objects are planned.
        if (MakeReference(path, typeof(GameObject), componentType, site) is not { } target) return null;
        // The argument stays raw JSON until the call is resolved, when CallResolver is given this
        // converter. A missing "arg" is null here, while a written null is still an argument.
        JsonElement? argument = json.TryGetProperty("arg", out var argJson) ? argJson : null;
        var call = new CallPlan(target, method, argument, eventValueType, site);
        session.Calls.Add(call);
        return new CallValue(call);
    }

    private ValuePlan? Enum(JsonElement json, Type type, in ValueSite site)
    {
        // TryParse also accepts digits in a string, such as "7", and returns a value even if no
        // name has it; IsDefined turns those away.
        if (json.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, json.GetString(), ignoreCase: true, out var named) && System.Enum.IsDefined(type, named!))
            return new LiteralValue(named);
        // A JSON number is taken as it stands, without the IsDefined test, so combined flags such
        // as 3 can be written this way.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var number)) return new LiteralValue(System.Enum.ToObject(type, number));
        return Fail(site, json, $"one of {string.Join(", ", System.Enum.GetNames(type))}");
    }

    private ValuePlan? Number(JsonElement json, Type type, in ValueSite site)
    {
        if (json.ValueKind != JsonValueKind.Number) return Fail(site, json, $"a number ({type.Name})");
        try
        {
            if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            {
                var converted = System.Convert.ChangeType(json.GetDouble(), type, System.Globalization.CultureInfo.InvariantCulture);
                // Narrowing to float gives infinity and does not throw: 1e39 is a valid double but
                // lies above the float limit of about 3.4e38. Only this test catches it.
                return converted is float.PositiveInfinity or float.NegativeInfinity or double.PositiveInfinity or double.NegativeInfinity
                    ? Fail(site, json, $"a number that fits a {type.Name}")
                    : new LiteralValue(converted);
            }
            // Tried before the signed read, because the upper half of the ulong range does not fit
            // a long.
            if (type == typeof(ulong) && json.TryGetUInt64(out var big)) return new LiteralValue(big);
            // The whole number is read as a long and then narrowed with a range check. For a byte,
            // 300 is read but overflows in ChangeType, and 2.5 is not read at all; both end in the
            // failure below.
            if (json.TryGetInt64(out var whole)) return new LiteralValue(System.Convert.ChangeType(whole, type, System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (OverflowException) { }
        return Fail(site, json, $"a whole number that fits a {type.Name}");
    }

    private ValuePlan? MeshValue(JsonElement json, in ValueSite site)
    {
        if (JsonValues.String(json) is not { } name) return Fail(site, json, "a mesh name (box, sphere, cylinder, plane) or a model path");
        try
        {
            var mesh = Mesh.FromName(name);
            // An absent model file is reported here, yet the mesh is still planned, so the rest of
            // the scene is checked in the same run.
            if (mesh.ModelPath != null && !session.Files.Exists(mesh.ModelPath))
                session.Problems.Add(site.File, site.Holder, SceneRules.MissingModel, $"model '{mesh.ModelPath}' is not in the content folder");
            return new LiteralValue(mesh);
        }
        catch (ArgumentException e)
        {
            return Fail(site, json, $"a mesh name (box, sphere, cylinder, plane) or a model path ({e.Message})");
        }
    }

    private ValuePlan? Reference(JsonElement json, Type type, in ValueSite site)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("ref", out var refJson) || JsonValues.String(refJson) is not { } path)
            return Fail(site, json, "a reference {\"ref\": \"Path/To/Object\"} (optionally with \"component\")");
        foreach (var key in json.EnumerateObject())
            if (key.Name is not ("ref" or "component"))
                session.Problems.Add(site.File, site.Holder, SceneRules.UnknownKey, $"{site.What}: a reference has only \"ref\" and \"component\", not \"{key.Name}\"");

        // A member of a component type looks for that type unless "component" names another; for a
        // plain object member this stays null, and "component" is then refused.
        Type? componentType = typeof(Component).IsAssignableFrom(type) ? type : null;
        if (json.TryGetProperty("component", out var componentJson))
        {
            if (componentType == null)
                return Fail(site, json, $"a reference to an object; {type.Name} members take no \"component\"");
            if (JsonValues.String(componentJson) is not { } componentName) return Fail(site, json, "a component type name in \"component\"");
            var found = session.Types.Find(componentName, out var error, out var rule);
            if (found == null)
            {
                session.Problems.Add(site.File, site.Holder, rule, $"{site.What}: {error}");
                return null;
            }
            // The named type may be more specific than the member's type, but it must be
            // assignable to it, or the setter would fail at build time.
            if (!type.IsAssignableFrom(found)) return Fail(site, json, $"a {type.Name}, and {found.Name} is not one");
            componentType = found;
        }

        if (MakeReference(path, type, componentType, site) is not { } reference) return null;
        return new ReferenceValue(reference);
    }

    /// <summary>
    /// Plans a reference by path and queues it on the session. A path that starts with @ gets its
    /// target here from the site's tokens; others wait for ReferenceResolver, as the object may not
    /// be planned yet.
    /// </summary>
    private ReferencePlan? MakeReference(string path, Type type, Type? componentType, in ValueSite site)
    {
        var reference = new ReferencePlan(path, site.Holder, site.Scope, type, componentType, site.File);
        if (path.StartsWith('@'))
        {
            if (site.Tokens == null || !site.Tokens.TryGetValue(path, out var target))
            {
                session.Problems.Add(site.File, site.Holder, SceneRules.BrokenReference, $"{site.What}: '{path}' is only known in a difference's components (@target, @counterpart)");
                return null;
            }
            // The name is known but has no object, which happens when a difference found no
            // counterpart.
            if (target == null)
            {
                session.Problems.Add(site.File, site.Holder, SceneRules.BrokenReference, $"{site.What}: this difference has no counterpart; give it \"counterpart\": \"path in the other copy\"");
                return null;
            }
            reference.Target = target;
        }
        session.References.Add(reference);
        return reference;
    }

    /// <summary>
    /// Converts a list element by element and passes the result to make, which wraps it as an array
    /// or a list.
    /// </summary>
    private ValuePlan? Items(JsonElement json, Type element, ValueSite site, Func<IReadOnlyList<ValuePlan>, ValuePlan> make)
    {
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("childrenOf", out _)) return ChildrenOf(json, element, site, make);
        if (json.ValueKind != JsonValueKind.Array) return Fail(site, json, $"a list of {element.Name}");
        var items = new List<ValuePlan>();
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // Each element is labelled with its index, so the second one is reported as the
            // member's name followed by [1]. The first failure drops the whole list, which avoids
            // shifted positions.
            var plan = Convert(item, element, site with { What = $"{site.What}[{i++}]" });
            if (plan == null) return null;
            items.Add(plan);
        }
        return make(items);
    }

    /// <summary>{"childrenOf": "Path"}: every child of the object, in order, as a list of objects or transforms.</summary>
    private ValuePlan? ChildrenOf(JsonElement json, Type element, ValueSite site, Func<IReadOnlyList<ValuePlan>, ValuePlan> make)
    {
        if (element != typeof(GameObject) && element != typeof(Transform))
            return Fail(site, json, $"a list of {element.Name}; \"childrenOf\" fills only lists of objects or transforms");
        // The key must stand alone, so it cannot be mixed with hand-written elements or other
        // settings.
        if (json.EnumerateObject().Count() != 1 || JsonValues.String(json.GetProperty("childrenOf")) is not { Length: > 0 } path)
            return Fail(site, json, "{\"childrenOf\": \"Path/To/Parent\"}");
        var parent = new ReferencePlan(path, site.Holder, site.Scope, typeof(GameObject), null, site.File);
        session.References.Add(parent);
        // The make function is handed on and not called here, because the children are not all
        // known until the other entries are planned.
        return new ChildrenValue(parent, element, make);
    }

    private ObjectValue? Nested(JsonElement json, Type type, in ValueSite site)
    {
        var members = new List<(ComponentMember, ValuePlan)>();
        // Unlike Items, this goes on after a failure, so all bad members of the object are
        // reported together; the object itself is dropped if one failed.
        var ok = true;
        foreach (var property in json.EnumerateObject())
        {
            var member = ComponentMember.Find(type, property.Name, out var error);
            if (member == null)
            {
                session.Problems.Add(site.File, site.Holder, SceneRules.UnknownMember, $"{site.What}: {error}");
                ok = false;
                continue;
            }
            // The label grows by the member's name, and the content path mark is replaced by this
            // member's own, so a mark on the outer member does not spread to inner texts.
            var value = Convert(property.Value, member.ValueType, site with { What = $"{site.What}.{member.Name}", ContentPath = member.ContentPath });
            if (value == null) ok = false;
            else members.Add((member, value));
        }
        return ok ? new ObjectValue(type, members) : null;
    }

    /// <summary>[a, b, c] for a type with a constructor of that many numbers (vectors, rectangles, colours).</summary>
    private static object? Construct(JsonElement json, Type type)
    {
        if (!JsonValues.TryFloats(json, 1, 16, out var values)) return null;
        foreach (var ctor in type.GetConstructors())
        {
            var parameters = ctor.GetParameters();
            // Optional parameters may be left out. For a constructor (float x, float y, float z =
            // 0), [1, 2] fits, since two are required and three allowed, and z takes its default
            // of 0.
            var required = parameters.Count(p => !p.IsOptional);
            if (values.Length < required || values.Length > parameters.Length) continue;
            if (!parameters.All(p => p.ParameterType == typeof(float) || p.ParameterType == typeof(double))) continue;
            var args = new object?[parameters.Length];
            // The cast to object keeps each number in its own type. Without it both branches would
            // become double, and Invoke would reject a double for a float parameter.
            for (var i = 0; i < parameters.Length; i++)
                args[i] = i < values.Length
                    ? (parameters[i].ParameterType == typeof(float) ? values[i] : (object)(double)values[i])
                    : parameters[i].DefaultValue;
            // A constructor that throws ends the search, and Convert then reports the value as one
            // that does not fit.
            try { return ctor.Invoke(args); }
            catch (TargetInvocationException) { return null; }
        }
        return null;
    }

    private static Type? ListElement(Type type)
    {
        if (!type.IsGenericType || type.GetGenericArguments().Length != 1) return null;
        var element = type.GetGenericArguments()[0];
        // Any type with one type argument that a List of it can be assigned to counts, so
        // IReadOnlyList and IEnumerable members work, while a HashSet does not.
        return type.IsAssignableFrom(typeof(List<>).MakeGenericType(element)) ? element : null;
    }

    /// <summary>
    /// Reports the mismatch and returns null, typed as a plan so that it can stand in a conditional
    /// expression. Methods with a narrower return type, such as Clip, return their own null after
    /// calling it.
    /// </summary>
    private ValuePlan? Fail(in ValueSite site, JsonElement json, string expected)
    {
        session.Problems.Add(site.File, site.Holder, SceneRules.BadValue, $"{site.What} expects {expected}, not {JsonValues.Show(json)}");
        return null;
    }
}
