using System.Data.Common;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Uploads;

/// <summary>The nonces that saves have spent, kept until they expire so none is spent twice by any server process.</summary>
public static class NonceRepository
{
    /// <summary>Records the nonce as spent in the save's transaction; of two saves racing with it, exactly one records it.</summary>
    /// <returns>False when it was spent before.</returns>
    public static async Task<bool> TrySpendAsync(DbConnection connection, DbTransaction transaction,
        string nonce, long userId, string path, long expiresAt, CancellationToken ct)
    {
        var rows = await connection.Command("""
            INSERT INTO nonces (nonce, user_id, path, expires_at, used) VALUES (@nonce, @user, @path, @expires, 1)
            ON CONFLICT (nonce) DO NOTHING
            """, transaction)
            .With("@nonce", nonce).With("@user", userId).With("@path", path).With("@expires", expiresAt).RunAsync(ct);
        return rows == 1;
    }
}
