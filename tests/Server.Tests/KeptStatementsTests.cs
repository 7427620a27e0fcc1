/*
 * Checks connections that outlive a single use: prepared commands kept by a
 * KeptStatementsConnection, and read connections that Database hands out again. The tests work on
 * real SQLite files in a temporary folder, which Dispose removes.
 */
using Microsoft.Data.Sqlite;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Tests;

/// <summary>The writer's connection reuses its prepared commands; each use must still see only its own parameters.</summary>
public sealed class KeptStatementsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder and an empty
    /// database.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("twinrooms-kept-").FullName;

    private KeptStatementsConnection Open()
    {
        var connection = new KeptStatementsConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "kept.db"), Pooling = true }.ConnectionString);
        connection.Open();
        connection.Command("CREATE TABLE IF NOT EXISTS t (k INTEGER PRIMARY KEY, v TEXT)").RunAsync(CancellationToken.None).Wait();
        return connection;
    }

    [Fact]
    public async Task A_reused_command_binds_only_what_this_use_gives_it()
    {
        await using var connection = Open();
        const string insert = "INSERT INTO t (k, v) VALUES (@k, @v)";
        await connection.Command(insert).With("@k", 1).With("@v", "one").RunAsync(CancellationToken.None);
        await connection.Command(insert).With("@k", 2).With("@v", "two").RunAsync(CancellationToken.None);
        // A value left out must fail, not run with the one the last use bound.
        await Assert.ThrowsAsync<InvalidOperationException>(() => connection.Command(insert).With("@k", 3).RunAsync(CancellationToken.None));

        // The list also proves that the failed insert above left no third row.
        await using var select = connection.Command("SELECT group_concat(k || v, ',') FROM t");
        Assert.Equal("1one,2two", await select.ExecuteScalarAsync());
    }

    [Fact]
    public async Task The_same_statement_runs_inside_its_own_reader_and_after_a_reopen()
    {
        await using var connection = Open();
        await connection.Command("INSERT INTO t (k, v) VALUES (1, 'a'), (2, 'b')").RunAsync(CancellationToken.None);
        const string byKey = "SELECT v FROM t WHERE k >= @k ORDER BY k";
        var seen = new List<string?>();
        await using (var outer = connection.Command(byKey).With("@k", 1))
        await using (var reader = await outer.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                seen.Add(reader.GetString(0) + await connection.Command(byKey).With("@k", 2).ScalarAsync(CancellationToken.None));
        }
        Assert.Equal(["ab", "bb"], seen);

        // Commands prepared before the close must not be run against the closed handle after
        // reopening.
        await connection.CloseAsync();
        await connection.OpenAsync();
        Assert.Equal("b", await connection.Command(byKey).With("@k", 2).ScalarAsync(CancellationToken.None));
    }

    [Fact]
    public async Task A_read_connection_comes_back_for_the_next_read_unless_left_in_a_transaction()
    {
        await using var database = Database.Open(folder, null);
        var first = await database.OpenAsync(CancellationToken.None);
        await first.DisposeAsync();
        await using (var again = await database.OpenAsync(CancellationToken.None))
            Assert.Same(first, again);

        // A connection given back with an open transaction would carry it into the next read, so a
        // different one must come out, and it must work.
        var left = await database.OpenAsync(CancellationToken.None);
        await left.BeginTransactionAsync();
        await left.DisposeAsync();
        await using var next = await database.OpenAsync(CancellationToken.None);
        Assert.NotSame(left, next);
        Assert.Equal(1L, await next.Command("SELECT 1").ScalarAsync(CancellationToken.None));
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open, and Windows refuses to delete open
        // files, so the pools are cleared first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
