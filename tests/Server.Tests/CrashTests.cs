/*
 * Starts a real server process six times on the same data folder and kills it each time while
 * eight players upload challenge results. Every round adds to two totals, the saves answered with
 * status 0 and the saves tried. A seventh start then reads the finish counts back, and their sum
 * must lie between those totals.
 */
using System.Globalization;
using TwinRooms.Server.Tests.Support;

namespace TwinRooms.Server.Tests;

/// <summary>A server process killed outright in the middle of uploads keeps every save it acknowledged.</summary>
public sealed class CrashTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private const string ChallengePath = "/data/challenge/challengebeat";
    private readonly string root = Directory.CreateTempSubdirectory("twinrooms-crash-").FullName;

    [Fact]
    public async Task No_acknowledged_save_is_lost_when_the_process_is_killed_during_uploads()
    {
        // Fixed keys let tokens from the first round stay valid after each restart, and the raised
        // limits keep the uploads from being throttled.
        var settings = new Dictionary<string, string>
        {
            ["TwinRooms:Tokens:SigningKey"] = TestServer.SigningKey,
            ["TwinRooms:Codes:Key"] = TestServer.CodeKey,
            ["TwinRooms:Codes:PerAddressLimit"] = "100000",
            ["TwinRooms:Limits:UploadsPerPlayerPerMinute"] = "100000",
            ["TwinRooms:Limits:LoginsPerAddressPerMinute"] = "100000",
        };
        var dataDir = Path.Combine(root, "data");
        var content = RepoContent.CopyWithLevels(Path.Combine(root, "content"), [], []);
        var tokens = new List<string>();
        var acknowledged = 0;
        var attempted = 0;
        var random = new Random(7);
        for (var kill = 0; kill < 6; kill++)
        {
            using var server = await ServerProcess.StartAsync(dataDir, content, settings);
            using var client = new GameClient(server.BaseUrl, Path.Combine(dataDir, "outbox"), null);
            // Only the first round creates players; later rounds find eight tokens already here.
            while (tokens.Count < 8)
                tokens.Add(await client.NewPlayerAsync());

            using var stop = new CancellationTokenSource();
            var uploaders = tokens.Select(token => Task.Run(async () =>
            {
                var acked = 0;
                var tried = 0;
                while (!stop.IsCancellationRequested)
                {
                    // Counted before sending, so a save whose answer is lost to the kill still
                    // belongs to the upper bound.
                    tried++;
                    try
                    {
                        if ((await client.SaveAsync(token, ChallengePath, GameClient.Challenge("K1", 300))).Status == "0")
                            acked++;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or Xunit.Sdk.XunitException)
                    {
                        break; // the process is gone mid-answer
                    }
                }
                return (acked, tried);
            })).ToList();
            // The seeded delay of 150 to 599 ms varies the moment of the kill from round to round.
            await Task.Delay(random.Next(150, 600));
            // Killed before the loops are told to stop, so that they are still uploading at that
            // moment.
            server.KillHard();
            await stop.CancelAsync();
            foreach (var (acked, tried) in await Task.WhenAll(uploaders))
            {
                acknowledged += acked;
                attempted += tried;
            }
        }

        using var after = await ServerProcess.StartAsync(dataDir, content, settings);
        using var reader = new GameClient(after.BaseUrl, Path.Combine(dataDir, "outbox"), null);
        var stored = 0;
        foreach (var token in tokens)
            stored += (await reader.GetAsync("/data/challenge/getchallengefinishcount", token)).Data.Sum(r => r.GetProperty("count").GetInt32());

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"6 kills: {acknowledged} acknowledged, {stored} stored, {attempted} attempted"));
        Assert.True(acknowledged > 50, $"only {acknowledged} saves were acknowledged");
        // A save may be stored although its answer never arrived, so equality is not required: 100
        // acknowledged, 103 stored and 108 attempted passes, while 99 stored would mean a lost
        // save and 109 more saves than were sent.
        Assert.True(stored >= acknowledged && stored <= attempted,
            string.Create(CultureInfo.InvariantCulture, $"{acknowledged} acknowledged, {stored} stored, {attempted} attempted"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}
