namespace TwinRooms.Engine.Animation;

/// <summary>A named bool of a state machine and the value each animator starts with.</summary>
public sealed record AnimatorParameter(string Name, bool DefaultValue = false);
