/*
 * Maps the progress reads onto the given route group: two query the database for the player of the
 * request, while the rank list is the same for every player.
 */
using TwinRooms.Server.Tokens;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Progress;

/// <summary>The menu's downloads: leisure progress, challenge finish counts and the rank list.</summary>
public static class ProgressEndpoints
{
    public static void Map(RouteGroupBuilder data)
    {
        data.MapGet("/leisure/getschedule", async (HttpContext http, ProgressRepository progress, CancellationToken ct) =>
            Answers.Ok(data: await progress.SchedulesAsync(Player.Of(http).UserId, ct)));
        data.MapGet("/challenge/getchallengefinishcount", async (HttpContext http, ProgressRepository progress, CancellationToken ct) =>
            Answers.Ok(data: await progress.FinishCountsAsync(Player.Of(http).UserId, ct)));
        // The cache returns finished JSON bytes, so this answer does not go through Answers.Ok.
        data.MapGet("/challenge/getranklist", async (RankListCache ranks, CancellationToken ct) =>
            new SerialisedAnswerResult(await ranks.GetAsync(ct)));
    }
}
