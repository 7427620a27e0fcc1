using System.Diagnostics;

namespace TwinRooms.Engine.Hosting;

/// <summary>Runs a stage with no window: fixed frame steps, as fast as the machine allows or paced to real time.</summary>
public sealed class HeadlessHost(float frameSeconds = 1f / 60f)
{
    // a run that falls this far behind real time starts counting afresh instead of racing to catch up
    private const double MaxLagSeconds = 0.25;

    /// <summary>
    /// Steps until the stage asks to quit or the frame budget is spent; returns the frames run. A paced run
    /// waits between frames so that each takes its frame length of real time, as a window's would.
    /// </summary>
    public long Run(Stage stage, long? maxFrames, Action<Stage>? beforeStep = null, bool paced = false)
    {
        ArgumentNullException.ThrowIfNull(stage);
        using var pause = new ManualResetEventSlim(false);
        var clock = Stopwatch.StartNew();
        var due = 0.0;
        long frames = 0;
        while (!stage.QuitRequested && (maxFrames == null || frames < maxFrames))
        {
            beforeStep?.Invoke(stage);
            stage.Step(frameSeconds);
            frames++;
            if (!paced) continue;
            due += frameSeconds;
            var ahead = due - clock.Elapsed.TotalSeconds;
            if (ahead > 0) pause.Wait(TimeSpan.FromSeconds(ahead));
            else if (ahead < -MaxLagSeconds) due = clock.Elapsed.TotalSeconds;
        }
        return frames;
    }
}
