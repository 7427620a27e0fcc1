using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using TwinRooms.Server.Settings;

namespace TwinRooms.Server.Hosting;

/// <summary>The middleware every request passes, in order: client address, error answers, login, access, limits.</summary>
public static class Pipeline
{
    public static void Use(WebApplication app, ServerSettings settings)
    {
        if (settings.Limits.TrustedProxies.Length > 0)
        {
            // Only the configured proxies may name the client; without them X-Forwarded-For is ignored.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in settings.Limits.TrustedProxies)
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        ErrorAnswers.Use(app);
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();
    }
}
