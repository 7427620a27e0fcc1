using System.Collections.Concurrent;
using System.Security.Cryptography;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Accounts;

/// <summary>Server sessions; a login token names one by its "skey" and is honoured only while it exists.</summary>
/// <remarks>A session ends only when its time is up, never earlier, so a session once found live is remembered
/// until then instead of being looked up on every request; every server process may do so on its own.</remarks>
public sealed class SessionRepository(Database database, TimeProvider clock)
{
    private const int RememberedLimit = 200_000;

    private readonly ConcurrentDictionary<string, (long UserId, long ExpiresAtMs)> live = new(StringComparer.Ordinal);

    public async Task<string> CreateAsync(long userId, string? device, DateTimeOffset expiresAt, CancellationToken ct)
    {
        var skey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await database.WriteAsync((connection, transaction) => connection
            .Command("INSERT INTO sessions (skey, user_id, device, created_at, expires_at) VALUES (@skey, @user, @device, @now, @expires)", transaction)
            .With("@skey", skey).With("@user", userId).With("@device", device)
            .With("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()).With("@expires", expiresAt.ToUnixTimeMilliseconds())
            .RunAsync(ct), ct);
        return skey;
    }

    public async Task<bool> IsLiveAsync(string skey, long userId, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (live.TryGetValue(skey, out var known))
            return known.UserId == userId && known.ExpiresAtMs > now;

        await using var connection = await database.OpenAsync(ct);
        var expires = await connection.Command("SELECT expires_at FROM sessions WHERE skey = @skey AND user_id = @user AND expires_at > @now")
            .With("@skey", skey).With("@user", userId).With("@now", now)
            .ScalarAsync(ct);
        if (expires is null)
            return false;
        if (live.Count >= RememberedLimit)
            live.Clear();
        live[skey] = (userId, Convert.ToInt64(expires, System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }
}
