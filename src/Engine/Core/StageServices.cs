using TwinRooms.Engine.Assets;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Settings;
using TwinRooms.Engine.Storage;

namespace TwinRooms.Engine;

/// <summary>
/// The services a stage's code reaches through the static facades (Log, Prefs, Resources, and the Current of
/// WebTransport, DataFolder, DeviceIdentity and BuildSettings, and the wall clock). The facades read the services of
/// <see cref="Stage.Current"/>, so one slot says which stage is running; with no stage they read the process
/// defaults. A service the stage was not given is the process default, except that a stage with its own data
/// folder keeps its preferences and device id there.
/// </summary>
public sealed class StageServices
{
    private static readonly Lazy<DataFolder> DefaultDataFolder = new(() => DataFolder.Resolve(null));
    private static readonly Lazy<PreferencesStore> DefaultPreferences = new(() => new PreferencesStore(DefaultDataFolder.Value.Path));
    private static readonly Lazy<DeviceIdentity> DefaultDevice = new(() => new DeviceIdentity(DefaultDataFolder.Value.Path));
    private static readonly Lazy<ResourceLibrary> DefaultResources = new(() => new ResourceLibrary(ContentFolder.Find()));
    private static readonly Lazy<BuildSettings> DefaultSettings = new(() => BuildSettings.Load(ContentFolder.Find()));
    private static readonly Lazy<WebTransport> DefaultWeb = new(() => new WebTransport());
    private static readonly StageServices ProcessDefaults = new(new StageOptions(), new Logger(new ConsoleLogSink()));

    private readonly StageOptions options;
    private readonly Lazy<PreferencesStore> preferences;
    private readonly Lazy<DeviceIdentity> device;

    internal StageServices(StageOptions options, Logger logger)
    {
        this.options = options;
        Logger = logger;
        // Made on first use, while this stage is current, so what they log goes to this stage's log.
        preferences = new(() => options.Preferences
            ?? (options.DataFolder is { } folder ? new PreferencesStore(folder.Path) : DefaultPreferences.Value));
        device = new(() => options.Device
            ?? (options.DataFolder is { } folder ? new DeviceIdentity(folder.Path) : DefaultDevice.Value));
    }

    /// <summary>The services of the current stage, or the process defaults when no stage is current.</summary>
    public static StageServices Current => Stage.Current?.Services ?? ProcessDefaults;

    public Logger Logger { get; }
    public PreferencesStore Preferences => preferences.Value;
    public DeviceIdentity Device => device.Value;
    public DataFolder DataFolder => options.DataFolder ?? DefaultDataFolder.Value;
    public ResourceLibrary Resources => options.Resources ?? DefaultResources.Value;
    public BuildSettings Settings => options.Settings ?? DefaultSettings.Value;
    public WebTransport Web => options.Web ?? DefaultWeb.Value;
    public TimeProvider Clock => options.Clock ?? TimeProvider.System;
}
