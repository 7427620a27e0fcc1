namespace TwinRooms.Tests.Support;

public enum Backend
{
    Sqlite,
    Postgres,
}
