/*
 * Links plans to what was built from them, so a planned reference can be turned into a live
 * object, component or transform.
 */
namespace TwinRooms.Engine.SceneFiles;

/// <summary>The live objects and components built for each planned one.</summary>
internal sealed class BuildMap
{
    public Dictionary<NodePlan, GameObject> Objects { get; } = new();
    public Dictionary<ComponentPlan, Component> Components { get; } = new();

    public object? Resolve(ReferencePlan reference)
    {
        if (reference.Target == null || !Objects.TryGetValue(reference.Target, out var go)) return null;
        // A named component that was not built gives null, not its object.
        if (reference.TargetComponent != null)
            return Components.TryGetValue(reference.TargetComponent, out var component) ? component : null;
        return reference.Wanted == typeof(Transform) ? go.Transform : go;
    }
}
