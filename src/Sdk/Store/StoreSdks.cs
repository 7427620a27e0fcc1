using System.Runtime.CompilerServices;
using TwinRooms.Engine;

namespace TwinRooms.Sdk.Store;

/// <summary>The store SDK of each stage: the one put in, else a stand-in that knows no store service.</summary>
public static class StoreSdks
{
    private static readonly ConditionalWeakTable<Stage, IStoreSdk> Services = new();

    public static IStoreSdk Of(Stage stage) =>
        Services.GetValue(stage, static s => new StandInStore(s, new StandInStoreOptions()));

    /// <summary>Replaces the stage's SDK (the stand-in with its service, or a scripted one in tests); set it before the menu starts.</summary>
    public static void Use(Stage stage, IStoreSdk sdk) => Services.AddOrUpdate(stage, sdk);
}
