using TwinRooms.Sdk.Ads;

namespace TwinRooms.Game.Tests.Ads;

/// <summary>An ads service that does only what the test tells it: it records requests and raises
/// notifications on the calling thread when asked.</summary>
public sealed class ScriptedAds : RewardedAdsEvents, IRewardedVideoAds
{
    public bool Ready { get; set; }
    public int Initializations { get; private set; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public int RewardListeners => SubscribersOf(AdNotice.Rewarded)?.GetInvocationList().Length ?? 0;

    public void SetDebugLogging(bool enabled) { }
    public void Initialize(string appId, string appKey) => Initializations++;
    public void LoadRewardedVideo(string placementId) => Loads++;
    public bool IsRewardedVideoReady(string placementId) => Ready;
    public void ShowRewardedVideo(string placementId) => Shows++;

    public void Raise(AdNotice notice)
    {
        SubscribersOf(notice)?.Invoke(this, new AdEventArgs("placement"));
    }
}
