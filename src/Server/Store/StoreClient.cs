/*
 * Turns a store access token into a profile with a single signed GET. A non-success status, a
 * failed or timed-out request and an unusable body are each logged or dropped here and come back
 * as null, so the login endpoint has one failure case to answer. Nothing is cached: each call
 * signs again with the current time and a new nonce.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using TwinRooms.Server.Hosting;
using TwinRooms.Server.Settings;

namespace TwinRooms.Server.Store;

/// <summary>Asks the store who an access token belongs to, with a MAC-signed profile request.</summary>
public sealed class StoreClient(HttpClient http, ServerSettings settings, SelfAddress self, TimeProvider clock, ILogger<StoreClient> logger)
{
    public const string ProfilePath = "/store/profile";

    /// <returns>The account's profile, or null when the store rejects the token or cannot be asked.</returns>
    public async Task<StoreProfile?> FetchProfileAsync(StoreAccessToken token, CancellationToken ct)
    {
        // A blank setting falls back to this server's own address. Trailing slashes go because
        // ProfilePath starts with one.
        var baseUrl = string.IsNullOrWhiteSpace(settings.Store.BaseUrl) ? self.BaseUrl : settings.Store.BaseUrl.TrimEnd('/');
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        using var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + ProfilePath);
        // The method and path signed here must stay the same as those of the request above.
        request.Headers.TryAddWithoutValidation("Authorization",
            MacSignature.Header(token, clock.GetUtcNow().ToUnixTimeSeconds(), nonce, "GET", ProfilePath));
        try
        {
            using var response = await http.SendAsync(request, ct);
            if (!response.IsSuccessStatusCode)
            {
                logger.LogInformation("Store refused an access token: HTTP {Status}", (int)response.StatusCode);
                return null;
            }
            var profile = await response.Content.ReadFromJsonAsync<StoreProfile>(ct);
            // An empty union id is turned down because accounts are keyed by it; an empty name
            // passes, as the login endpoint picks the stored name.
            return profile is { UnionId.Length: > 0, Name: not null } ? profile : null;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            // A timeout also lands here, as a TaskCanceledException while ct is not cancelled;
            // once the caller has cancelled, the filter lets the exception through.
            logger.LogWarning("Store could not be asked about an access token: {Error}", e.GetType().Name);
            return null;
        }
    }
}
