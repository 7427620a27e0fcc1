/*
 * Covers the two panel services that fetch data when added to the stage: finish counts per level
 * and progress per series. Each test sets the body, adds the service and steps frames until the
 * data or a log text shows the answer was handled. ChallengePanelService keeps a static instance,
 * so the class belongs to a collection that runs without parallel tests and clears the instance
 * before and after each test.
 */
using TwinRooms.TestKit;
namespace TwinRooms.Game.Tests.Services;

[Collection(ChallengeInstanceCollection.Name)]
public sealed class PanelServiceTests : IDisposable
{
    private string body = "{}";
    private readonly ServiceStage stage;

    public PanelServiceTests()
    {
        stage = new ServiceStage(new ScriptedServer(_ => ScriptedServer.Json(body)));
        // An instance left from elsewhere would make the first service of a test count as the
        // second and destroy its object.
        ChallengePanelService.instance = null;
    }

    public void Dispose()
    {
        ChallengePanelService.instance = null;
        stage.Dispose();
    }

    [Fact]
    public void The_finish_counts_arrive_as_numbers_or_texts_and_unknown_levels_count_0()
    {
        body = "{\"data\":[{\"levelName\":\"A1\",\"count\":3},{\"levelName\":\"B2\",\"count\":\"5\"}]}";

        var service = stage.Add<ChallengePanelService>();
        // Before the answer arrives a level counts 0, the same as an unknown one.
        Assert.Equal(0, service.GetLevelNum("A1"));
        stage.StepUntil(() => service.GetLevelNum("B2") != 0, "the counts", within: TestStage.AnswerTime);

        Assert.Equal((3, 5, 0, 0), (service.GetLevelNum("A1"), service.GetLevelNum("B2"), service.GetLevelNum("K1"), service.GetLevelNum(null)));
        var seen = Assert.Single(stage.Server.Seen);
        Assert.Equal(("GET", "https://game.example.com/data/challenge/getchallengefinishcount"), (seen.Method, seen.Url));
        // The test does not fix the time, so the timestamp is compared with itself; what is
        // checked is the names, number and order of the headers.
        Assert.Equal(["Authorization: null", "timestamp: " + seen.Headers[1]["timestamp: ".Length..]], seen.Headers);
    }

    /// <summary>
    /// Fractions are cut toward zero, so -4.5 gives -4. A number too large for an int, such as
    /// 1e12, reads as 0.
    /// </summary>
    [Theory]
    [InlineData("2.9", 2)]
    [InlineData("\"-4.5\"", -4)]
    [InlineData("\"x\"", 0)]
    [InlineData("null", 0)]
    [InlineData("true", 0)]
    [InlineData("1e12", 0)]
    public void A_count_drops_its_fraction_and_reads_0_when_it_is_not_a_number(string count, int expected)
    {
        // The row for Z comes last, so once its count shows, K1 has been read as well and a 0
        // there is a result, not a missing answer.
        body = $"{{\"data\":[{{\"levelName\":\"K1\",\"count\":{count}}},{{\"levelName\":\"Z\",\"count\":1}}]}}";

        var service = stage.Add<ChallengePanelService>();
        stage.StepUntil(() => service.GetLevelNum("Z") == 1, "the counts", within: TestStage.AnswerTime);

        Assert.Equal(expected, service.GetLevelNum("K1"));
    }

    /// <summary>
    /// Reading stops at the first repeated or incomplete row: in the first case A keeps A2 and the
    /// B row after it is not taken. Rows before the stop stay. The last column is the log text that
    /// shows the answer has arrived.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"seriesName\":\"A\",\"schedule\":\"A2\"},{\"seriesName\":\"A\",\"schedule\":\"A5\"},{\"seriesName\":\"B\",\"schedule\":\"B1\"}]}", "A=A2", "repeats the series 'A'")]
    [InlineData("{\"data\":[{\"seriesName\":\"A\",\"schedule\":\"A2\"},{\"schedule\":\"C3\"},{\"seriesName\":\"B\",\"schedule\":\"B1\"}]}", "A=A2", "lacks")]
    [InlineData("{\"data\":[{\"seriesName\":\"A\",\"schedule\":\"A2\"},{\"seriesName\":\"C\"},{\"seriesName\":\"B\",\"schedule\":\"B1\"}]}", "A=A2", "lacks")]
    [InlineData("{\"data\":[{\"seriesName\":\"A\",\"schedule\":\"A2\"},{\"seriesName\":\"B\",\"schedule\":\"B3\"}]}", "A=A2 B=B3", "answered 200")]
    [InlineData("{\"status\":1}", "", "answered 200")]
    [InlineData("{\"data\":\"A2\"}", "", "answered 200")]
    public void The_progress_is_read_in_order_up_to_a_repeated_or_broken_row(string answer, string expected, string logged)
    {
        body = answer;

        var service = stage.Add<LeisurePanelService>();
        // Taken before the answer is in, because the service must fill this same table and not
        // replace it; a panel may already hold it.
        var table = service.GetData();
        stage.StepUntil(() => stage.Log.Contains(logged), "the progress answer", within: TestStage.AnswerTime);
        stage.StepFrames(2);

        Assert.Same(table, service.GetData());
        Assert.Equal(expected, string.Join(" ", table.Select(p => $"{p.Key}={p.Value}")));
    }

    [Fact]
    public void A_second_challenge_service_destroys_its_object_and_the_first_stays()
    {
        var first = stage.Add<ChallengePanelService>("First");
        var second = stage.Add<ChallengePanelService>("Second");
        // Frames must pass before the destruction of the second object can be observed.
        stage.StepFrames(2);

        Assert.Same(first, ChallengePanelService.instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
    }
}
