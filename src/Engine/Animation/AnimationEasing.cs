namespace TwinRooms.Engine.Animation;

/// <summary>How a track moves between its start and end values.</summary>
public enum AnimationEasing
{
    Linear,

    /// <summary>Starts and ends gently (smoothstep).</summary>
    Smooth,
}
