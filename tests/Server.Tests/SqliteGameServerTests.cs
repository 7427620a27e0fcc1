using TwinRooms.Tests.Support;

namespace TwinRooms.Tests;

public sealed class SqliteGameServerTests(SharedServers servers) : GameServerContract(servers, Backend.Sqlite), IClassFixture<SharedServers>;
