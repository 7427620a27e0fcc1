/*
 * Plays a one-shot HTTP server on a raw socket, so that a test can compare the exact bytes a
 * client sent. The constructor opens the listener and starts the exchange in the background; the
 * test then sends a request to Port and awaits Received for the head lines and the body. The reply
 * goes out only after the whole request has been read.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TwinRooms.Engine.Tests.Net;

/// <summary>Accepts one connection on loopback, records the request bytes and answers 200 with a fixed body.</summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Task<(string[] HeadLines, byte[] Body)> exchange;

    public RawHttpServer(string replyBody)
    {
        // Port 0 lets the system pick a free port, so the real number can be read only after Start
        // has bound the socket.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var body = Encoding.UTF8.GetBytes(replyBody);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        // Not awaited here: a failure in the exchange shows up when a test awaits Received.
        exchange = AnswerOnceAsync([.. head, .. body]);
    }

    public int Port { get; }

    public Task<(string[] HeadLines, byte[] Body)> Received => exchange;

    public void Dispose() => listener.Stop();

    private async Task<(string[], byte[])> AnswerOnceAsync(byte[] reply)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var data = new List<byte>();
        var buffer = new byte[4096];
        int headEnd;
        // A read may end anywhere, even inside the blank line, so the search runs again over all
        // bytes gathered so far.
        while ((headEnd = IndexOfBlankLine(data)) < 0)
            data.AddRange(buffer.AsSpan(0, await ReadSomeAsync(stream, buffer)));

        var headLines = Encoding.ASCII.GetString([.. data.Take(headEnd)]).Split("\r\n");
        var lengthLine = headLines.FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        var bodyLength = lengthLine is null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
        // The 4 is the blank line's own \r\n\r\n: a head of 60 bytes with a body of 3 is complete
        // at 67.
        while (data.Count < headEnd + 4 + bodyLength)
            data.AddRange(buffer.AsSpan(0, await ReadSomeAsync(stream, buffer)));

        await stream.WriteAsync(reply);
        return (headLines, [.. data.Skip(headEnd + 4)]);
    }

    private static async Task<int> ReadSomeAsync(NetworkStream stream, byte[] buffer)
    {
        var read = await stream.ReadAsync(buffer);
        // A read of 0 means the peer has closed; without the throw the loops above would spin
        // forever.
        return read > 0 ? read : throw new IOException("The client closed the connection mid-request.");
    }

    private static int IndexOfBlankLine(List<byte> data)
    {
        for (var i = 0; i + 3 < data.Count; i++)
        {
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n')
                return i;
        }

        return -1;
    }
}
