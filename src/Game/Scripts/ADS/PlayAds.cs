using System.Runtime.CompilerServices;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Settings;
using TwinRooms.Sdk.Ads;

/// <summary>
/// The game's thin wrapper around the rewarded-video service: initialises it, fetches and shows the video
/// of the game's one placement and writes the service's notifications to the log.
/// </summary>
public sealed class PlayAds
{
    public const string AppIdSetting = "AdsAppId";
    public const string AppKeySetting = "AdsAppKey";
    public const string PlacementIdSetting = "AdsPlacementId";

    // The log reactions outlive every wrapper, so each service gets them once, not once per level played.
    private static readonly ConditionalWeakTable<IRewardedVideoAds, object> Logged = new();

    private readonly IRewardedVideoAds ads;
    private readonly Logger log;
    private readonly string placementId;

    public PlayAds(IRewardedVideoAds ads, Logger log, BuildSettings settings)
    {
        this.ads = ads;
        this.log = log;
        placementId = Setting(settings, PlacementIdSetting);
        ads.SetDebugLogging(true);
        ads.Initialize(Setting(settings, AppIdSetting), Setting(settings, AppKeySetting));
        if (Logged.TryAdd(ads, log)) SubscribeLogReactions(ads, log);
    }

    public void LoadVideo() => ads.LoadRewardedVideo(placementId);

    /// <summary>Shows the video even when none is ready; the service then reports the failure.</summary>
    public void PlayVideo()
    {
        log.Error(ads.IsRewardedVideoReady(placementId) ? "Yes" : "No");
        ads.ShowRewardedVideo(placementId);
    }

    private static void SubscribeLogReactions(IRewardedVideoAds ads, Logger log)
    {
        ads.Loaded += (_, _) => log.Info("Play Ads");
        ads.LoadFailed += (_, _) => log.Info("Failure To Play Ads");
        ads.VideoStarted += (_, _) => log.Info("Start Video");
        ads.VideoEnded += (_, _) => log.Info("End Video");
        ads.VideoFailed += (_, _) => log.Info("Failure To Play Video");
        ads.Clicked += (_, _) => log.Info("Click Ads");
        ads.Rewarded += (_, _) => log.Info("Rewarad");
        ads.Closed += (_, _) => log.Info("Close Ads");
    }

    private string Setting(BuildSettings settings, string key)
    {
        try
        {
            return settings.Get(key);
        }
        catch (KeyNotFoundException e)
        {
            log.Warning(e.Message);
            return "";
        }
    }
}
