/*
 * Pins down what a WebRequest reports when it is answered, cut off, cancelled or never sent.
 * Scripted handlers take the place of the network, except for the closed port, which is a real
 * loopback socket. A request that got a status ends as Success whatever that status is, even if
 * its body could not be read, and Error then tells about the body; ConnectionError stands for
 * having no answer. Sends finish in the background, so tests poll with FrameWaits before reading
 * the outcome.
 */
using System.Net;
using System.Net.Sockets;
using TwinRooms.Engine;
using TwinRooms.Engine.Net;
using WebRequest = TwinRooms.Engine.Net.WebRequest;

namespace TwinRooms.Engine.Tests.Net;

public sealed class WebRequestOutcomeTests
{
    [Fact]
    public async Task AClosedPortIsAConnectionErrorWithATextAndNoStatus()
    {
        // Binding to port 0 and stopping again yields a port number that nothing listens on, so
        // the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var transport = new WebTransport();
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/data/challenge/getranklist");

        await FrameWaits.UntilDone(request.SendWebRequest(transport));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData(HttpStatusCode.InternalServerError, "{\"status\":\"5\"}")]
    [InlineData(HttpStatusCode.NotFound, "")]
    [InlineData(HttpStatusCode.OK, "{\"status\":0,\"token\":\"t\"}")]
    public async Task AnyHttpStatusIsAnAnswerWithItsBody(HttpStatusCode status, string body)
    {
        using var transport = new WebTransport(new ScriptedHandler((_, _) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) })));
        // The SendWebRequest() below is given no transport, so it has to find this one through the
        // stage, even though the test keeps no reference to the stage.
        _ = new Stage(new StageOptions { Web = transport });
        using var request = WebRequest.Get("https://game.example/data/leisure/getschedule");

        await FrameWaits.UntilDone(request.SendWebRequest());

        // Error stays null for 500 and 404 too: judging the status is left to the caller.
        Assert.Equal((WebRequestResult.Success, (int)status, body, (string?)null),
            (request.Result, request.ResponseCode, request.Text, request.Error));
    }

    [Fact]
    public async Task ABodyThatCannotBeReadStillCountsAsAnAnswer()
    {
        // The status is known before the body is read, so this answer fails only halfway.
        using var transport = new WebTransport(new ScriptedHandler((_, _) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.BadGateway) { Content = new StreamContent(new FailingStream()) })));
        using var request = WebRequest.Get("https://game.example/");

        await FrameWaits.UntilDone(request.SendWebRequest(transport));

        Assert.Equal((WebRequestResult.Success, 502, ""), (request.Result, request.ResponseCode, request.Text));
        Assert.Contains("reset by peer", request.Error);
    }

    /// <summary>
    /// The cases are an answer without an end, one a single byte over the cap, and one exactly at
    /// the cap, which must still be read.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(WebRequest.MaxAnswerBytes + 1, false)]
    [InlineData(WebRequest.MaxAnswerBytes, true)]
    public async Task AnAnswerPastTheCapIsRefusedWithoutReadingItWhole(long length, bool read)
    {
        // -1: an endless chunked answer.
        Stream body = length < 0 ? new EndlessStream() : new MemoryStream(new byte[length]);
        // StreamContent can announce a length for the seekable MemoryStream but not for
        // EndlessStream, so the cap is tested with and without a Content-Length.
        using var transport = new WebTransport(new ScriptedHandler((_, _) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(body) })));
        using var request = WebRequest.Get("https://game.example/data/challenge/getranklist");

        await FrameWaits.UntilDone(request.SendWebRequest(transport));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The body is all zero bytes, each of which decodes to one character, so the text length
        // equals the byte count.
        Assert.Equal(read ? WebRequest.MaxAnswerBytes : 0, request.Text.Length);
        Assert.Equal(read, request.Error is null);
        // Up to 64 KiB past the cap is allowed for read-ahead buffering. For the MemoryStream
        // cases the first half is true and nothing more is checked.
        Assert.True(body is not EndlessStream endless || endless.Position <= WebRequest.MaxAnswerBytes + 64 * 1024);
    }

    private sealed class EndlessStream : Stream
    {
        /// <summary>
        /// Counts the bytes handed out, which the test reads through Position to see how far the
        /// client went.
        /// </summary>
        private long position;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        /// <summary>
        /// Never returns 0, so a reader sees no end. The span and async reads of the base Stream
        /// come down to this method.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Fill(buffer, (byte)'a', offset, count);
            position += count;
            return count;
        }
    }

    [Fact]
    public async Task DisposingARequestInFlightCancelsIt()
    {
        // Continuations run asynchronously so that completing a source does not run the rest of
        // the test inside the handler or inside the cancellation callback.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var cancelled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var transport = new WebTransport(new ScriptedHandler(async (_, token) =>
        {
            // Registered before started is signalled, so the callback is in place by the time the
            // test releases the request.
            using var registration = token.Register(() => cancelled.TrySetResult());
            started.TrySetResult();
            // Ends only by throwing when the token is cancelled, so the return after it is not
            // reached.
            await Task.Delay(Timeout.Infinite, token);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }));
        var request = WebRequest.Get("https://game.example/valid/nonce").SendWebRequest(transport);
        // Without this wait, Release could come before the handler has been called, and the test
        // would not cover a request in flight.
        await started.Task.WaitAsync(TimeSpan.FromSeconds(10));

        request.Release();

        await cancelled.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await FrameWaits.UntilDone(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    /// <summary>
    /// One URL has no scheme, one has a scheme other than http or https, and one is empty.
    /// </summary>
    [Theory]
    [InlineData("game.example/path")]
    [InlineData("ftp://game.example/file")]
    [InlineData("")]
    public void AnUnusableUrlEndsAtOnceAsAConnectionError(string url)
    {
        using var request = WebRequest.Get(url).SendWebRequest(new WebTransport(new ScriptedHandler((_, _) => throw new InvalidOperationException("must not send"))));

        // Checked without polling: a URL that cannot be used must finish the request within the
        // SendWebRequest call.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("not an absolute http or https URL", request.Error);
    }

    /// <summary>
    /// A line break in a value would start another header line, and a name may be neither empty nor
    /// contain a space.
    /// </summary>
    [Theory]
    [InlineData("Authorization", "a\r\nX-Injected: 1")]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    public void HeadersThatWouldBreakTheRequestAreRefused(string name, string value) =>
        Assert.Throws<ArgumentException>(() => WebRequest.Get("https://game.example/").SetRequestHeader(name, value));

    /// <summary>
    /// Overrides the array read and both async reads, since the underlying MemoryStream is empty: a
    /// read that reached it would return 0 and look like an empty body instead of a failure.
    /// </summary>
    private sealed class FailingStream : MemoryStream
    {
        public override int Read(byte[] buffer, int offset, int count) => throw new IOException("Connection reset by peer");

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            throw new IOException("Connection reset by peer");

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            throw new IOException("Connection reset by peer");
    }
}
