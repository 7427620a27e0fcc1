using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.CodeBuiltLevels;

/// <summary>A test stage over levels built in code; the game's single-instance slots are free before and after.</summary>
public sealed class LevelStage : TestStage
{
    public LevelStage(params (string Name, Action<Scene> Build)[] scenes)
        : base(CodeCatalog(scenes), CodeSource(scenes)) => GameSlots.Free();

    public new LevelStage Load(string sceneName)
    {
        base.Load(sceneName);
        return this;
    }

    public new LevelStage Click(string objectName)
    {
        base.Click(objectName);
        return this;
    }

    public bool Active(string objectName) => Object(objectName).ActiveInHierarchy;

    public GamePanel Panel => GameSlots.Panel;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        GameSlots.Free();
    }
}
