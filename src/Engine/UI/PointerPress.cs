namespace TwinRooms.Engine.UI;

/// <summary>A pointer held down on a control: the mouse's primary button or one finger.</summary>
internal struct PointerPress
{
    public const int Mouse = -1;

    public bool Active;
    public int FingerId;
    public Selectable Target;
}
