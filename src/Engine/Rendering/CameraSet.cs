using System.Numerics;

namespace TwinRooms.Engine.Rendering;

/// <summary>The enabled cameras of a stage, ordered by depth.</summary>
public sealed class CameraSet
{
    private readonly List<Camera> cameras = new();

    public IReadOnlyList<Camera> All => cameras;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? Main
    {
        get
        {
            foreach (var c in cameras) if (c.GameObject.Tag == Camera.MainCameraTag) return c;
            return null;
        }
    }

    /// <summary>The highest camera whose view holds the screen point.</summary>
    public Camera? At(Vector2 screenPoint)
    {
        for (var i = cameras.Count - 1; i >= 0; i--)
            if (cameras[i].ContainsScreenPoint(screenPoint)) return cameras[i];
        return null;
    }

    internal void Add(Camera camera)
    {
        var index = cameras.Count;
        while (index > 0 && cameras[index - 1].Depth > camera.Depth) index--;
        cameras.Insert(index, camera);
    }

    internal void Remove(Camera camera) => cameras.Remove(camera);
}
