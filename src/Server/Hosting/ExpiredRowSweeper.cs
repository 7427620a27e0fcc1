using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Hosting;

/// <summary>Deletes nonces, codes and sessions that can no longer be used, so the tables do not grow without end.</summary>
public sealed class ExpiredRowSweeper(Database database, TimeProvider clock, ILogger<ExpiredRowSweeper> logger) : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(10);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, clock);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await SweepAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("Sweep of expired rows failed, next try in {Minutes} min: {Error}", Interval.TotalMinutes, e.Message);
            }
        }
    }

    private async Task SweepAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await database.OpenAsync(ct);
        var nonces = await connection.Command("DELETE FROM nonces WHERE expires_at < @now").With("@now", now).RunAsync(ct);
        var codes = await connection.Command("DELETE FROM login_codes WHERE expires_at < @now").With("@now", now).RunAsync(ct);
        var sessions = await connection.Command("DELETE FROM sessions WHERE expires_at < @now").With("@now", now).RunAsync(ct);
        if (nonces + codes + sessions > 0)
            logger.LogInformation("Swept {Nonces} nonces, {Codes} codes and {Sessions} sessions", nonces, codes, sessions);
    }
}
