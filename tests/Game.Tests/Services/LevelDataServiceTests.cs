/*
 * Follows the upload of a level result, which takes two requests: one asks for a nonce, the next
 * posts the data with the nonce and a sign. Upload builds a manager and a LevelDataService on one
 * object and starts the service; the test then steps the stage until the server or the log shows
 * the expected progress. The manager decides the save path through its UploadTarget. Failure cases
 * check that the chain stops after the first request.
 */
using Kestrune.UI;
using TwinRooms.Engine;
using HttpStatusCode = System.Net.HttpStatusCode;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Services;

public sealed class LevelDataServiceTests : IDisposable
{
    private const string LeisureData = "{\"seriesName\":\"A\",\"schedule\":\"A2\"}";
    private const string ChallengeData = "{\"level\":\"K1\",\"score\":300}";

    /// <summary>
    /// Not readonly, because some tests dispose it and put in a stage with another server. Dispose
    /// then releases whichever is current.
    /// </summary>
    private ServiceStage stage;
    /// <summary>
    /// The default server hands out the nonce n-123 on the nonce path and status 0 elsewhere. The
    /// stage's lambda looks this field up at each request, so tests may replace it after
    /// construction.
    /// </summary>
    private Func<SeenRequest, HttpResponseMessage> answer = r =>
        ScriptedServer.Json(r.Url.EndsWith("/valid/nonce", StringComparison.Ordinal) ? "{\"nonce\":\"n-123\"}" : "{\"status\":0}");

    public LevelDataServiceTests() => stage = new ServiceStage(new ScriptedServer(r => answer(r)));

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The signs hold just for the nonce n-123 and the timestamp 1700000000; changing the data,
    /// either value or the key means new signs.
    /// </summary>
    public static TheoryData<UploadTarget, string, string, string> Uploads => new()
    {
        { UploadTarget.Leisure, LeisureData, "/data/leisure/saveschedule", "85CB0FAD361F06C454C6E4FED9F91795" },
        { UploadTarget.Challenge, ChallengeData, "/data/challenge/challengebeat", "33BF07F4AFEFDB583C9B5B26261F9E0C" },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public void A_win_asks_for_a_nonce_then_posts_the_signed_result_to_its_mode_s_path(UploadTarget target, string data, string path, string sign)
    {
        var service = Upload(target, data, FixedClock.AtUnixSeconds(1700000000));

        // The save is sent after the nonce answer has been handled, so the wait is for the second
        // request, not for the first to finish.
        stage.StepUntil(() => stage.Server.Seen.Count == 2, "the save request", within: TestStage.AnswerTime);
        var (nonce, save) = (stage.Server.Seen[0], stage.Server.Seen[1]);
        Assert.Equal(("POST", "https://game.example.com/valid/nonce"), (nonce.Method, nonce.Url));
        // The nonce is asked for one save path, sent escaped in the allow field.
        Assert.Equal("allow=" + Uri.EscapeDataString(path), nonce.BodyText);
        Assert.Equal(("POST", "https://game.example.com" + path), (save.Method, save.Url));
        Assert.Equal($"data={Uri.EscapeDataString(data)}&nonce=n-123&sign={sign}", save.BodyText);
        Assert.Equal(
            ["Authorization: null", "timestamp: 1700000000", "Content-Type: application/X-www-form-urlencoded"],
            save.Headers);
        Assert.Equal(UploadTarget.None, LevelDataService.TargetOf(service));
    }

    /// <summary>
    /// A plain BaseUIManager and a null component both map to None, so TargetOf needs no null check
    /// before it.
    /// </summary>
    [Fact]
    public void Each_outcome_manager_names_its_own_upload()
    {
        Assert.Equal(
            [UploadTarget.Leisure, UploadTarget.Challenge, UploadTarget.None, UploadTarget.None],
            new Component?[] { new LeisureUIManager(), new ChallengeUIManager(), new BaseUIManager(), null }.Select(LevelDataService.TargetOf));
    }

    /// <summary>
    /// Compared with the first row, the second changes the timestamp and the third the nonce, and
    /// each gives a different sign. Leaving either out of the hash would make two rows agree.
    /// </summary>
    [Theory]
    [InlineData(LeisureData, "1700000000", "n-123", "85CB0FAD361F06C454C6E4FED9F91795")]
    [InlineData(LeisureData, "1700000001", "n-123", "CE0BF82039B12447E2D126754EA78B31")]
    [InlineData(LeisureData, "1700000000", "n-124", "4842126C3AF0141AC633EE32589FBDBE")]
    [InlineData(ChallengeData, "1700000001", "n-124", "00D6F5E533BCCFAF53512EAC3C747EA0")]
    public void The_sign_is_md5_of_the_aes_hex_the_timestamp_and_the_nonce(string data, string timestamp, string nonce, string sign)
    {
        // Sign takes no key argument, so the key has to be set beforehand.
        EncryptionUtils.UseKey(ServiceStage.KeyBase64, ServiceStage.IvBase64);

        Assert.Equal(sign, LevelDataService.Sign(data, timestamp, nonce));
    }

    [Fact]
    public void The_sign_and_the_save_header_share_one_reading_of_a_moving_clock()
    {
        // This clock moves on one second per reading, so two separate readings for the header and
        // the sign would differ.
        Upload(UploadTarget.Leisure, LeisureData, FixedClock.AtUnixSeconds(1700000000, TimeSpan.FromSeconds(1)));

        stage.StepUntil(() => stage.Server.Seen.Count == 2, "the save request", within: TestStage.AnswerTime);
        var save = stage.Server.Seen[1];
        var timestamp = save.Headers[1]["timestamp: ".Length..];
        // The nonce request already used up a reading, so the save must carry a later time than
        // the start.
        Assert.NotEqual("1700000000", timestamp);
        // The sign is computed again from the time in the header; it matches only if the service
        // used that same reading for both.
        Assert.EndsWith("&sign=" + LevelDataService.Sign(LeisureData, timestamp, "n-123"), save.BodyText);
    }

    [Fact]
    public void A_nonce_in_an_http_error_answer_still_leads_to_the_save()
    {
        // The nonce arrives with status 500 and must still be used: the body decides, not the HTTP
        // status. The 403 on the save gives the log a text to wait for that the nonce answer can't
        // produce.
        answer = r => r.Url.EndsWith("/valid/nonce", StringComparison.Ordinal)
            ? ScriptedServer.Json("{\"nonce\":\"n-123\"}", HttpStatusCode.InternalServerError)
            : ScriptedServer.Json("{\"status\":\"3\"}", HttpStatusCode.Forbidden);

        Upload(UploadTarget.Leisure, LeisureData, FixedClock.AtUnixSeconds(1700000000));

        stage.StepUntil(() => stage.Log.Contains("answered 403"), "the logged save answer", within: TestStage.AnswerTime);
        Assert.Equal(2, stage.Server.Seen.Count);
    }

    /// <summary>
    /// The first two rows give no usable nonce. The last gives one, but its manager has no save
    /// path; the nonce request is sent even then.
    /// </summary>
    [Theory]
    [InlineData(UploadTarget.Leisure, "{\"status\":1}")]
    [InlineData(UploadTarget.Leisure, "no json")]
    [InlineData(UploadTarget.None, "{\"nonce\":\"n-123\"}")]
    public void Without_a_nonce_or_a_save_endpoint_nothing_is_saved(UploadTarget target, string nonceAnswer)
    {
        stage.Preferences.SetString("JWT", "a.b.c");
        answer = _ => ScriptedServer.Json(nonceAnswer);

        Upload(target, LeisureData, FixedClock.AtUnixSeconds(1700000000));

        stage.StepUntil(() => stage.Log.Contains("answered 200"), "the nonce answer", within: TestStage.AnswerTime);
        // Further frames give a wrongly started save the chance to show up before the requests are
        // counted.
        stage.StepFrames();
        Assert.Single(stage.Server.Seen);
        Assert.Contains(stage.Log.Lines, l => l.Contains("ERROR") && l.Contains("not uploaded"));
    }

    [Fact]
    public void A_player_who_is_not_logged_in_is_told_why_nothing_was_uploaded_without_an_error()
    {
        // Here no token is stored and the server answers 401, which must end in a warning and not
        // in the error expected above.
        answer = _ => ScriptedServer.Json("{\"status\":\"6\",\"message\":\"未登录，请先登录\"}", HttpStatusCode.Unauthorized);

        Upload(UploadTarget.Leisure, LeisureData, FixedClock.AtUnixSeconds(1700000000));

        stage.StepUntil(() => stage.Log.Contains("not logged in"), "the warning", within: TestStage.AnswerTime);
        Assert.Single(stage.Server.Seen);
        Assert.DoesNotContain(stage.Log.Lines, l => l.Contains("ERROR"));
    }

    [Fact]
    public void An_unreachable_server_ends_the_upload_after_the_nonce_request()
    {
        // The stage built by the constructor is released before another takes its place.
        stage.Dispose();
        stage = new ServiceStage(new ScriptedServer((_, _) => throw new HttpRequestException("Name or service not known")));

        Upload(UploadTarget.Challenge, ChallengeData, FixedClock.AtUnixSeconds(1700000000));

        stage.StepUntil(() => stage.Log.Contains("Name or service not known"), "the logged failure", within: TestStage.AnswerTime);
        stage.StepFrames();
        Assert.Single(stage.Server.Seen);
    }

    [Fact]
    public void A_service_deactivated_mid_request_handles_no_answer_and_frees_its_request()
    {
        // The answer stays pending until the test completes held, and cancelled records that the
        // request's token was cancelled. Asynchronous continuations keep the waiting code from
        // running inside SetResult.
        var held = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        var cancelled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        stage.Dispose();
        stage = new ServiceStage(new ScriptedServer((_, token) =>
        {
            token.Register(() => cancelled.TrySetResult());
            return held.Task;
        }));
        var service = Upload(UploadTarget.Leisure, LeisureData, FixedClock.AtUnixSeconds(1700000000));
        stage.StepUntil(() => stage.Server.Seen.Count == 1, "the nonce request", within: TestStage.AnswerTime);

        // The order matters: the object is deactivated while the answer is pending, the answer is
        // released, and then the object is made active again. Reactivation must not resume the
        // upload, so no answer is logged and no save follows.
        service.GameObject.SetActive(false);
        held.SetResult(ScriptedServer.Json("{\"nonce\":\"n-123\"}"));
        service.GameObject.SetActive(true);
        stage.StepFrames();

        Assert.True(cancelled.Task.IsCompleted);
        Assert.Single(stage.Server.Seen);
        Assert.False(stage.Log.Contains("answered"));
    }

    /// <summary>
    /// Puts the manager and the service on one object in the active scene and starts the upload.
    /// The clock is set before StartService so that the first request already takes its time from
    /// it.
    /// </summary>
    private LevelDataService Upload(UploadTarget target, string data, TimeProvider clock)
    {
        var holder = new GameObject("Manager");
        var manager = holder.AddComponent(new StandInManager { ResultUpload = target });
        var service = holder.AddComponent<LevelDataService>();
        service.Clock = clock;
        stage.Stage.Scenes.ActiveScene.Add(holder);
        service.StartService(manager, data);
        return service;
    }
}
