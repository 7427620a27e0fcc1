using TwinRooms.Server.Codes;
using TwinRooms.Server.Settings;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Hosting;

/// <summary>Deletes nonces, codes, sessions, limit counts and outbox messages that can no longer be used, so nothing grows without end.</summary>
public sealed class ExpiredRowSweeper(Database database, ServerSettings settings, OutboxFolder outbox, TimeProvider clock, ILogger<ExpiredRowSweeper> logger)
    : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    /// <summary>Spent nonces are kept this long past their expiry: another server process whose clock runs behind ours
    /// still takes a nonce until its own clock says it has expired, and must still find it spent.</summary>
    public static readonly TimeSpan SpentNonceMargin = TimeSpan.FromMinutes(10);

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
                logger.LogWarning("Sweep of expired rows failed, next try in {Minutes} min: {Error}: {Message}", Interval.TotalMinutes, e.GetType().Name, e.Message);
            }
        }
    }

    public async Task SweepAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var nowMs = now.ToUnixTimeMilliseconds();
        var dayAgo = now.AddDays(-1).ToUnixTimeMilliseconds();
        var rows = await database.WriteAsync(async (connection, transaction) =>
            await connection.Command("DELETE FROM spent_nonces WHERE expires_at < @before", transaction)
                .With("@before", (now - SpentNonceMargin).ToUnixTimeMilliseconds()).RunAsync(ct)
            + await connection.Command("DELETE FROM login_codes WHERE expires_at < @now", transaction).With("@now", nowMs).RunAsync(ct)
            + await connection.Command("DELETE FROM sessions WHERE expires_at < @now", transaction).With("@now", nowMs).RunAsync(ct)
            + await connection.Command("DELETE FROM limit_counts WHERE window_start < @dayAgo", transaction).With("@dayAgo", dayAgo).RunAsync(ct), ct);
        var messages = SweepOutbox(now - TimeSpan.FromSeconds(settings.Codes.LifetimeSeconds));
        if (rows + messages > 0)
            logger.LogDebug("Swept {Rows} expired rows and {Messages} outbox messages", rows, messages);
    }

    // A message whose code has run out holds nothing anyone may still use.
    private int SweepOutbox(DateTimeOffset before)
    {
        if (!Directory.Exists(outbox.Path))
            return 0;
        var deleted = 0;
        foreach (var file in Directory.EnumerateFiles(outbox.Path, "sms-*"))
        {
            if (File.GetLastWriteTimeUtc(file) < before.UtcDateTime)
            {
                File.Delete(file);
                deleted++;
            }
        }
        return deleted;
    }
}
