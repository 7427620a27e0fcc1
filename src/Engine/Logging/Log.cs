namespace TwinRooms.Engine.Logging;

/// <summary>The log of the running stage, for code that has no component at hand.</summary>
public static class Log
{
    /// <summary>The current stage's log; a console-only logger when no stage is current.</summary>
    public static Logger Current => StageServices.Current.Logger;

    public static void Info(string message) => Current.Info(message);

    public static void Warning(string message) => Current.Warning(message);

    public static void Error(string message) => Current.Error(message);

    public static void Error(string message, Exception exception) => Current.Error(message, exception);
}
