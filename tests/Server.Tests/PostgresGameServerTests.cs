/*
 * Runs the GameServerContract tests on PostgreSQL, with one SharedServers for the class.
 */
using TwinRooms.Server.Tests.Support;

namespace TwinRooms.Server.Tests;

public sealed class PostgresGameServerTests(SharedServers servers) : GameServerContract(servers, Backend.Postgres), IClassFixture<SharedServers>;
