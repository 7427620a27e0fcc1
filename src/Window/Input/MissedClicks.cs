namespace TwinRooms.Window.Input;

/// <summary>
/// Weighs one button's clicks as the window saw them (a down level followed by an up one) against the clicks
/// the X server counted: what the server counted beyond the window's, while the button is up, fell between two
/// frames. When the window sees a click before its X event comes, it stays ahead until the event arrives, so
/// no click is fed twice; clicks made while the pointer is outside the window are not the game's.
/// </summary>
internal sealed class MissedClicks
{
    private bool lastDown;
    private long seen;

    /// <summary>This frame's level, the server's count so far and whether the pointer is in the window; returns the clicks to feed.</summary>
    public int Update(bool down, long counted, bool inWindow)
    {
        if (lastDown && !down) seen++;
        lastDown = down;
        if (!inWindow) seen = counted;
        if (down || seen >= counted) return 0;
        var missed = (int)Math.Min(counted - seen, 8);
        seen = counted;
        return missed;
    }
}
