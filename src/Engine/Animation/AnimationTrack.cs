using System.Numerics;

namespace TwinRooms.Engine.Animation;

/// <summary>One authored motion of a clip, on the animator's object ("" path) or on a descendant ("Lid/Handle").</summary>
public sealed class AnimationTrack
{
    public AnimationTrackKind Kind { get; set; }

    /// <summary>"/"-separated child names below the animator's object; empty for the object itself.</summary>
    public string Path { get; set; } = "";

    /// <summary>Seconds into the clip where the track begins (or, for <see cref="AnimationTrackKind.Activate"/>, acts).</summary>
    public float Start { get; set; }

    /// <summary>Seconds the track takes; null runs it to the end of the clip.</summary>
    public float? Duration { get; set; }

    public AnimationEasing Easing { get; set; } = AnimationEasing.Linear;

    /// <summary>Slide: position offset; Scale: scale factor per axis.</summary>
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    /// <summary>Swing: the axis in the target's own space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    public float FromDegrees { get; set; }
    public float ToDegrees { get; set; }

    /// <summary>Activate: the state the target is switched to.</summary>
    public bool Active { get; set; } = true;

    public static AnimationTrack Slide(string path, Vector3 to, Vector3 from = default, float start = 0, float? duration = null, AnimationEasing easing = AnimationEasing.Linear) =>
        new() { Kind = AnimationTrackKind.Slide, Path = path, From = from, To = to, Start = start, Duration = duration, Easing = easing };

    public static AnimationTrack Swing(string path, Vector3 axis, float toDegrees, float fromDegrees = 0, float start = 0, float? duration = null, AnimationEasing easing = AnimationEasing.Linear) =>
        new() { Kind = AnimationTrackKind.Swing, Path = path, Axis = axis, FromDegrees = fromDegrees, ToDegrees = toDegrees, Start = start, Duration = duration, Easing = easing };

    public static AnimationTrack Scale(string path, Vector3 to, Vector3? from = null, float start = 0, float? duration = null, AnimationEasing easing = AnimationEasing.Linear) =>
        new() { Kind = AnimationTrackKind.Scale, Path = path, From = from ?? Vector3.One, To = to, Start = start, Duration = duration, Easing = easing };

    public static AnimationTrack Appear(string path, float start = 0, float? duration = null, AnimationEasing easing = AnimationEasing.Linear) =>
        new() { Kind = AnimationTrackKind.Appear, Path = path, Start = start, Duration = duration, Easing = easing };

    public static AnimationTrack Activate(string path, bool active, float at = 0) =>
        new() { Kind = AnimationTrackKind.Activate, Path = path, Active = active, Start = at };

    /// <summary>How far along the track is at a clip time, eased, from 0 before its start to 1 after its end.</summary>
    public float Progress(float clipTime, float clipDuration)
    {
        var length = Duration ?? (clipDuration - Start);
        float t;
        if (length <= 0) t = clipTime >= Start ? 1f : 0f;
        else t = Math.Clamp((clipTime - Start) / length, 0f, 1f);
        return Easing == AnimationEasing.Smooth ? t * t * (3f - 2f * t) : t;
    }

    /// <summary>The latest time this track changes anything.</summary>
    internal float End => Kind == AnimationTrackKind.Activate ? Start : Start + (Duration ?? 0f);
}
