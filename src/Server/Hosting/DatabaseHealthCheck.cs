/*
 * Reports readiness by opening a connection and running a trivial query, turning the expected
 * database and network failures into an unhealthy result.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Hosting;

/// <summary>Ready when one query reaches the database.</summary>
public sealed class DatabaseHealthCheck(Database database, ILogger<DatabaseHealthCheck> logger) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await using var connection = await database.OpenAsync(cancellationToken);
            await connection.Command("SELECT 1").ScalarAsync(cancellationToken);
            // The value of the query is ignored; getting here without an exception is the proof.
            // Cancellation is not among the caught types, so it passes through to the caller.
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException or System.Net.Sockets.SocketException)
        {
            logger.LogWarning("Readiness check failed: {Error}: {Message}", e.GetType().Name, e.Message);
            return HealthCheckResult.Unhealthy(e.GetType().Name);
        }
    }
}
