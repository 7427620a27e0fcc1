namespace TwinRooms.Engine.Animation;

/// <summary>A transition resolved to state and parameter indices; From is -1 for any state.</summary>
internal sealed record TransitionLayout(int From, int To, int[] Parameters, bool[] Values, bool AtClipEnd)
{
    public bool ConditionsHold(bool[] values)
    {
        for (var i = 0; i < Parameters.Length; i++)
            if (values[Parameters[i]] != Values[i]) return false;
        return true;
    }
}
