/*
 * Writes window placement records into a temporary folder and reads them back through
 * WindowPlacementFile. A good record must return equal in all its values, while a bad one must
 * give null and leave a line in the log.
 */
using TwinRooms.Engine.Logging;
using TwinRooms.Window;

namespace TwinRooms.App.Tests;

/// <summary>The window comes back where and as it was; a broken record opens the default window and says so.</summary>
public sealed class WindowPlacementFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("twinrooms-placement-").FullName;
    private readonly MemoryLogSink log = new();

    [Fact]
    public void A_saved_placement_reads_back_the_same()
    {
        var placement = new WindowPlacement(1600, 900, 40, 60, Borderless: true);
        WindowPlacementFile.Write(folder, placement, new Logger(log));
        Assert.Equal(placement, WindowPlacementFile.Read(folder, new Logger(log)));
    }

    /// <summary>
    /// In order: JSON that is cut off, a width of zero, an array where an object belongs, text
    /// where a number belongs, and a number where a boolean belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"Width\": 1280")]
    [InlineData("{\"Width\": 0, \"Height\": 720}")]
    [InlineData("[]")]
    [InlineData("{\"Width\": \"wide\", \"Height\": 720}")]
    [InlineData("{\"Width\": 1280, \"Height\": 720, \"Borderless\": 1}")]
    public void A_broken_placement_is_logged_and_read_as_none(string text)
    {
        File.WriteAllText(Path.Combine(folder, WindowPlacementFile.FileName), text);
        Assert.Null(WindowPlacementFile.Read(folder, new Logger(log)));
        Assert.Contains(log.Lines, l => l.Contains("window placement", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
