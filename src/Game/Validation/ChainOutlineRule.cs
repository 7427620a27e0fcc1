/*
 * Checks outlines in two passes. The first hands the objects named by OnMouseAppear,
 * SetOutlineActive, Special_C04 and Special_B02 to Need, which reports those without an Outline.
 * The second, run only in a scene with a BaseUIManager, reports outlines that are enabled as
 * authored. The Special_B02 loop has to come before it, because it fills the ballPushers set that
 * the second pass exempts.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;

/// <summary>
/// The objects a hint's highlight travels through carry an outline, and no outline is authored on unless a
/// component of its object switches it off when the level starts: in a level the highlight belongs to the hint.
/// </summary>
public sealed class ChainOutlineRule : ISceneRule
{
    public const string ChainWithoutOutline = "chain-without-outline";
    public const string OutlineAuthoredOn = "outline-authored-on";

    public void Check(SceneRuleContext context)
    {
        // A lid with no targetObjects reveals nothing, so it needs no outline.
        foreach (var lid in context.FindAll<OnMouseAppear>())
            if (lid.targetObjects.Count > 0) Need(context, lid.GameObject, "OnMouseAppear reveals objects, so it");
        foreach (var setter in context.FindAll<SetOutlineActive>())
        {
            if (setter.targetObject != null) Need(context, setter.targetObject, "the targetObject of SetOutlineActive");
            // No owner is passed here, so Need skips a null entry without a report.
            foreach (var target in setter.targetObjects) Need(context, target, "every one of SetOutlineActive's targetObjects");
        }
        foreach (var chest in context.FindAll<Special_C04>())
        {
            Need(context, chest.GameObject, "Special_C04");
            foreach (var target in chest.targetObjects)
            {
                if (target == null) continue;
                // Looks exactly two levels below the target: with target/A/B, B needs an Outline
                // and A does not.
                for (var c = 0; c < target.Transform.ChildCount; c++)
                {
                    var child = target.Transform.GetChild(c);
                    for (var g = 0; g < child.ChildCount; g++) Need(context, child.GetChild(g).GameObject, "a grandchild of a Special_C04 target");
                }
            }
        }
        var ballPushers = new HashSet<GameObject>();
        foreach (var ball in context.FindAll<Special_B02>())
        {
            // The ball is passed as owner, so an unset reference is reported on the ball itself.
            Need(context, ball.ballPush, "the ballPush of the ball", ball.GameObject);
            Need(context, ball.mainBall, "the mainBall of the ball", ball.GameObject);
            Need(context, ball.anotherBall, "the anotherBall of the ball", ball.GameObject);
            if (ball.ballPush != null) ballPushers.Add(ball.ballPush);
        }

        // outside a level (a sample of the look, the menu) an outline may be shown on purpose
        if (context.FindAll<Kestrune.UI.BaseUIManager>().Count == 0) return;
        foreach (var outline in context.FindAll<Outline>())
            if (outline.Enabled && !SwitchesOffAtStart(outline.GameObject) && !ballPushers.Contains(outline.GameObject))
                context.Report(outline.GameObject, OutlineAuthoredOn,
                    "this Outline is on from the start and nothing switches it off; author it with \"Enabled\": false so only a hint lights it");
    }

    /// <summary>
    /// Exempts an outline by the components on its own object. A new component that turns its
    /// outline off at the start has to be added here, or its authored-on outlines are reported.
    /// </summary>
    private static bool SwitchesOffAtStart(GameObject target) =>
        target.GetComponent<FindDifferent>() != null || target.GetComponent<OnMouseAppear>() != null ||
        target.GetComponent<WaitForAppera>() != null || target.GetComponent<TransferOutline>() != null ||
        target.GetComponent<Special_C04>() != null;

    /// <summary>
    /// The text in what becomes the subject of the message, so it must read well before 'needs an
    /// Outline' and, where an owner is given, before 'is not set'.
    /// </summary>
    private static void Need(SceneRuleContext context, GameObject? target, string what, GameObject? owner = null)
    {
        if (target == null)
        {
            if (owner != null) context.Report(owner, ChainWithoutOutline, $"{what} is not set; point it at an object with an Outline");
            return;
        }
        if (target.GetComponent<Outline>() == null)
            context.Report(target, ChainWithoutOutline, $"{what} needs an Outline for the hint's highlight to pass on; add {{\"type\": \"Outline\", \"Enabled\": false}}");
    }
}
