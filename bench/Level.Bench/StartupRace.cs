using System.Diagnostics;
using TwinRooms.Window;

namespace TwinRooms.Level.Bench;

/// <summary>
/// Start to first frame of the game against a bare Raylib-cs window, each a fresh process started the same
/// way and timed until it prints the first-frame line. Runs alternate; the medians are compared.
/// </summary>
public static class StartupRace
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static (double GameMs, double BareMs) Run(string scene, int runs, string dataDir)
    {
        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var game = Path.Combine(AppContext.BaseDirectory, "TwinRooms.dll");
        var bench = typeof(StartupRace).Assembly.Location;
        string[] gameArgs = [game, "--scene", scene, "--frames", "1", "--data-dir", dataDir];
        string[] bareArgs = [bench, "--bare-window"];
        // the first run of each fills the disk cache and makes the data folder; it is not counted
        Time(host, gameArgs);
        Time(host, bareArgs);
        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            bareTimes.Add(Time(host, bareArgs));
            gameTimes.Add(Time(host, gameArgs));
        }
        return (Median(gameTimes), Median(bareTimes));
    }

    private static double Time(string host, string[] args)
    {
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {host} {string.Join(' ', args)}.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        double? firstFrame = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (firstFrame == null && line.Contains(WindowHost.FirstFrameLine, StringComparison.Ordinal)) firstFrame = clock.Elapsed.TotalMilliseconds;
            if (clock.Elapsed > Limit) break;
        }
        if (!process.WaitForExit(Limit)) process.Kill(entireProcessTree: true);
        return firstFrame ?? throw new InvalidOperationException($"'{string.Join(' ', args)}' never printed '{WindowHost.FirstFrameLine}' (exit code {(process.HasExited ? process.ExitCode : -1)}).");
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
