/*
 * Checks that SendAfter holds a request back until the given task has ended, and that a failed
 * task lets it through just like a successful one. A counting handler shows when the request
 * really goes out.
 */
using System.Net;
using TwinRooms.Engine.Net;

namespace TwinRooms.Engine.Tests.Net;

public sealed class WebTransportGateTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_request_waits_for_the_server_start_and_then_goes_out_whether_it_succeeded_or_not(bool startFails)
    {
        var handler = new CountingHandler();
        using var transport = new WebTransport(handler);
        var serverUp = new TaskCompletionSource();
        transport.SendAfter(serverUp.Task);

        // Not awaited yet, because it cannot finish before serverUp does.
        var sending = transport.SendAsync(new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:1/x"), CancellationToken.None);
        // Gives a request that was not held back time to reach the handler; otherwise a count of 0
        // would prove little.
        await Task.Delay(50);
        Assert.Equal(0, handler.Sent);

        if (startFails) serverUp.SetException(new IOException("port taken"));
        else serverUp.SetResult();
        // The IOException of a failed start must not come out of this await.
        using var answer = await sending;
        Assert.Equal(1, handler.Sent);
    }

    private sealed class CountingHandler : HttpMessageHandler
    {
        public int Sent;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Sent);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
        }
    }
}
