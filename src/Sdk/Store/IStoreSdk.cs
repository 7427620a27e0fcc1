namespace TwinRooms.Sdk.Store;

/// <summary>
/// A game-store SDK: account login with the store's own dialog, the logged-in account, log-out and the age and
/// play-time compliance check. Answers are asynchronous and complete on a thread-pool thread, never on the
/// caller's; hand them to the main thread before touching scene objects. Call the methods on the main thread.
/// </summary>
public interface IStoreSdk
{
    /// <summary>Starts the SDK for the game's client; the other calls fail until it has run.</summary>
    void Initialize(StoreSdkOptions options);

    /// <summary>The handler every compliance result goes to: a <see cref="ComplianceCodes"/> code and an error text.</summary>
    void RegisterComplianceCallback(Action<int, string> callback);

    /// <summary>Starts the compliance check of an account; the result arrives through the callback.</summary>
    void StartCompliance(string userIdentifier);

    /// <summary>Shows the store's login dialog. Fails with <see cref="StoreSdkException"/> when the player cancels or the login fails.</summary>
    Task<StoreAccount> LoginWithScopes(IReadOnlyList<string> scopes);

    /// <summary>The account logged in at the store, or null when there is none.</summary>
    Task<StoreAccount?> GetCurrentAccount();

    /// <summary>Ends the store session on this device.</summary>
    void Logout();
}
