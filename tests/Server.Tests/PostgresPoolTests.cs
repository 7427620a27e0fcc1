using System.Diagnostics;
using TwinRooms.Server.Storage;
using TwinRooms.Server.Tests.Support;

namespace TwinRooms.Server.Tests;

/// <summary>The reads share two multiplexed connections, where a statement waits for those sent before it on the same
/// connection: a save must not be one of them.</summary>
public sealed class PostgresPoolTests
{
    [SkippableFact]
    public async Task A_save_does_not_wait_behind_slow_reads()
    {
        // A PostgreSQL database keeps nothing in its data folder.
        await using var database = Database.Open(Path.GetTempPath(), PostgresEnvironment.ConnectionString());
        // One at a time, so the driver does not write them all to one connection in a single batch.
        var slowReads = new List<Task>();
        for (var i = 0; i < 2 * Database.MultiplexedReadConnections; i++)
        {
            slowReads.Add(SlowReadAsync(database));
            await Task.Delay(100);
        }

        var clock = Stopwatch.StartNew();
        await using (var connection = await database.OpenForOneWriteAsync(CancellationToken.None))
            await connection.Command("SELECT 1").ScalarAsync(CancellationToken.None);
        var waited = clock.Elapsed;
        await Task.WhenAll(slowReads);

        Assert.True(waited < TimeSpan.FromSeconds(1), $"The save waited {waited.TotalMilliseconds:F0} ms behind the reads.");
    }

    private static async Task SlowReadAsync(Database database)
    {
        await using var connection = await database.OpenAsync(CancellationToken.None);
        await connection.Command("SELECT pg_sleep(2)").ScalarAsync(CancellationToken.None);
    }
}
