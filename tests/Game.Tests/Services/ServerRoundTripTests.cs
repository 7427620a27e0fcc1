/*
 * Runs the game's own services against a real server and follows one player from login code to
 * downloaded progress. InitializeAsync starts the server on a temporary folder; the test then
 * builds a stage whose requests are forwarded to it, logs in, uploads one leisure and one
 * challenge result, and reads both back through the panel services. DisposeAsync takes it down in
 * order: stage, server, files.
 */
using System.Text.Json.Nodes;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Settings;
using TwinRooms.Server;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Services;

[Collection(ChallengeInstanceCollection.Name)]
public sealed class ServerRoundTripTests : IAsyncLifetime
{
    private const string Phone = "13812345678";

    private readonly string root = Directory.CreateTempSubdirectory("twinrooms-roundtrip-").FullName;
    private RunningGameServer server = null!;
    private ServiceStage? stage;

    public async Task InitializeAsync()
    {
        server = await GameServerHost.StartAsync(new GameServerOptions
        {
            DataDir = Path.Combine(root, "server"),
            ContentDir = ContentFolder.Find(),
            // As the game runs it: the server makes its own keys in its data folder.
            Embedded = true,
        });
        // The panel service is a process-wide instance, so one left by an earlier test is cleared
        // before this test adds its own.
        ChallengePanelService.instance = null;
    }

    public async Task DisposeAsync()
    {
        ChallengePanelService.instance = null;
        stage?.Dispose();
        await server.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after the server has stopped,
        // which could block the delete below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves a temporary folder behind.
        }
    }

    [Fact]
    public void A_logged_in_player_s_wins_come_back_as_progress_and_finish_counts()
    {
        // Made here rather than in the async start, whose current stage would not flow to this test.
        var stage = this.stage = new ServiceStage(new LoopbackForwarder(server.BaseUrl));
        var probe = stage.Add<ProbeService>("Login");

        var codeForm = new WebForm();
        codeForm.AddField("account", Phone);
        codeForm.AddField("validtype", "phone");
        // This request must be answered before ReadCode runs, because the message it looks for is
        // written in response.
        Answer(stage, probe.Post(URL.GET_NUMCHECK_URL, codeForm));
        var loginForm = new WebForm();
        loginForm.AddField("account", Phone);
        loginForm.AddField("validtype", "phone");
        loginForm.AddField("code", ReadCode());
        loginForm.AddField("dic", "device-1");
        var login = Answer(stage, probe.Post(URL.LOGIN_URL, loginForm));
        Assert.Equal("0", login.Text("status"));
        LocalCache.SetString("JWT", login.Text("token")!, DATA.OUTTIME);
        Assert.False(string.IsNullOrEmpty(new User().GetUID()));

        var holder = stage.Add<LevelDataService>("Manager");
        holder.StartService(holder.GameObject.AddComponent(new StandInManager { ResultUpload = UploadTarget.Leisure }), "{\"seriesName\":\"A\",\"schedule\":\"A2\"}");
        stage.StepUntil(() => stage.Log.Contains("/data/leisure/saveschedule answered"), "the leisure save", within: TestStage.AnswerTime);
        holder.StartService(holder.GameObject.AddComponent(new StandInManager { ResultUpload = UploadTarget.Challenge }), "{\"level\":\"K1\",\"score\":300}");
        stage.StepUntil(() => stage.Log.Contains("/data/challenge/challengebeat answered"), "the challenge save", within: TestStage.AnswerTime);
        // An HTTP 200 alone is not enough: the body must also begin with status 0, once for each
        // of the two saves.
        Assert.Equal(2, stage.Log.Lines.Count(l => l.Contains("beat answered 200: {\"status\":\"0\"") || l.Contains("schedule answered 200: {\"status\":\"0\"")));

        var progress = stage.Add<LeisurePanelService>("Leisure");
        var counts = stage.Add<ChallengePanelService>("Challenge");
        // The downloads may finish in either order, so the wait ends only when both have data.
        stage.StepUntil(() => progress.GetData().Count > 0 && counts.GetLevelNum("K1") > 0, "the downloads", within: TestStage.AnswerTime);

        Assert.Equal("A2", progress.GetData()["A"]);
        Assert.Equal(1, counts.GetLevelNum("K1"));
        Assert.DoesNotContain(stage.Log.Lines, l => l.Contains(login.Text("token")!));
    }

    /// <summary>
    /// Sends the request and steps the stage until it is done, then returns the parsed answer. The
    /// request is disposed even if the wait fails, and a missing answer throws with the stage's
    /// log.
    /// </summary>
    private static JsonObject Answer(ServiceStage on, WebRequest request)
    {
        using (request)
        {
            request.SendWebRequest();
            on.StepUntil(() => request.IsDone, "the login answer", within: TestStage.AnswerTime);
            return ProbeService.Parse(request) ?? throw new InvalidOperationException("The server gave no answer: " + string.Join("\n", on.Log.Lines));
        }
    }

    /// <summary>
    /// Reads the login code from the server's outbox. The file name carries the last four digits of
    /// the phone, so the pattern is sms-*-5678-*.txt, and a line "Code: 123456" would yield 123456.
    /// With no such message, Last throws.
    /// </summary>
    private string ReadCode()
    {
        var message = Directory.EnumerateFiles(server.OutboxDir, $"sms-*-{Phone[^4..]}-*.txt").Order(StringComparer.Ordinal).Last();
        return File.ReadLines(message).First(l => l.StartsWith("Code: ", StringComparison.Ordinal))["Code: ".Length..];
    }
}
