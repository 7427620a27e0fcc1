/*
 * Grades a log line's severity for the sinks.
 */
namespace TwinRooms.Engine.Logging;

public enum LogLevel
{
    /// <summary>
    /// Zero, so an unset level reads as Info.
    /// </summary>
    Info,
    Warning,
    Error,
}
