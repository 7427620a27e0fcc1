using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace TwinRooms.Server.Storage;

/// <summary>The one writer of a SQLite file in this process: writes wait in a queue, and the writes waiting together
/// are committed as one transaction. When one of them fails, the whole batch is rolled back and each write runs again
/// alone in a transaction of its own, so a bad write never takes a good one with it nor leaves half of itself stored.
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
                if (!await TryTogetherAsync(connection, batch, results))
                {
                    results.Clear();
                    foreach (var work in batch)
                        results.Add(await RunAloneAsync(work));
                }
            }
            catch (Exception e)
            {
                // The commit itself failed (or the connection did): nothing of the batch is stored.
                foreach (var work in batch)
                    work.Done.TrySetException(e);
                await DropConnectionAsync();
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
                if (connection is not null)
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

    /// <returns>False when a write failed: then the batch has been rolled back and nothing of it is stored.</returns>
    private async Task<bool> TryTogetherAsync(SqliteConnection on, List<Work> batch, List<(Work, object?, Exception?)> results)
    {
        await using var transaction = await on.BeginTransactionAsync();
        foreach (var work in batch)
        {
            object? result;
            try
            {
                result = await work.Write(on, transaction);
            }
            catch (Exception)
            {
                await RollBackAsync(transaction);
                return false;
            }
            results.Add((work, result, null));
        }
        await transaction.CommitAsync();
        return true;
    }

    private async Task<(Work, object?, Exception?)> RunAloneAsync(Work work)
    {
        try
        {
            connection ??= await OpenAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            object? result;
            try
            {
                result = await work.Write(connection, transaction);
            }
            catch (Exception e)
            {
                await RollBackAsync(transaction);
                return (work, null, e);
            }
            await transaction.CommitAsync();
            return (work, result, null);
        }
        catch (Exception e)
        {
            // Its commit or the connection failed: this write is not stored, the next one starts on a fresh connection.
            await DropConnectionAsync();
            return (work, null, e);
        }
    }

    private async Task RollBackAsync(DbTransaction transaction)
    {
        try
        {
            await transaction.RollbackAsync();
        }
        catch (SqliteException)
        {
            // SQLite has already ended the transaction itself (disk full, I/O error); start over on a fresh connection.
            await DropConnectionAsync();
        }
    }

    private async Task DropConnectionAsync()
    {
        if (connection is not null)
            await connection.DisposeAsync();
        connection = null;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
        await checkpoints.DisposeAsync();
    }
}
