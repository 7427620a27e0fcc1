namespace TwinRooms.Engine.Hosting;

/// <summary>Runs a stage with no window: fixed frame steps, as fast as the machine allows.</summary>
public sealed class HeadlessHost(float frameSeconds = 1f / 60f)
{
    /// <summary>Steps until the stage asks to quit or the frame budget is spent; returns the frames run.</summary>
    public long Run(Stage stage, long? maxFrames, Action<Stage>? beforeStep = null)
    {
        long frames = 0;
        while (!stage.QuitRequested && (maxFrames == null || frames < maxFrames))
        {
            beforeStep?.Invoke(stage);
            stage.Step(frameSeconds);
            frames++;
        }
        return frames;
    }
}
