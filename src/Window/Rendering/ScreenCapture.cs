using Raylib_cs;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Window.Rendering;

/// <summary>Saves what has been drawn to the screen this frame as a PNG file, whole or cut and scaled to a size.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Writes the picture; false (logged) when it could not.</summary>
    public static bool SavePng(string path, Logger logger, (int Width, int Height)? size = null)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (size is { } wanted) CutAndScale(&image, wanted.Width, wanted.Height);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var bytes = 0;
            byte* png;
            fixed (byte* fileType = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &bytes);
            if (png == null || bytes <= 0)
            {
                logger.Error($"Could not encode the screenshot for '{path}'.");
                return false;
            }
            try
            {
                File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, bytes));
                logger.Info($"Screenshot saved to {path}");
                return true;
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            logger.Error($"Could not save the screenshot to '{path}': {e.Message} Choose a writable file path.");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Keeps the middle of the picture at the wanted shape, then scales it down smoothly.
    private static void CutAndScale(Image* image, int width, int height)
    {
        float sourceWidth = image->Width, sourceHeight = image->Height;
        var keepWidth = MathF.Min(sourceWidth, sourceHeight * width / height);
        var keepHeight = MathF.Min(sourceHeight, sourceWidth * height / width);
        Raylib.ImageCrop(image, new Rectangle((sourceWidth - keepWidth) / 2, (sourceHeight - keepHeight) / 2, keepWidth, keepHeight));
        Raylib.ImageResize(image, width, height);
    }
}
