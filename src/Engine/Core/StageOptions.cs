using TwinRooms.Engine.Assets;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Settings;
using TwinRooms.Engine.Storage;

namespace TwinRooms.Engine;

/// <summary>What a stage is built with; services left out fall back to their process defaults.</summary>
public sealed record StageOptions
{
    public SceneCatalog Catalog { get; init; } = new([]);
    public ISceneSource? SceneSource { get; init; }
    public Logger? Logger { get; init; }
    public PreferencesStore? Preferences { get; init; }
    public ResourceLibrary? Resources { get; init; }
    public WebTransport? Web { get; init; }
    public DataFolder? DataFolder { get; init; }
    public DeviceIdentity? Device { get; init; }
    public BuildSettings? Settings { get; init; }

    /// <summary>The wall clock the stage's code reads (dates, expiries), not its frame time; the system's by default.</summary>
    public TimeProvider? Clock { get; init; }
}
