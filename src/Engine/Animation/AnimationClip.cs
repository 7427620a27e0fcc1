namespace TwinRooms.Engine.Animation;

/// <summary>A short authored animation: tracks on the animator's object and its children, plus events at points of it.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name = "Clip", float duration = 1f, bool loop = false)
    {
        Name = name;
        Duration = duration;
        Loop = loop;
    }

    public string Name { get; set; }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; set; }

    public bool Loop { get; set; }
    public List<AnimationTrack> Tracks { get; } = new();
    public List<AnimationEvent> Events { get; } = new();

    /// <summary>Whether it plays forever (a looping clip of no length just holds its pose).</summary>
    public bool Loops => Loop && Duration > 0;

    public AnimationClip Add(AnimationTrack track)
    {
        Tracks.Add(track);
        return this;
    }

    public AnimationClip AddEvent(float time, string function)
    {
        Events.Add(new AnimationEvent(time, function));
        return this;
    }

    public override string ToString() => Name;
}
