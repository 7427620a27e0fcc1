/*
 * Sets the request limits for logins and uploads as two policies that endpoints take up by name.
 * For each request Partition builds a LimitKey, and requests with equal keys share one
 * fixed-window counter; a refused request goes to OnRejected, which logs it and writes a 429
 * answer. Partition and Who both read the player and the client address, so proxy handling and
 * login must run earlier in the pipeline.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using TwinRooms.Server.Settings;
using TwinRooms.Server.Tokens;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Hosting;

/// <summary>Per-process request limits of the login and upload endpoints: by player where a good token came, else by address.</summary>
public static class RequestLimits
{
    public const string Logins = "logins";
    public const string Uploads = "uploads";

    public static void Add(IServiceCollection services) => services.AddRateLimiter(limiter =>
    {
        limiter.AddPolicy(Logins, http => Partition(http, "login", settings => settings.LoginsPerAddressPerMinute));
        limiter.AddPolicy(Uploads, http => Partition(http, "upload", settings => settings.UploadsPerPlayerPerMinute));
        limiter.OnRejected = (context, ct) =>
        {
            var http = context.HttpContext;
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(RequestLimits))
                .LogInformation("Refused {Path}: request limit of {Who} reached", http.Request.Path.Value, Who(http));
            http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return new ValueTask(http.Response.WriteAsJsonAsync(
                new Answer { Status = AnswerStatus.Refused, Message = "请求过于频繁，请稍后再试" }, ct));
        };
    });

    /// <summary>Whose count a request adds to: a player where a good token came, else the client address. A value, so
    /// finding the count of a request makes no text.</summary>
    private readonly record struct LimitKey(string Kind, long PlayerId, IPAddress? Address, int Permits);

    private static RateLimitPartition<LimitKey> Partition(HttpContext http, string kind, Func<LimitSettings, int> perMinute)
    {
        var settings = http.RequestServices.GetRequiredService<IOptions<LimitSettings>>().Value;
        // A request without a player gets the smaller of two limits: with 30 a minute for the
        // endpoint and 10 for anonymous callers, it gets 10. Requests with no remote address share
        // one count.
        var key = Player.Find(http) is { } player
            ? new LimitKey(kind, player.UserId, null, perMinute(settings))
            : new LimitKey(kind, 0, http.Connection.RemoteIpAddress, Math.Min(perMinute(settings), settings.AnonymousPerAddressPerMinute));
        // The permit count travels in the key, so the static lambda captures nothing. A queue of 0
        // refuses at once instead of letting the request wait.
        return RateLimitPartition.GetFixedWindowLimiter(key, static key => new FixedWindowRateLimiterOptions
        {
            PermitLimit = key.Permits,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
    }

    private static string Who(HttpContext http) => Player.Find(http) is { } player
        ? "player " + player.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : "address " + (http.Connection.RemoteIpAddress?.ToString() ?? "unknown");
}
