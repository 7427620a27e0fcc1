namespace TwinRooms.App;

/// <summary>Runs the session in a window.</summary>
internal static class WindowRun
{
    public static long Run(GameSession session, AppOptions options) =>
        throw new NotSupportedException("The window backend is not wired yet; use --headless.");
}
