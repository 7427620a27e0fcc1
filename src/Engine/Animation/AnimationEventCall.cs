namespace TwinRooms.Engine.Animation;

/// <summary>A method on another object that a scene binds to one of an animator's clip events, by the event's function name.</summary>
public sealed class AnimationEventCall : ISceneCloneable
{
    public string Function { get; set; } = "";
    public SceneCall? Call { get; set; }

    public object CloneFor(IObjectMap map) => new AnimationEventCall { Function = Function, Call = (SceneCall?)Call?.CloneFor(map) };
}
