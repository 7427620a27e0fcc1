/*
 * Each Update makes sure a checked layout exists, captures the rest pose once, enters the default
 * state if none is set, takes at most one transition and then advances the clip. Advancing fires
 * the cues that were passed before it writes the pose. Cues can call arbitrary methods that change
 * the state or controller, so stateVersion, raised on every Enter, tells the running step to stop.
 * The target arrays run parallel to the layout's TargetPaths, and a track reaches its slot through
 * TrackTargets. Poses are rebuilt from the rest pose each time, so errors don't build up over
 * frames.
 */
using System.Numerics;

namespace TwinRooms.Engine.Animation;

/// <summary>
/// Runs a state machine on its object: bool parameters pick transitions, the current state's clip moves the
/// object and its children by scaled time, and the clip's events call methods on the object's components.
/// Clip tracks act relative to the pose each target had when the animator first ran.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Limits how many loop passes fire cues in one Update, so a very short clip or a long frame
    /// can't stall the game.
    /// </summary>
    private const int MaxPassesPerFrame = 64;
    /// <summary>
    /// Bit flags combined per target in channels: a target both moved and scaled in one sample
    /// holds 1 + 4 = 5.
    /// </summary>
    private const byte PositionChannel = 1, RotationChannel = 2, ScaleChannel = 4;

    private AnimatorController? controller;
    private string? controllerPath;
    private bool pathTried;
    private ControllerLayout? layout;
    private bool[] values = [];
    private int state = -1;
    private int stateVersion;
    private float stateTime;
    private int passes;
    /// <summary>
    /// True from entering a state or wrapping a loop until the first cue run after it, which then
    /// includes cues at exactly its start time.
    /// </summary>
    private bool passStartPending;
    /// <summary>
    /// The stateVersion whose pose was last written; a mismatch forces a sample even if the time
    /// stands still.
    /// </summary>
    private int sampledVersion = -1;
    private bool warnedNoController;
    private bool bound;
    private Transform?[] targets = [];
    private Vector3[] restPosition = [], restScale = [], position = [], scale = [];
    private Quaternion[] restRotation = [], rotation = [];
    private byte[] channels = [];

    /// <summary>The state machine; setting it starts over from its default state and parameter values.</summary>
    public AnimatorController? Controller
    {
        get
        {
            TryLoadPath();
            return controller;
        }
        set
        {
            // Dropping the path keeps TryLoadPath from later replacing a controller that was set
            // directly, even when that value is null.
            controller = value;
            controllerPath = null;
            Reset();
        }
    }

    /// <summary>Methods on other objects that the clips' events call, besides those of this object's components.</summary>
    public List<AnimationEventCall> EventCalls { get; set; } = new();

    /// <summary>A content-relative controller file ("Animations/Drawer.controller.json"), loaded when first needed.</summary>
    [Assets.ContentPath]
    public string? ControllerPath
    {
        get => controllerPath;
        set
        {
            controllerPath = value;
            // TryLoadPath loads only while controller is null and pathTried is false, so both are
            // cleared to make the new path count.
            controller = null;
            pathTried = false;
            Reset();
        }
    }

    /// <summary>Where <see cref="ControllerPath"/> is loaded from; null uses the game's content folder.</summary>
    public AnimationLibrary? Library { get; set; }

    /// <summary>Name of the state being played, or null before the animator first ran.</summary>
    public string? CurrentStateName => layout != null && state >= 0 ? layout.States[state].Name : null;

    /// <summary>Seconds into the current pass of the state's clip.</summary>
    public float StateTime => stateTime;

    /// <summary>The current state's clip is running: it loops, or has not reached its end.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!IsActiveAndEnabled || layout == null || state < 0) return false;
            var clip = layout.States[state].Clip;
            return clip != null && (clip.Loops || stateTime < clip.Duration);
        }
    }

    public bool IsInState(string stateName) => CurrentStateName == stateName;

    public void SetBool(string name, bool value)
    {
        // Works before the first Update, since the lookup builds the layout and fills values with
        // the defaults. Setting Controller or ControllerPath later discards values set here.
        var index = ParameterIndex(name);
        if (index >= 0) values[index] = value;
    }

    public bool GetBool(string name)
    {
        var index = ParameterIndex(name);
        return index >= 0 && values[index];
    }

    /// <summary>Jumps to a state and plays its clip from the start.</summary>
    public void Play(string stateName)
    {
        // If called before the first Update, the chosen state stands and the default state is not
        // entered. Playing the current state again restarts it.
        if (!EnsureLayout()) return;
        var index = layout!.StateIndex(stateName);
        if (index < 0)
        {
            Warn($"has no state '{stateName}'; states are defined in controller '{controller!.Name}'.");
            return;
        }
        Enter(index);
    }

    protected internal override void Update()
    {
        if (!EnsureLayout()) return;
        if (!bound) Bind();
        if (state < 0) Enter(layout!.DefaultState);
        TakeTransition();
        Advance(Time.DeltaTime);
    }

    /// <summary>
    /// Leaves stateVersion alone so that it only grows and an old sampledVersion can't match a
    /// newly entered state. Clearing bound makes the next Update capture rest poses again, from
    /// wherever the targets then stand.
    /// </summary>
    private void Reset()
    {
        layout = null;
        values = [];
        state = -1;
        stateTime = 0;
        bound = false;
    }

    private int ParameterIndex(string name)
    {
        if (!EnsureLayout()) return -1;
        var index = layout!.ParameterIndex(name);
        if (index < 0) Warn($"has no bool parameter '{name}'; add it to controller '{controller!.Name}'.");
        return index;
    }

    private void TryLoadPath()
    {
        if (controller != null || controllerPath == null || pathTried) return;
        // Set before loading, so a broken file is logged once and not on every frame; assigning
        // ControllerPath allows another try.
        pathTried = true;
        try
        {
            controller = (Library ?? AnimationLibrary.ForGameContent()).LoadController(controllerPath);
        }
        catch (AnimationAssetException e)
        {
            Stage.Logger.Error($"Animator on '{GameObject.Name}': {e.Message}");
        }
    }

    private bool EnsureLayout()
    {
        if (layout != null) return true;
        TryLoadPath();
        if (controller == null)
        {
            if (controllerPath == null && !warnedNoController) Warn("has no controller; give it a Controller or a ControllerPath.");
            warnedNoController = true;
            return false;
        }
        try
        {
            layout = controller.Layout;
        }
        catch (AnimationAssetException e)
        {
            Stage.Logger.Error($"Animator on '{GameObject.Name}': {e.Message}");
            // Dropping the invalid controller stops the same fault from being checked and logged
            // again on each Update.
            controller = null;
            return false;
        }
        // The layout is shared by the animators of one controller, so each takes its own copy;
        // writing into Defaults would change the others' starting values.
        values = (bool[])layout.Defaults.Clone();
        return true;
    }

    private void Bind()
    {
        bound = true;
        var paths = layout!.TargetPaths;
        targets = new Transform?[paths.Length];
        restPosition = new Vector3[paths.Length];
        restScale = new Vector3[paths.Length];
        restRotation = new Quaternion[paths.Length];
        position = new Vector3[paths.Length];
        scale = new Vector3[paths.Length];
        rotation = new Quaternion[paths.Length];
        channels = new byte[paths.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            // An empty path means the animator's own object. A path that isn't found leaves a null
            // slot, which keeps the indices aligned and which Sample and SetActiveAt skip.
            var target = paths[i].Length == 0 ? Transform : Transform.Find(paths[i]);
            if (target == null)
            {
                Warn($"finds no child '{paths[i]}' for controller '{controller!.Name}'; its tracks do nothing.");
                continue;
            }
            targets[i] = target;
            restPosition[i] = target.LocalPosition;
            restRotation[i] = target.LocalRotation;
            restScale[i] = target.LocalScale;
        }
    }

    private void Enter(int index)
    {
        state = index;
        stateTime = 0;
        passes = 0;
        passStartPending = true;
        // Raised even when the same state is entered again, so a cue that restarts its own state
        // also ends the step in progress.
        stateVersion++;
    }

    private void TakeTransition()
    {
        var transitions = layout!.TransitionsFrom[state];
        for (var i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            // The first transition that qualifies wins, so array order is priority. Returning
            // after Enter limits a frame to one transition, and chains of states take one Update
            // for each step.
            if (!t.ConditionsHold(values)) continue;
            if (t.AtClipEnd && !ClipEnded()) continue;
            Enter(t.To);
            return;
        }
    }

    private bool ClipEnded()
    {
        var clip = layout!.States[state].Clip;
        if (clip == null) return true;
        // A looping clip has ended once one full pass is done, and stays so until the state is
        // left. Other clips are clamped to their duration in Advance, so the comparison does
        // become true. A state without a clip has ended at once.
        return clip.Loops ? passes > 0 : stateTime >= clip.Duration;
    }

    private void Advance(float deltaTime)
    {
        var clip = layout!.States[state].Clip;
        if (clip == null)
        {
            stateTime += deltaTime;
            passStartPending = false;
            return;
        }

        // Kept to notice, after each run of cues, that a called method entered another state.
        var version = stateVersion;
        var duration = clip.Duration;
        var from = stateTime;
        var to = from + deltaTime;
        if (clip.Loops)
        {
            // With duration 1, from 0.75 and a step of 2.5, to is 3.25: cues run over 0.75 to 1,
            // then twice over 0 to 1, leaving 0.25 for the run below. Landing exactly on the end
            // doesn't wrap until the next step.
            for (var pass = 0; to > duration && pass < MaxPassesPerFrame; pass++)
            {
                if (!RunCues(from, duration, version)) return;
                from = 0;
                to -= duration;
                passes++;
                passStartPending = true;
            }
            // Reached only when the pass limit was hit; the remaining whole passes are dropped
            // without firing their cues or being counted.
            if (to > duration) to %= duration;
        }
        else if (to > duration) to = duration;

        // Cues run before stateTime moves, so a method they call still reads the StateTime from
        // before this step.
        if (!RunCues(from, to, version)) return;
        // A finished clip that doesn't loop keeps the same time and stops writing, which leaves
        // its targets free for other code to move.
        var changed = to != stateTime || version != sampledVersion;
        stateTime = to;
        if (changed) Sample(clip, to);
    }

    /// <summary>Fires the cues in (from, to], or [from, to] at the start of a pass; false once a cue changed the state.</summary>
    private bool RunCues(float from, float to, int version)
    {
        var includeStart = passStartPending;
        passStartPending = false;
        var cues = layout!.Cues[state];
        var clip = layout.States[state].Clip!;
        for (var i = 0; i < cues.Length; i++)
        {
            var cue = cues[i];
            // Stopping here relies on the layout listing cues in ascending time.
            if (cue.Time > to) break;
            // Leaving out the start keeps a cue on a frame boundary from firing twice: one at 0.5
            // fires in the step 0.25 to 0.5 and not in 0.5 to 0.75.
            if (cue.Time < from || (cue.Time == from && !includeStart)) continue;
            if (cue.Event != null) FireEvent(cue.Event, clip);
            else SetActiveAt(layout.TrackTargets[state][cue.TrackIndex], clip.Tracks[cue.TrackIndex].Active);
            // Checked after every cue, because the called method may have changed state, replaced
            // the controller or disabled this object; the remaining cues then no longer apply.
            if (version != stateVersion || layout == null || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    private void FireEvent(AnimationEvent animationEvent, AnimationClip clip)
    {
        // Turns true for a matching binding even if its call throws, so the invoker doesn't also
        // complain that this object lacks the method. Both the bindings and the object's own
        // components receive the event.
        var bound = false;
        for (var i = 0; i < EventCalls.Count; i++)
        {
            var binding = EventCalls[i];
            if (binding.Call == null || binding.Function != animationEvent.Function) continue;
            bound = true;
            try
            {
                binding.Call.Invoke();
            }
            catch (Exception e)
            {
                Stage.Logger.Error($"Animation event '{animationEvent.Function}' of clip '{clip.Name}' failed calling {binding.Call}: {e.GetType().Name}: {e.Message}");
            }
        }
        AnimationEventInvoker.Fire(GameObject, animationEvent, clip, Stage.Logger, bound);
    }

    private void SetActiveAt(int targetIndex, bool active) => targets[targetIndex]?.GameObject.SetActive(active);

    private void Sample(AnimationClip clip, float time)
    {
        sampledVersion = stateVersion;
        var tracks = clip.Tracks;
        var map = layout!.TrackTargets[state];
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (track.Kind == AnimationTrackKind.Activate) continue;
            var t = map[i];
            if (targets[t] == null) continue;
            // No channel bits means this is the target's first track in this sample, so it starts
            // from rest. Later tracks on the same target build on the result, so two slides add up
            // and two scales multiply.
            if (channels[t] == 0)
            {
                position[t] = restPosition[t];
                rotation[t] = restRotation[t];
                scale[t] = restScale[t];
            }
            var p = track.Progress(time, clip.Duration);
            switch (track.Kind)
            {
                case AnimationTrackKind.Slide:
                    // Uses the rest rotation, not the swung one, so a swing on the same target
                    // doesn't bend the path of the slide.
                    position[t] += Vector3.Transform(Vector3.Lerp(track.From, track.To, p), restRotation[t]);
                    channels[t] |= PositionChannel;
                    break;
                case AnimationTrackKind.Swing:
                    var degrees = track.FromDegrees + (track.ToDegrees - track.FromDegrees) * p;
                    // Multiplying on the right turns about the target's own axis. Going from 0 to
                    // 90 degrees at progress 0.5 gives 45, converted here to radians.
                    rotation[t] *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(track.Axis), degrees * (MathF.PI / 180f));
                    channels[t] |= RotationChannel;
                    break;
                case AnimationTrackKind.Scale:
                    scale[t] *= Vector3.Lerp(track.From, track.To, p);
                    channels[t] |= ScaleChannel;
                    break;
                case AnimationTrackKind.Appear:
                    scale[t] *= p;
                    channels[t] |= ScaleChannel;
                    break;
            }
        }
        for (var t = 0; t < targets.Length; t++)
        {
            var target = targets[t];
            var written = channels[t];
            // Targets this clip doesn't animate, and channels it doesn't touch, keep whatever pose
            // they had, including one left by the previous state.
            if (target == null || written == 0) continue;
            if ((written & PositionChannel) != 0) target.LocalPosition = position[t];
            if ((written & RotationChannel) != 0) target.LocalRotation = rotation[t];
            if ((written & ScaleChannel) != 0) target.LocalScale = scale[t];
            // Cleared so that the next sample starts from rest again and doesn't pile onto this
            // result.
            channels[t] = 0;
        }
    }

    private void Warn(string message) => Stage.Logger.Warning($"Animator on '{GameObject.Name}' {message}");
}
