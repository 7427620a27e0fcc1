/*
 * Launches the built server through dotnet, passes its settings as environment variables and polls
 * /ready until it answers OK. Only then does StartAsync hand out an instance, so a test can send
 * requests to BaseUrl at once. The caller owns the process and ends it with KillHard or Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TwinRooms.Server.Tests.Support;

/// <summary>The game server in a process of its own on a loopback port, as an operator runs it, so a test can kill it.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, string baseUrl)
    {
        this.process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<ServerProcess> StartAsync(string dataDir, string contentDir, IDictionary<string, string> settings)
    {
        var port = FreePort();
        var baseUrl = $"http://127.0.0.1:{port}";
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "TwinRooms.Server.dll"), "--urls", baseUrl])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["TwinRooms__DataDir"] = dataDir;
        start.Environment["TwinRooms__ContentDir"] = contentDir;
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        // Environment variables spell the configuration separator as a double underscore:
        // "TwinRooms:Codes:Key" becomes "TwinRooms__Codes__Key". Applied last, these entries
        // replace the defaults above when the names match.
        foreach (var (key, value) in settings)
            start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        var process = Process.Start(start)!;
        // The output is read and dropped: a redirected pipe that nobody empties fills up and
        // blocks the server on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var http = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(2) };
        var waited = Stopwatch.StartNew();
        // Leaves early when the process dies, so a server that fails at startup does not cost the
        // full 30 seconds.
        while (waited.Elapsed < TimeSpan.FromSeconds(30) && !process.HasExited)
        {
            try
            {
                using var ready = await http.GetAsync("/ready");
                if (ready.StatusCode == HttpStatusCode.OK)
                    return new ServerProcess(process, baseUrl);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                await Task.Delay(50);
            }
        }
        process.Kill();
        throw new InvalidOperationException($"The server process did not answer on {baseUrl} (exited: {process.HasExited}).");
    }

    /// <summary>SIGKILL: the process gets no chance to finish anything.</summary>
    public void KillHard()
    {
        // Waiting for the exit matters: Kill only requests it, and a test may reuse the data
        // folder straight afterwards.
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; disposing the listener on return frees it
        // for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!process.HasExited)
            KillHard();
        process.Dispose();
    }
}
