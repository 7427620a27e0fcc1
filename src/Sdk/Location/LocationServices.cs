using System.Runtime.CompilerServices;
using TwinRooms.Engine;
using TwinRooms.Engine.Settings;

namespace TwinRooms.Sdk.Location;

/// <summary>The location service of each stage: the stand-in of the build settings unless another one was put in.</summary>
public static class LocationServices
{
    private static readonly ConditionalWeakTable<Stage, ILocationService> Services = new();

    public static ILocationService Of(Stage stage) =>
        Services.GetValue(stage, static s => StandInLocationService.FromSettings(BuildSettings.Current, s.Logger));

    public static void Use(Stage stage, ILocationService service) => Services.AddOrUpdate(stage, service);
}
