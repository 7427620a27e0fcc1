/*
 * Sends account requests to the store service as form posts and turns the reply into a
 * StoreAccount. Both public calls go through PostAsync, which reports the failures it recognises
 * as StoreSdkException, whose message the login dialog shows to the player.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinRooms.Engine.Net;

namespace TwinRooms.Sdk.Store;

/// <summary>The stand-in's calls to its store service: create an account, log in to one.</summary>
internal sealed class StoreServiceClient(string? serviceUrl, WebTransport transport)
{
    public Task<StoreAccount> CreateAsync(string name, string password) =>
        PostAsync("/accounts", [new("name", name), new("password", password)]);

    /// <summary>
    /// Expects a union id; StandInStore first looks up the typed name in the session and passes the
    /// text unchanged if it is unknown.
    /// </summary>
    public Task<StoreAccount> LoginAsync(string unionId, string password) =>
        PostAsync("/login", [new("unionId", unionId), new("password", password)]);

    private async Task<StoreAccount> PostAsync(string path, KeyValuePair<string, string>[] fields)
    {
        if (string.IsNullOrWhiteSpace(serviceUrl))
            throw new StoreSdkException(StoreError.Unreachable, "商店服务未配置");
        // Trimming the base's end avoids a double slash: "store/" and "/login" give "store/login".
        using var request = new HttpRequestMessage(HttpMethod.Post, serviceUrl.TrimEnd('/') + path)
        {
            Content = new FormUrlEncodedContent(fields),
        };
        string body;
        HttpStatusCode status;
        try
        {
            using var response = await transport.SendAsync(request, CancellationToken.None).ConfigureAwait(false);
            status = response.StatusCode;
            body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new StoreSdkException(StoreError.Unreachable, "无法连接商店服务", e);
        }

        // 401 and 400 are checked first because the player can correct them; other codes outside
        // 200 to 299, such as 404 or 500, count as Unreachable.
        if (status == HttpStatusCode.Unauthorized)
            throw new StoreSdkException(StoreError.Rejected, "账号或密码错误");
        if (status == HttpStatusCode.BadRequest)
            throw new StoreSdkException(StoreError.Rejected, "账号名或密码不符合要求");
        if ((int)status is < 200 or > 299)
            throw new StoreSdkException(StoreError.Unreachable, $"商店服务出错（HTTP {(int)status}）");
        try
        {
            // Uses the session file's account reader, so the reply must have that same shape.
            return StoreSession.ReadAccount(JsonNode.Parse(body));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            throw new StoreSdkException(StoreError.Unreachable, "商店服务的回答无法读取", e);
        }
    }
}
