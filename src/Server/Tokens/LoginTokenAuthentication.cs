/*
 * Authenticates a request from its login token and writes the JSON answers for refusals.
 * HandleAuthenticateAsync checks the token's text first and then its session, and on success
 * builds the PlayerIdentity that Player.Find reads later. A failed check is left in Context.Items,
 * where HandleChallengeAsync picks it up to choose the message. Both steps therefore rely on the
 * same HttpContext.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using TwinRooms.Server.Accounts;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Tokens;

/// <summary>The login token scheme: the game sends its token bare in "Authorization" (no "Bearer"), and a token is
/// good only while the session it names exists.</summary>
public sealed class LoginTokenAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory loggers, UrlEncoder encoder,
    LoginTokens tokens, SessionRepository sessions)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, loggers, encoder)
{
    public const string SchemeName = "LoginToken";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var check = tokens.Check(Request.Headers.Authorization.ToString());
        // Only a token that passed Check costs a session lookup. A session that is gone is
        // reported as Expired, so the player is told to log in again.
        if (check.IsValid && !await sessions.IsLiveAsync(check.SessionKey, check.UserId, Context.RequestAborted))
            check = check with { Failure = TokenFailure.Expired };
        // No token is not a failure, so endpoints open to anonymous callers still work. Nothing is
        // stored, and the challenge falls back to Missing.
        if (check.Failure == TokenFailure.Missing)
            return AuthenticateResult.NoResult();
        if (!check.IsValid)
        {
            // For the challenge, which tells the player why.
            Context.Items[typeof(TokenCheck)] = check;
            return AuthenticateResult.Fail(check.Failure.ToString());
        }
        // The scheme name serves as the authentication type; without one, IsAuthenticated would be
        // false and LoggedInPlayerRequirement would not succeed.
        var identity = new PlayerIdentity(new Player(check.UserId, check.SessionKey), SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        var failure = (Context.Items[typeof(TokenCheck)] as TokenCheck)?.Failure ?? TokenFailure.Missing;
        Logger.LogInformation("Refused {Path}: login token {Failure}", Request.Path.Value, failure);
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        // Malformed, BadSignature and NotYetValid share the last message; the log line above tells
        // them apart.
        await Response.WriteAsJsonAsync(new Answer
        {
            Status = AnswerStatus.NotLoggedIn,
            Message = failure switch
            {
                TokenFailure.Missing => "未登录，请先登录",
                TokenFailure.Expired => "登录已过期，请重新登录",
                _ => "登录令牌无效，请重新登录",
            },
        });
    }

    /// <summary>
    /// Runs when a request is authenticated but authorization still refuses it, hence 403 and not
    /// 401.
    /// </summary>
    protected override async Task HandleForbiddenAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status403Forbidden;
        await Response.WriteAsJsonAsync(new Answer { Status = AnswerStatus.Refused, Message = "无权访问" });
    }
}
