namespace TwinRooms.Engine.Animation;

/// <summary>Holds when the bool parameter has the given value.</summary>
public sealed record AnimatorCondition(string Parameter, bool Value);
