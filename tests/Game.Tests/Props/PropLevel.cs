using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;
using TwinRooms.Game.Tests.CodeBuiltLevels;

namespace TwinRooms.Game.Tests.Props;

/// <summary>The small code-built level with props placed in front of its camera by each test.</summary>
internal static class PropLevel
{
    /// <summary>Right of the screen's middle, in the open.</summary>
    public static readonly Vector3 Open = new(3, 0, 10);

    /// <summary>Left of the middle, under the image that <see cref="LevelScene.LeftHalfCovered"/> lays there.</summary>
    public static readonly Vector3 Covered = new(-3, 0, 10);

    /// <summary>The level loaded and, unless asked not to, one frame run.</summary>
    public static LevelStage Start(Action<Scene> props, bool leftCovered = false, bool firstFrame = true)
    {
        var level = new LevelStage(("A1", new LevelScene { Candidates = 1, RangeNum = 0, LeftHalfCovered = leftCovered, Extra = props }.Build));
        level.Load("A1");
        if (firstFrame) level.Driver.Step();
        return level;
    }

    /// <summary>An object with a box to press and the given components, at the top of the scene or under a parent.</summary>
    public static GameObject Add(Scene scene, string name, Vector3 position, params Component[] components) =>
        Add(scene, null, name, position, true, components);

    public static GameObject Add(Scene scene, GameObject? parent, string name, Vector3 position, bool active, params Component[] components)
    {
        var go = new GameObject(name);
        if (!active) go.SetActive(false);
        go.Transform.LocalPosition = position;
        go.AddComponent<BoxCollider>();
        foreach (var c in components) go.AddComponent(c);
        if (parent != null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        else scene.Add(go);
        return go;
    }

    /// <summary>A hidden object with an outline (and, when asked, a counterpart making it a difference).</summary>
    public static GameObject Hidden(Scene scene, string name, Vector3 position, bool difference = false)
    {
        // authored inactive, so its components wake only when it is revealed
        return difference
            ? Add(scene, null, name, position, false, new Outline(), new FindDifferent())
            : Add(scene, null, name, position, false, new Outline());
    }

    public static GameObject RemoveCollider(this GameObject go)
    {
        Component.Destroy(go.GetComponent<BoxCollider>()!);
        return go;
    }

    public static bool Gone(this LevelStage level, string name) => level.Stage.Scenes.Find(name, includeInactive: true) == null;

    public static bool OutlineOn(this LevelStage level, string name) => level.Object(name).GetComponent<Outline>()!.Enabled;

    public static List<string> Hints(this LevelStage level) => level.Panel.tipUIitem.Select(o => o.Name).ToList();
}
