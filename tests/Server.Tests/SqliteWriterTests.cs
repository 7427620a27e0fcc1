/*
 * Tests SqliteWriter by itself on a database file in a temporary folder. The test holds the first
 * write open, queues four good writes and a failing one behind it, then lets go, so that the
 * queued ones end up in one commit. It checks both what each caller is told and which rows a
 * separate connection finds afterwards.
 */
using Microsoft.Data.Sqlite;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Tests;

/// <summary>Writes waiting together share one commit; one that fails must neither lose the others nor leave any of
/// itself behind.</summary>
public sealed class SqliteWriterTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("twinrooms-writer-").FullName;

    /// <summary>
    /// Without pooling, closing a connection also closes the file, so Dispose can delete the
    /// folder.
    /// </summary>
    private string ConnectionString =>
        new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "writer.db"), Pooling = false }.ConnectionString;

    private async Task<SqliteConnection> OpenAsync()
    {
        var connection = new SqliteConnection(ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>
    /// Returns the key it stored, so a caller can tell that it got the answer to its own write and
    /// not to a neighbour's.
    /// </summary>
    private static Task<long> Insert(SqliteWriter writer, long k) => writer.WriteAsync(async (c, t) =>
    {
        await c.Command("INSERT INTO t (k) VALUES (@k)", t).With("@k", k).RunAsync(CancellationToken.None);
        return k;
    }, CancellationToken.None);

    [Fact]
    public async Task A_failing_write_in_a_shared_commit_gets_its_error_and_the_others_are_stored_and_answered()
    {
        // WAL mode and the table are set up on a connection of their own, which is closed before
        // the writer exists.
        await using (var setup = await OpenAsync())
            await setup.Command("PRAGMA journal_mode=WAL; CREATE TABLE t (k INTEGER PRIMARY KEY)").RunAsync(CancellationToken.None);
        var writer = new SqliteWriter(_ => OpenAsync(), new WalCheckpoints(ConnectionString));
        await using (writer)
        {
            // Holds the writer in its first commit so that everything queued after it is committed together.
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Without this option, SetResult could run the rest of the test inside the writer's
            // callback, on the very path that the test means to hold.
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var first = writer.WriteAsync(async (c, t) =>
            {
                started.SetResult();
                await release.Task;
                await c.Command("INSERT INTO t (k) VALUES (100)", t).RunAsync(CancellationToken.None);
                return 100L;
            }, CancellationToken.None);
            // Waits until the first write is running; writes queued earlier might be taken into
            // its commit.
            await started.Task;

            var before = new[] { Insert(writer, 1), Insert(writer, 2) };
            // Stores a row, then fails on a key already taken within the same write.
            var bad = writer.WriteAsync(async (c, t) =>
            {
                await c.Command("INSERT INTO t (k) VALUES (50)", t).RunAsync(CancellationToken.None);
                // Key 1 was inserted by a write queued earlier and not yet committed. The failure
                // comes after row 50 went in, so undoing this write must remove 50 and leave 1 and
                // 2 in place.
                await c.Command("INSERT INTO t (k) VALUES (1)", t).RunAsync(CancellationToken.None);
                return 0L;
            }, CancellationToken.None);
            var after = new[] { Insert(writer, 3), Insert(writer, 4) };
            release.SetResult();

            Assert.Equal(100, await first);
            var answers = await Task.WhenAll(before.Concat(after));
            // WhenAll keeps the order of the tasks, not the order in which they finished, so the
            // list can be compared directly.
            Assert.Equal([1L, 2L, 3L, 4L], answers);
            var error = await Assert.ThrowsAsync<SqliteException>(() => bad);
            Assert.Equal(19, error.SqliteErrorCode); // a constraint

            await using var reader = await OpenAsync();
            await using var rows = await reader.Command("SELECT k FROM t ORDER BY k").ExecuteReaderAsync();
            var stored = new List<long>();
            while (await rows.ReadAsync())
                stored.Add(rows.GetInt64(0));
            // 50 is missing because its write failed, while 3 and 4, queued after the failure, are
            // stored.
            Assert.Equal([1L, 2L, 3L, 4L, 100L], stored);
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
