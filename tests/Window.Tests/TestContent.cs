using Raylib_cs;

namespace TwinRooms.Window.Tests;

/// <summary>A throwaway content folder with one OBJ model and one texture.</summary>
public static class TestContent
{
    // A wedge: a unit box whose top face slopes, so it reads as a model and not as the built-in box.
    private const string Wedge = """
        v -0.5 -0.5 -0.5
        v 0.5 -0.5 -0.5
        v 0.5 0.5 -0.5
        v -0.5 0.0 -0.5
        v -0.5 -0.5 0.5
        v 0.5 -0.5 0.5
        v 0.5 0.5 0.5
        v -0.5 0.0 0.5
        vn 0 0 -1
        vn 0 0 1
        vn 0 -1 0
        vn -0.447 0.894 0
        vn -1 0 0
        vn 1 0 0
        f 1//1 4//1 3//1 2//1
        f 5//2 6//2 7//2 8//2
        f 1//3 2//3 6//3 5//3
        f 4//4 8//4 7//4 3//4
        f 1//5 5//5 8//5 4//5
        f 2//6 3//6 7//6 6//6
        """;

    public static void Write(string contentDir)
    {
        var model = Path.Combine(contentDir, TwoViewScene.ModelPath);
        Directory.CreateDirectory(Path.GetDirectoryName(model)!);
        File.WriteAllText(model, Wedge);

        var texture = Path.Combine(contentDir, TwoViewScene.TexturePath);
        Directory.CreateDirectory(Path.GetDirectoryName(texture)!);
        var image = Raylib.GenImageColor(4, 4, new Color(0, 200, 0, 255));
        Raylib.ExportImage(image, texture);
        Raylib.UnloadImage(image);
    }
}
