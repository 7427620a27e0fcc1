using System.Collections.Concurrent;
using System.Data.Common;

namespace TwinRooms.Server.Storage;

/// <summary>SQLite connections kept open for reads, each with its statements prepared: a read then neither opens a
/// connection nor parses its SQL again. A connection disposed by its reader comes back here.</summary>
internal sealed class SqliteReaders(string connectionString) : IAsyncDisposable
{
    // More readers than this at once are served by connections closed after use.
    private static readonly int MostIdle = Math.Max(8, Environment.ProcessorCount * 2);

    private readonly ConcurrentStack<KeptStatementsConnection> idle = new();
    private int idleCount;
    private volatile bool closed;

    public async Task<DbConnection> RentAsync(CancellationToken ct)
    {
        if (idle.TryPop(out var kept))
        {
            Interlocked.Decrement(ref idleCount);
            return kept;
        }
        var connection = new KeptStatementsConnection(connectionString, this);
        try
        {
            await connection.OpenAsync(ct);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        return connection;
    }

    /// <returns>False when the connection is to be closed instead: the readers are closing or enough are idle.</returns>
    internal bool TryTakeBack(KeptStatementsConnection connection)
    {
        if (closed || Interlocked.Increment(ref idleCount) > MostIdle)
        {
            Interlocked.Decrement(ref idleCount);
            return false;
        }
        idle.Push(connection);
        return true;
    }

    public ValueTask DisposeAsync()
    {
        closed = true;
        while (idle.TryPop(out var connection))
            connection.CloseForGood();
        return ValueTask.CompletedTask;
    }
}
