namespace TwinRooms.Engine.SceneFiles;

/// <summary>The state of reading one scene: shared caches of the source and what this read has found.</summary>
internal sealed class PlanningSession(ContentFiles files, MaterialLibrary materials, ComponentTypes types)
{
    public ContentFiles Files { get; } = files;
    public MaterialLibrary Materials { get; } = materials;
    public ComponentTypes Types { get; } = types;
    public ProblemList Problems { get; } = new();
    public List<NodePlan> Roots { get; } = new();
    public List<ReferencePlan> References { get; } = new();
}
