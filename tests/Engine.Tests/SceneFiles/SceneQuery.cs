using TwinRooms.Engine;

namespace TwinRooms.Engine.Tests.SceneFiles;

internal static class SceneQuery
{
    /// <summary>The object at a "/"-separated path from the active scene's roots, inactive ones included.</summary>
    public static GameObject At(this Stage stage, string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var root = stage.Scenes.ActiveScene.RootObjects.Single(r => r.Name == rootName);
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.GameObject ?? throw new InvalidOperationException($"no object at '{path}'");
    }
}
