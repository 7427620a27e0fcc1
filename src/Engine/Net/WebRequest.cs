using System.Text;
using TwinRooms.Engine.Tasks;

namespace TwinRooms.Engine.Net;

/// <summary>
/// One HTTP GET or form POST. Headers go out in the order set (content headers such as Content-Type follow
/// the others, as HTTP/1.1 framing requires). The answer arrives on a thread-pool thread; read
/// <see cref="Result"/>, <see cref="ResponseCode"/>, <see cref="Text"/> and <see cref="Error"/> once
/// <see cref="IsDone"/> is true. Disposing cancels a request in flight and frees it.
/// </summary>
public sealed class WebRequest : IFrameWait, IDisposable
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>The game's answers are a few kilobytes; anything far larger is a fault or an attack.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    private readonly List<KeyValuePair<string, string>> headers = [];
    private readonly CancellationTokenSource cancellation = new();
    private readonly HttpMethod method;
    private readonly WebForm? form;
    private int sent;
    private int disposed;
    private volatile bool isDone;

    // Written before isDone is set and read after it, so the volatile flag publishes them.
    private WebRequestResult result;
    private int responseCode;
    private string text = "";
    private string? error;

    private WebRequest(HttpMethod method, string url, WebForm? form)
    {
        this.method = method;
        this.form = form;
        Url = url;
    }

    public string Url { get; }

    public string Method => method.Method;

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => headers;

    public bool IsDone => isDone;

    public WebRequestResult Result => isDone ? result : WebRequestResult.InProgress;

    /// <summary>The HTTP status of the answer; 0 when there is none.</summary>
    public int ResponseCode => isDone ? responseCode : 0;

    /// <summary>The answer body as UTF-8 text; empty until done.</summary>
    public string Text => isDone ? text : "";

    /// <summary>Why the server could not be reached, or why an answer's body could not be read.</summary>
    public string? Error => isDone ? error : null;

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null);

    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(HttpMethod.Post, url, form);
    }

    /// <summary>Sets a header; setting one again (any letter case) replaces its value in its first place.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar))
            throw new ArgumentException($"'{name}' is not a valid HTTP header name.", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"The value of header '{name}' holds a line break or NUL, which HTTP does not allow.", nameof(value));
        if (Volatile.Read(ref sent) == 1)
            throw new InvalidOperationException("Headers must be set before SendWebRequest.");

        var index = headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
            headers[index] = new(headers[index].Key, value);
        else
            headers.Add(new(name, value));
    }

    public WebRequest SendWebRequest() => SendWebRequest(WebTransport.Current);

    public WebRequest SendWebRequest(WebTransport transport)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) == 1, this);
        if (Interlocked.Exchange(ref sent, 1) == 1)
            throw new InvalidOperationException("This request was already sent; make a new one to send again.");

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(WebRequestResult.ConnectionError, 0, "", $"'{Url}' is not an absolute http or https URL.");
            return this;
        }

        var message = BuildMessage(uri);
        var token = cancellation.Token;
        _ = Task.Run(() => RunAsync(transport, message, token), CancellationToken.None);
        return this;
    }

    public void Release() => Dispose();

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
            return;
        // The CTS has no timer or linked token, so cancelling is all the freeing it needs; the send
        // loop disposes the message and response when it unwinds.
        cancellation.Cancel();
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(method, uri);
        if (form is not null)
            message.Content = new ByteArrayContent(form.Encode());

        var hasContentType = false;
        foreach (var (name, value) in headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            // Content headers only exist with a body; a GET drops them.
            if (message.Content?.Headers.TryAddWithoutValidation(name, value) == true)
                hasContentType |= string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase);
        }

        if (message.Content is not null && !hasContentType)
            message.Content.Headers.TryAddWithoutValidation("Content-Type", FormContentType);
        return message;
    }

    private async Task RunAsync(WebTransport transport, HttpRequestMessage message, CancellationToken token)
    {
        try
        {
            using (message)
            using (var response = await transport.SendAsync(message, token).ConfigureAwait(false))
            {
                var code = (int)response.StatusCode;
                try
                {
                    var body = await ReadCappedAsync(response.Content, token).ConfigureAwait(false);
                    if (body is null)
                        Finish(WebRequestResult.Success, code, "", $"The answer is larger than {MaxAnswerBytes} bytes; it was not read.");
                    else
                        Finish(WebRequestResult.Success, code, DecodeUtf8(body), null);
                }
                catch (Exception e) when (e is HttpRequestException or IOException)
                {
                    Finish(WebRequestResult.Success, code, "", $"The answer's body could not be read: {Describe(e)}");
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, 0, "", "The request was cancelled.");
        }
        catch (Exception e)
        {
            // Anything else means no answer came; it must still end the wait.
            Finish(WebRequestResult.ConnectionError, 0, "", Describe(e));
        }
    }

    /// <returns>The body, or null as soon as it is known to pass the cap (endless answers included).</returns>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes)
            return null;

        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > MaxAnswerBytes)
                return null;
            body.Write(chunk, 0, read);
        }

        return body.ToArray();
    }

    private static string Describe(Exception e) =>
        e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? $"{e.Message} ({inner.Message})"
            : e.Message;

    private static string DecodeUtf8(byte[] body)
    {
        var span = body.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private void Finish(WebRequestResult outcome, int code, string body, string? errorText)
    {
        result = outcome;
        responseCode = code;
        text = body;
        error = errorText;
        isDone = true;
    }

    private static bool IsTokenChar(char c) =>
        char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c);
}
