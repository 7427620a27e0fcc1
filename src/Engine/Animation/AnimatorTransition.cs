namespace TwinRooms.Engine.Animation;

/// <summary>
/// A move from one state (or from any, <see cref="AnyState"/>) to another, taken when every condition holds
/// and, if <see cref="AtClipEnd"/>, once the current clip has played through.
/// </summary>
public sealed class AnimatorTransition
{
    public const string AnyState = "*";

    public AnimatorTransition(string from, string to)
    {
        From = from;
        To = to;
    }

    public string From { get; }
    public string To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool AtClipEnd { get; set; }

    public AnimatorTransition When(string parameter, bool value)
    {
        Conditions.Add(new AnimatorCondition(parameter, value));
        return this;
    }

    public override string ToString() => $"{From} -> {To}";
}
