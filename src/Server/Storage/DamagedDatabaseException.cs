namespace TwinRooms.Server.Storage;

/// <summary>The database file opens but is not a sound database of this server.</summary>
public sealed class DamagedDatabaseException(string reason) : Exception(reason);
