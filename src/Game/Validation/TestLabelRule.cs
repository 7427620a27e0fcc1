/*
 * Checks the labels of FindDifferent objects, but only while some GameManager in the scene has
 * testState on. Each object gets at most one report: either it has no label, or the label's first
 * child carries no Text.
 */
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Engine.UI;

/// <summary>In a scene in test state every findable object needs its label, whose first child shows the text.</summary>
public sealed class TestLabelRule : ISceneRule
{
    public const string MissingLabel = "missing-label";

    public void Check(SceneRuleContext context)
    {
        // One manager in test state is enough; a scene without a GameManager is skipped.
        if (!context.FindAll<GameManager>().Any(manager => manager.testState)) return;
        foreach (var difference in context.FindAll<FindDifferent>())
        {
            // The child count is tested before GetChild(0), so a label without children is
            // reported instead of being indexed.
            var label = difference.diffUI;
            if (label == null)
                context.Report(difference.GameObject, MissingLabel,
                    "the scene is in test state and FindDifferent has no diffUI; set its label or switch testState off");
            else if (label.Transform.ChildCount == 0 || label.Transform.GetChild(0).GameObject.GetComponent<Text>() == null)
                context.Report(difference.GameObject, MissingLabel,
                    $"the label '{SceneRuleContext.PathOf(label)}' needs a first child with a Text to show the find");
        }
    }
}
