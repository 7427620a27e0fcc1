namespace TwinRooms.Window;

/// <summary>Where the window stands and how big it is when windowed, and whether it fills the screen borderless.</summary>
public sealed record WindowPlacement(int Width, int Height, int? X = null, int? Y = null, bool Borderless = false);
