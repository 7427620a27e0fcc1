namespace TwinRooms.Engine.Animation;

/// <summary>What a track changes on its target, always relative to the pose the target had when the animator bound it.</summary>
public enum AnimationTrackKind
{
    /// <summary>Moves the target by an offset along its own resting axes, going from <c>From</c> to <c>To</c>.</summary>
    Slide,

    /// <summary>Turns the target about its own axis from <c>FromDegrees</c> to <c>ToDegrees</c>.</summary>
    Swing,

    /// <summary>Multiplies the target's scale, going from <c>From</c> to <c>To</c>.</summary>
    Scale,

    /// <summary>Grows the target from nothing to its own scale.</summary>
    Appear,

    /// <summary>Activates or deactivates the target at the track's start time.</summary>
    Activate,
}
