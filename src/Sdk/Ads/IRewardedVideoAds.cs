namespace TwinRooms.Sdk.Ads;

/// <summary>
/// A rewarded-video advertising service. Answers are asynchronous: requests return at once and the outcome
/// arrives as a notification, which may be raised on any thread; hand it to the main thread before touching
/// scene objects. Call the methods themselves on the main thread.
/// </summary>
public interface IRewardedVideoAds
{
    event EventHandler<AdEventArgs>? Loaded;
    event EventHandler<AdEventArgs>? LoadFailed;
    event EventHandler<AdEventArgs>? VideoStarted;
    event EventHandler<AdEventArgs>? VideoEnded;
    event EventHandler<AdEventArgs>? VideoFailed;
    event EventHandler<AdEventArgs>? Clicked;
    event EventHandler<AdEventArgs>? Rewarded;
    event EventHandler<AdEventArgs>? Closed;

    /// <summary>Whether the service writes its own steps to the log.</summary>
    void SetDebugLogging(bool enabled);

    /// <summary>Starts the service for an app; may be called again (each level start does).</summary>
    void Initialize(string appId, string appKey);

    /// <summary>Fetches a video for the placement; Loaded or LoadFailed follows.</summary>
    void LoadRewardedVideo(string placementId);

    bool IsRewardedVideoReady(string placementId);

    /// <summary>Plays the loaded video: VideoStarted, then VideoEnded and Rewarded when watched, Closed when
    /// dismissed; VideoFailed when there is nothing to play.</summary>
    void ShowRewardedVideo(string placementId);
}
