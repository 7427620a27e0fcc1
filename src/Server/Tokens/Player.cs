using System.Security.Claims;

namespace TwinRooms.Server.Tokens;

/// <summary>The logged-in player of a request, found by <see cref="LoginTokenAuthentication"/>.</summary>
public sealed record Player(long UserId, string SessionKey)
{
    public static Player Of(HttpContext context) =>
        Find(context) ?? throw new InvalidOperationException("This endpoint does not require a logged-in player.");

    /// <summary>The player when the request carries a good token, else null.</summary>
    public static Player? Find(HttpContext context) => (context.User.Identity as PlayerIdentity)?.Player;
}

/// <summary>The identity a good login token gives a request. It carries the player itself, so a request needs no
/// claims or per-request dictionary to say who it is.</summary>
public sealed class PlayerIdentity(Player player, string authenticationType) : ClaimsIdentity(authenticationType)
{
    public Player Player { get; } = player;

    public override ClaimsIdentity Clone() => new PlayerIdentity(Player, AuthenticationType!);
}
