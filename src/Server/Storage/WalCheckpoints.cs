using System.Data.Common;
using System.Runtime.InteropServices;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace TwinRooms.Server.Storage;

/// <summary>Copies the write-ahead log back into the SQLite file on a connection of its own, so the one writer does
/// not spend its commits on it. The writer tells it how long the log is after each commit; past
/// <c>backgroundFrom</c> pages passive checkpoints run here beside the writer until only a short tail is left, which
/// the writer copies at its next commit: the log can start over only once all of it is copied, and a checkpoint
/// beside a busy writer never quite catches up. If the log still reaches <c>writerFrom</c> pages (this side cannot
/// keep up), the writer checkpoints all of it itself.</summary>
/// <remarks>A reader holding an old snapshot keeps any checkpoint from copying past it, so the log then grows until it
/// lets go; the writer's <c>journal_size_limit</c> cuts the file back once the log starts over.</remarks>
internal sealed class WalCheckpoints : IAsyncDisposable
{
    public const int DefaultBackgroundFrom = 1_000;
    public const int DefaultWriterFrom = 10_000;

    private static readonly WalHook OnCommitHook = OnCommit;

    private readonly string connectionString;
    private readonly int backgroundFrom;
    private readonly int writerFrom;
    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly Task loop;
    private GCHandle self;
    private volatile int logPages;
    private volatile bool tailLeft;
    private int askedAt;
    private int writerCheckpointedAt;

    /// <param name="connectionString">Of the database file.</param>
    /// <param name="backgroundFrom">Log length in pages from which a checkpoint runs beside the writer.</param>
    /// <param name="writerFrom">Log length in pages from which the writer checkpoints itself.</param>
    public WalCheckpoints(string connectionString, int backgroundFrom = DefaultBackgroundFrom, int writerFrom = DefaultWriterFrom)
    {
        this.connectionString = new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString;
        this.backgroundFrom = backgroundFrom;
        this.writerFrom = writerFrom;
        self = GCHandle.Alloc(this, GCHandleType.Weak);
        loop = Task.Run(RunAsync);
    }

    /// <summary>How often the writer had to checkpoint itself.</summary>
    public int WriterCheckpoints { get; private set; }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int WalHook(IntPtr state, IntPtr db, IntPtr databaseName, int pages);

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr sqlite3_wal_hook(IntPtr db, WalHook? hook, IntPtr state);

    private static int OnCommit(IntPtr state, IntPtr db, IntPtr databaseName, int pages)
    {
        if (GCHandle.FromIntPtr(state).Target is WalCheckpoints checkpoints)
            checkpoints.logPages = pages;
        return 0;
    }

    /// <summary>Takes over the writer connection's checkpoints (SQLite's own, run inside its commits, stop).</summary>
    public async Task WatchAsync(SqliteConnection writer, CancellationToken ct)
    {
        try
        {
            sqlite3_wal_hook(writer.Handle!.DangerousGetHandle(), OnCommitHook, GCHandle.ToIntPtr(self));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return; // a SQLite of another name: it keeps checkpointing inside the writer's commits
        }
        var pageSize = Convert.ToInt64(await writer.Command("PRAGMA page_size").ScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        await writer.Command($"PRAGMA journal_size_limit={pageSize * writerFrom}").ScalarAsync(ct);
    }

    /// <summary>Called by the writer after each commit, on its connection.</summary>
    public async Task AfterCommitAsync(DbConnection writer)
    {
        var pages = logPages;
        if (pages < askedAt || pages < writerCheckpointedAt)
            askedAt = writerCheckpointedAt = 0; // the log started over
        if (pages >= writerFrom && pages - writerCheckpointedAt >= backgroundFrom)
        {
            writerCheckpointedAt = pages;
            WriterCheckpoints++;
            await CheckpointAsync(writer);
        }
        else if (tailLeft)
        {
            tailLeft = false;
            await CheckpointAsync(writer);
        }
        else if (pages - askedAt >= backgroundFrom)
        {
            askedAt = pages;
            wake.Writer.TryWrite(true);
        }
    }

    private async Task RunAsync()
    {
        SqliteConnection? connection = null;
        while (await wake.Reader.WaitToReadAsync())
        {
            wake.Reader.TryRead(out _);
            try
            {
                if (connection is null)
                {
                    connection = new SqliteConnection(connectionString);
                    await connection.OpenAsync();
                }
                await CatchUpAsync(connection);
            }
            catch (SqliteException)
            {
                // Tried again at the next ask; the writer's own checkpoints bound the log meanwhile.
                if (connection is not null)
                    await connection.DisposeAsync();
                connection = null;
            }
        }
        if (connection is not null)
            await connection.DisposeAsync();
    }

    // Each round copies what the writer added during the last one, so the tail shrinks while copying outpaces writing.
    private async Task CatchUpAsync(SqliteConnection connection)
    {
        var tail = Math.Max(16, backgroundFrom / 8);
        var copiedBefore = -1L;
        while (true)
        {
            var (busy, pages, copied) = await CheckpointAsync(connection);
            if (busy || pages < 0)
                return;
            // The writer has most likely added to the log since this round began.
            if (Math.Max(pages, logPages) - copied <= tail)
            {
                tailLeft = true;
                return;
            }
            if (copied <= copiedBefore)
                return; // a reader's snapshot holds the rest back
            copiedBefore = copied;
        }
    }

    // Passive: never waits for readers or the writer; busy while another connection (or process) checkpoints.
    private static async Task<(bool Busy, long Pages, long Copied)> CheckpointAsync(DbConnection connection)
    {
        await using var command = connection.Command("PRAGMA wal_checkpoint(PASSIVE)");
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        return (reader.GetInt64(0) != 0, reader.GetInt64(1), reader.GetInt64(2));
    }

    /// <summary>Stops after the checkpoint under way; call once the writer connection is closed.</summary>
    public async ValueTask DisposeAsync()
    {
        wake.Writer.TryComplete();
        await loop;
        if (self.IsAllocated)
            self.Free();
    }
}
