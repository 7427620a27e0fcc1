namespace TwinRooms.Server.Tests.Support;

/// <summary>One server per backend for a test class, started on first use so a skipped backend starts nothing.</summary>
public sealed class SharedServers : IAsyncLifetime
{
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly Dictionary<Backend, TestServer> servers = [];

    public async Task<TestServer> GetAsync(Backend backend)
    {
        await gate.WaitAsync();
        try
        {
            if (!servers.TryGetValue(backend, out var server))
                servers[backend] = server = await TestServer.StartAsync(backend);
            return server;
        }
        finally
        {
            gate.Release();
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var server in servers.Values)
            await server.DisposeAsync();
    }
}
