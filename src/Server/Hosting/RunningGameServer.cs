namespace TwinRooms.Server;

/// <summary>A started game server. Disposing it stops it gracefully.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication app;

    internal RunningGameServer(WebApplication app, string baseUrl, string outboxDir)
    {
        this.app = app;
        BaseUrl = baseUrl;
        OutboxDir = outboxDir;
    }

    /// <summary>Like "http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The folder the development SMS sender writes each message to.</summary>
    public string OutboxDir { get; }

    public IServiceProvider Services => app.Services;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
