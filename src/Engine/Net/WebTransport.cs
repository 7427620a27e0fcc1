namespace TwinRooms.Engine.Net;

/// <summary>Carries web requests to the network. No time-out: a request waits until answered or disposed.</summary>
public sealed class WebTransport : IDisposable
{

    private readonly HttpMessageInvoker invoker;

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

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellation) =>
        invoker.SendAsync(request, cancellation);

    public void Dispose() => invoker.Dispose();
}
