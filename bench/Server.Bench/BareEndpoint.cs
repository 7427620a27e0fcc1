/*
 * Runs a minimal web server on loopback and hands out its address, so that the load process can
 * measure the game server against it. The constructor is private, so an instance comes only from
 * StartAsync, with its app already listening and BaseUrl known; disposing it stops the app.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using System.Net;

namespace TwinRooms.Bench;

/// <summary>The yardstick: Kestrel answering one small JSON object on loopback, with nothing else in the way.</summary>
public sealed class BareEndpoint : IAsyncDisposable
{
    public const string Path = "/json";

    private readonly WebApplication app;

    private BareEndpoint(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<BareEndpoint> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system pick a free one, so the real address can be read only after the
        // start.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet(Path, () => Results.Json(new Dictionary<string, string> { ["status"] = "0", ["message"] = "ok" }));
        await app.StartAsync();
        var address = app.Urls.First();
        return new BareEndpoint(app, address);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
