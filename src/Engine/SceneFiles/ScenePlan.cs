namespace TwinRooms.Engine.SceneFiles;

/// <summary>A scene file read and checked: its planned root objects and the problems found.</summary>
internal sealed record ScenePlan(string File, IReadOnlyList<NodePlan> Roots, IReadOnlyList<SceneProblem> Problems);
