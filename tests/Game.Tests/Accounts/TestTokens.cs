/*
 * Builds login tokens for scripted answers and takes apart the requests a scripted server has
 * seen. A token is three parts joined by dots, whose middle part is JSON with the user id in
 * URL-safe Base64 without padding.
 */
using System.Net;
using System.Text;
using TwinRooms.Game.Tests.Services;

namespace TwinRooms.Game.Tests.Accounts;

internal static class TestTokens
{
    /// <summary>A login token whose payload names the user id (the signature is the server's business).</summary>
    public static string For(string uid) =>
        "eyJhbGciOiJIUzI1NiJ9." + Convert.ToBase64String(Encoding.UTF8.GetBytes($"{{\"uid\":\"{uid}\",\"skey\":\"s\"}}"))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_') + ".c2ln";

    /// <summary>
    /// Splits at the first equals sign only, so a value may contain more of them; a name without
    /// one gets an empty value. A name sent twice makes ToDictionary throw.
    /// </summary>
    public static Dictionary<string, string> Form(SeenRequest request) =>
        request.BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p.Length > 1 ? p[1] : ""));

    /// <summary>
    /// The name must match in case. The first matching line wins, and its value starts after the
    /// colon and space; a missing header reads as "(none)".
    /// </summary>
    public static string Header(SeenRequest request, string name) =>
        request.Headers.FirstOrDefault(h => h.StartsWith(name + ": ", StringComparison.Ordinal))?[(name.Length + 2)..] ?? "(none)";
}
