namespace TwinRooms.Sdk.Store;

/// <summary>Why a store SDK call failed; a cancelled login is one.</summary>
public sealed class StoreSdkException(StoreError error, string message, Exception? inner = null) : Exception(message, inner)
{
    public StoreError Error { get; } = error;
}

public enum StoreError
{
    NotInitialized,
    Cancelled,
    Busy,
    Rejected,
    Unreachable,
}
