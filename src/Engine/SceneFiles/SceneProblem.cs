namespace TwinRooms.Engine.SceneFiles;

/// <summary>One broken rule of a scene: the file holding the bad text, the object's path in the scene, the rule and what to fix.</summary>
public sealed record SceneProblem(string File, string ObjectPath, string Rule, string Message)
{
    public override string ToString() =>
        ObjectPath.Length == 0 ? $"{File}: {Message} [{Rule}]" : $"{File}: '{ObjectPath}': {Message} [{Rule}]";
}
