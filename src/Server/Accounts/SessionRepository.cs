using System.Security.Cryptography;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Accounts;

/// <summary>Server sessions; a login token names one by its "skey" and is honoured only while it exists.</summary>
public sealed class SessionRepository(Database database, TimeProvider clock)
{
    public async Task<string> CreateAsync(long userId, string? device, DateTimeOffset expiresAt, CancellationToken ct)
    {
        var skey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await database.WriteAsync(connection => connection
            .Command("INSERT INTO sessions (skey, user_id, device, created_at, expires_at) VALUES (@skey, @user, @device, @now, @expires)")
            .With("@skey", skey).With("@user", userId).With("@device", device)
            .With("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()).With("@expires", expiresAt.ToUnixTimeMilliseconds())
            .RunAsync(ct), ct);
        return skey;
    }

    public async Task<bool> IsLiveAsync(string skey, long userId, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        var found = await connection.Command("SELECT 1 FROM sessions WHERE skey = @skey AND user_id = @user AND expires_at > @now")
            .With("@skey", skey).With("@user", userId).With("@now", clock.GetUtcNow().ToUnixTimeMilliseconds())
            .ScalarAsync(ct);
        return found is not null;
    }
}
