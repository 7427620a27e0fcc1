namespace TwinRooms.Tests.Support;

/// <summary>One server per backend for a test class, started on first use so a skipped backend starts nothing.</summary>
public sealed class SharedServers : IAsyncLifetime
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly Dictionary<Backend, TestServer> _servers = [];

    public async Task<TestServer> GetAsync(Backend backend)
    {
        await _gate.WaitAsync();
        try
        {
            if (!_servers.TryGetValue(backend, out var server))
                _servers[backend] = server = await TestServer.StartAsync(backend);
            return server;
        }
        finally
        {
            _gate.Release();
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var server in _servers.Values)
            await server.DisposeAsync();
    }
}
