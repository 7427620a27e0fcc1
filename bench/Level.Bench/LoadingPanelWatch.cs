using Kestrune.UI;
using TwinRooms.Engine;

namespace TwinRooms.Level.Bench;

/// <summary>Tells whether a loading panel is showing; it forces a collection every frame, so its frames are kept apart.</summary>
public sealed class LoadingPanelWatch
{
    private readonly List<LoadingScenePanel> found = new();

    public bool IsShowing(Stage stage)
    {
        found.Clear();
        var scenes = stage.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++) scenes[i].FindObjectsOfType(found);
        return found.Count > 0;
    }
}
