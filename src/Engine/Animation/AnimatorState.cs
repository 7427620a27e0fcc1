namespace TwinRooms.Engine.Animation;

/// <summary>A state of a machine; it plays its clip, or holds the current pose when it has none.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }

    public override string ToString() => Name;
}
