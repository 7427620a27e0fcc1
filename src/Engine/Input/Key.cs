namespace TwinRooms.Engine.Input;

/// <summary>The keys the game and its text fields react to.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space,
    LeftControl, RightControl, LeftShift, RightShift, A, C, V, X, F12,
}
