using TwinRooms.Server.Tokens;

namespace TwinRooms.Server.Accounts;

/// <summary>Opens a server session for a player and hands back the login token that names it.</summary>
public sealed class SessionIssuer(SessionRepository sessions, LoginTokens tokens, TimeProvider clock)
{
    public async Task<string> IssueAsync(long userId, string? device, CancellationToken ct)
    {
        var expiresAt = clock.GetUtcNow() + tokens.Lifetime;
        var skey = await sessions.CreateAsync(userId, device, expiresAt, ct);
        return tokens.Issue(userId, skey, expiresAt);
    }
}
