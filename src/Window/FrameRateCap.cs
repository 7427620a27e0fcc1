using Raylib_cs;

namespace TwinRooms.Window;

/// <summary>Passes the stage's target frame rate to the window whenever it changes (-1 means no cap).</summary>
internal sealed class FrameRateCap
{
    private int? applied;

    public void Apply(int targetFrameRate)
    {
        if (applied == targetFrameRate) return;
        Raylib.SetTargetFPS(targetFrameRate > 0 ? targetFrameRate : 0);
        applied = targetFrameRate;
    }
}
