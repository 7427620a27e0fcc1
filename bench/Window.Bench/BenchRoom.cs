/*
 * Fills the stage's active scene with a fixed test picture for the window benchmark. Build makes
 * the shared materials and one sun, then runs the same loop twice to place a room, its furniture,
 * a point light and a camera, and ends with one post-processing volume. Add parents each piece to
 * its room, so positions are relative and both copies use the same numbers.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Bench;

/// <summary>A small furnished room built twice and seen through two side-by-side cameras.</summary>
public static class BenchRoom
{
    public static void Build(Stage stage)
    {
        var scene = stage.Scenes.ActiveScene;
        var wall = new Material("Wall") { Color = new Color(0.85f, 0.8f, 0.7f) };
        var floor = new Material("Floor") { Color = new Color(0.45f, 0.3f, 0.2f) };
        var wood = new Material("Wood") { Color = new Color(0.6f, 0.4f, 0.25f) };
        var lamp = new Material("Lamp") { Color = new Color(1f, 0.95f, 0.8f), EmissionColor = new Color(0.9f, 0.8f, 0.4f) };
        lamp.EnableKeyword(Material.EmissionKeyword);

        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>().Intensity = 0.7f;

        // The second room stands 100 units along x, far beyond the 10-unit rooms and the lamp's
        // range of 8, so neither lamp lights the other room.
        for (var copy = 0; copy < 2; copy++)
        {
            var origin = new Vector3(copy * 100, 0, 0);
            var room = scene.CreateObject(copy == 0 ? "Room" : "Room (twin)");
            room.Transform.Position = origin;
            Add(scene, room, "Floor", Mesh.Plane, floor, new Vector3(0, 0, 0), new Vector3(10, 1, 10));
            Add(scene, room, "Back", Mesh.Box, wall, new Vector3(0, 2.5f, 5), new Vector3(10, 5, 0.2f));
            Add(scene, room, "Left", Mesh.Box, wall, new Vector3(-5, 2.5f, 0), new Vector3(0.2f, 5, 10));
            Add(scene, room, "Right", Mesh.Box, wall, new Vector3(5, 2.5f, 0), new Vector3(0.2f, 5, 10));
            Add(scene, room, "Table", Mesh.Box, wood, new Vector3(0, 0.75f, 1), new Vector3(2.5f, 0.1f, 1.4f));
            // The low bit of leg picks the side and its half picks the row: legs 0 to 3 stand at
            // (-1.1, 0.5), (1.1, 0.5), (-1.1, 1.5) and (1.1, 1.5) in x and z, under the table
            // centred on z = 1.
            for (var leg = 0; leg < 4; leg++)
                Add(scene, room, "Leg", Mesh.Cylinder, wood, new Vector3(leg % 2 == 0 ? -1.1f : 1.1f, 0.35f, leg < 2 ? 0.5f : 1.5f), new Vector3(0.1f, 0.7f, 0.1f));
            var vase = Add(scene, room, "Vase", Mesh.Sphere, wood, new Vector3(0.6f, 1.05f, 1), new Vector3(0.4f));
            vase.AddComponent<Spinner>();
            Add(scene, room, "Lamp", Mesh.Sphere, lamp, new Vector3(-3.5f, 3.8f, 3.5f), new Vector3(0.6f));
            var point = scene.CreateObject("Lamp light", room.Transform);
            point.Transform.LocalPosition = new Vector3(-3.5f, 3.5f, 3.5f);
            var light = point.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Range = 8;
            light.Color = new Color(1f, 0.85f, 0.6f);
            // Only the twin's vase is outlined, which makes it the one piece that differs between
            // the rooms.
            if (copy == 1) vase.AddComponent<Outline>();

            var eye = scene.CreateObject(copy == 0 ? "Main Camera" : "Second Camera");
            if (copy == 0) eye.Tag = Camera.MainCameraTag;
            // The rooms have no wall on the negative z side, so a camera at z = -7 looks in
            // through the open front towards the table.
            eye.Transform.Position = origin + new Vector3(0, 4, -7);
            eye.Transform.LookAt(origin + new Vector3(0, 1, 1));
            // Copy 0 gets the left half of the window, starting at 0, and copy 1 the right half,
            // starting at 0.5.
            eye.AddComponent<Camera>().Viewport = new ViewportRect(copy * 0.5f, 0, 0.5f, 1);
        }

        scene.CreateObject("Grading").AddComponent<PostProcessVolume>().Profile = new PostProcessProfile { Exposure = 0.1f, Saturation = 10 };
    }

    /// <summary>
    /// Returns the new object so that the caller can attach more components, as Build does with the
    /// vase.
    /// </summary>
    private static GameObject Add(Scene scene, GameObject room, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = scene.CreateObject(name, room.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return go;
    }
}
