using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace TwinRooms.Server.Storage;

/// <summary>The one writer of a SQLite file in this process: writes wait in a queue, and the writes waiting together
/// are committed as one transaction, each inside a savepoint of its own, so one that fails takes only itself back.
/// A write's task completes only after the commit, so an acknowledged write survives a crash of the process.
/// Checkpoints of the log are left to <see cref="WalCheckpoints"/>, beside the writer.</summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MostPerCommit = 64;

    private readonly Func<CancellationToken, Task<SqliteConnection>> open;
    private readonly WalCheckpoints checkpoints;
    private readonly Channel<Work> queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task loop;
    private SqliteConnection? connection;

    /// <param name="open">Opens the writer's connection; it must not come from a pool.</param>
    /// <param name="checkpoints">Takes over the connection's checkpoints; disposed with the writer.</param>
    public SqliteWriter(Func<CancellationToken, Task<SqliteConnection>> open, WalCheckpoints checkpoints)
    {
        this.open = open;
        this.checkpoints = checkpoints;
        loop = Task.Run(RunAsync);
    }

    private sealed record Work(Func<DbConnection, DbTransaction, Task<object?>> Write, TaskCompletionSource<object?> Done, CancellationToken Ct);

    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct)
    {
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        ObjectDisposedException.ThrowIf(!queue.Writer.TryWrite(new Work(async (c, t) => await write(c, t), done, ct)), this);
        return (T)(await done.Task)!;
    }

    private async Task RunAsync()
    {
        var batch = new List<Work>(MostPerCommit);
        var results = new List<(Work Work, object? Result, Exception? Error)>(MostPerCommit);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            results.Clear();
            while (batch.Count < MostPerCommit && queue.Reader.TryRead(out var work))
            {
                if (work.Ct.IsCancellationRequested)
                    work.Done.TrySetCanceled(work.Ct);
                else
                    batch.Add(work);
            }
            if (batch.Count == 0)
                continue;
            try
            {
                connection ??= await OpenAsync();
                await using var transaction = await connection.BeginTransactionAsync();
                foreach (var work in batch)
                    results.Add(await RunOneAsync(connection, transaction, work));
                await transaction.CommitAsync();
            }
            catch (Exception e)
            {
                // The commit itself failed (or the connection did): nothing of the batch is stored.
                foreach (var work in batch)
                    work.Done.TrySetException(e);
                if (connection is not null)
                    await connection.DisposeAsync();
                connection = null;
                continue;
            }
            foreach (var (work, result, error) in results)
            {
                if (error is null)
                    work.Done.TrySetResult(result);
                else
                    work.Done.TrySetException(error);
            }
            try
            {
                await checkpoints.AfterCommitAsync(connection);
            }
            catch (SqliteException)
            {
                // The batch is committed; a connection that went bad fails the next one, which reopens it.
            }
        }
        if (connection is not null)
            await connection.DisposeAsync();
    }

    private async Task<SqliteConnection> OpenAsync()
    {
        var opened = await open(CancellationToken.None);
        try
        {
            await checkpoints.WatchAsync(opened, CancellationToken.None);
        }
        catch
        {
            await opened.DisposeAsync();
            throw;
        }
        return opened;
    }

    private static async Task<(Work, object?, Exception?)> RunOneAsync(DbConnection connection, DbTransaction transaction, Work work)
    {
        await connection.Command("SAVEPOINT one_write", transaction).RunAsync(CancellationToken.None);
        try
        {
            var result = await work.Write(connection, transaction);
            await connection.Command("RELEASE one_write", transaction).RunAsync(CancellationToken.None);
            return (work, result, null);
        }
        catch (Exception e)
        {
            await connection.Command("ROLLBACK TO one_write", transaction).RunAsync(CancellationToken.None);
            await connection.Command("RELEASE one_write", transaction).RunAsync(CancellationToken.None);
            return (work, null, e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
        await checkpoints.DisposeAsync();
    }
}
