/*
 * Keeps the state of the simulated adverts: which placements are loading, which are ready and
 * which panel is showing. A placement goes from loading to ready in FinishLoad, and showing it
 * uses that video up. The panel then calls back through Watched, ClickedThrough and Dismissed,
 * which become notifications. Every notification goes through the one notifier, so listeners get
 * them in the order they were posted.
 */
using TwinRooms.Engine;

namespace TwinRooms.Sdk.Ads;

/// <summary>
/// A rewarded-video service without a network: a load finishes after a short delay on a timer thread, and
/// showing lays a full-screen "video" over the game that counts down real seconds, pays out at the end and
/// then offers a close button. Notifications come from a thread-pool thread, as they would from a real SDK.
/// </summary>
public sealed class StandInRewardedAds : RewardedAdsEvents, IRewardedVideoAds
{
    private readonly Stage stage;
    private readonly StandInAdsOptions options;
    private readonly AdNotifier notifier;
    /// <summary>
    /// Guards initialized, ready, loading and writes to panel, since FinishLoad comes from the
    /// timer while the other calls come from the game.
    /// </summary>
    private readonly object gate = new();
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the running timer of each placement; an entry here means its load has not finished.
    /// </summary>
    private readonly Dictionary<string, ITimer> loading = new(StringComparer.Ordinal);
    private bool initialized;
    private volatile bool debugLogging;
    private AdVideoPanel? panel;

    public StandInRewardedAds(Stage stage, StandInAdsOptions? options = null)
    {
        this.stage = stage;
        this.options = options ?? new StandInAdsOptions();
        // The notifier gets SubscribersOf itself, not its result, so it looks the handlers up when
        // it raises a notice.
        notifier = new AdNotifier(this, SubscribersOf, stage.Logger);
    }

    /// <summary>The video panel on screen now, if any.</summary>
    public AdVideoPanel? Panel => panel;

    public void SetDebugLogging(bool enabled) => debugLogging = enabled;

    public void Initialize(string appId, string appKey)
    {
        if (string.IsNullOrWhiteSpace(appId))
        {
            // LoadRewardedVideo tests this flag first, so after a blank id a new request fails
            // even for a placement that is ready.
            lock (gate) initialized = false;
            stage.Logger.Error("Ads stand-in: initialise needs an app id; no video will load until one is given.");
            return;
        }
        lock (gate) initialized = true;
        Debug($"initialised for app {appId}");
    }

    public void LoadRewardedVideo(string placementId)
    {
        lock (gate)
        {
            if (!initialized)
            {
                notifier.Post(AdNotice.LoadFailed, new AdEventArgs(placementId, "the ads service is not initialised"));
                return;
            }
            // A video that is already there is answered with Loaded at once and starts no timer.
            if (ready.Contains(placementId))
            {
                notifier.Post(AdNotice.Loaded, new AdEventArgs(placementId));
                return;
            }
            // A second request during a load adds nothing: both are answered by the one Loaded
            // that the running timer brings.
            if (loading.ContainsKey(placementId)) return;
            // Created and stored under the lock that FinishLoad also takes, so a callback on
            // another thread cannot look for the entry before it is stored, even with a very short
            // delay.
            loading[placementId] = options.Clock.CreateTimer(FinishLoad, placementId, options.LoadDelay, Timeout.InfiniteTimeSpan);
        }
        Debug($"loading a video for placement '{placementId}'");
    }

    public bool IsRewardedVideoReady(string placementId)
    {
        lock (gate) return ready.Contains(placementId);
    }

    /// <summary>Call on the main thread: the panel is made in the active scene.</summary>
    public void ShowRewardedVideo(string placementId)
    {
        string? failure = null;
        lock (gate)
        {
            // The playing panel is tested before Remove, so a refused request leaves the loaded
            // video in place. Remove both tests and consumes it: one load pays for one showing.
            if (panel != null) failure = "a video is already playing";
            else if (!ready.Remove(placementId)) failure = $"no video is loaded for placement '{placementId}'; load one first";
        }
        if (failure != null)
        {
            notifier.Post(AdNotice.VideoFailed, new AdEventArgs(placementId, failure));
            return;
        }
        var shown = AdVideoLayout.Build(stage.Scenes.ActiveScene, this, placementId, options);
        lock (gate) panel = shown;
        Debug($"showing the video of placement '{placementId}'");
        notifier.Post(AdNotice.VideoStarted, new AdEventArgs(placementId));
    }

    internal void Watched(string placementId)
    {
        // VideoEnded is posted before Rewarded, and the queue keeps that order. A panel lost with
        // its scene before the count ends never gets here, so it brings Closed without Rewarded.
        notifier.Post(AdNotice.VideoEnded, new AdEventArgs(placementId));
        notifier.Post(AdNotice.Rewarded, new AdEventArgs(placementId));
    }

    internal void ClickedThrough(string placementId) => notifier.Post(AdNotice.Clicked, new AdEventArgs(placementId));

    internal void Dismissed(AdVideoPanel closing, string placementId)
    {
        // The field is cleared only if it still holds the closing panel; clearing it lets the next
        // video be shown. Closed is posted either way.
        lock (gate)
            if (panel == closing) panel = null;
        Debug($"closed the video of placement '{placementId}'");
        notifier.Post(AdNotice.Closed, new AdEventArgs(placementId));
    }

    private void FinishLoad(object? state)
    {
        var placementId = (string)state!;
        lock (gate)
        {
            if (!loading.Remove(placementId, out var timer)) return;
            timer.Dispose();
            ready.Add(placementId);
        }
        Debug($"video ready for placement '{placementId}'");
        notifier.Post(AdNotice.Loaded, new AdEventArgs(placementId));
    }

    private void Debug(string message)
    {
        if (debugLogging) stage.Logger.Info("Ads stand-in: " + message);
    }
}
