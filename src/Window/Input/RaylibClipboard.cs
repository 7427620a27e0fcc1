/*
 * Passes clipboard reads and writes straight to raylib, turning null text into an empty string
 * both ways.
 */
using Raylib_cs;
using TwinRooms.Engine.Input;

namespace TwinRooms.Window.Input;

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
