namespace TwinRooms.Engine.Tasks;

/// <summary>A running task; stop it through its component.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}
