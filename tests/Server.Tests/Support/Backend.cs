/*
 * Names the databases that a test can start its server on.
 */
namespace TwinRooms.Server.Tests.Support;

public enum Backend
{
    Sqlite,
    Postgres,
}
