namespace TwinRooms.Sdk.Ads;

/// <summary>What an advert notification is about: its placement and, for failures, why.</summary>
public sealed class AdEventArgs(string placementId, string message = "") : EventArgs
{
    public string PlacementId { get; } = placementId;

    /// <summary>Empty unless the notification reports a failure.</summary>
    public string Message { get; } = message;
}
