/*
 * Starts the server in embedded mode and checks how it treats its own data folder. One test lets a
 * first run create a database, harms it in one of six ways, and expects a second run to work, log
 * a single warning and keep the harmed item unless it was empty. The other asks for wide listening
 * addresses, then restarts to see that the keys last. Both runs of a test share DataDir, which
 * carries the state between them.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TwinRooms.Server;
using TwinRooms.Server.Tests.Support;

namespace TwinRooms.Server.Tests;

/// <summary>The server the game starts inside itself: its own keys, loopback only, and damaged files that do not stop it.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("twinrooms-embedded-").FullName;

    private string DataDir => Path.Combine(root, "server");
    private string DatabaseFile => Path.Combine(DataDir, "twinrooms.db");

    /// <summary>
    /// Each call copies the content into a new folder but uses the same DataDir, so a second call
    /// acts as a restart. The caller disposes the client and the server.
    /// </summary>
    private async Task<(RunningGameServer Server, LogSink Logs, GameClient Client)> StartAsync(Dictionary<string, string?>? settings = null)
    {
        var logs = new LogSink();
        var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            DataDir = DataDir,
            ContentDir = RepoContent.CopyWithLevels(Path.Combine(root, "content-" + Guid.NewGuid().ToString("N")), [], []),
            Embedded = true,
            Settings = settings ?? [],
            ConfigureLogging = logging => logging.AddProvider(logs),
        });
        return (server, logs, new GameClient(server.BaseUrl, server.OutboxDir, null));
    }

    /// <summary>
    /// Empty stands apart: SQLite opens a zero-length file as a new database, so the test expects
    /// nothing to be kept aside for it.
    /// </summary>
    public enum Damage { Truncated, Garbage, OtherProgramsDatabase, FolderInItsPlace, Empty, DataFolderIsAFile }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.OtherProgramsDatabase)]
    [InlineData(Damage.FolderInItsPlace)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.DataFolderIsAFile)]
    public async Task A_damaged_database_is_kept_aside_and_the_server_starts_fresh_saying_so_once(Damage damage)
    {
        var (first, _, firstClient) = await StartAsync();
        await firstClient.NewPlayerAsync();
        firstClient.Dispose();
        await first.DisposeAsync();
        // Idle pooled connections could hold the database file open while Harm rewrites or deletes
        // it.
        SqliteConnection.ClearAllPools();
        var original = File.ReadAllBytes(DatabaseFile);
        Harm(damage, original);

        var (server, logs, client) = await StartAsync();
        await using (server)
        using (client)
        {
            Assert.False(string.IsNullOrEmpty(await client.NewPlayerAsync()));
            // Lines about broken.json are left out, since the test judges only what is said of the
            // harmed data.
            var warnings = logs.Lines.Where(l => !l.Contains("broken.json") && (l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal))).ToList();
            var line = Assert.Single(warnings);
            Assert.DoesNotContain("   at ", line);
            Assert.Contains(damage == Damage.DataFolderIsAFile ? "data folder" : "twinrooms.db", line);
            if (damage == Damage.Empty)
                Assert.Contains("log in again", line);
        }
        // Looks through root and not just DataDir, because a data folder that has become a file
        // cannot hold its own kept copy. The -wal and -shm companions are left out so that one
        // database counts once.
        var kept = Directory.GetFileSystemEntries(root, "*.damaged-*", SearchOption.AllDirectories)
            .Where(entry => !entry.EndsWith("-wal", StringComparison.Ordinal) && !entry.EndsWith("-shm", StringComparison.Ordinal)).ToList();
        Assert.Equal(damage == Damage.Empty ? 0 : 1, kept.Count);
    }

    private void Harm(Damage damage, byte[] original)
    {
        // SQLite could replay a leftover write-ahead log into the harmed file and so hide or
        // change the damage.
        foreach (var companion in new[] { "-wal", "-shm" })
            File.Delete(DatabaseFile + companion);
        switch (damage)
        {
            case Damage.Truncated:
                File.WriteAllBytes(DatabaseFile, original[..(original.Length / 3)]);
                break;
            case Damage.Garbage:
                // Repeatable noise with values from 0 to 250: the first bytes are 0, 37 and 74,
                // and index 7 gives 259 % 251 = 8. The file therefore lacks the SQLite header.
                File.WriteAllBytes(DatabaseFile, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 % 251)).ToArray());
                break;
            case Damage.OtherProgramsDatabase:
                File.Delete(DatabaseFile);
                // The result is a valid SQLite file, so it opens normally and only its schema is
                // foreign. Pooling is off so that the file is released when the connection is
                // disposed.
                using (var other = new SqliteConnection($"Data Source={DatabaseFile};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    command.CommandText = "CREATE TABLE users (name TEXT); INSERT INTO users VALUES ('someone else')";
                    command.ExecuteNonQuery();
                }
                break;
            case Damage.FolderInItsPlace:
                File.Delete(DatabaseFile);
                // Creating a subfolder turns the database path itself into a folder that is not
                // empty.
                Directory.CreateDirectory(Path.Combine(DatabaseFile, "inside"));
                break;
            case Damage.Empty:
                File.WriteAllBytes(DatabaseFile, []);
                break;
            case Damage.DataFolderIsAFile:
                Directory.Delete(DataDir, recursive: true);
                File.WriteAllText(DataDir, "not a folder");
                break;
        }
    }

    [Fact]
    public async Task It_makes_its_keys_once_in_an_owner_only_file_and_listens_on_loopback_whatever_the_settings_say()
    {
        // Both entries are ways to ask ASP.NET Core to listen on every interface; port 0 picks a
        // free port.
        var wide = new Dictionary<string, string?>
        {
            ["urls"] = "http://0.0.0.0:0",
            ["Kestrel:Endpoints:Wide:Url"] = "http://0.0.0.0:0",
        };
        string token;
        var (first, _, client) = await StartAsync(wide);
        await using (first)
        using (client)
        {
            token = await client.NewPlayerAsync();
            var addresses = first.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            Assert.All(addresses, address => Assert.StartsWith("http://127.0.0.1:", address));
        }
        var keyFile = Path.Combine(DataDir, "server-keys.json");
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        // The token was issued in the first run, so status 0 here shows that the second run uses
        // the same keys and has not made new ones.
        var (again, _, sameClient) = await StartAsync();
        await using (again)
        using (sameClient)
            Assert.Equal("0", (await sameClient.GetAsync("/data/leisure/getschedule", token)).Status);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
    }
}
