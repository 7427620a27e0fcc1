/*
 * Loads a PNG through raylib into a managed array, top row first, and frees the native image at
 * once, so a picture outlives both its file and the window. Tests read it with At, which turns the
 * Y axis round, and judge the colours with Near or Luma.
 */
using System.Numerics;
using Raylib_cs;

namespace TwinRooms.Window.Tests;

/// <summary>A PNG read back into memory, addressed with the engine's bottom-left screen points.</summary>
public sealed class Screenshot
{
    private readonly Color[] pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            // LoadImage reports failure by an empty image, not by an exception.
            if (image.Width == 0) throw new InvalidOperationException($"'{path}' is not a readable PNG.");
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixel at a screen point whose origin is the bottom left.</summary>
    public Color At(Vector2 screenPoint)
    {
        var x = Math.Clamp((int)screenPoint.X, 0, Width - 1);
        // Turns the row round: at height 720, y = 0 reads row 719 and y = 719.5 reads row 0.
        // Points outside the picture read the nearest edge pixel instead of throwing.
        var row = Math.Clamp(Height - 1 - (int)screenPoint.Y, 0, Height - 1);
        return pixels[row * Width + x];
    }

    /// <summary>
    /// Each channel must lie within the tolerance, limit included. Alpha is ignored.
    /// </summary>
    public static bool Near(Color actual, Color expected, int tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    /// <summary>
    /// The weights add up to 1, so the result stays on the 0 to 255 scale and a grey of 40 gives
    /// 40.
    /// </summary>
    public static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
