using System.Numerics;
using System.Text;
using Raylib_cs;
using TwinRooms.Engine.Input;

namespace TwinRooms.Window.Input;

/// <summary>
/// Copies the window's mouse, keyboard, typed text and touches into the engine's input once a frame. Clicks
/// that began and ended between two frames, which the buttons' levels cannot show, come from the X server's
/// own button events and reach the engine as missed clicks.
/// </summary>
internal sealed class DeviceInputFeed : IDisposable
{
    private const int ButtonCount = 3;
    private const int MaxTouches = 10;
    private readonly RawButtonEvents? rawButtons;
    private readonly MissedClicks[] missedClicks = [new(), new(), new()];
    private int lastTouchCount;

    public DeviceInputFeed(TwinRooms.Engine.Logging.Logger logger)
    {
        rawButtons = RawButtonEvents.TryOpen(out var problem);
        if (rawButtons == null) logger.Warning($"Clicks faster than a frame may be lost: {problem}");
    }

    public void Feed(InputState input, int screenHeight)
    {
        input.SetPointer(ToEngine(Raylib.GetMousePosition(), screenHeight));
        FeedButtons(input);

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);

        var keys = KeyMap.Pairs;
        for (var i = 0; i < keys.Length; i++) input.SetKey(keys[i].Key, Raylib.IsKeyDown(keys[i].Device));

        FeedTypedText(input);
        FeedTouches(input, screenHeight);
    }

    private void FeedButtons(InputState input)
    {
        rawButtons?.Drain();
        var inWindow = Raylib.IsCursorOnScreen();
        // raylib numbers the buttons left, right, middle, as the engine does
        for (var b = 0; b < ButtonCount; b++)
        {
            var down = Raylib.IsMouseButtonDown((MouseButton)b);
            input.SetButton(b, down);
            if (rawButtons == null) continue;
            for (var missed = missedClicks[b].Update(down, rawButtons.Clicks(b), inWindow); missed > 0; missed--) input.AddMissedClick(b);
        }
    }

    public void Dispose() => rawButtons?.Dispose();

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
