/*
 * Runs the GameServerContract tests on SQLite, with one SharedServers for the class.
 */
using TwinRooms.Server.Tests.Support;

namespace TwinRooms.Server.Tests;

public sealed class SqliteGameServerTests(SharedServers servers) : GameServerContract(servers, Backend.Sqlite), IClassFixture<SharedServers>;
