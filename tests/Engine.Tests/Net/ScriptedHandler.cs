/*
 * Passes each request to a delegate instead of the network, so a test scripts the answer, delay or
 * failure.
 */
namespace TwinRooms.Engine.Tests.Net;

public sealed class ScriptedHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        answer(request, cancellationToken);
}
