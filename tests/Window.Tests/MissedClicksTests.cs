using TwinRooms.Window.Input;

namespace TwinRooms.Window.Tests;

/// <summary>The window's button levels weighed against the X server's click count, frame by frame.</summary>
public class MissedClicksTests
{
    // each frame: the window's level, the server's click count so far, the pointer in the window; then the clicks fed
    public static TheoryData<string, (bool Down, long Counted, bool InWindow)[], int> Frames => new()
    {
        { "a slow click the window saw", [(true, 0, true), (false, 1, true), (false, 1, true)], 0 },
        { "the window sees the release before the server's event", [(true, 0, true), (false, 0, true), (false, 1, true), (false, 1, true)], 0 },
        { "a fast click between two frames", [(false, 0, true), (false, 1, true), (false, 1, true)], 1 },
        { "two fast clicks in one frame", [(false, 2, true)], 2 },
        { "the server counts the release while the window still shows the button down", [(true, 1, true), (false, 1, true)], 0 },
        { "a click outside the window", [(false, 1, false), (false, 1, true)], 0 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Only_clicks_the_window_could_not_see_are_fed(string what, (bool Down, long Counted, bool InWindow)[] frames, int fed)
    {
        var clicks = new MissedClicks();
        var total = frames.Sum(f => clicks.Update(f.Down, f.Counted, f.InWindow));
        Assert.True(fed == total, $"{what}: fed {total}");
    }
}
