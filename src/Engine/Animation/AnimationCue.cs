namespace TwinRooms.Engine.Animation;

/// <summary>Something a clip does at one instant: an event, or an activate track (by index).</summary>
internal readonly record struct AnimationCue(float Time, AnimationEvent? Event, int TrackIndex);
