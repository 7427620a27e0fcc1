using TwinRooms.Engine.Assets;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>Where a value is written: the object holding it, what it sets, the file, and how its paths resolve.</summary>
internal readonly record struct ValueSite(
    NodePlan Holder,
    NodePlan? Scope,
    string File,
    string What,
    IReadOnlyDictionary<string, NodePlan?>? Tokens,
    ContentPathAttribute? ContentPath = null);
