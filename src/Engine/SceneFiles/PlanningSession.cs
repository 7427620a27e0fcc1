using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>The state of reading one scene: shared caches of the source and what this read has found.</summary>
internal sealed class PlanningSession(ContentFiles files, MaterialLibrary materials, ComponentTypes types, ContentAssets assets)
{
    public ContentFiles Files { get; } = files;
    public MaterialLibrary Materials { get; } = materials;
    public ComponentTypes Types { get; } = types;
    public ContentAssets Assets { get; } = assets;
    public ProblemList Problems { get; } = new();
    public List<NodePlan> Roots { get; } = new();
    public List<ReferencePlan> References { get; } = new();
    public List<CallPlan> Calls { get; } = new();

    /// <summary>This load's copy of each shared material, by path.</summary>
    public Dictionary<string, Material> SceneMaterials { get; } = new();
}
