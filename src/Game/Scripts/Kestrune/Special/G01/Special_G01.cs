using TwinRooms.Engine;
using TwinRooms.Engine.Animation;

/// <summary>Bound to a scene event: starts or continues another object's animation.</summary>
public class Special_G01 : Component
{
    public Animator? continueAnim;

    public void ContinueAnim()
    {
        if (continueAnim == null) Stage.Logger.Error($"Special_G01 on '{Name}' has no continueAnim; set the state machine to continue.");
        else continueAnim.SetBool("open", true);
    }
}
