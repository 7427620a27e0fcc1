using TwinRooms.Engine.Logging;

namespace TwinRooms.Window;

/// <summary>
/// Logs a layer's or service's failure when it starts and when it ends, not on every frame in between,
/// so one broken part cannot flood the log file at the frame rate.
/// </summary>
internal sealed class RepeatedFailures
{
    private readonly Dictionary<int, (string Text, long Frames)> failing = new();

    public void Failed(int index, string what, Exception e, Logger logger)
    {
        var text = $"{what}: {e.Message}";
        if (failing.TryGetValue(index, out var known) && known.Text == text)
        {
            failing[index] = (text, known.Frames + 1);
            return;
        }
        failing[index] = (text, 1);
        logger.Error($"{what} (repeats of this failure are not logged until it stops): {e}");
    }

    public void Succeeded(int index, Logger logger)
    {
        if (failing.Count == 0 || !failing.Remove(index, out var ended)) return;
        logger.Info($"{ended.Text.Split(':')[0]} works again after failing for {ended.Frames} frame(s)");
    }
}
