/*
 * Reports scene objects that would load but lack a part they work with, one report per fault
 * through the context. Check makes three independent passes, over balls, radios and lamps, and
 * changes nothing in the scene. The constants are the codes the reports carry.
 */
using TwinRooms.Engine.Audio;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.SceneFiles;

/// <summary>Props and the ball have what they act on: a sound, a material, a body that slows down.</summary>
public sealed class PropSetupRule : ISceneRule
{
    public const string BallWithoutBody = "ball-without-body";
    public const string BallWithoutDrag = "ball-without-drag";
    public const string PropIncomplete = "prop-incomplete";

    public void Check(SceneRuleContext context)
    {
        foreach (var ball in context.FindAll<Special_B02>())
        {
            // The drag test is written as not above zero, so a NaN drag is reported as well as 0
            // or a negative one.
            var body = ball.GetComponent<Rigidbody>();
            if (body == null)
                context.Report(ball.GameObject, BallWithoutBody, "Special_B02 needs a Rigidbody on the ball; add {\"type\": \"Rigidbody\", \"Drag\": 1}");
            else if (!(body.Drag > 0f))
                context.Report(ball.GameObject, BallWithoutDrag, $"the ball's Rigidbody has Drag {body.Drag}; give it a Drag above 0 so it comes to rest");
            // Tested apart from the body: a ball with neither gets two reports, both under
            // BallWithoutBody.
            if (ball.GetComponent<Collider>() == null)
                context.Report(ball.GameObject, BallWithoutBody, "Special_B02 needs a collider on the ball for the pusher to touch");
        }
        // The pattern fails for a missing AudioSource and for one whose Clip is null, so one
        // report covers both.
        foreach (var radio in context.FindAll<MusicPlay>())
            if (radio.GetComponent<AudioSource>() is not { Clip: not null })
                context.Report(radio.GameObject, PropIncomplete, "MusicPlay needs an AudioSource with a Clip on the same object");
        foreach (var lamp in context.FindAll<EmissionController>())
            if (lamp.emissionMaterial == null)
                context.Report(lamp.GameObject, PropIncomplete, "EmissionController has no emissionMaterial; set the material that should glow");
    }
}
