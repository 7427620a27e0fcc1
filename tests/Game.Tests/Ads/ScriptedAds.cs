using TwinRooms.Sdk.Ads;

namespace TwinRooms.Tests.Ads;

/// <summary>An ads service that does only what the test tells it: it records requests and raises
/// notifications on the calling thread when asked.</summary>
public sealed class ScriptedAds : IRewardedVideoAds
{
    public event EventHandler<AdEventArgs>? Loaded;
    public event EventHandler<AdEventArgs>? LoadFailed;
    public event EventHandler<AdEventArgs>? VideoStarted;
    public event EventHandler<AdEventArgs>? VideoEnded;
    public event EventHandler<AdEventArgs>? VideoFailed;
    public event EventHandler<AdEventArgs>? Clicked;
    public event EventHandler<AdEventArgs>? Rewarded;
    public event EventHandler<AdEventArgs>? Closed;

    public bool Ready { get; set; }
    public int Initializations { get; private set; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public int RewardListeners => Rewarded?.GetInvocationList().Length ?? 0;

    public void SetDebugLogging(bool on) { }
    public void Initialize(string appId, string appKey) => Initializations++;
    public void LoadRewardedVideo(string placementId) => Loads++;
    public bool IsRewardedVideoReady(string placementId) => Ready;
    public void ShowRewardedVideo(string placementId) => Shows++;

    public void Raise(AdNotice notice)
    {
        var handlers = notice switch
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
        handlers?.Invoke(this, new AdEventArgs("placement"));
    }
}
