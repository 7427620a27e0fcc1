using TwinRooms.Tests.Support;

namespace TwinRooms.Tests;

public sealed class PostgresGameServerTests(SharedServers servers) : GameServerContract(servers, Backend.Postgres), IClassFixture<SharedServers>;
