namespace TwinRooms.Server.Tokens;

/// <summary>The logged-in player of a request, put there by <see cref="LoginTokenAuthentication"/>.</summary>
public sealed record Player(long UserId, string SessionKey)
{
    public const string UserIdClaim = "uid";

    public static Player Of(HttpContext context) =>
        context.Items[typeof(Player)] as Player
        ?? throw new InvalidOperationException("This endpoint does not require a logged-in player.");

    /// <summary>The player when the request carries a good token, else null.</summary>
    public static Player? Find(HttpContext context) => context.Items[typeof(Player)] as Player;
}
