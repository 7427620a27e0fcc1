using TwinRooms.Engine;
using TwinRooms.Engine.Animation;

/// <summary>A drawer, door or lid: a press sets "open" on its state machine, whose animation does the rest.</summary>
public class AnimPlay : Component
{
    private const string AnimObjectTag = "AnimObject";
    private const string Open = "open";
    private const string IsFinished = "isFinished";

    public Animator? anim;

    // On creation rather than before the first frame: a press can arrive in the very frame the level starts,
    // whose input runs before any component's first-frame step.
    protected override void Awake()
    {
        if (GameObject.CompareTag(AnimObjectTag)) anim = GetComponent<Animator>();
        if (anim == null) Stage.Logger.Error($"AnimPlay on '{Name}' has no state machine; set anim or tag the object \"{AnimObjectTag}\" and give it an Animator.");
    }

    protected override void OnPress()
    {
        if (Input.IsPointerOverUi) return;
        anim?.SetBool(Open, true);
    }

    /// <summary>Returns the parameters to their starting values.</summary>
    public void TwoFoorAnim()
    {
        if (anim == null) return;
        anim.SetBool(Open, false);
        anim.SetBool(IsFinished, false);
    }

    public void AnimIsFinished() => anim?.SetBool(IsFinished, true);
}
