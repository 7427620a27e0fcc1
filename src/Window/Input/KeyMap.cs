/*
 * Lists the keys DeviceInputFeed polls: once a frame it walks this table and passes each device
 * key's level to the engine key paired with it.
 */
using Raylib_cs;
using TwinRooms.Engine.Input;

namespace TwinRooms.Window.Input;

/// <summary>The raylib key behind each key the engine knows.</summary>
internal static class KeyMap
{
    /// <summary>
    /// A key absent here gets no SetKey call from the feed; keep each engine key to one pair, as a
    /// second would report its own level too.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Device)[] Pairs =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space), (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl), (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.RightShift, KeyboardKey.RightShift), (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V),
        (Key.X, KeyboardKey.X), (Key.F12, KeyboardKey.F12),
    ];
}
