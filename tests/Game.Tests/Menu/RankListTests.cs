/*
 * Checks the rank list against scripted answers: how rows fill the views, what an empty answer
 * leaves behind, how scrolling reuses the views, and which of two overlapping answers wins. Tests
 * open the panel through Open, which returns once a new answer has been logged and one more frame
 * has passed, and then read the views as plain strings through Rows.
 */
using TwinRooms.Game.Tests.Services;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Menu;

[Collection(Events.EventBusCollection.Name)]
public sealed class RankListTests
{
    /// <summary>
    /// Puts the given text in as the whole data value, so callers pass the list with its brackets.
    /// </summary>
    private static Func<SeenRequest, HttpResponseMessage> Ranks(string data) => request => ScriptedServer.Json(
        request.Url.EndsWith(URL.GET_RANKLIST_PATH, StringComparison.Ordinal) ? $"{{\"status\":0,\"data\":{data}}}" : "{\"status\":0,\"data\":[]}");

    /// <summary>
    /// Reads a view as place, name and score with a space between. Trim turns a blank view into an
    /// empty string, while a missing name in the middle still leaves two spaces.
    /// </summary>
    private static string[] Rows(MenuStage menu, int count = 3) =>
        menu.Stage.Scenes.FindObjectsOfType<RankBar>().Take(count).Select(b => $"{b.rankID!.Value} {b.userName!.Value} {b.rankScore!.Value}".Trim()).ToArray();

    /// <summary>
    /// Counts the answers logged so far and waits for one more, so it also works for a second
    /// opening. The last frame lets the rows reach the views.
    /// </summary>
    private static void Open(MenuStage menu)
    {
        var before = menu.Log.Lines.Count(l => l.Contains("getranklist answered"));
        menu.Driver.PressLabel("排行榜");
        menu.Driver.StepUntil(() => menu.Log.Lines.Count(l => l.Contains("getranklist answered")) > before, "the rank list answer", within: TimeSpan.FromSeconds(10));
        menu.Driver.Step();
    }

    [Fact]
    public void Rows_fill_the_views_in_the_servers_order_with_their_places_and_views_beyond_the_rows_are_blank()
    {
        // The third row has no name and a score that is not a number. It keeps its place and reads
        // "3  0", instead of being dropped or spoiling the rows before it.
        using var menu = new MenuStage(agreed: true, answer: Ranks("[{\"username\":\"ann\",\"score\":900},{\"username\":\"bob\",\"score\":850},{\"score\":\"lots\"}]"));
        Open(menu);

        Assert.Equal(["1 ann 900", "2 bob 850", "3  0"], Rows(menu));
        Assert.Equal("", Rows(menu, 4)[3]);
    }

    [Theory]
    [InlineData("{\"status\":0}")]
    [InlineData("{\"status\":0,\"data\":[]}")]
    public void An_answer_without_rows_changes_no_view(string answer)
    {
        // Counts rank requests only, as the conditional reaches the increment on that path alone.
        // The first opening gets one row and the second gets the answer under test, so the row
        // still showing proves nothing was cleared.
        var calls = 0;
        using var menu = new MenuStage(agreed: true, answer: request => ScriptedServer.Json(
            !request.Url.EndsWith(URL.GET_RANKLIST_PATH, StringComparison.Ordinal) ? "{\"status\":0,\"data\":[]}"
            : ++calls == 1 ? "{\"status\":0,\"data\":[{\"username\":\"ann\",\"score\":900}]}" : answer));
        Open(menu);
        menu.Driver.PressLabel("关闭");
        Open(menu);

        Assert.Equal("1 ann 900", Rows(menu)[0]);
    }

    [Fact]
    public void The_wheel_over_the_list_scrolls_to_the_rows_beyond_the_views()
    {
        // Row i scores 1000 - i, so place, name and score can be checked against each other: row 5
        // is p5 with 995.
        var rows = string.Join(",", Enumerable.Range(1, 12).Select(i => $"{{\"username\":\"p{i}\",\"score\":{1000 - i}}}"));
        using var menu = new MenuStage(agreed: true, answer: Ranks($"[{rows}]"));
        Open(menu);
        var bars = menu.Stage.Scenes.FindObjectsOfType<RankBar>();
        Assert.Equal(8, bars.Count);

        var list = menu.Get<TwinRooms.Engine.UI.RectTransform>("List").ScreenRect;
        // The wheel acts on what lies under the pointer, so the pointer goes to the middle of the
        // list first.
        menu.Stage.Input.SetPointer(list.Center);
        // Ten notches are meant to go past the end. With 12 rows and 8 views the list stops at 12
        // - 8 = 4 rows down, so the views show rows 5 to 12.
        for (var i = 0; i < 10; i++)
        {
            menu.Stage.Input.AddScroll(new System.Numerics.Vector2(0, -1));
            menu.Driver.Step();
        }

        Assert.Equal(["5 p5 995", "12 p12 988"], new[] { bars[0], bars[7] }.Select(b => $"{b.rankID!.Value} {b.userName!.Value} {b.rankScore!.Value}"));
    }

    [Fact]
    public void A_second_opening_while_the_first_request_is_in_flight_shows_only_the_second_answer()
    {
        var first = new TaskCompletionSource();
        var calls = 0;
        var server = new ScriptedServer(async (request, _) =>
        {
            if (!request.Url.EndsWith(URL.GET_RANKLIST_PATH, StringComparison.Ordinal)) return ScriptedServer.Json("{\"status\":0,\"data\":[]}");
            // The handler may run on another thread than the test, hence the interlocked count
            // here and the volatile read below. The first request waits for the test; later ones
            // are answered at once.
            if (Interlocked.Increment(ref calls) == 1)
            {
                await first.Task;
                return ScriptedServer.Json("{\"status\":0,\"data\":[{\"username\":\"old\",\"score\":1},{\"username\":\"old2\",\"score\":1}]}");
            }
            return ScriptedServer.Json("{\"status\":0,\"data\":[{\"username\":\"new\",\"score\":2}]}");
        });
        using var menu = new MenuStage(agreed: true, server: server);
        menu.Driver.PressLabel("排行榜").PressLabel("关闭");
        // the second request must reach the server after the first, which the script holds
        menu.Driver.StepUntil(() => Volatile.Read(ref calls) == 1, "the first rank list request", within: TimeSpan.FromSeconds(10));
        Open(menu);
        first.SetResult();
        // Gives the late answer about 0.2 seconds and 100 frames to arrive. Had it been accepted,
        // the second view would read "2 old2 1" and not be blank.
        for (var i = 0; i < 100; i++)
        {
            menu.Driver.Step();
            Thread.Sleep(2);
        }

        Assert.Equal(["1 new 2", "", ""], Rows(menu));
    }
}
