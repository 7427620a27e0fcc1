using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using EngineColor = TwinRooms.Engine.Rendering.Color;

namespace TwinRooms.Window.Tests;

/// <summary>
/// Two cameras side by side. The left one sees a plain box (left) and the same box glowing (right), above
/// them a model read from a file and one whose file is missing, below them a textured box; the right one
/// looks down at an outlined box from the side. An outlined box also straddles the left view's right edge.
/// A tint grades the whole picture.
/// </summary>
public sealed class TwoViewScene
{
    public static readonly EngineColor LeftBackground = new(0.8f, 0.2f, 0.2f);
    public static readonly EngineColor RightBackground = new(0.2f, 0.3f, 0.8f);
    public static readonly EngineColor OutlineColor = new(0f, 1f, 0f);
    public const int OutlineWidth = 4;

    /// <summary>The grading over the whole picture: blue halved, everything else kept.</summary>
    public static readonly EngineColor Tint = new(1f, 1f, 0.5f);

    public const string ModelPath = "Models/wedge.obj";
    public const string MissingModelPath = "Models/missing.glb";
    public const string TexturePath = "Textures/green.png";

    public TwoViewScene(Stage stage)
    {
        var scene = stage.Scenes.ActiveScene;
        Left = AddCamera(scene, "Left", new Vector3(0, 0, -10), new ViewportRect(0, 0, 0.5f, 1), LeftBackground);
        Right = AddCamera(scene, "Right", new Vector3(106, 4, -7), new ViewportRect(0.5f, 0, 0.5f, 1), RightBackground);
        Right.Transform.LookAt(new Vector3(100, 0, 0));
        scene.CreateObject("Sun").AddComponent<Light>();

        var grey = new EngineColor(0.4f, 0.4f, 0.4f);
        Plain = AddBox(scene, "Plain", new Vector3(-1.5f, 0, 0), new Material("Plain") { Color = grey });
        var glow = new Material("Glow") { Color = grey, EmissionColor = new EngineColor(0.5f, 0.5f, 0.2f) };
        glow.EnableKeyword(Material.EmissionKeyword);
        Glowing = AddBox(scene, "Glowing", new Vector3(1.5f, 0, 0), glow);
        Outlined = AddBox(scene, "Outlined", new Vector3(100, 0, 0), new Material("Outlined") { Color = grey });
        Model = AddBox(scene, "Model", new Vector3(-1.5f, 2.5f, 0), new Material("Model") { Color = grey });
        Model.GetComponent<MeshRenderer>()!.Mesh = Mesh.Model(ModelPath);
        MissingModel = AddBox(scene, "MissingModel", new Vector3(1.5f, 2.5f, 0), new Material("Missing") { Color = grey });
        MissingModel.GetComponent<MeshRenderer>()!.Mesh = Mesh.Model(MissingModelPath);
        Textured = AddBox(scene, "Textured", new Vector3(0, -2.5f, 0), new Material("Textured") { TexturePath = TexturePath });
        AddOutline(Outlined);
        EdgeOutlined = AddBox(scene, "EdgeOutlined", new Vector3(5f, 0, 0), new Material("Edge") { Color = grey });
        AddOutline(EdgeOutlined);
        scene.CreateObject("Grading").AddComponent<PostProcessVolume>().Profile = new PostProcessProfile { Tint = Tint };
    }

    public Camera Left { get; }
    public Camera Right { get; }
    public GameObject Plain { get; }
    public GameObject Glowing { get; }
    public GameObject Outlined { get; }
    public GameObject Model { get; }
    public GameObject MissingModel { get; }
    public GameObject Textured { get; }
    public GameObject EdgeOutlined { get; }

    private static void AddOutline(GameObject target)
    {
        var outline = target.AddComponent<Outline>();
        outline.OutlineColor = OutlineColor;
        outline.OutlineWidth = OutlineWidth;
    }

    private static Camera AddCamera(Scene scene, string name, Vector3 position, ViewportRect viewport, EngineColor background)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        var camera = go.AddComponent<Camera>();
        camera.Viewport = viewport;
        camera.BackgroundColor = background;
        return camera;
    }

    private static GameObject AddBox(Scene scene, string name, Vector3 position, Material material)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = material;
        return go;
    }
}
