namespace TwinRooms.Server.Codes;

/// <summary>The folder the development SMS sender writes to.</summary>
public sealed record OutboxFolder(string Path);
