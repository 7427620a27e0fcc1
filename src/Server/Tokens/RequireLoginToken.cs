/*
 * Guards an endpoint as a filter: it checks the token's text, then its session, and either answers
 * "not logged in" itself or calls the next step.
 */
using TwinRooms.Server.Accounts;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Tokens;

/// <summary>Lets a request through only with a good login token in "Authorization" whose session still exists.</summary>
public sealed class RequireLoginToken(LoginTokens tokens, SessionRepository sessions, ILogger<RequireLoginToken> logger) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var check = tokens.Check(http.Request.Headers.Authorization.ToString());
        // The lookup is skipped for a token that already failed, which keeps its first reason. An
        // ended session counts as Expired.
        if (check.IsValid && !await sessions.IsLiveAsync(check.SessionKey, check.UserId, http.RequestAborted))
            check = check with { Failure = TokenFailure.Expired };

        if (!check.IsValid)
        {
            logger.LogInformation("Refused {Path}: login token {Failure}", http.Request.Path.Value, check.Failure);
            // Returning without calling next keeps the endpoint from running. Failures other than
            // Missing and Expired share one message.
            return Answers.NotLoggedIn(check.Failure switch
            {
                TokenFailure.Missing => "未登录，请先登录",
                TokenFailure.Expired => "登录已过期，请重新登录",
                _ => "登录令牌无效，请重新登录",
            });
        }

        http.Items[typeof(Player)] = new Player(check.UserId, check.SessionKey);
        return await next(context);
    }
}
