namespace TwinRooms.Engine.Net;

/// <summary>Carries web requests to the network. No time-out: a request waits until answered or disposed.</summary>
public sealed class WebTransport : IDisposable
{

    private readonly HttpMessageInvoker invoker;
    private Task? ready;

    public WebTransport()
        : this(new SocketsHttpHandler { UseCookies = false })
    {
    }

    /// <param name="handler">The handler that sends; tests pass a scripted one.</param>
    /// <param name="disposeHandler">Whether disposing the transport disposes the handler too.</param>
    public WebTransport(HttpMessageHandler handler, bool disposeHandler = true) =>
        invoker = new HttpMessageInvoker(handler, disposeHandler);

    /// <summary>The current stage's, or the process default when no stage is current.</summary>
    public static WebTransport Current => StageServices.Current.Web;

    /// <summary>
    /// Holds every request until the task ends, e.g. a server that is still starting; a request then goes out
    /// whether it succeeded or not, so a server that never came up fails the request the usual way.
    /// </summary>
    public void SendAfter(Task serverReady) => ready = serverReady;

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellation) =>
        ready is { IsCompleted: false } waiting ? SendWhenReadyAsync(waiting, request, cancellation) : invoker.SendAsync(request, cancellation);

    private async Task<HttpResponseMessage> SendWhenReadyAsync(Task waiting, HttpRequestMessage request, CancellationToken cancellation)
    {
        await waiting.ContinueWith(static _ => { }, cancellation, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).ConfigureAwait(false);
        return await invoker.SendAsync(request, cancellation).ConfigureAwait(false);
    }

    public void Dispose() => invoker.Dispose();
}
