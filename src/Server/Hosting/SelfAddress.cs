namespace TwinRooms.Server.Hosting;

/// <summary>The base URL this server answers on, known once it listens (the port may be chosen by the system).</summary>
public sealed class SelfAddress
{
    private volatile string? baseUrl;

    public string BaseUrl => baseUrl ?? throw new InvalidOperationException("The server is not listening yet.");

    public void Set(string baseUrl) => this.baseUrl = baseUrl;
}
