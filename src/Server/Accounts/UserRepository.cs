/*
 * Finds the player for a phone number or a store union id and creates the row on first sight. The
 * two public entry points differ in the key column and in whether a known player's name is
 * refreshed; both run one shared routine inside a single write transaction. Its Created flag tells
 * the caller whether the row is new. DisplayNameAsync is a plain read on a connection of its own.
 */
using System.Globalization;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Accounts;

/// <summary>Players: one per phone number and one per store account, each with a server-issued id.</summary>
public sealed class UserRepository(Database database, TimeProvider clock)
{
    public Task<(long Id, bool Created)> FindOrCreateByPhoneAsync(string phone, string displayName, CancellationToken ct) =>
        FindOrCreateAsync("phone", phone, displayName, updateName: false, ct);

    public Task<(long Id, bool Created)> FindOrCreateByUnionIdAsync(string unionId, string displayName, CancellationToken ct) =>
        FindOrCreateAsync("union_id", unionId, displayName, updateName: true, ct);

    // The column name comes from the two calls above, never from a request.
    private Task<(long Id, bool Created)> FindOrCreateAsync(string column, string key, string displayName, bool updateName, CancellationToken ct) =>
        database.WriteAsync((connection, transaction) => FindOrCreateAsync(connection, transaction, column, key, displayName, updateName, ct), ct);

    private async Task<(long Id, bool Created)> FindOrCreateAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction,
        string column, string key, string displayName, bool updateName, CancellationToken ct)
    {
        // ON CONFLICT DO NOTHING returns no row when the key is already there, so a null scalar
        // means a known player and an id means this call made one. Inserting first lets the
        // database settle the race between two first logins.
        var inserted = await connection.Command(
                $"INSERT INTO users ({column}, display_name, created_at) VALUES (@key, @name, @now) ON CONFLICT ({column}) DO NOTHING RETURNING id", transaction)
            .With("@key", key).With("@name", displayName).With("@now", clock.GetUtcNow().ToUnixTimeMilliseconds())
            .ScalarAsync(ct);
        if (inserted is not null)
            return (Convert.ToInt64(inserted, CultureInfo.InvariantCulture), true);

        var id = Convert.ToInt64(await connection.Command($"SELECT id FROM users WHERE {column} = @key", transaction).With("@key", key).ScalarAsync(ct), CultureInfo.InvariantCulture);
        // Store logins bring the current name along; phone logins leave the stored one. The <>
        // test skips the write when nothing changed.
        if (updateName)
            await connection.Command("UPDATE users SET display_name = @name WHERE id = @id AND display_name <> @name", transaction)
                .With("@name", displayName).With("@id", id).RunAsync(ct);
        return (id, false);
    }

    public async Task<string?> DisplayNameAsync(long id, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        return (string?)await connection.Command("SELECT display_name FROM users WHERE id = @id").With("@id", id).ScalarAsync(ct);
    }
}
