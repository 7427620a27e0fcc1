using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinRooms.Engine.Logging;

/// <summary>Reads the payload of a login token. Only the payload is read; the server checks the signature.</summary>
public static class JWT
{
    public const string ParseFailure = "解析异常";

    /// <summary>The payload without its "skey" member; null for a null token; a payload that is not an object has no members.</summary>
    /// <exception cref="FormatException">The token has no payload or it is not JSON; the message is "解析异常".</exception>
    public static JsonObject? Dejwt(string? token)
    {
        if (token is null)
            return null;
        try
        {
            var pieces = token.Split('.');
            if (pieces.Length < 2)
                throw new FormatException("The token has no payload piece after its first '.'.");

            var payload = pieces[1].Trim()
                .Replace("%", "", StringComparison.Ordinal)
                .Replace(",", "", StringComparison.Ordinal)
                .Replace(' ', '+')
                .Replace('_', '/')
                .Replace('-', '+');
            if (payload.Length % 4 != 0)
                payload += new string('=', 4 - payload.Length % 4);

            var json = JsonMembers.ParseObject(DecodeBase64(payload));
            json.Remove("skey");
            return json;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            Log.Error(ParseFailure);
            throw new FormatException(ParseFailure, e);
        }
    }

    /// <summary>The UTF-8 text of standard Base64; the empty text (error logged) when it is not Base64.</summary>
    public static string DecodeBase64(string encodedString)
    {
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(encodedString));
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return "";
        }
    }
}
