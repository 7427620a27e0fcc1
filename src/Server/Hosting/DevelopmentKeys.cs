namespace TwinRooms.Server.Hosting;

/// <summary>The keys of the development settings file serve only in the Development environment.</summary>
public static class DevelopmentKeys
{
    public const string SettingsFile = "server.appsettings.Development.json";

    private static readonly string[] KeySettings = ["TwinRooms:Tokens:SigningKey", "TwinRooms:Codes:Key"];

    /// <exception cref="InvalidOperationException">A key setting holds the development value outside Development.</exception>
    public static void Refuse(IConfiguration configuration, string baseDirectory)
    {
        var development = new ConfigurationBuilder().SetBasePath(baseDirectory).AddJsonFile(SettingsFile, optional: true).Build();
        foreach (var key in KeySettings)
        {
            if (development[key] is { Length: > 0 } value && configuration[key] == value)
                throw new InvalidOperationException(
                    $"Setting {key} holds the development key, which serves only in the Development environment: set a key of your own (Base64, 32 bytes or more).");
        }
    }
}
