using System.Globalization;

namespace TwinRooms.App;

/// <summary>The command line of the game.</summary>
public sealed record AppOptions
{
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public string? Server { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    public bool Validate { get; init; }

    /// <summary>Renders a level's cover picture from its room at the start pose: the scene and the PNG file.</summary>
    public (string Scene, string File)? RenderCover { get; init; }

    /// <summary>Controls to press once the scene runs, by label or object name; LABEL=VALUE types into a field, ~SECONDS waits, a scene path presses that object.</summary>
    public IReadOnlyList<string> Press { get; init; } = [];
    public bool Help { get; init; }

    public const string Usage =
        "Usage: TwinRooms [--scene NAME] [--data-dir DIR] [--server URL] [--headless] [--frames N]\n" +
        "                 [--screenshot FILE.png] [--autoplay] [--validate] [--press TEXT[,TEXT...]]\n" +
        "                 [--render-cover SCENE FILE.png]";

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new ArgumentException($"Option {arg} needs a value.\n{Usage}");
            options = arg switch
            {
                "--scene" => options with { Scene = Value() },
                "--data-dir" => options with { DataDir = Value() },
                "--server" => options with { Server = Value() },
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = ParseFrames(Value()) },
                "--screenshot" => options with { Screenshot = Value() },
                "--autoplay" => options with { Autoplay = true },
                "--validate" => options with { Validate = true },
                "--render-cover" => options with { RenderCover = (Value(), Value()) },
                "--press" => options with { Press = [.. options.Press, .. ParsePress(Value())] },
                "--help" or "-h" => options with { Help = true },
                _ => throw new ArgumentException($"Unknown option '{arg}'.\n{Usage}"),
            };
        }
        if (options.Headless && options.Screenshot != null)
            throw new ArgumentException("--screenshot needs the window; leave out --headless.");
        if (options.RenderCover != null && (options.Headless || options.Screenshot != null || options.Autoplay || options.Scene != null))
            throw new ArgumentException("--render-cover draws one scene in the window by itself; leave out --headless, --screenshot, --autoplay and --scene.");
        return options;
    }

    private static string[] ParsePress(string text)
    {
        var labels = text.Split(',', StringSplitOptions.TrimEntries);
        return labels.Any(l => l.Length == 0 || l.StartsWith('='))
            ? throw new ArgumentException($"--press wants labels separated by commas (LABEL=VALUE for an input field), not '{text}'.")
            : labels;
    }

    private static long ParseFrames(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"--frames wants a positive whole number, not '{text}'.");
}
