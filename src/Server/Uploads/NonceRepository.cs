using System.Data.Common;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Uploads;

/// <summary>The nonces that saves have spent, kept until they expire so none is spent twice by any server process.
/// A nonce's expiry is read from the nonce itself, so the key (expiry, nonce) is as unique as the nonce.</summary>
public static class NonceRepository
{
    /// <summary>Records the nonce as spent in the save's transaction; of two saves racing with it, exactly one records it.</summary>
    /// <returns>False when it was spent before.</returns>
    public static async Task<bool> TrySpendAsync(DbConnection connection, DbTransaction transaction,
        string nonce, long expiresAt, CancellationToken ct)
    {
        var rows = await connection.Command("""
            INSERT INTO spent_nonces (expires_at, nonce) VALUES (@expires, @nonce)
            ON CONFLICT (expires_at, nonce) DO NOTHING
            """, transaction)
            .With("@expires", expiresAt).With("@nonce", nonce).RunAsync(ct);
        return rows == 1;
    }

    /// <summary>One PostgreSQL statement that records the nonce as spent and then runs <paramref name="storeAfterSpend"/>:
    /// statements that read "spent", which holds a row only when the nonce was not spent before. Being one statement,
    /// it commits whole or not at all, in one round trip.</summary>
    /// <returns>SQL answering 1 when the nonce was spent by it, else 0.</returns>
    public static string SpendThen(string storeAfterSpend) => $"""
        WITH spent AS (
            INSERT INTO spent_nonces (expires_at, nonce) VALUES (@expires, @nonce)
            ON CONFLICT (expires_at, nonce) DO NOTHING
            RETURNING 1),
        {storeAfterSpend}
        SELECT count(*) FROM spent
        """;

    /// <summary>Runs a statement made by <see cref="SpendThen"/>; <paramref name="bind"/> adds the store's own values.</summary>
    /// <returns>False when the nonce was spent before (and nothing was stored).</returns>
    public static async Task<bool> TrySpendAndStoreAsync(DbConnection connection, string sql, Action<System.Data.Common.DbCommand> bind,
        string nonce, long userId, long expiresAt, long now, CancellationToken ct)
    {
        var command = connection.Statement(sql, command =>
        {
            command.With("@nonce", nonce).With("@user", userId).With("@expires", expiresAt).With("@now", now);
            bind(command);
        });
        return Convert.ToInt64(await command.ScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 1;
    }
}
