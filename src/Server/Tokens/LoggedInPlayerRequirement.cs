using Microsoft.AspNetCore.Authorization;

namespace TwinRooms.Server.Tokens;

/// <summary>What every endpoint needs unless it allows anonymous callers: a logged-in player. A request that matched no
/// endpoint (an unknown path, a wrong method) is let through to its 404 or 405 answer.</summary>
/// <remarks>Its own handler, written out rather than through the generic base, which filters the requirements of
/// every request through an allocating query.</remarks>
public sealed class LoggedInPlayerRequirement : IAuthorizationHandler, IAuthorizationRequirement
{
    public Task HandleAsync(AuthorizationHandlerContext context)
    {
        if (context.User.Identity?.IsAuthenticated != true && !(context.Resource is HttpContext { } http && http.GetEndpoint() is not RouteEndpoint))
            return Task.CompletedTask;
        if (context.Requirements is IReadOnlyList<IAuthorizationRequirement> requirements)
        {
            for (var i = 0; i < requirements.Count; i++)
            {
                if (requirements[i] is LoggedInPlayerRequirement loggedIn)
                    context.Succeed(loggedIn);
            }
        }
        else
        {
            foreach (var requirement in context.Requirements)
            {
                if (requirement is LoggedInPlayerRequirement loggedIn)
                    context.Succeed(loggedIn);
            }
        }
        return Task.CompletedTask;
    }
}
