/*
 * Serves account creation, login and a profile under /store. The first two check a form, then both
 * end in IssueTokenAsync, which stores a new token and returns its id and key to the client. The
 * client signs its profile request with that key, and ProfileAsync recomputes the signature from
 * the stored one. Accounts and tokens live in StoreAccountRepository; the handlers keep no state
 * between requests.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using TwinRooms.Server.Settings;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Store.StandIn;

/// <summary>A small store service beside the game server: accounts, access tokens and a MAC-authenticated profile.</summary>
public static class StandInStoreEndpoints
{
    public const string Scope = "public_profile";

    /// <summary>What account creation and login answer: the account and a fresh access token.</summary>
    public sealed record StoreLogin(string UnionId, string Name, StoreAccessToken AccessToken);

    /// <summary>The store's error answer.</summary>
    public sealed record StoreError(string Error);

    public static void Map(IEndpointRouteBuilder app)
    {
        // Anonymous because these routes do their own checks: a password at login, the MAC header
        // for the profile.
        var store = app.MapGroup("/store").AllowAnonymous();
        store.MapPost("/accounts", CreateAccountAsync);
        store.MapPost("/login", LoginAsync);
        store.MapGet("/profile", ProfileAsync);
    }

    private static async Task<Results<Ok<StoreLogin>, BadRequest<StoreError>>> CreateAccountAsync(
        HttpRequest request, StoreAccountRepository accounts, PasswordHasher hasher, ServerSettings settings, TimeProvider clock, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        var name = form?.Single("name");
        var password = form?.Single("password");
        // The pattern also turns away a missing password, since null does not match it; a missing
        // form leaves both fields null.
        if (!TextRules.IsStorable(name, 64) || password is not { Length: >= 8 and <= 256 })
            return TypedResults.BadRequest(new StoreError("Give a name of 1 to 64 printable characters and a password of 8 to 256."));

        // 12 random bytes become 24 hex characters, well within the 64 that login accepts for a
        // unionId.
        var unionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        // The account is stored before its token, because a token is only found joined to its
        // account.
        await accounts.CreateAccountAsync(unionId, name!, hasher.Hash(password), clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        return TypedResults.Ok(new StoreLogin(unionId, name!, await IssueTokenAsync(accounts, settings, clock, unionId, ct)));
    }

    private static async Task<Results<Ok<StoreLogin>, BadRequest<StoreError>, UnauthorizedHttpResult>> LoginAsync(
        HttpRequest request, StoreAccountRepository accounts, ServerSettings settings, TimeProvider clock, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        var unionId = form?.Single("unionId");
        var password = form?.Single("password");
        if (!TextRules.IsStorable(unionId, 64) || password is not { Length: <= 256 })
            return TypedResults.BadRequest(new StoreError("Give the account's unionId and password."));

        var account = await accounts.FindAccountAsync(unionId!, ct);
        // An unknown account and a wrong password get the same answer, so the response does not
        // say which of them it was.
        if (account is null || !PasswordHasher.Verify(password, account.Value.PasswordHash))
            return TypedResults.Unauthorized();
        return TypedResults.Ok(new StoreLogin(unionId!, account.Value.Name, await IssueTokenAsync(accounts, settings, clock, unionId!, ct)));
    }

    private static async Task<Results<Ok<StoreProfile>, UnauthorizedHttpResult>> ProfileAsync(
        HttpRequest request, StoreAccountRepository accounts, ServerSettings settings, TimeProvider clock, CancellationToken ct)
    {
        if (!MacSignature.TryRead(request.Headers.Authorization.ToString(), out var kid, out var timestamp, out var nonce, out var mac))
            return TypedResults.Unauthorized();
        var now = clock.GetUtcNow();
        // The window is in seconds, reaches both ways and includes its ends: with 300, a timestamp
        // 300 seconds off passes and one 301 off does not.
        if (Math.Abs(now.ToUnixTimeSeconds() - timestamp) > settings.StandInStore.MacWindowSeconds)
            return TypedResults.Unauthorized();

        // Token expiry is kept in milliseconds, unlike the header's timestamp in seconds.
        var token = await accounts.FindTokenAsync(kid, now.ToUnixTimeMilliseconds(), ct);
        if (token is null)
            return TypedResults.Unauthorized();
        // Path is the full request path, /store/profile, without the query string, so the client
        // must sign exactly that.
        var expected = MacSignature.Compute(token.Value.MacKey, timestamp, nonce, request.Method, request.Path.Value ?? "");
        // The time taken does not depend on where the two differ, and unequal lengths compare as
        // false. TryRead admits only base64 characters in mac, so the ASCII conversion loses
        // nothing.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(mac)))
            return TypedResults.Unauthorized();
        return TypedResults.Ok(token.Value.Profile);
    }

    private static async Task<StoreAccessToken> IssueTokenAsync(
        StoreAccountRepository accounts, ServerSettings settings, TimeProvider clock, string unionId, CancellationToken ct)
    {
        // Kid travels openly in the header to look the token up; MacKey is handed out here and
        // afterwards only used for signing.
        var token = new StoreAccessToken(
            Kid: Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            TokenType: StoreAccessToken.MacType,
            MacKey: Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)),
            MacAlgorithm: MacSignature.Algorithm,
            Scope: Scope);
        var expiresAt = clock.GetUtcNow().AddDays(settings.StandInStore.AccessTokenLifetimeDays).ToUnixTimeMilliseconds();
        // Stored before it is returned, so a client never receives a token whose insert failed.
        await accounts.AddTokenAsync(token.Kid, unionId, token.MacKey, expiresAt, ct);
        return token;
    }
}
