/*
 * Compares what WebRequest puts on the wire with the expected head lines and body bytes, using a
 * real WebTransport against a RawHttpServer on loopback. Each test sends one request to the
 * server's port, polls until it is done and then awaits what the server received. Two tests match
 * the head as a whole list, so an added header, another order or different casing fails them.
 */
using System.Text;
using TwinRooms.Engine.Net;

namespace TwinRooms.Engine.Tests.Net;

public sealed class WebRequestWireTests
{
    /// <summary>
    /// The reply head names no charset, so the Chinese text shows that the client reads the body as
    /// UTF-8.
    /// </summary>
    private const string Reply = "{\"nonce\":\"好的\"}";

    [Fact]
    public async Task APostSendsHeadersInTheOrderSetAndTheExactFormBytes()
    {
        using var server = new RawHttpServer(Reply);
        var form = new WebForm();
        form.AddField("allow", "/data/leisure/saveschedule");
        form.AddField("name", "恭喜您 3/5");
        using var request = WebRequest.Post($"http://127.0.0.1:{server.Port}/valid/nonce", form);
        request.SetRequestHeader("Authorization", "header.payload.sig");
        request.SetRequestHeader("timestamp", "1700000000");
        // The capital X is deliberate test data: the value must arrive as written, not normalised.
        request.SetRequestHeader("Content-Type", "application/X-www-form-urlencoded");

        using var transport = new WebTransport();
        await FrameWaits.UntilDone(request.SendWebRequest(transport));
        var (head, body) = await server.Received;

        // Host comes before the caller's headers and Content-Length after them. The 77 is the
        // encoded body: 38 for allow and its value, 6 for &name=, 27 for three Chinese characters
        // at nine each, and 6 for +3%2F5.
        Assert.Equal(
            [
                "POST /valid/nonce HTTP/1.1",
                $"Host: 127.0.0.1:{server.Port}",
                "Authorization: header.payload.sig",
                "timestamp: 1700000000",
                "Content-Type: application/X-www-form-urlencoded",
                "Content-Length: 77",
            ],
            head);
        Assert.Equal("allow=%2Fdata%2Fleisure%2Fsaveschedule&name=%E6%81%AD%E5%96%9C%E6%82%A8+3%2F5"u8.ToArray(), body);
        Assert.Equal((WebRequestResult.Success, 200, "{\"nonce\":\"好的\"}"), (request.Result, request.ResponseCode, request.Text));
    }

    [Fact]
    public async Task AGetCarriesAnEmptyHeaderValueAndNoBody()
    {
        using var server = new RawHttpServer(Reply);
        using var request = WebRequest.Get($"http://127.0.0.1:{server.Port}/data/leisure/getschedule");
        request.SetRequestHeader("Authorization", "");
        request.SetRequestHeader("timestamp", "1700000000");

        using var transport = new WebTransport();
        await FrameWaits.UntilDone(request.SendWebRequest(transport));
        var (head, body) = await server.Received;

        // The empty Authorization is still sent, with the space after its colon. There is no
        // Content-Length, which the server takes as a body of 0 bytes.
        Assert.Equal(
            [
                "GET /data/leisure/getschedule HTTP/1.1",
                $"Host: 127.0.0.1:{server.Port}",
                "Authorization: ",
                "timestamp: 1700000000",
            ],
            head);
        Assert.Empty(body);
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Fact]
    public async Task AFormWithoutAContentTypeHeaderGetsTheStandardOne()
    {
        using var server = new RawHttpServer(Reply);
        var form = new WebForm();
        form.AddField("a", "1");
        using var request = WebRequest.Post($"http://127.0.0.1:{server.Port}/", form);

        using var transport = new WebTransport();
        await FrameWaits.UntilDone(request.SendWebRequest(transport));
        var (head, _) = await server.Received;

        // Written in lower case, unlike the caller's own value in the first test, so this one
        // comes from the request itself.
        Assert.Contains("Content-Type: application/x-www-form-urlencoded", head);
        Assert.Equal("a=1", Encoding.ASCII.GetString(form.Encode()));
    }
}
