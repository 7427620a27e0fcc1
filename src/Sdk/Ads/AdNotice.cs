namespace TwinRooms.Sdk.Ads;

/// <summary>The notifications of a rewarded-video service, one per event of <see cref="IRewardedVideoAds"/>.</summary>
public enum AdNotice
{
    Loaded,
    LoadFailed,
    VideoStarted,
    VideoEnded,
    VideoFailed,
    Clicked,
    Rewarded,
    Closed,
}
