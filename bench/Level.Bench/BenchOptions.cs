using System.Globalization;

namespace TwinRooms.Level.Bench;

/// <summary>The benchmark's command line.</summary>
public sealed record BenchOptions
{
    public string Scene { get; init; } = "Sample";

    /// <summary>A scene to start in and leave for <see cref="Scene"/> through its loading panel.</summary>
    public string? Via { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>Shows a hint (one difference and its counterpart outlined) once the level has started.</summary>
    public bool Hint { get; init; }
    // 600 frames (3 s of K1) put the p99 on the sixth slowest frame: two 600-frame halves of one run
    // differed by up to 0.45 in p99/p50
    public int WindowFrames { get; init; } = 1500;
    public int HeadlessFrames { get; init; } = 2000;
    public int Warmup { get; init; } = 120;
    public string? Screenshot { get; init; }
    public bool ListAllocations { get; init; }

    /// <summary>Prints where the window run's median and slowest frames spend their time (see <see cref="PhaseProbe"/>).</summary>
    public bool Phases { get; init; }

    /// <summary>With <see cref="Phases"/>: waits for the fill threads before the swap, to time the two apart.</summary>
    public bool Finish { get; init; }

    /// <summary>With <see cref="Phases"/>: every frame's phases written to this CSV file.</summary>
    public string? PhasesCsv { get; init; }

    /// <summary>Runs every goal's measurement against its reference and prints the ratios.</summary>
    public bool Suite { get; init; }

    /// <summary>The suite's frame measurements only: no autoplay and no start-up race.</summary>
    public bool FramesOnly { get; init; }

    /// <summary>The suite's start-up race alone.</summary>
    public bool StartupOnly { get; init; }

    /// <summary>The level the suite treats as the densest, instead of the build's level with the most renderers.</summary>
    public (string Scene, int Renderers)? Densest { get; init; }

    /// <summary>Only opens a bare window and prints the first-frame line: the start-up reference.</summary>
    public bool BareWindow { get; init; }

    public const string Usage =
        "Usage: Level.Bench [--scene NAME] [--via SCENE] [--autoplay] [--hint] [--frames N] [--headless-frames N] [--warmup N] [--screenshot FILE.png]\n" +
        "                   [--list-allocations] [--phases [--finish] [--phases-csv FILE]] [--suite [--densest SCENE] [--frames-only | --startup-only]] [--bare-window]\n" +
        "  --suite measures K1 and the densest level with a hint, autoplayed collections and start-up against\n" +
        "  their bare references and prints the ratios (--frames-only: the frame ones alone, --startup-only: the\n" +
        "  start-up one alone); --bare-window is\n" +
        "  the start-up reference alone.\n" +
        "  --frames 0 skips the window run, --headless-frames 0 the headless one.\n" +
        "  --phases prints the window run's median and slowest 1 % of frames by phase; --finish waits for the\n" +
        "  fill threads before the swap (which changes the timing) to split the two; --phases-csv FILE writes\n" +
        "  every frame's phases.\n" +
        "  --via Main starts in Main and goes to the scene through the loading panel.";

    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new BenchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"Option {arg} needs a value.\n{Usage}");
            options = arg switch
            {
                "--scene" => options with { Scene = Value() },
                "--via" => options with { Via = Value() },
                "--autoplay" => options with { Autoplay = true },
                "--hint" => options with { Hint = true },
                "--frames" => options with { WindowFrames = Count(arg, Value()) },
                "--headless-frames" => options with { HeadlessFrames = Count(arg, Value()) },
                "--warmup" => options with { Warmup = Count(arg, Value()) },
                "--screenshot" => options with { Screenshot = Value() },
                "--list-allocations" => options with { ListAllocations = true },
                "--phases" => options with { Phases = true },
                "--finish" => options with { Finish = true },
                "--phases-csv" => options with { Phases = true, PhasesCsv = Value() },
                "--suite" => options with { Suite = true },
                "--frames-only" => options with { FramesOnly = true },
                "--startup-only" => options with { StartupOnly = true },
                "--densest" => options with { Densest = (Value(), 0) },
                "--bare-window" => options with { BareWindow = true },
                "--help" => throw new ArgumentException(Usage),
                _ => throw new ArgumentException($"Unknown option '{arg}'.\n{Usage}"),
            };
        }
        return options;
    }

    private static int Count(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ArgumentException($"{option} needs a whole number of frames, not '{text}'.\n{Usage}");
}
