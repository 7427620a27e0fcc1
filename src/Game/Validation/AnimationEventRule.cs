/*
 * Finds animator set-ups in which an event or a driving component has nothing to act on. Check
 * visits the scene's Animator, AnimPlay and Special_G01 components and hands each Animator to
 * CheckEvents, which resolves its controller and asks HasMethod, by reflection, for a receiver of
 * each clip event. Nothing is kept between calls; findings go only to the context.
 */
using System.Reflection;
using TwinRooms.Engine;
using TwinRooms.Engine.Animation;
using TwinRooms.Engine.SceneFiles;

/// <summary>Every animation event names a method its object has, and every prop that drives a state machine has one.</summary>
public sealed class AnimationEventRule : ISceneRule
{
    public const string UnboundEvent = "unbound-event";
    public const string MissingStateMachine = "missing-state-machine";

    public void Check(SceneRuleContext context)
    {
        foreach (var animator in context.FindAll<Animator>()) CheckEvents(context, animator);
        // Without anim, the tag and an Animator must both be present: either one alone is still
        // reported.
        foreach (var play in context.FindAll<AnimPlay>())
            if (play.anim == null && !(play.GameObject.CompareTag("AnimObject") && play.GetComponent<Animator>() != null))
                context.Report(play.GameObject, MissingStateMachine,
                    "AnimPlay has no anim; set it to an Animator, or tag the object \"AnimObject\" and give it an Animator");
        foreach (var script in context.FindAll<Special_G01>())
            if (script.continueAnim == null)
                context.Report(script.GameObject, MissingStateMachine, "Special_G01 has no continueAnim; set it to the Animator it continues");
    }

    private static void CheckEvents(SceneRuleContext context, Animator animator)
    {
        AnimatorController? controller;
        try
        {
            // A ControllerPath wins over a Controller set directly, and loads from the animator's
            // own Library when it has one.
            controller = animator.ControllerPath is { } path ? (animator.Library ?? AnimationLibrary.ForGameContent()).LoadController(path) : animator.Controller;
        }
        catch (AnimationAssetException e)
        {
            // A failed load ends the check of this animator only; the others are still judged.
            context.Report(animator.GameObject, MissingStateMachine, e.Message);
            return;
        }
        if (controller == null) return;
        foreach (var state in controller.States)
        {
            if (state.Clip == null) continue;
            // An EventCalls entry counts as a receiver only when its Call is set.
            foreach (var animationEvent in state.Clip.Events)
                if (!HasMethod(animator.GameObject, animationEvent.Function) && !animator.EventCalls.Any(c => c.Function == animationEvent.Function && c.Call != null))
                    context.Report(animator.GameObject, UnboundEvent,
                        $"the event '{animationEvent.Function}' of state '{state.Name}' in '{controller.Name}' finds no component on this object with a public method of that name and no parameters and no EventCalls binding; add the component, bind it or fix the name");
        }
    }

    private static bool HasMethod(GameObject target, string name)
    {
        // Type.EmptyTypes matches only a parameterless overload, so Open(int) does not satisfy the
        // event 'Open'.
        foreach (var component in target.Components)
            if (component.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) != null) return true;
        return false;
    }
}
