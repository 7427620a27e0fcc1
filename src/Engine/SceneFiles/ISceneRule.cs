namespace TwinRooms.Engine.SceneFiles;

/// <summary>
/// A check the game adds on top of the loader's own. It sees the scene's objects built and set but not yet
/// in a scene (no Awake has run) and reports what breaks it through the context.
/// </summary>
public interface ISceneRule
{
    void Check(SceneRuleContext context);
}
