/*
 * Takes the place of the network beneath an HTTP client: each request is flattened into a
 * SeenRequest, recorded, and then passed to the answer function given at construction. Requests
 * may arrive on several threads, so the list is touched only under its lock.
 */
using System.Net;
using System.Text;

namespace TwinRooms.Game.Tests.Services;

/// <summary>Answers requests from a script and keeps what it was sent.</summary>
public sealed class ScriptedServer : HttpMessageHandler
{
    private readonly Func<SeenRequest, CancellationToken, Task<HttpResponseMessage>> answer;
    private readonly List<SeenRequest> seen = [];

    public ScriptedServer(Func<SeenRequest, CancellationToken, Task<HttpResponseMessage>> answer) => this.answer = answer;

    public ScriptedServer(Func<SeenRequest, HttpResponseMessage> answer)
        : this((request, _) => Task.FromResult(answer(request)))
    {
    }

    public IReadOnlyList<SeenRequest> Seen
    {
        // A copy made under the lock, so a test can go through it while further requests arrive.
        get { lock (seen) return [.. seen]; }
    }

    public static HttpResponseMessage Json(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var headers = request.Headers.Select(h => $"{h.Key}: {string.Join(",", h.Value)}").ToList();
        var body = Array.Empty<byte>();
        if (request.Content is not null)
        {
            // Content-Type and its kind belong to the content and are absent from request.Headers,
            // so they are added separately.
            headers.AddRange(request.Content.Headers.Select(h => $"{h.Key}: {string.Join(",", h.Value)}"));
            body = await request.Content.ReadAsByteArrayAsync(cancellationToken);
        }

        var received = new SeenRequest(request.Method.Method, request.RequestUri!.ToString(), headers, body);
        // Recorded before the answer runs, so a request whose script throws or waits is still
        // seen.
        lock (seen) seen.Add(received);
        return await answer(received, cancellationToken);
    }
}
