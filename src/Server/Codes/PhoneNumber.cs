using System.Text.RegularExpressions;

namespace TwinRooms.Server.Codes;

/// <summary>Which "account" texts are phone numbers we send codes to, and the one form each is kept in.</summary>
public static partial class PhoneNumber
{
    // A mainland mobile number, bare or with the country code written as +86 or 0086; \z so a trailing newline is no match.
    [GeneratedRegex(@"\A(?:\+86|0086)?(?<number>1[3-9][0-9]{9})\z", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();

    /// <returns>The bare eleven digits, or null when the text is not a number we accept.</returns>
    public static string? Normalize(string? text)
    {
        if (text is null || text.Length > 16)
            return null;
        var match = Pattern().Match(text);
        return match.Success ? match.Groups["number"].Value : null;
    }
}
