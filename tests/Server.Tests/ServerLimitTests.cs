using Microsoft.AspNetCore.Builder;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Time.Testing;
using TwinRooms.Server.Hosting;
using TwinRooms.Server.Tests.Support;

namespace TwinRooms.Server.Tests;

/// <summary>Limits that must hold when several server processes share one database, and the ones each process keeps.</summary>
public sealed class ServerLimitTests
{
    /// <summary>
    /// Both backends run the same scenario because the counts must live in the database: a count
    /// held in process memory would let the second server, or the restarted one, begin again at
    /// zero.
    /// </summary>
    [SkippableTheory]
    [InlineData(Backend.Postgres)]
    [InlineData(Backend.Sqlite)]
    public async Task Code_limits_hold_across_two_servers_on_one_database_and_across_a_restart(Backend backend)
    {
        // At the start of a ten-minute window, so the address's window does not end within the test.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Taking off the remainder goes back to the start of the window, and 1000 puts the clock
        // one second into it. With now = 1,000,000,123 the remainder is 400,123 and the clock
        // starts at 999,601,000. The test advances 122 seconds in all, far less than the 600 of
        // the window.
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(now - now % 600_000 + 1000));
        var limits = new Dictionary<string, string?>
        {
            ["TwinRooms:Codes:PerAddressLimit"] = "4",
            ["TwinRooms:Codes:PerNumberPerDay"] = "2",
        };
        // All servers get the same clock object, so one Advance moves time for all of them alike.
        await using var first = await TestServer.StartAsync(backend, limits, clock);
        var phone = GameClient.NewPhone();
        var statuses = new List<string?>();
        await using (var second = await TestServer.StartAsync(backend, limits, clock, sameDatabaseAs: first))
        {
            statuses.Add((await first.Client.AskCodeAsync(phone)).Status);
            statuses.Add((await second.Client.AskCodeAsync(phone)).Status); // within its minute, on the other server
            // 61 seconds take the number past its one-minute wait, so the next answer depends on
            // the daily limit of 2 alone.
            clock.Advance(TimeSpan.FromSeconds(61));
            statuses.Add((await second.Client.AskCodeAsync(phone)).Status);
            clock.Advance(TimeSpan.FromSeconds(61));
            statuses.Add((await first.Client.AskCodeAsync(phone)).Status); // third code of the day
        }
        // Restarted beside the first: the address has used its four codes of the window.
        await using (var restarted = await TestServer.StartAsync(backend, limits, clock, sameDatabaseAs: first))
            statuses.Add((await restarted.Client.AskCodeAsync(GameClient.NewPhone())).Status);

        // In order: accepted, too soon, accepted, over the day's 2 for the number, over the
        // address's 4. The last request is for a new number, and just two of the four before it
        // were given a code, so refused requests count towards the address limit too.
        Assert.Equal(["0", "4", "0", "4", "4"], statuses);
    }

    [Fact]
    public async Task Uploads_are_limited_per_player_and_logins_per_address()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, new Dictionary<string, string?>
        {
            ["TwinRooms:Limits:UploadsPerPlayerPerMinute"] = "3",
            ["TwinRooms:Limits:LoginsPerAddressPerMinute"] = "6",
        });
        var client = server.Client;
        var ann = await client.NewPlayerAsync();
        var bob = await client.NewPlayerAsync();
        var nonces = new List<HttpStatusCode>();
        // Asking for a nonce is what uses up the upload limit here: three pass, the fourth is
        // refused with 429, and nothing is ever saved.
        for (var i = 0; i < 4; i++)
            nonces.Add((await client.PostAsync("/valid/nonce", ann, ("allow", "/data/leisure/saveschedule"))).Http);
        // Bob asks after Ann has run out, from the same address, which shows that the count
        // belongs to the player.
        var bobsNonce = await client.PostAsync("/valid/nonce", bob, ("allow", "/data/leisure/saveschedule"));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], nonces);
        Assert.Equal("0", bobsNonce.Status);
        // Two players took four login calls; the address has two left, then it is refused.
        var logins = new List<string?>();
        // No code was asked for these numbers, so the calls within the limit fail with "2" for the
        // code, and the third with "4" before the code matters.
        for (var i = 0; i < 3; i++)
            logins.Add((await client.LoginByCodeAsync(GameClient.NewPhone(), "000000")).Status);
        Assert.Equal(["2", "2", "4"], logins);
    }

    [Fact]
    public async Task An_endpoint_added_later_needs_a_login_unless_it_says_otherwise()
    {
        var root = Directory.CreateTempSubdirectory("twinrooms-later-").FullName;
        // Built without being started, so that a route can still be added before the server
        // listens.
        var app = await TwinRooms.Server.GameServerHost.BuildAsync(new TwinRooms.Server.GameServerOptions
        {
            DataDir = root,
            ContentDir = root,
            Settings = new Dictionary<string, string?> { ["TwinRooms:Tokens:SigningKey"] = TestServer.SigningKey, ["TwinRooms:Codes:Key"] = TestServer.CodeKey },
        }, []);
        app.MapGet("/data/later", () => "secret");
        await app.StartAsync();
        try
        {
            // The address is read after StartAsync, once the server is listening.
            var baseUrl = app.Services.GetRequiredService<SelfAddress>().BaseUrl;
            using var client = new GameClient(baseUrl, Path.Combine(root, "outbox"), null);
            var refused = await client.GetAsync("/data/later", "null");
            // The same "null" token is accepted here, so the refusal above comes from the route's
            // login rule and not from the way the request is sent.
            var ready = await client.GetAsync("/ready", "null");
            Assert.Equal((HttpStatusCode.Unauthorized, "6"), (refused.Http, refused.Status));
            Assert.Equal((HttpStatusCode.OK, "0"), (ready.Http, ready.Status));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            // Pooled SQLite connections keep the database file open after the app is gone, and on
            // Windows an open file would make the delete below fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task The_stand_in_store_is_served_only_without_a_real_store_and_spent_outbox_messages_go()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, new Dictionary<string, string?>
        {
            ["TwinRooms:Store:BaseUrl"] = "https://store.invalid",
            ["TwinRooms:Codes:LifetimeSeconds"] = "60",
        });
        var account = await server.Client.PostAsync("/store/accounts", null, ("name", "eve"), ("password", "correct horse"));
        Assert.Equal(HttpStatusCode.NotFound, account.Http);

        await server.Client.AskCodeAsync(GameClient.NewPhone());
        var message = Assert.Single(Directory.GetFiles(server.Running.OutboxDir));
        // Called directly, so the test does not depend on when the hosted service would sweep by
        // itself.
        var sweeper = server.Running.Services.GetServices<IHostedService>().OfType<ExpiredRowSweeper>().Single();
        await sweeper.SweepAsync(CancellationToken.None);
        Assert.True(File.Exists(message));
        // The file's last write time decides its age. A fresh message survives the first sweep;
        // set back 61 seconds, it is past the 60-second code lifetime and goes in the second.
        File.SetLastWriteTimeUtc(message, DateTime.UtcNow.AddSeconds(-61));
        await sweeper.SweepAsync(CancellationToken.None);
        Assert.False(File.Exists(message));
    }
}
