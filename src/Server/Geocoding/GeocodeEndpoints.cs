/*
 * Serves a reverse-geocoding GET that needs no login but does need the configured key. The key is
 * checked first, then the location, and CityTable supplies the address of the nearest city.
 * Failures carry status "0" with a reason in info, success carries "1", and the HTTP status
 * changes along with them.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.HttpResults;
using TwinRooms.Server.Settings;

namespace TwinRooms.Server.Geocoding;

/// <summary>"/v3/geocode/regeo": the reverse-geocoding stand-in.</summary>
public static class GeocodeEndpoints
{
    public sealed record RegeoCode([property: JsonPropertyName("formatted_address")] string FormattedAddress);

    /// <summary>
    /// Regeocode is left out of the JSON altogether when null, as in both failure answers.
    /// </summary>
    public sealed record RegeoAnswer(
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("info")] string Info,
        [property: JsonPropertyName("regeocode"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] RegeoCode? Regeocode = null);

    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/v3/geocode/regeo", Regeo).AllowAnonymous();

    private static JsonHttpResult<RegeoAnswer> Regeo(string? key, string? location, ServerSettings settings)
    {
        var expected = Encoding.UTF8.GetBytes(settings.Geocode.Key);
        // FixedTimeEquals compares in time that does not depend on where the bytes differ; keys of
        // different length are simply unequal.
        if (key is null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), expected))
            return TypedResults.Json(new RegeoAnswer("0", "INVALID_USER_KEY"), statusCode: StatusCodes.Status403Forbidden);
        if (!TryReadLocation(location, out var longitude, out var latitude))
            return TypedResults.Json(new RegeoAnswer("0", "INVALID_PARAMS: location is longitude,latitude"), statusCode: StatusCodes.Status400BadRequest);
        return TypedResults.Json(new RegeoAnswer("1", "OK", new RegeoCode(CityTable.Nearest(longitude, latitude).FormattedAddress)));
    }

    private static bool TryReadLocation(string? location, out double longitude, out double latitude)
    {
        longitude = latitude = 0;
        var parts = location?.Split(',');
        // Exactly two parts in invariant format, longitude first: "116.4,39.9" passes, while
        // "39.9,116.4" fails because 116.4 is no latitude. NaN parses as a number but fails the
        // range patterns.
        return parts is { Length: 2 }
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out longitude)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out latitude)
            && longitude is >= -180 and <= 180 && latitude is >= -90 and <= 90;
    }
}
