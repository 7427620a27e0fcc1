using System.Text.RegularExpressions;

namespace TwinRooms.Server.Codes;

/// <summary>Which "account" texts are phone numbers we send codes to.</summary>
public static partial class PhoneNumber
{
    [GeneratedRegex(@"^\+?[0-9]{6,15}$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();

    public static bool IsValid(string? text) => text is not null && Pattern().IsMatch(text);
}
