using System.Runtime.CompilerServices;
using TwinRooms.Engine;

namespace TwinRooms.Sdk.Ads;

/// <summary>The advertising service of each stage: the stand-in unless another one was put in.</summary>
public static class RewardedAds
{
    private static readonly ConditionalWeakTable<Stage, IRewardedVideoAds> Services = new();

    /// <summary>The stage's service, the stand-in made on first use.</summary>
    public static IRewardedVideoAds Of(Stage stage) =>
        Services.GetValue(stage, static s => new StandInRewardedAds(s));

    /// <summary>Replaces the stage's service (a real SDK, or a scripted one in tests); set it before a level starts.</summary>
    public static void Use(Stage stage, IRewardedVideoAds service) => Services.AddOrUpdate(stage, service);
}
