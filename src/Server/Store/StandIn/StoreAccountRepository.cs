/*
 * Keeps accounts and tokens in two tables, store_accounts and store_tokens, linked by union_id.
 * Inserts go through the database's WriteAsync, while lookups open a connection of their own and
 * dispose it when done. Times are Unix milliseconds supplied by the caller, for stored values and
 * comparisons alike, so the SQL never reads a clock.
 */
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Store.StandIn;

/// <summary>The stand-in store's accounts and the access tokens it has issued.</summary>
public sealed class StoreAccountRepository(Database database)
{
    /// <summary>
    /// Takes the finished password hash; the password itself does not come this far.
    /// </summary>
    public async Task CreateAccountAsync(string unionId, string name, string passwordHash, long now, CancellationToken ct)
    {
        await database.WriteAsync((connection, transaction) => connection
            .Command("INSERT INTO store_accounts (union_id, name, password_hash, created_at) VALUES (@id, @name, @hash, @now)", transaction)
            .With("@id", unionId).With("@name", name).With("@hash", passwordHash).With("@now", now).RunAsync(ct), ct);
    }

    /// <summary>
    /// Null means no account has this id. The hash is returned for the caller to verify, as its
    /// salt is inside it and SQL could not compare it with a password.
    /// </summary>
    public async Task<(string Name, string PasswordHash)?> FindAccountAsync(string unionId, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("SELECT name, password_hash FROM store_accounts WHERE union_id = @id").With("@id", unionId);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? (reader.GetString(0), reader.GetString(1)) : null;
    }

    /// <summary>
    /// The key is stored as the text the client received, because checking a signature needs the
    /// key itself and a hash of it would not do.
    /// </summary>
    public async Task AddTokenAsync(string kid, string unionId, string macKey, long expiresAt, CancellationToken ct)
    {
        await database.WriteAsync((connection, transaction) => connection
            .Command("INSERT INTO store_tokens (kid, union_id, mac_key, expires_at) VALUES (@kid, @id, @key, @expires)", transaction)
            .With("@kid", kid).With("@id", unionId).With("@key", macKey).With("@expires", expiresAt).RunAsync(ct), ct);
    }

    /// <returns>The token's MAC key and account, or null when the token is unknown or expired.</returns>
    public async Task<(string MacKey, StoreProfile Profile)?> FindTokenAsync(string kid, long now, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        // Expiry is strict: a token with expires_at 1000 is found at 999 and no longer at 1000.
        // The inner join also leaves out a token without an account, and brings the profile along
        // in the same query.
        await using var command = connection.Command("""
            SELECT t.mac_key, a.union_id, a.name FROM store_tokens t JOIN store_accounts a ON a.union_id = t.union_id
            WHERE t.kid = @kid AND t.expires_at > @now
            """).With("@kid", kid).With("@now", now);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? (reader.GetString(0), new StoreProfile(reader.GetString(1), reader.GetString(2))) : null;
    }
}
