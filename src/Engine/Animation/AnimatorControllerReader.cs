/*
 * Turns controller JSON into a validated AnimatorController. Read adds parameters, states and
 * transitions in file order, and ReadClip gets each state's clip either from the loadClip callback
 * or from an inline object. Errors carry the file and the numbered or named item they came from.
 * The graph is validated only after everything has been added, so a caller never receives a
 * controller that failed the check.
 */
using System.Text.Json;

namespace TwinRooms.Engine.Animation;

/// <summary>Reads a controller from JSON; a state's clip is written inline or named by a content path.</summary>
internal static class AnimatorControllerReader
{
    private static readonly string[] ControllerFields = ["name", "parameters", "defaultState", "states", "transitions"];
    private static readonly string[] ParameterFields = ["name", "default"];
    private static readonly string[] StateFields = ["name", "clip"];
    private static readonly string[] TransitionFields = ["from", "to", "when", "atClipEnd"];

    public static AnimatorController Read(string json, string file, Func<string, AnimationClip> loadClip)
    {
        using var document = AnimationJson.Parse(json, file);
        var root = document.RootElement;
        AnimationJson.ExpectObject(root, file, ControllerFields);
        var controller = new AnimatorController(AnimationJson.String(root, "name", file, ControllerName(file)));
        if (AnimationJson.Has(root, "defaultState", out _)) controller.DefaultState = AnimationJson.String(root, "defaultState", file);

        // Counts items from 1 for error messages only, and restarts for each array.
        var i = 0;
        foreach (var p in AnimationJson.Items(root, "parameters", file))
        {
            var where = $"{file}, parameter {++i}";
            AnimationJson.ExpectObject(p, where, ParameterFields);
            controller.AddBool(AnimationJson.String(p, "name", where), AnimationJson.Bool(p, "default", where, false));
        }

        i = 0;
        foreach (var s in AnimationJson.Items(root, "states", file))
        {
            var where = $"{file}, state {++i}";
            AnimationJson.ExpectObject(s, where, StateFields);
            // Read ahead of the clip so that clip errors can name the state instead of giving only
            // its number.
            var name = AnimationJson.String(s, "name", where);
            controller.AddState(name, ReadClip(s, $"{file}, state '{name}'", name, loadClip));
        }

        i = 0;
        foreach (var t in AnimationJson.Items(root, "transitions", file))
        {
            var where = $"{file}, transition {++i}";
            AnimationJson.ExpectObject(t, where, TransitionFields);
            var transition = controller.AddTransition(AnimationJson.String(t, "from", where), AnimationJson.String(t, "to", where), AnimationJson.Bool(t, "atClipEnd", where, false));
            // Without "when" the transition gets no conditions.
            if (!AnimationJson.Has(t, "when", out var when)) continue;
            if (when.ValueKind != JsonValueKind.Object) throw new AnimationAssetException($"{where}: 'when' must be an object of parameter names and true/false values.");
            // Each property becomes one condition: {"open": true} asks for the parameter open to
            // be true. Whether that parameter exists isn't checked here.
            foreach (var condition in when.EnumerateObject())
                transition.When(condition.Name, AnimationJson.Bool(condition.Value, $"{where}: condition '{condition.Name}'"));
        }

        try
        {
            // Also builds and stores the layout that animators later use, so changes made to the
            // controller afterwards don't reach it.
            controller.Validate();
        }
        catch (AnimationAssetException e)
        {
            throw new AnimationAssetException($"{file}: {e.Message}", e);
        }
        return controller;
    }

    private static AnimationClip? ReadClip(JsonElement state, string where, string stateName, Func<string, AnimationClip> loadClip)
    {
        // A missing or null clip is allowed and gives a state that plays nothing.
        if (!AnimationJson.Has(state, "clip", out var clip)) return null;
        if (clip.ValueKind == JsonValueKind.String)
        {
            try
            {
                return loadClip(clip.GetString()!);
            }
            catch (AnimationAssetException e)
            {
                // The inner message describes the clip file; wrapping it adds which controller and
                // state asked for it.
                throw new AnimationAssetException($"{where}: {e.Message}", e);
            }
        }
        // An inline clip is given the state's name, since it has no file to take one from.
        return AnimationClipReader.Read(clip, $"{where}, clip", stateName);
    }

    private static string ControllerName(string file)
    {
        var name = Path.GetFileName(file);
        var dot = name.IndexOf('.');
        // Cuts at the first dot, so "Animations/Drawer.controller.json" gives "Drawer". A name
        // that starts with a dot is kept whole, as cutting it would leave nothing.
        return dot > 0 ? name[..dot] : name;
    }
}
