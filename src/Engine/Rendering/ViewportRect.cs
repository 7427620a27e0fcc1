namespace TwinRooms.Engine.Rendering;

/// <summary>A part of the screen in fractions of its size, origin at the bottom left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}
