/*
 * Checks the logger from line format to file handling. Format, threading and failure tests pass
 * sinks straight to a Logger and read a CapturingLogSink, while the file tests open loggers with
 * Logger.ForDataFolder on a temporary folder and read what lands on disk or on the console. Each
 * logger on a file is disposed before the next one opens, since opening is the moment when the
 * previous log is moved aside.
 */
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Tests.Storage;

namespace TwinRooms.Engine.Tests.Logging;

public sealed class LoggerTests
{
    [Fact]
    public void LinesCarryTheUtcTimeTheLevelAndTheMessage()
    {
        var sink = new CapturingLogSink();
        // Noon at an offset of +8 hours is 04:00 UTC, so the expected lines also show that the
        // logger converts the time it gets from the clock.
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 23, 12, 0, 0, 123, TimeSpan.FromHours(8)));
        var logger = new Logger(clock, sink);

        logger.Info("Play Ads");
        logger.Warning("Close Ads");
        logger.Error("用户登录取消或错误");
        logger.Error("解析异常", new FormatException("bad json"));

        Assert.Equal(
            [
                "2026-12-23T04:00:00.123Z INFO Play Ads",
                "2026-12-23T04:00:00.123Z WARN Close Ads",
                "2026-12-23T04:00:00.123Z ERROR 用户登录取消或错误",
                "2026-12-23T04:00:00.123Z ERROR 解析异常: System.FormatException: bad json",
            ],
            sink.Entries.Select(e => e.Line));
    }

    [Fact]
    public void LinesFromManyThreadsStayWhole()
    {
        var sink = new CapturingLogSink();
        var logger = new Logger(sink);
        // Long messages written in parallel would show text from different calls mixed within a
        // line if the calls shared a buffer without protection.
        var message = new string('x', 300);

        Parallel.For(0, 400, _ => logger.Info(message));

        Assert.Equal(400, sink.Entries.Count);
        Assert.All(sink.Entries, e => Assert.EndsWith(" INFO " + message, e.Line));
    }

    [Fact]
    public void TheLogFileKeepsThePreviousRunAsDotOne()
    {
        using var folder = new TempFolder();
        using (var first = Logger.ForDataFolder(folder.Path))
            first.Info("first run");

        using (var second = Logger.ForDataFolder(folder.Path))
            second.Info("second run");

        var logs = Path.Combine(folder.Path, "logs");
        // Line endings are normalised so that the comparison holds on Windows as well.
        Assert.EndsWith(" INFO second run\n", File.ReadAllText(Path.Combine(logs, "twinrooms.log")).ReplaceLineEndings("\n"));
        Assert.EndsWith(" INFO first run\n", File.ReadAllText(Path.Combine(logs, "twinrooms.1.log")).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void ALogThatCannotBeRotatedIsContinuedAndSaysWhy()
    {
        using var folder = new TempFolder();
        var logs = Path.Combine(folder.Path, "logs");
        using (var first = Logger.ForDataFolder(folder.Path))
            first.Info("first run");
        // A folder under the name of the previous log blocks the rotation. The second run then has
        // to append to the existing file, with its warning between the two runs' lines.
        Directory.CreateDirectory(Path.Combine(logs, FileLogSink.PreviousFileName));

        using (var second = Logger.ForDataFolder(folder.Path))
            second.Info("second run");

        var lines = File.ReadAllLines(Path.Combine(logs, FileLogSink.FileName));
        Assert.EndsWith(" INFO first run", lines[0]);
        Assert.Contains("WARN Cannot keep the previous log", lines[1]);
        Assert.EndsWith(" INFO second run", lines[2]);
    }

    [Fact]
    public void ALogPathThatIsAFolderFallsBackToTheConsoleNamingTheFolder()
    {
        using var folder = new TempFolder();
        var logFile = Path.Combine(folder.Path, "logs", FileLogSink.FileName);
        // A folder now stands where the log file should be, so the file can't be opened.
        Directory.CreateDirectory(logFile);
        var console = new StringWriter();
        var previous = Console.Out;
        // Console.Out belongs to the whole process, so the finally block restores it even if
        // opening the logger throws.
        Console.SetOut(console);
        try
        {
            // Nothing is logged, so the text checked below comes from opening the logger.
            using var logger = Logger.ForDataFolder(folder.Path);
        }
        finally
        {
            Console.SetOut(previous);
        }

        Assert.Contains($"'{logFile}' is a folder", console.ToString());
    }

    [Fact]
    public void AFailingSinkDoesNotStopTheOthers()
    {
        var sink = new CapturingLogSink();
        // The throwing sink comes first, so the second one gets the entry only if the logger
        // contains the exception and goes on.
        var logger = new Logger(new ThrowingSink(), sink);

        logger.Info("still logged");

        Assert.Equal("still logged", Assert.Single(sink.Entries).Message);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message, ReadOnlySpan<char> line) => throw new IOException("disk full");
    }
}
