namespace TwinRooms.Engine;

/// <summary>What the frame loop walks: only components with per-frame work are listed.</summary>
internal sealed class FrameLists
{
    public ComponentList Updates { get; } = new();
    public ComponentList LateUpdates { get; } = new();
    public List<Component> PendingStart { get; } = new();
    public List<GameObject> DestroyQueue { get; } = new();
    public List<Component> ComponentDestroyQueue { get; } = new();
}
