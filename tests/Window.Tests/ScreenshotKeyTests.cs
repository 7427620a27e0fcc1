/*
 * Plays three window runs against one folder and checks that ScreenshotKey keeps every picture
 * under its own name. A callback that writes a file stands in for the window, so no display is
 * needed.
 */
using TwinRooms.Engine.Logging;
using TwinRooms.Window;

namespace TwinRooms.Window.Tests;

public sealed class ScreenshotKeyTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("twinrooms-shots-").FullName;

    [Fact]
    public void Pictures_of_several_runs_are_all_kept_under_new_names_and_logged()
    {
        var log = new MemoryLogSink();
        var logger = new Logger(log);
        var scratch = Path.Combine(folder, ".incoming");
        for (var run = 0; run < 3; run++)
        {
            // every run of the window library starts counting at 000 again
            var key = new ScreenshotKey(folder);
            // The relative name lands in whatever directory OpenWindowIn makes current. It is the
            // same in each run, so the pictures would overwrite each other if Collect kept the
            // name.
            key.OpenWindowIn(() => File.WriteAllText("screenshot000.png", $"run {run}"), logger);
            key.Collect(logger);
        }

        var kept = Directory.GetFiles(folder, "*.png");
        // GetFiles promises no order, hence the sorting by content. It does not look into the
        // scratch subfolder.
        Assert.Equal(["run 0", "run 1", "run 2"], kept.Select(File.ReadAllText).Order());
        Assert.Empty(Directory.GetFiles(scratch));
        Assert.All(kept, file => Assert.True(log.Contains($"Screenshot saved to {file}")));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
