/*
 * Turns the command line into one immutable record that the program start, the session and the
 * window run read. Parse walks the arguments once, replacing the record with a changed copy per
 * option, and checks combinations only after the last one. Values with a format of their own go
 * through ParseSize, ParsePress and ParseFrames. Bad input ends in an ArgumentException whose
 * message is written for the player: GameProgram prints it and exits with 2.
 */
using System.Globalization;

namespace TwinRooms.App;

/// <summary>The command line of the game.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Null leaves the choice to the session: the menu if the build has it, else the sample scene.
    /// </summary>
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// When set, it overrides the base address in the build settings before the session decides
    /// whether to start the embedded server.
    /// </summary>
    public string? Server { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no frame budget: autoplay then quits by itself after the level ends, and a
    /// headless run with neither autoplay nor presses is paced to real time.
    /// </summary>
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    public bool Validate { get; init; }

    /// <summary>Renders a level's cover picture from its room at the start pose: the scene and the PNG file.</summary>
    public (string Scene, string File)? RenderCover { get; init; }

    /// <summary>Controls to press once the scene runs, by label or object name; LABEL=VALUE types into a field, ~SECONDS waits, a scene path presses that object.</summary>
    public IReadOnlyList<string> Press { get; init; } = [];
    public bool Help { get; init; }

    /// <summary>The window's size asked for on the command line; it wins over the size remembered from the last run.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>
    /// Parse appends this to the errors for an unknown option or a missing value, while OptionHelp
    /// appears only in the full help text. A new option needs an entry in both and a case in Parse.
    /// </summary>
    public const string Usage =
        "Usage: TwinRooms [--scene NAME] [--data-dir DIR] [--server URL] [--headless] [--frames N]\n" +
        "                 [--size WIDTHxHEIGHT] [--screenshot FILE.png] [--autoplay] [--validate]\n" +
        "                 [--press TEXT[,TEXT...]] [--render-cover SCENE FILE.png] [--help]";

    public const string OptionHelp =
        "  --scene NAME          start in this scene instead of the menu (see the list below)\n" +
        "  --data-dir DIR        keep settings, preferences, logs and the local server's database in DIR\n" +
        "                        (default: the per-user data folder, ~/.local/share/TwinRooms on Linux)\n" +
        "  --server URL          use a running game server instead of the embedded one (plain http only on loopback)\n" +
        "  --headless            run without a window; frames are paced to real time unless --frames or\n" +
        "                        --autoplay ends the run\n" +
        "  --frames N            stop after N frames\n" +
        "  --size WIDTHxHEIGHT   open the window at this size (at least 800x600); else the size of the last run\n" +
        "  --screenshot FILE.png save the last frame as a PNG file (needs the window); a failed save exits with 1\n" +
        "  --autoplay            the game plays itself through the real input path: a level finds its\n" +
        "                        differences; the menu starts a level through its buttons\n" +
        "  --validate            check every scene of the build and exit\n" +
        "  --press TEXT[,TEXT]   press these controls once the scene runs, by label or object name;\n" +
        "                        LABEL=VALUE types VALUE into an input field\n" +
        "  --render-cover SCENE FILE.png  draw the scene's cover picture into FILE.png and exit\n" +
        "  --help, -h            show this text\n" +
        "Keys: Esc pauses and continues a level, F11 switches to borderless full screen, F12 saves a screenshot.\n" +
        "Ctrl+C or SIGTERM ends the game cleanly.";

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument and moves i past it, so the loop does not read the value as
            // an option. A following "--" word counts as a missing value: "--scene --headless"
            // throws instead of opening a scene called "--headless". A single dash passes, so
            // "--frames -5" gets as far as ParseFrames, which rejects it.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new ArgumentException($"Option {arg} needs a value.\n{Usage}");
            // A repeated option overwrites its earlier value, except --press, which appends its
            // labels to those already given. The two Value() calls of --render-cover run left to
            // right, so the scene comes before the file.
            options = arg switch
            {
                "--scene" => options with { Scene = Value() },
                "--data-dir" => options with { DataDir = Value() },
                "--server" => options with { Server = Value() },
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = ParseFrames(Value()) },
                "--screenshot" => options with { Screenshot = Value() },
                "--size" => options with { Size = ParseSize(Value()) },
                "--autoplay" => options with { Autoplay = true },
                "--validate" => options with { Validate = true },
                "--render-cover" => options with { RenderCover = (Value(), Value()) },
                "--press" => options with { Press = [.. options.Press, .. ParsePress(Value())] },
                "--help" or "-h" => options with { Help = true },
                _ => throw new ArgumentException($"Unknown option '{arg}'.\n{Usage}"),
            };
        }
        // Checked after the loop, so the order of the options on the command line does not matter.
        if (options.Headless && options.Screenshot != null)
            throw new ArgumentException("--screenshot needs the window; leave out --headless.");
        // GameProgram later fills Scene, Screenshot and Frames from the cover request, which would
        // silently replace a scene or screenshot given here.
        if (options.RenderCover != null && (options.Headless || options.Screenshot != null || options.Autoplay || options.Scene != null))
            throw new ArgumentException("--render-cover draws one scene in the window by itself; leave out --headless, --screenshot, --autoplay and --scene.");
        return options;
    }

    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        // NumberStyles.None admits digits only, so signs, spaces and separators fail, as does a
        // number too large for an int. "1280x720" splits into 1280 and 720 and passes;
        // "1280x720x2" has three parts and "640x480" is below the minimum, so both throw.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= MinWidth and <= 16384 && height is >= MinHeight and <= 16384)
            return (width, height);
        throw new ArgumentException($"--size wants WIDTHxHEIGHT of at least {MinWidth}x{MinHeight}, like 1280x720, not '{text}'.");
    }

    /// <summary>The smallest window at which the level's display and views still fit side by side.</summary>
    public const int MinWidth = 800;
    /// <summary>
    /// Both minimums are inclusive, so 800x600 itself is accepted; ParseSize also quotes them in
    /// its error message.
    /// </summary>
    public const int MinHeight = 600;

    private static string[] ParsePress(string text)
    {
        // Empty entries are kept, so that a stray comma is reported rather than ignored. "A,
        // Name=Bob" gives "A" and "Name=Bob"; "A,,B" and "=Bob" throw, the latter for want of a
        // label before the sign. "Name=" passes, with nothing after the sign.
        var labels = text.Split(',', StringSplitOptions.TrimEntries);
        return labels.Any(l => l.Length == 0 || l.StartsWith('='))
            ? throw new ArgumentException($"--press wants labels separated by commas (LABEL=VALUE for an input field), not '{text}'.")
            : labels;
    }

    /// <summary>
    /// Zero, signs, separators and numbers beyond the range of long all end in the same error, so a
    /// non-null Frames from Parse is at least 1.
    /// </summary>
    private static long ParseFrames(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"--frames wants a positive whole number, not '{text}'.");
}
