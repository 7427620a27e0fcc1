using Microsoft.AspNetCore.Authorization;

namespace TwinRooms.Server.Tokens;

/// <summary>What every endpoint needs unless it allows anonymous callers: a logged-in player. A request that matched no
/// endpoint (an unknown path, a wrong method) is let through to its 404 or 405 answer.</summary>
public sealed class LoggedInPlayerRequirement : AuthorizationHandler<LoggedInPlayerRequirement>, IAuthorizationRequirement
{
    protected override Task HandleRequirementAsync(AuthorizationHandlerContext context, LoggedInPlayerRequirement requirement)
    {
        if (context.User.Identity?.IsAuthenticated == true || context.Resource is HttpContext { } http && http.GetEndpoint() is not RouteEndpoint)
            context.Succeed(requirement);
        return Task.CompletedTask;
    }
}
