/*
 * Holds the event side of an ads service, so that a subclass only has to decide when to notify.
 * SubscribersOf maps a notice to its event's current handlers.
 */
namespace TwinRooms.Sdk.Ads;

/// <summary>The eight notifications of an ads service, and which handlers listen to each.</summary>
public abstract class RewardedAdsEvents
{
    public event EventHandler<AdEventArgs>? Loaded;
    public event EventHandler<AdEventArgs>? LoadFailed;
    public event EventHandler<AdEventArgs>? VideoStarted;
    public event EventHandler<AdEventArgs>? VideoEnded;
    public event EventHandler<AdEventArgs>? VideoFailed;
    public event EventHandler<AdEventArgs>? Clicked;
    public event EventHandler<AdEventArgs>? Rewarded;
    public event EventHandler<AdEventArgs>? Closed;

    /// <summary>
    /// Gives null when nobody listens. Closed is the fallback arm, so a new AdNotice value raises
    /// Closed until it gets an arm of its own.
    /// </summary>
    protected EventHandler<AdEventArgs>? SubscribersOf(AdNotice notice) => notice switch
    {
        AdNotice.Loaded => Loaded,
        AdNotice.LoadFailed => LoadFailed,
        AdNotice.VideoStarted => VideoStarted,
        AdNotice.VideoEnded => VideoEnded,
        AdNotice.VideoFailed => VideoFailed,
        AdNotice.Clicked => Clicked,
        AdNotice.Rewarded => Rewarded,
        _ => Closed,
    };
}
