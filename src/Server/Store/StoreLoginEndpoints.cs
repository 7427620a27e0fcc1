/*
 * Handles the store login in one pass: read the form, have StoreClient resolve the access token to
 * a profile, find or create the user by union id, then decide about the login token. A new user
 * gets a token straight away. An existing one keeps the token sent in "Authorization" only if it
 * passes the checks on owner, remaining time and live session; otherwise a new one is issued.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using TwinRooms.Server.Accounts;
using TwinRooms.Server.Settings;
using TwinRooms.Server.Tokens;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Store;

/// <summary>"/api/loginbytaptap": trades a store access token for our login token, or keeps the one the client holds.</summary>
public static class StoreLoginEndpoints
{
    public const string NoRefreshMessage = "Retoken:No need to refresh.";

    public static void Map(IEndpointRouteBuilder app) => app.MapPost("/loginbytaptap", LoginAsync);

    private static async Task<AnswerResult> LoginAsync(
        HttpRequest request, StoreClient store, UserRepository users, SessionRepository sessionStore, SessionIssuer sessions,
        LoginTokens tokens, ServerSettings settings, TimeProvider clock, ILoggerFactory loggers, CancellationToken ct)
    {
        var logger = loggers.CreateLogger(typeof(StoreLoginEndpoints));
        var form = await FormFields.ReadAsync(request, ct);
        if (form is null)
            return Answers.BadRequest("请求格式错误");
        // Text that TryParse turns down costs no request to the store, and it gets the same 401 as
        // a token the store refuses.
        var accessToken = StoreAccessToken.TryParse(form.Single("accessToken"));
        var profile = accessToken is null ? null : await store.FetchProfileAsync(accessToken, ct);
        if (profile is null)
        {
            logger.LogInformation("Store login refused: access token not accepted by the store");
            return Answers.With(AnswerStatus.StoreTokenRejected, "商店账号验证失败，请重新登录", StatusCodes.Status401Unauthorized);
        }

        // A name that cannot be stored does not block the login; a stock name takes its place.
        var name = TextRules.IsStorable(profile.Name, 64) ? profile.Name : "玩家";
        var (userId, created) = await users.FindOrCreateByUnionIdAsync(profile.UnionId, name, ct);
        var device = DeviceId.From(form.Single("dic"));
        if (created)
        {
            logger.LogInformation("Player {UserId} created by store login", userId);
            return Answers.Ok("登录成功", token: await sessions.IssueAsync(userId, device, ct));
        }

        // A missing or bad header is no error here: Check returns an invalid result, and the
        // player gets a fresh token below.
        var held = tokens.Check(request.Headers.Authorization.ToString());
        // With RefreshWithinDays at 7, a token with 8 days left is kept, and one with exactly 7 or
        // fewer is replaced.
        var refreshBefore = clock.GetUtcNow().AddDays(settings.Tokens.RefreshWithinDays);
        // The owner must match because the header may still carry the token of another account
        // used on this client. The session lookup comes last, so it runs only for a token that
        // would otherwise be kept.
        if (held.IsValid && held.UserId == userId && held.ExpiresAt > refreshBefore
            && await sessionStore.IsLiveAsync(held.SessionKey, userId, ct))
            return Answers.With(AnswerStatus.NoRefreshNeeded, NoRefreshMessage);

        logger.LogInformation("Player {UserId} given a fresh token by store login (held token: {Held})", userId,
            held.IsValid ? (held.UserId == userId ? "near its end" : "another player's") : held.Failure.ToString());
        return Answers.With(AnswerStatus.TokenRefreshed, "令牌已刷新", token: await sessions.IssueAsync(userId, device, ct));
    }
}
