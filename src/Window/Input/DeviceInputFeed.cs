using System.Numerics;
using System.Text;
using Raylib_cs;
using TwinRooms.Engine.Input;

namespace TwinRooms.Window.Input;

/// <summary>Copies the window's mouse, keyboard, typed text and touches into the engine's input once a frame.</summary>
internal sealed class DeviceInputFeed
{
    private const int ButtonCount = 3;
    private const int MaxTouches = 10;
    private int lastTouchCount;

    public void Feed(InputState input, int screenHeight)
    {
        input.SetPointer(ToEngine(Raylib.GetMousePosition(), screenHeight));
        // raylib numbers the buttons left, right, middle, as the engine does
        for (var b = 0; b < ButtonCount; b++) input.SetButton(b, Raylib.IsMouseButtonDown((MouseButton)b));

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);

        var keys = KeyMap.Pairs;
        for (var i = 0; i < keys.Length; i++) input.SetKey(keys[i].Key, Raylib.IsKeyDown(keys[i].Device));

        FeedTypedText(input);
        FeedTouches(input, screenHeight);
    }

    private static void FeedTypedText(InputState input)
    {
        Span<char> utf16 = stackalloc char[2];
        int codepoint;
        while ((codepoint = Raylib.GetCharPressed()) != 0)
        {
            if (!Rune.IsValid(codepoint)) continue;
            var written = new Rune(codepoint).EncodeToUtf16(utf16);
            for (var i = 0; i < written; i++) input.AddChar(utf16[i]);
        }
    }

    private void FeedTouches(InputState input, int screenHeight)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (var i = 0; i < count; i++) input.SetTouch(i, ToEngine(Raylib.GetTouchPosition(i), screenHeight));
        for (var i = count; i < lastTouchCount; i++) input.ReleaseTouch(i);
        lastTouchCount = count;
    }

    // raylib counts pixel rows down from the top; the engine counts them up from the bottom, so the top row is
    // height - 1 (height itself lies outside the screen and every view).
    private static Vector2 ToEngine(Vector2 window, int screenHeight) => new(window.X, screenHeight - 1 - window.Y);
}
