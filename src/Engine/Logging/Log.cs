namespace TwinRooms.Engine.Logging;

/// <summary>The log of the running engine; falls back to a console-only logger when none is set.</summary>
public static class Log
{
    private static readonly AsyncLocal<Logger?> Ambient = new();
    private static readonly Lazy<Logger> ProcessDefault = new(() => new Logger(new ConsoleLogSink()));

    /// <summary>Setting the same logger again does not allocate, so it can be set every frame.</summary>
    public static Logger Current
    {
        get => Ambient.Value ?? ProcessDefault.Value;
        set => Ambient.Value = value;
    }

    public static void Info(string message) => Current.Info(message);

    public static void Warning(string message) => Current.Warning(message);

    public static void Error(string message) => Current.Error(message);

    public static void Error(string message, Exception exception) => Current.Error(message, exception);
}
