using System.Data.Common;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Uploads;

/// <summary>Single-use nonces, each bound to one player and one save path.</summary>
public sealed class NonceRepository(Database database)
{
    public async Task AddAsync(string nonce, long userId, string path, long expiresAt, CancellationToken ct)
    {
        await database.WriteAsync(connection => connection
            .Command("INSERT INTO nonces (nonce, user_id, path, expires_at, used) VALUES (@nonce, @user, @path, @expires, 0)")
            .With("@nonce", nonce).With("@user", userId).With("@path", path).With("@expires", expiresAt).RunAsync(ct), ct);
    }

    /// <summary>Marks the nonce used in one statement, so of two uploads racing with it exactly one wins.</summary>
    public static async Task<bool> TrySpendAsync(DbConnection connection, DbTransaction transaction,
        string nonce, long userId, string path, long now, CancellationToken ct)
    {
        var rows = await connection.Command("""
            UPDATE nonces SET used = 1
            WHERE nonce = @nonce AND user_id = @user AND path = @path AND used = 0 AND expires_at > @now
            """, transaction)
            .With("@nonce", nonce).With("@user", userId).With("@path", path).With("@now", now).RunAsync(ct);
        return rows == 1;
    }
}
