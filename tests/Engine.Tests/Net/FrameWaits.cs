using TwinRooms.Engine.Tasks;

namespace TwinRooms.Engine.Tests.Net;

public static class FrameWaits
{
    /// <summary>Polls like the frame loop does; gives up after a generous bound so a hang fails instead of blocking.</summary>
    public static async Task UntilDone(IFrameWait wait)
    {
        for (var i = 0; i < 2000 && !wait.IsDone; i++)
            await Task.Delay(5);
        Assert.True(wait.IsDone, "The request never finished.");
    }
}
