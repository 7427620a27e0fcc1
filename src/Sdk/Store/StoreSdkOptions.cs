namespace TwinRooms.Sdk.Store;

public enum StoreRegion
{
    MainlandChina,
    Global,
}

public enum StoreLanguage
{
    SimplifiedChinese,
    English,
}

/// <summary>What the game starts the store SDK with: the core options and the compliance module's.</summary>
public sealed record StoreSdkOptions
{
    public StoreRegion Region { get; init; } = StoreRegion.MainlandChina;
    public StoreLanguage PreferredLanguage { get; init; } = StoreLanguage.SimplifiedChinese;
    public bool EnableLog { get; init; }
    public required string ClientId { get; init; }

    /// <summary>A credential of the game's client: never written to a log.</summary>
    public required string ClientToken { get; init; }

    public ComplianceOptions Compliance { get; init; } = new();

    // The client token must not reach a log through the record's generated text.
    public override string ToString() => $"StoreSdkOptions {{ Region = {Region}, ClientId = {ClientId} }}";
}

/// <summary>Options of the compliance module.</summary>
public sealed record ComplianceOptions
{
    /// <summary>Whether the compliance dialogs offer to switch account.</summary>
    public bool ShowSwitchAccount { get; init; }

    /// <summary>Whether the check reports the player's age range.</summary>
    public bool UseAgeRange { get; init; }
}
