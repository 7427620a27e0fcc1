/*
 * A component whose Value setter throws whatever it is given, for testing failed assignments.
 */
using TwinRooms.Engine;

namespace TwinRooms.Engine.Tests.SceneFiles;

public sealed class LoaderFailingSetter : Component
{
    public int Value
    {
        get => 0;
        set => throw new ArgumentOutOfRangeException(nameof(value), "must stay below zero");
    }
}
