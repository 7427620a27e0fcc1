/*
 * Maps two probes that need no login: one answers without checking anything else, the other runs
 * the health checks tagged with ReadyTag and reports their combined result.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Hosting;

/// <summary>"/health" answers while the process runs; "/ready" only while the database answers too.</summary>
public static class HealthEndpoints
{
    /// <summary>
    /// A health check must be registered with this tag, or "/ready" does not run it.
    /// </summary>
    public const string ReadyTag = "ready";

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", () => Answers.Ok("ok")).AllowAnonymous();
        app.MapHealthChecks("/ready", new HealthCheckOptions
        {
            Predicate = check => check.Tags.Contains(ReadyTag),
            ResponseWriter = (http, report) => http.Response.WriteAsJsonAsync(report.Status == HealthStatus.Healthy
                ? new Answer { Status = AnswerStatus.Ok, Message = "ready" }
                : new Answer { Status = AnswerStatus.ServerError, Message = "database unreachable" }),
        }).AllowAnonymous();
    }
}
