namespace TwinRooms.Engine.SceneFiles;

/// <summary>A component to create and the member values to give it before it wakes.</summary>
internal sealed class ComponentPlan(Type type, NodePlan owner)
{
    public Type Type { get; } = type;
    public NodePlan Owner { get; } = owner;
    public List<MemberAssignment> Assignments { get; } = new();

    /// <summary>A later setting of the same member replaces the earlier one.</summary>
    public void Assign(MemberAssignment assignment)
    {
        foreach (var earlier in Assignments)
            if (earlier.Member.Name == assignment.Member.Name && earlier.Value is ClipValue clip) clip.Replaced = true;
        Assignments.RemoveAll(a => a.Member.Name == assignment.Member.Name);
        Assignments.Add(assignment);
    }
}

internal sealed record MemberAssignment(ComponentMember Member, ValuePlan Value, string File);
