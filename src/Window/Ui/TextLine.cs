namespace TwinRooms.Window.Ui;

/// <summary>One laid-out line of a text: the UTF-16 range it covers and its width in pixels.</summary>
internal readonly record struct TextLine(int Start, int End, float Width);
