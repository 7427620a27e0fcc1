using System.Globalization;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Window;

/// <summary>
/// F12 saves the screen. The window library writes "screenshotNNN.png" from 000 each run into the folder that
/// was current when the window opened, so the window opens in a scratch folder and every picture it writes
/// is moved to the screenshots folder under a name that never overwrites an earlier one.
/// </summary>
public sealed class ScreenshotKey(string screenshotsFolder)
{
    private const string ScratchName = ".incoming";
    private readonly string scratch = Path.Combine(screenshotsFolder, ScratchName);

    /// <summary>Runs <paramref name="openWindow"/> with the scratch folder current.</summary>
    public void OpenWindowIn(Action openWindow, Logger logger)
    {
        string? previous = null;
        try
        {
            Directory.CreateDirectory(scratch);
            previous = Environment.CurrentDirectory;
            Environment.CurrentDirectory = scratch;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"Cannot prepare the screenshots folder '{screenshotsFolder}' ({e.Message}); F12 pictures go to the current folder.");
        }

        try
        {
            openWindow();
        }
        finally
        {
            if (previous != null) Environment.CurrentDirectory = previous;
        }
    }

    /// <summary>Moves what the window library wrote this frame to its lasting name and logs it.</summary>
    public void Collect(Logger logger)
    {
        string[] written;
        try
        {
            written = Directory.GetFiles(scratch, "*.png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Error($"Cannot read the screenshots folder '{scratch}': {e.Message}");
            return;
        }

        foreach (var file in written)
        {
            try
            {
                var kept = MoveToFreeName(file);
                logger.Info($"Screenshot saved to {kept}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logger.Error($"Cannot keep the screenshot '{file}' in '{screenshotsFolder}': {e.Message}");
            }
        }
    }

    private string MoveToFreeName(string file)
    {
        var stem = "twinrooms-" + TimeProvider.System.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var target = Path.Combine(screenshotsFolder, n == 1 ? stem + ".png" : $"{stem}-{n}.png");
            if (File.Exists(target)) continue;
            try
            {
                File.Move(file, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target) && n < 1000)
            {
                // taken between the check and the move
            }
        }
    }
}
