/*
 * Follows the anotherObject link of each FindDifferent in the scene and reports a link that is
 * unset or leads to an object without an Outline.
 */
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;

/// <summary>Every findable object needs its counterpart in the other room, and the counterpart an outline for hints.</summary>
public sealed class CounterpartRule : ISceneRule
{
    public const string MissingCounterpart = "missing-counterpart";
    public const string CounterpartWithoutOutline = "counterpart-without-outline";

    public void Check(SceneRuleContext context)
    {
        foreach (var difference in context.FindAll<FindDifferent>())
        {
            var other = difference.anotherObject;
            // The two cases exclude each other, so a component yields at most one problem, placed
            // on the object that holds FindDifferent rather than on the counterpart.
            if (other == null)
                context.Report(difference.GameObject, MissingCounterpart,
                    "FindDifferent has no anotherObject; set it to the same object in the other copy of the room");
            else if (other.GetComponent<Outline>() == null)
                context.Report(difference.GameObject, CounterpartWithoutOutline,
                    $"the counterpart '{SceneRuleContext.PathOf(other)}' has no Outline for a hint to switch on; add one");
        }
    }
}
