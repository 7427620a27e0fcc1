using System.Globalization;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Codes;

/// <summary>The one live code per phone number, with its send time, expiry and wrong tries.</summary>
public sealed class LoginCodeRepository(Database database)
{
    /// <summary>Stores a new code unless the number got one after <paramref name="resendAfter"/>.</summary>
    /// <returns>False when it is too soon for another code.</returns>
    public async Task<bool> TryIssueAsync(string phone, string codeHash, long now, long expiresAt, long resendAfter, CancellationToken ct)
    {
        var rows = await database.WriteAsync((connection, transaction) => connection.Command("""
            INSERT INTO login_codes (phone, code_hash, sent_at, expires_at, wrong_tries, spent)
            VALUES (@phone, @hash, @now, @expires, 0, 0)
            ON CONFLICT (phone) DO UPDATE SET code_hash = excluded.code_hash, sent_at = excluded.sent_at,
                expires_at = excluded.expires_at, wrong_tries = 0, spent = 0
            WHERE login_codes.sent_at <= @resendAfter
            """, transaction)
            .With("@phone", phone).With("@hash", codeHash).With("@now", now).With("@expires", expiresAt).With("@resendAfter", resendAfter)
            .RunAsync(ct), ct);
        return rows == 1;
    }

    /// <summary>Removes a code whose message could not be sent, so the number may ask again at once.</summary>
    public async Task WithdrawAsync(string phone, string codeHash, CancellationToken ct)
    {
        await database.WriteAsync((connection, transaction) => connection.Command("DELETE FROM login_codes WHERE phone = @phone AND code_hash = @hash", transaction)
            .With("@phone", phone).With("@hash", codeHash).RunAsync(ct), ct);
    }

    /// <summary>Spends the code when it matches, is live, unspent and under the try limit; otherwise counts a wrong try.</summary>
    /// <remarks>Judging and counting are one statement, so guesses sent side by side cannot all be judged before any is counted.</remarks>
    public async Task<bool> TrySpendAsync(string phone, string codeHash, long now, int maxWrongTries, CancellationToken ct)
    {
        var spent = await database.WriteAsync((connection, transaction) => connection.Command("""
            UPDATE login_codes
            SET spent = CASE WHEN code_hash = @hash THEN 1 ELSE 0 END,
                wrong_tries = wrong_tries + CASE WHEN code_hash = @hash THEN 0 ELSE 1 END
            WHERE phone = @phone AND spent = 0 AND expires_at > @now AND wrong_tries < @max
            RETURNING spent
            """, transaction)
            .With("@phone", phone).With("@hash", codeHash).With("@now", now).With("@max", maxWrongTries)
            .ScalarAsync(ct), ct);
        return spent is not null && Convert.ToInt32(spent, CultureInfo.InvariantCulture) == 1;
    }
}
