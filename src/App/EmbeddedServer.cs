using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using TwinRooms.Server;
using EngineLogger = TwinRooms.Engine.Logging.Logger;

namespace TwinRooms.App;

/// <summary>The game server started inside the game's own process when no server is configured.</summary>
public static class EmbeddedServer
{
    public static async Task<RunningGameServer> StartAsync(string dataFolder, string contentFolder, EngineLogger log)
    {
        var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            DataDir = Path.Combine(dataFolder, "server"),
            ContentDir = contentFolder,
            Urls = "http://127.0.0.1:0",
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

    private sealed class GameOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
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
            var text = $"server {category}: {formatter(state, exception)}";
            if (logLevel >= LogLevel.Error) log.Error(text);
            else log.Warning(text);
        }
    }
}
