/*
 * Stands in for the store in tests: a test sets Current, LoginOutcome and ComplianceCode
 * beforehand and afterwards reads the counters and lists that the calls filled. Outcomes are
 * copied when a call is made and delivered later from the thread pool, so changing a property
 * afterwards does not alter a call already under way. A successful login sets Current, and Logout
 * clears it.
 */
using TwinRooms.Sdk.Store;

namespace TwinRooms.Game.Tests.Accounts;

/// <summary>A store SDK whose answers the test sets; like a real one it answers on thread-pool threads.</summary>
public sealed class ScriptedStore : IStoreSdk
{
    /// <summary>
    /// Null until a callback is registered, in which case a compliance start is recorded but
    /// reports nothing. A later registration replaces the earlier one.
    /// </summary>
    private Action<int, string>? compliance;

    public StoreAccount? Current { get; set; }

    /// <summary>What the login dialog ends with: an account, or null for a cancel.</summary>
    public StoreAccount? LoginOutcome { get; set; }

    public int ComplianceCode { get; set; } = ComplianceCodes.LoginSuccess;
    public List<StoreSdkOptions> Initialized { get; } = [];
    public List<string> ComplianceStarts { get; } = [];
    public int Logouts { get; private set; }
    public int Logins { get; private set; }

    public static StoreAccount Account(string name = "小王", string unionId = "u-1") =>
        new(unionId, name, new StoreAccessToken("kid-1", "mac", "mac-key-secret", "hmac-sha-256", ["public_profile"]));

    public void Initialize(StoreSdkOptions options) => Initialized.Add(options);

    public void RegisterComplianceCallback(Action<int, string> callback) => compliance = callback;

    public void StartCompliance(string userIdentifier)
    {
        ComplianceStarts.Add(userIdentifier);
        // Copied on the caller's thread, so the result is the code that was set when compliance
        // started.
        var code = ComplianceCode;
        ThreadPool.QueueUserWorkItem(_ => compliance?.Invoke(code, ""));
    }

    public Task<StoreAccount> LoginWithScopes(IReadOnlyList<string> scopes)
    {
        Logins++;
        var outcome = LoginOutcome;
        return Task.Run(() =>
        {
            // Thrown inside the task, so a cancel surfaces as a faulted task and not from the call
            // itself; Current keeps its old value.
            if (outcome == null) throw new StoreSdkException(StoreError.Cancelled, "cancelled");
            Current = outcome;
            return outcome;
        });
    }

    public Task<StoreAccount?> GetCurrentAccount() => Task.Run(() => Current);

    public void Logout()
    {
        Logouts++;
        Current = null;
    }
}
