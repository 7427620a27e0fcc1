namespace TwinRooms.Game.Tests.Services;

/// <summary>
/// Sends requests for the tests' example host to a real server on loopback: the game's base URL is one
/// value for the whole test run, and the other tests use the example host.
/// </summary>
public sealed class LoopbackForwarder(string targetBaseUrl) : DelegatingHandler(new SocketsHttpHandler { UseCookies = false })
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var target = new Uri(targetBaseUrl);
        request.RequestUri = new UriBuilder(request.RequestUri!) { Scheme = target.Scheme, Host = target.Host, Port = target.Port }.Uri;
        return base.SendAsync(request, cancellationToken);
    }
}
