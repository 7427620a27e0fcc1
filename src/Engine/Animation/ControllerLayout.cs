/*
 * Resolves a controller's names to array positions once and throws AnimationAssetException at the
 * first fault it meets. The constructor does all the work, in an order that matters: parameters
 * and states fill the two name maps, BuildTransition then looks names up in them, and last each
 * state's clip is checked and its tracks are tied to target paths. One state index serves States,
 * TransitionsFrom, TrackTargets and Cues alike, and the numbers in TransitionLayout.Parameters are
 * positions in Defaults.
 */
namespace TwinRooms.Engine.Animation;

/// <summary>A checked, index-based form of a controller that animators step through without lookups.</summary>
internal sealed class ControllerLayout
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive, so "Open" and "open" can both be declared.
    /// </summary>
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);

    public ControllerLayout(AnimatorController controller)
    {
        var where = $"Controller '{controller.Name}'";
        Defaults = new bool[controller.Parameters.Count];
        for (var i = 0; i < controller.Parameters.Count; i++)
        {
            var p = controller.Parameters[i];
            if (string.IsNullOrEmpty(p.Name)) throw new AnimationAssetException($"{where}: parameter {i + 1} has no name.");
            if (!parameterIndex.TryAdd(p.Name, i)) throw new AnimationAssetException($"{where}: parameter '{p.Name}' is declared twice.");
            Defaults[i] = p.DefaultValue;
        }

        // At least one state must exist because DefaultState falls back to index 0.
        if (controller.States.Count == 0) throw new AnimationAssetException($"{where}: has no states; add at least one.");
        // The array is a copy but the state objects are shared with the controller. Setting a
        // state's Clip later leaves TrackTargets and Cues describing the old clip.
        States = controller.States.ToArray();
        for (var i = 0; i < States.Length; i++)
        {
            if (string.IsNullOrEmpty(States[i].Name)) throw new AnimationAssetException($"{where}: state {i + 1} has no name.");
            if (!stateIndex.TryAdd(States[i].Name, i)) throw new AnimationAssetException($"{where}: state '{States[i].Name}' is declared twice.");
        }

        if (controller.DefaultState == null) DefaultState = 0;
        else if (stateIndex.TryGetValue(controller.DefaultState, out var d)) DefaultState = d;
        else throw new AnimationAssetException($"{where}: default state '{controller.DefaultState}' is not one of its states.");

        var transitions = new TransitionLayout[controller.Transitions.Count];
        for (var i = 0; i < transitions.Length; i++) transitions[i] = BuildTransition(controller.Transitions[i], where);
        TransitionsFrom = new TransitionLayout[States.Length][];
        // An any-state transition (From -1) is listed under each state except its own target, so
        // it cannot restart the state it leads to. With Idle 0 and Walk 1, "* -> Walk" appears in
        // list 0 only. A transition from a state to itself is dropped by the same test.
        for (var s = 0; s < States.Length; s++)
            TransitionsFrom[s] = transitions.Where(t => t.From < 0 || t.From == s).Where(t => t.To != s).ToArray();

        var paths = new List<string>();
        TrackTargets = new int[States.Length][];
        Cues = new AnimationCue[States.Length][];
        for (var s = 0; s < States.Length; s++)
        {
            var clip = States[s].Clip;
            // Empty arrays rather than null let a state without a clip be looped over like the
            // others.
            if (clip == null) { TrackTargets[s] = []; Cues[s] = []; continue; }
            Cues[s] = CuesOf(clip);
            CheckClip(clip, $"{where}, state '{States[s].Name}'");
            TrackTargets[s] = new int[clip.Tracks.Count];
            for (var t = 0; t < clip.Tracks.Count; t++)
            {
                var path = clip.Tracks[t].Path ?? "";
                // The path list is shared by the states, so equal paths get one index. If state 0
                // has tracks on "Door" and "Lamp" and state 1 on "Lamp" and "Wall", the targets
                // are [0, 1] and [1, 2].
                var index = paths.IndexOf(path);
                if (index < 0) { index = paths.Count; paths.Add(path); }
                TrackTargets[s][t] = index;
            }
        }
        TargetPaths = paths.ToArray();
    }

    public bool[] Defaults { get; }
    public AnimatorState[] States { get; }
    public int DefaultState { get; }

    /// <summary>Per state, the transitions that may leave it, in the controller's order.</summary>
    public TransitionLayout[][] TransitionsFrom { get; }

    /// <summary>Distinct paths of every track; index 0.. into an animator's bound targets.</summary>
    public string[] TargetPaths { get; }

    /// <summary>Per state, per track of its clip, the index into <see cref="TargetPaths"/>.</summary>
    public int[][] TrackTargets { get; }

    /// <summary>Per state, its clip's events and activate tracks in time order (list order among equal times).</summary>
    public AnimationCue[][] Cues { get; }

    /// <summary>
    /// Gives -1 for an undeclared name; test for it before using the result as an index.
    /// </summary>
    public int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out var i) ? i : -1;
    public int StateIndex(string name) => stateIndex.TryGetValue(name, out var i) ? i : -1;

    private TransitionLayout BuildTransition(AnimatorTransition t, string where)
    {
        var label = $"{where}: transition '{t.From}' -> '{t.To}'";
        var from = t.From == AnimatorTransition.AnyState ? -1 : StateIndex(t.From);
        // Both "*" and an unknown name leave from at -1, so the text is compared again to tell
        // them apart; otherwise a misspelt source would act as any state.
        if (from < 0 && t.From != AnimatorTransition.AnyState) throw new AnimationAssetException($"{label}: '{t.From}' is not a state (use \"*\" for any state).");
        var to = StateIndex(t.To);
        if (to < 0) throw new AnimationAssetException($"{label}: '{t.To}' is not a state.");
        // ConditionsHold returns true for an empty list, so only the clip's end could hold such a
        // transition back.
        if (t.Conditions.Count == 0 && !t.AtClipEnd) throw new AnimationAssetException($"{label}: needs a condition or atClipEnd, else it would fire every frame.");
        var conditions = new int[t.Conditions.Count];
        var values = new bool[t.Conditions.Count];
        for (var i = 0; i < conditions.Length; i++)
        {
            conditions[i] = ParameterIndex(t.Conditions[i].Parameter);
            if (conditions[i] < 0) throw new AnimationAssetException($"{label}: parameter '{t.Conditions[i].Parameter}' is not declared.");
            values[i] = t.Conditions[i].Value;
        }
        return new TransitionLayout(from, to, conditions, values, t.AtClipEnd);
    }

    private static AnimationCue[] CuesOf(AnimationClip clip)
    {
        var cues = new List<AnimationCue>();
        // A cue carries either an event with track -1, or a null event with the index of an
        // Activate track.
        foreach (var e in clip.Events) cues.Add(new AnimationCue(e.Time, e, -1));
        for (var i = 0; i < clip.Tracks.Count; i++)
            if (clip.Tracks[i].Kind == AnimationTrackKind.Activate) cues.Add(new AnimationCue(clip.Tracks[i].Start, null, i));
        // OrderBy is stable, so at equal times events precede tracks, having been added first. An
        // event at 0.5 with tracks at 0.5 and 0.2 gives track 0.2, event 0.5, track 0.5.
        return cues.OrderBy(c => c.Time).ToArray();
    }

    private static void CheckClip(AnimationClip clip, string where)
    {
        var label = $"{where}, clip '{clip.Name}'";
        // NaN compares false with everything, so the sign test alone would let it pass; the checks
        // below use IsFinite for the same reason.
        if (!float.IsFinite(clip.Duration) || clip.Duration < 0) throw new AnimationAssetException($"{label}: duration must be a number of seconds, 0 or more.");
        for (var i = 0; i < clip.Tracks.Count; i++)
        {
            var track = clip.Tracks[i];
            if (!float.IsFinite(track.Start) || track.Start < 0) throw new AnimationAssetException($"{label}, track {i + 1}: start must be 0 or more seconds.");
            // A null duration is allowed and skips this check.
            if (track.Duration is { } d && (!float.IsFinite(d) || d < 0)) throw new AnimationAssetException($"{label}, track {i + 1}: duration must be 0 or more seconds.");
            // The squared length is compared, so an axis shorter than about 0.000001 counts as
            // zero.
            if (track.Kind == AnimationTrackKind.Swing && track.Axis.LengthSquared() < 1e-12f) throw new AnimationAssetException($"{label}, track {i + 1}: a swing needs a non-zero axis.");
        }
        foreach (var e in clip.Events)
        {
            if (string.IsNullOrEmpty(e.Function)) throw new AnimationAssetException($"{label}: an event has no function name.");
            if (!float.IsFinite(e.Time) || e.Time < 0) throw new AnimationAssetException($"{label}: event '{e.Function}' needs a time of 0 or more seconds.");
            // An event exactly at the end is accepted: in a clip of 1 second, 1.0 passes and 1.01
            // throws.
            if (e.Time > clip.Duration) throw new AnimationAssetException($"{label}: event '{e.Function}' at {e.Time}s lies past the clip's end ({clip.Duration}s).");
        }
    }
}
