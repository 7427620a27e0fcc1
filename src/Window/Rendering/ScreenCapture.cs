using Raylib_cs;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Window.Rendering;

/// <summary>Saves what has been drawn to the screen this frame as a PNG file.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Writes the picture; false (logged) when it could not.</summary>
    public static bool SavePng(string path, Logger logger)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var size = 0;
            byte* png;
            fixed (byte* fileType = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            if (png == null || size <= 0)
            {
                logger.Error($"Could not encode the screenshot for '{path}'.");
                return false;
            }
            try
            {
                File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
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
}
