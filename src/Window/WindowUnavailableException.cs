namespace TwinRooms.Window;

/// <summary>No window can open here (no display, no OpenGL); the message says what is missing and what to do.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
