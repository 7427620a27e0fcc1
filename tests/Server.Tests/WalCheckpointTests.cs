/*
 * Writes rows through a SqliteWriter paired with WalCheckpoints and judges the result by the size
 * of the "-wal" file. StartAsync prepares a fresh database and sets the threshold from which the
 * writer checkpoints itself. One test puts that threshold out of reach, so the background side
 * must keep the log short; the other pins a snapshot, so the log has to grow before it can shrink.
 */
using Microsoft.Data.Sqlite;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Tests;

/// <summary>The writer leaves checkpoints to its neighbour: the log must still stay bounded under a stream of writes,
/// and come back down once a reader that held an old snapshot lets go.</summary>
public sealed class WalCheckpointTests : IDisposable
{
    private const int BackgroundFrom = 64;

    private readonly string folder = Directory.CreateTempSubdirectory("twinrooms-wal-").FullName;

    private string DatabaseFile => Path.Combine(folder, "wal.db");

    /// <summary>
    /// Without pooling, disposing a connection really closes the file, which ends its snapshot and
    /// lets the folder be deleted.
    /// </summary>
    private string ConnectionString => new SqliteConnectionStringBuilder { DataSource = DatabaseFile, Pooling = false }.ConnectionString;

    /// <summary>
    /// SQLite removes this file when the last connection closes cleanly, and Length throws on a
    /// missing file, so read it while the writer is still open.
    /// </summary>
    private long LogBytes => new FileInfo(DatabaseFile + "-wal").Length;

    private async Task<SqliteConnection> OpenAsync()
    {
        var connection = new SqliteConnection(ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    private async Task<(SqliteWriter Writer, WalCheckpoints Checkpoints, long PageSize)> StartAsync(int writerFrom)
    {
        await using var setup = await OpenAsync();
        // WAL mode is stored in the database file, so connections opened later use it without
        // asking.
        await setup.Command("PRAGMA journal_mode=WAL").ScalarAsync(CancellationToken.None);
        await setup.Command("CREATE TABLE t (k INTEGER PRIMARY KEY, body BLOB NOT NULL)").RunAsync(CancellationToken.None);
        var pageSize = (long)(await setup.Command("PRAGMA page_size").ScalarAsync(CancellationToken.None))!;
        var checkpoints = new WalCheckpoints(ConnectionString, BackgroundFrom, writerFrom);
        return (new SqliteWriter(_ => OpenAsync(), checkpoints), checkpoints, pageSize);
    }

    // Rows of most of a page each, eight in flight so that commits carry several.
    private static async Task WriteRowsAsync(SqliteWriter writer, int rows)
    {
        // Rows are written in whole batches of eight: 2000 gives 250 batches, while 10 would
        // insert 16. Keep counts a multiple of eight, since the tests compare exact totals.
        for (var i = 0; i < rows; i += 8)
        {
            await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => writer.WriteAsync(
                (c, t) => c.Command("INSERT INTO t (body) VALUES (randomblob(3000))", t).RunAsync(CancellationToken.None), CancellationToken.None)));
        }
    }

    private static async Task<long> CountAsync(SqliteConnection connection, SqliteTransaction? transaction = null) =>
        (long)(await connection.Command("SELECT count(*) FROM t", transaction).ScalarAsync(CancellationToken.None))!;

    [Fact]
    public async Task The_log_stays_short_under_a_stream_of_writes_without_the_writer_checkpointing()
    {
        var (writer, checkpoints, pageSize) = await StartAsync(writerFrom: 1_000_000);
        await using (writer)
        {
            await WriteRowsAsync(writer, 4000);

            // Without checkpoints the log would hold every one of the ~4,000 pages written.
            Assert.InRange(LogBytes, 0, 1000 * pageSize);
            Assert.Equal(0, checkpoints.WriterCheckpoints);
            await using var reader = await OpenAsync();
            Assert.Equal(4000, await CountAsync(reader));
        }
    }

    [Fact]
    public async Task A_reader_holding_a_snapshot_lets_the_log_grow_only_until_it_lets_go()
    {
        const int writerFrom = 256;
        var (writer, checkpoints, pageSize) = await StartAsync(writerFrom);
        await using (writer)
        {
            long held;
            await using (var holder = await OpenAsync())
            {
                // A deferred transaction takes its snapshot at the first read, not at BEGIN. The
                // count on the next line therefore pins the empty table; after the writes it would
                // see 2000 rows.
                await using var snapshot = holder.BeginTransaction(deferred: true);
                Assert.Equal(0, await CountAsync(holder, snapshot));

                await WriteRowsAsync(writer, 2000);

                Assert.Equal(0, await CountAsync(holder, snapshot));
                await using (var fresh = await OpenAsync())
                    Assert.Equal(2000, await CountAsync(fresh));
                held = LogBytes;
                // The pinned snapshot keeps the log from being restarted, so about 2000 pages pile
                // up, well past the 512 pages (2 × 256) required here.
                Assert.True(held > 2 * writerFrom * pageSize, $"log of {held} bytes while a snapshot is held");
                Assert.True(checkpoints.WriterCheckpoints > 0);
            }

            // The holder is closed by now; these further writes give the checkpoints occasion to
            // run with no snapshot in the way.
            await WriteRowsAsync(writer, 2000);

            // A log that is merely reused from its start keeps its file length, so passing needs a
            // real truncation. Half of the held size demands a clear drop even when that was
            // barely above 512 pages: 600 held pages allow 300.
            Assert.InRange(LogBytes, 0, Math.Min(held / 2, 2 * writerFrom * pageSize));
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
