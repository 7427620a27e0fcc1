namespace TwinRooms.Engine.Animation;

/// <summary>At a time of a clip, calls a public parameterless method by name on the components of the animator's object.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent() { }

    public AnimationEvent(float time, string function)
    {
        Time = time;
        Function = function;
    }

    public float Time { get; set; }
    public string Function { get; set; } = "";
}
