namespace TwinRooms.Server.Settings;

/// <summary>The checks the settings sections share; each names the full setting in its line.</summary>
public static class SettingRules
{
    public static string? AtLeast(string name, long value, long min) =>
        value >= min ? null : $"Setting {name} is {value}; it must be {min} or more.";

    /// <returns>The problem, or null with the key's bytes in <paramref name="bytes"/>.</returns>
    public static string? Key(string name, string base64, int minBytes, int maxBytes, out byte[] bytes)
    {
        bytes = [];
        if (string.IsNullOrWhiteSpace(base64))
            return $"Setting {name} is empty: set it to a Base64 text of {Bytes(minBytes, maxBytes)} (outside the Development environment there is no default).";
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return $"Setting {name} is not Base64: set it to a Base64 text of {Bytes(minBytes, maxBytes)}.";
        }
        return bytes.Length >= minBytes && bytes.Length <= maxBytes
            ? null
            : $"Setting {name} holds {bytes.Length} bytes; it must hold {Bytes(minBytes, maxBytes)} (Base64).";
    }

    private static string Bytes(int min, int max) => min == max ? $"exactly {min} bytes" : $"at least {min} bytes";
}
