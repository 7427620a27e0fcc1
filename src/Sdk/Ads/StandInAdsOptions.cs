namespace TwinRooms.Sdk.Ads;

/// <summary>How the stand-in advertising service behaves.</summary>
public sealed record StandInAdsOptions
{
    /// <summary>How long fetching a video takes.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Real seconds the "video" runs before it pays out and can be closed.</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>Canvas sort order of the video panel; above every game canvas.</summary>
    public int SortOrder { get; init; } = 10000;

    /// <summary>Clock of the load timer; tests put a manual one in.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
