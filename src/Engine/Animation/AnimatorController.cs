namespace TwinRooms.Engine.Animation;

/// <summary>
/// A shared state machine: bool parameters, states playing clips, transitions between them and a default
/// state. Build it completely before giving it to an animator; animators read a checked layout of it.
/// </summary>
public sealed class AnimatorController
{
    private ControllerLayout? layout;

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; set; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>The state an animator enters first; null means the first state.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        Parameters.Add(new AnimatorParameter(name, defaultValue));
        return this;
    }

    public AnimatorController AddState(string name, AnimationClip? clip = null)
    {
        States.Add(new AnimatorState(name, clip));
        return this;
    }

    /// <summary>Adds a transition and returns it so conditions can be chained onto it.</summary>
    public AnimatorTransition AddTransition(string from, string to, bool atClipEnd = false)
    {
        var transition = new AnimatorTransition(from, to) { AtClipEnd = atClipEnd };
        Transitions.Add(transition);
        return transition;
    }

    /// <summary>Throws <see cref="AnimationAssetException"/> describing the first fault found.</summary>
    public void Validate() => layout ??= new ControllerLayout(this);

    internal ControllerLayout Layout => layout ??= new ControllerLayout(this);

    public override string ToString() => Name;
}
