using TwinRooms.Engine.Logging;

namespace TwinRooms.Engine;

public sealed class StageOptions
{
    public SceneCatalog Catalog { get; init; } = new([]);
    public ISceneSource? SceneSource { get; init; }
    public Logger? Logger { get; init; }
}
