using System.Diagnostics;
using TwinRooms.App;
using TwinRooms.Engine;

namespace TwinRooms.Level.Bench;

/// <summary>Steps the stage in a loop with a fixed delta and measures each frame (the scripted player or hint included).</summary>
public static class HeadlessRun
{
    public const float FrameSeconds = 1f / 60f;

    public static FrameRecord Run(Stage stage, Action<Stage>? beforeFrame, int frames)
    {
        var record = new FrameRecord(frames);
        var watch = new LoadingPanelWatch();
        for (var i = 0; i < frames && !stage.QuitRequested; i++)
        {
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var ticksBefore = Stopwatch.GetTimestamp();
            beforeFrame?.Invoke(stage);
            stage.Step(FrameSeconds);
            var ticksAfter = Stopwatch.GetTimestamp();
            var bytesAfter = GC.GetAllocatedBytesForCurrentThread();
            record.Add(Stopwatch.GetElapsedTime(ticksBefore, ticksAfter).TotalMilliseconds, bytesAfter - bytesBefore, watch.IsShowing(stage));
        }
        return record;
    }
}
