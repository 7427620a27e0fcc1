using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using TwinRooms.Engine.Settings;
using TwinRooms.Server;
using EngineLogger = TwinRooms.Engine.Logging.Logger;

namespace TwinRooms.App;

/// <summary>The game server started inside the game's own process when no server is configured.</summary>
public static class EmbeddedServer
{
    /// <param name="dataFolder">The game's per-user data folder; the server keeps its files in "server" inside it.</param>
    /// <param name="contentFolder">The build's content, whose level descriptions say which results exist.</param>
    /// <param name="settings">The game's build settings: the server checks uploads with the same AES pair the game signs them with.</param>
    /// <param name="log">The game's log, which gets the server's warnings and errors.</param>
    /// <param name="port">The loopback port to listen on; 0 lets the system choose one.</param>
    public static async Task<RunningGameServer> StartAsync(string dataFolder, string contentFolder, BuildSettings settings, EngineLogger log, int port = 0)
    {
        var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            DataDir = Path.Combine(dataFolder, "server"),
            ContentDir = contentFolder,
            Urls = $"http://127.0.0.1:{port}",
            Embedded = true,
            Settings = ServerSettingsFrom(settings),
            // Ctrl+C and SIGTERM belong to the game, which stops the server itself as it closes
            ConfigureServices = services => services.AddSingleton<IHostLifetime, GameOwnedLifetime>(),
            // The game's console is for the game; the server speaks up only about problems.
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                logging.AddProvider(new EngineLoggerProvider(log));
                logging.SetMinimumLevel(LogLevel.Warning);
            },
        });
        log.Info($"Embedded game server listening on {server.BaseUrl}");
        return server;
    }

    /// <summary>A loopback port free right now, so the game knows the server's address before the server is up.</summary>
    public static int FreeLoopbackPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        try
        {
            return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        finally
        {
            probe.Stop();
        }
    }

    private sealed class GameOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private static Dictionary<string, string?> ServerSettingsFrom(BuildSettings settings)
    {
        var values = new Dictionary<string, string?>
        {
            ["TwinRooms:Uploads:AesKey"] = settings.Get("AesKeyBase64"),
            ["TwinRooms:Uploads:AesIv"] = settings.Get("AesIvBase64"),
        };
        if (settings.TryGet("GeocodeKey", out var geocodeKey))
            values["TwinRooms:Geocode:Key"] = geocodeKey;
        return values;
    }

    private sealed class EngineLoggerProvider(EngineLogger log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Forwarder(log, categoryName);
        public void Dispose() { }
    }

    private sealed class Forwarder(EngineLogger log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = Line(category, formatter(state, exception), exception);
            if (logLevel >= LogLevel.Error) log.Error(text);
            else log.Warning(text);
        }
    }

    /// <summary>One log line for a server message: with the cause's type and message, never its stack trace.</summary>
    public static string Line(string category, string message, Exception? exception)
    {
        var text = $"server {category}: {message}";
        if (exception != null)
        {
            var cause = exception.GetBaseException();
            text += $" ({exception.GetType().Name}: {exception.Message}";
            text += cause == exception ? ")" : $"; caused by {cause.GetType().Name}: {cause.Message})";
        }
        return text;
    }
}
