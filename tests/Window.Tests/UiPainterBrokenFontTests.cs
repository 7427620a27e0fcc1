/*
 * Runs a real window for three frames with a UiPainter whose two font files are cut short, and
 * reads the outcome from an in-memory log. The folder is unique to the test and is deleted at the
 * end, whether the checks pass or not.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Window.Ui;

namespace TwinRooms.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class UiPainterBrokenFontTests
{
    [Fact]
    public void A_truncated_font_file_is_reported_once_and_the_painter_keeps_drawing()
    {
        WindowRunFixture.RequireDisplay();
        var content = Path.Combine(Path.GetTempPath(), "twinrooms-window-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // a table directory that promises one table and ends before it
            byte[] truncated = [0, 1, 0, 0, 0, 1, 0, 0];
            Directory.CreateDirectory(Path.Combine(content, "Fonts"));
            File.WriteAllBytes(Path.Combine(content, "Fonts", "DejaVuSans.ttf"), truncated);
            File.WriteAllBytes(Path.Combine(content, "Fonts", "DroidSansFallbackFull.ttf"), truncated);
            var log = new MemoryLogSink();

            // Run has to return normally here: an exception that escaped the painter would fail
            // the test before the log is read.
            new WindowHost(new WindowOptions { ContentDir = content }, [new UiPainter(content)], []).Run(new Stage(new StageOptions { Logger = new Logger(log) }), 3);

            var errors = log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
            // Two broken files over three frames give two lines, one per file; a report on each
            // frame would give more.
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.Contains("could not be read", e));
        }
        finally
        {
            if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
        }
    }
}
