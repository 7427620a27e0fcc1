/*
 * Tests the record of spent nonces in three situations: two servers saving at once, two servers
 * whose clocks differ, and a database migrated from schema version 2. The first two go through
 * HTTP with two TestServers on one database. The last builds the old tables by hand, runs
 * SchemaMigrator and calls NonceRepository directly. In the server tests a save answers "0" when
 * it is taken and "4" when its nonce is already spent.
 */
using System.Data.Common;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using TwinRooms.Server.Hosting;
using TwinRooms.Server.Storage;
using TwinRooms.Server.Tests.Support;

namespace TwinRooms.Server.Tests;

/// <summary>A nonce is spent once, whichever server process of one database sees it and across the upgrade that moved
/// the spent nonces to a table keyed by expiry.</summary>
public sealed class SpentNonceTests
{
    private const string LeisurePath = "/data/leisure/saveschedule";

    /// <summary>
    /// A replay after the save and a race are separate risks: a check followed by a later insert
    /// would pass the first and could fail the second.
    /// </summary>
    [SkippableTheory]
    [InlineData(Backend.Postgres)]
    [InlineData(Backend.Sqlite)]
    public async Task A_nonce_spent_on_one_server_is_refused_by_the_other_even_when_both_try_at_once(Backend backend)
    {
        await using var first = await TestServer.StartAsync(backend);
        await using var second = await TestServer.StartAsync(backend, sameDatabaseAs: first);
        var token = await first.Client.NewPlayerAsync();
        var data = GameClient.Leisure("A", "A2");

        var spentFirst = await first.Client.NonceAsync(token, LeisurePath);
        var saved = (await first.Client.SaveAsync(token, LeisurePath, data, spentFirst)).Status;
        // The same nonce goes to the other server, which can know that it is spent only through
        // the shared database.
        var replayed = (await second.Client.SaveAsync(token, LeisurePath, data, spentFirst)).Status;
        var raced = await second.Client.NonceAsync(token, LeisurePath);
        // Even numbers go to the first server and odd ones to the second, eight saves each, all
        // with one nonce. Task.Run lets them start in parallel and not one after the other from
        // this method.
        var racing = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            Task.Run(() => (i % 2 == 0 ? first : second).Client.SaveAsync(token, LeisurePath, data, raced))));

        Assert.Equal(("0", "4"), (saved, replayed));
        // Exactly one may win: none would mean that the racing saves blocked each other out, two
        // that the nonce was spent twice.
        Assert.Single(racing, reply => reply.Status == "0");
    }

    [SkippableTheory]
    [InlineData(Backend.Postgres)]
    [InlineData(Backend.Sqlite)]
    public async Task A_server_whose_clock_is_ahead_does_not_sweep_a_nonce_that_a_server_behind_still_takes(Backend backend)
    {
        var lifetime = new Dictionary<string, string?> { ["TwinRooms:Uploads:NonceLifetimeSeconds"] = "60" };
        var start = DateTimeOffset.UtcNow;
        // Two separate clocks, five seconds apart, stand for two machines that disagree about the
        // time.
        var behindClock = new FakeTimeProvider(start);
        var aheadClock = new FakeTimeProvider(start + TimeSpan.FromSeconds(5));
        await using var behind = await TestServer.StartAsync(backend, lifetime, behindClock);
        await using var ahead = await TestServer.StartAsync(backend, lifetime, aheadClock, sameDatabaseAs: behind);
        var token = await behind.Client.NewPlayerAsync();
        var data = GameClient.Leisure("A", "A2");
        var nonce = await behind.Client.NonceAsync(token, LeisurePath);
        Assert.Equal("0", (await behind.Client.SaveAsync(token, LeisurePath, data, nonce)).Status);

        // The nonce has expired by the clock ahead, not yet by the one behind.
        behindClock.Advance(TimeSpan.FromSeconds(58));
        // Counted from start, the nonce expires at 60. The server behind is now at 58 and would
        // still take it, while the one ahead is at 63 and sees it as three seconds expired.
        aheadClock.Advance(TimeSpan.FromSeconds(58));
        var sweeper = ahead.Running.Services.GetServices<IHostedService>().OfType<ExpiredRowSweeper>().Single();
        await sweeper.SweepAsync(CancellationToken.None);

        // The refusal depends on the spent row still being there. Had the sweep removed it at
        // expiry by its own clock, this server would find an unexpired nonce with no record of use
        // and store the save again.
        Assert.Equal("4", (await behind.Client.SaveAsync(token, LeisurePath, data, nonce)).Status);
    }

    [SkippableTheory]
    [InlineData(Backend.Postgres)]
    [InlineData(Backend.Sqlite)]
    public async Task Nonces_spent_before_the_upgrade_stay_spent(Backend backend)
    {
        var root = Directory.CreateTempSubdirectory("twinrooms-nonces-").FullName;
        string? pg = null, schema = null;
        if (backend == Backend.Postgres)
        {
            var server = PostgresEnvironment.ConnectionString();
            // A schema with a random name keeps this run's tables apart from others in the same
            // PostgreSQL database.
            schema = "t_" + Guid.NewGuid().ToString("N");
            await RunAsync(new NpgsqlConnection(server), $"CREATE SCHEMA {schema}");
            // With the schema as search path, the unqualified table names below and in the
            // migrations resolve inside it.
            pg = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ConnectionString;
        }
        var database = Database.Open(root, pg);
        try
        {
            // The tables the migrations since version 2 read, as version 2 had them.
            await using (var connection = await database.OpenAsync(CancellationToken.None))
            {
                // The version row makes the migrator start after version 2. The nonce row has used
                // = 1, which is what the migration must carry over; the other tables may stay
                // empty but have to exist.
                foreach (var sql in new[]
                {
                    "CREATE TABLE schema_version (version INTEGER NOT NULL)",
                    "INSERT INTO schema_version (version) VALUES (2)",
                    "CREATE TABLE users (id BIGINT PRIMARY KEY, phone TEXT, display_name TEXT NOT NULL)",
                    "CREATE TABLE challenge_finishes (user_id BIGINT NOT NULL, level TEXT NOT NULL, score INTEGER NOT NULL, first_at BIGINT NOT NULL)",
                    "CREATE TABLE nonces (nonce TEXT PRIMARY KEY, user_id BIGINT NOT NULL, path TEXT NOT NULL, expires_at BIGINT NOT NULL, used INTEGER NOT NULL)",
                    "INSERT INTO nonces VALUES ('spent-before', 7, '/data/leisure/saveschedule', 4102444800000, 1)",
                })
                    await connection.Command(sql).RunAsync(CancellationToken.None);
            }

            await new SchemaMigrator(database, NullLogger<SchemaMigrator>.Instance).MigrateAsync(CancellationToken.None);

            // The expiry is the one in the old row. It has to match, because the new table is
            // keyed by expiry and another value could miss the migrated nonce.
            var spentAgain = await database.WriteAsync((connection, transaction) =>
                TwinRooms.Server.Uploads.NonceRepository.TrySpendAsync(connection, transaction, "spent-before", 4102444800000, CancellationToken.None), CancellationToken.None);
            // A nonce never seen must still be accepted; without this check a table that refuses
            // everything would pass.
            var spentNew = await database.WriteAsync((connection, transaction) =>
                TwinRooms.Server.Uploads.NonceRepository.TrySpendAsync(connection, transaction, "new", 4102444800000, CancellationToken.None), CancellationToken.None);
            Assert.Equal((false, true), (spentAgain, spentNew));
        }
        finally
        {
            // The order matters: the database lets go of its connections first, then the SQLite
            // pools release the file, and only then are the folder and the schema removed.
            await database.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
            // pg is set for PostgreSQL alone. CASCADE drops the tables together with the schema.
            if (pg is not null)
                await RunAsync(new NpgsqlConnection(PostgresEnvironment.ConnectionString()), $"DROP SCHEMA {schema} CASCADE");
        }
    }

    /// <summary>
    /// Takes ownership of the connection and disposes it, also when the statement fails. It serves
    /// the schema's creation and removal, which happen before the Database is opened and after it
    /// is disposed.
    /// </summary>
    private static async Task RunAsync(DbConnection connection, string sql)
    {
        await using (connection)
        {
            await connection.OpenAsync();
            await connection.Command(sql).RunAsync(CancellationToken.None);
        }
    }
}
