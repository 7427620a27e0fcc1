namespace TwinRooms.Server.Tokens;

/// <summary>The logged-in player of a request, put there by <see cref="RequireLoginToken"/>.</summary>
public sealed record Player(long UserId, string SessionKey)
{
    public static Player Of(HttpContext context) =>
        context.Items[typeof(Player)] as Player
        ?? throw new InvalidOperationException("This endpoint is not behind RequireLoginToken.");
}
