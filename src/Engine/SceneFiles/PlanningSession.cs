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
    /// <summary>The sounds this read named, decoding; <see cref="AwaitClips"/> takes them in.</summary>
    public List<ClipValue> Clips { get; } = new();

    /// <summary>
    /// Waits for the sounds to be decoded; one that cannot be is a problem of the place that named it. A sound that
    /// an override replaced is waited for only when asked (validation): a load never uses it, so it neither waits
    /// for its decoding nor fails on it.
    /// </summary>
    public void AwaitClips(bool replacedToo)
    {
        foreach (var clip in Clips)
            if ((replacedToo || !clip.Replaced) && clip.Finish() is { } error) Problems.Add(clip.File, clip.ObjectPath, SceneRules.BadValue, $"{clip.What}: {error}");
        Clips.Clear();
    }

    /// <summary>This load's copy of each shared material, by path.</summary>
    public Dictionary<string, Material> SceneMaterials { get; } = new();
}
