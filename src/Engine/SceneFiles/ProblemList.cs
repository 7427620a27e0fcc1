/*
 * Gathers problems in the order found, storing a node as its path text at that moment, or as empty
 * text for null.
 */
namespace TwinRooms.Engine.SceneFiles;

internal sealed class ProblemList
{
    public List<SceneProblem> Items { get; } = new();
    public int Count => Items.Count;

    public void Add(string file, NodePlan? node, string rule, string message) =>
        Items.Add(new SceneProblem(file, node?.Path ?? "", rule, message));

    public void Add(string file, string objectPath, string rule, string message) =>
        Items.Add(new SceneProblem(file, objectPath, rule, message));
}
