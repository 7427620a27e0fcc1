namespace TwinRooms.Engine.SceneFiles;

/// <summary>A reference to another object (or one of its components), resolved once the whole tree is known.</summary>
internal sealed class ReferencePlan(string path, NodePlan holder, NodePlan? scope, Type wanted, Type? componentType, string file)
{
    public string Path { get; } = path;
    public NodePlan Holder { get; } = holder;

    /// <summary>The template instance or twin copy the path is relative to; null means from the scene's roots.</summary>
    public NodePlan? Scope { get; } = scope;

    /// <summary>The member's type: GameObject, Transform or a component type.</summary>
    public Type Wanted { get; } = wanted;

    /// <summary>The component to pick on the target; null for the object or its transform.</summary>
    public Type? ComponentType { get; } = componentType;

    public string File { get; } = file;
    public NodePlan? Target { get; set; }
    public ComponentPlan? TargetComponent { get; set; }
}
