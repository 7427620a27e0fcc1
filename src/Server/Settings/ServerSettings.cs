/*
 * Gathers the settings sections into one object and decodes the keys among them to bytes. Register
 * runs while services are being set up: it binds each section to its configuration path and pairs
 * it with a SectionCheck that calls the section's own Problems. Reading a section's options runs
 * that check, so From, which builds the object, works only with values that passed.
 */
using Microsoft.Extensions.Options;

namespace TwinRooms.Server.Settings;

/// <summary>All settings, bound and checked once at start so a bad value stops the server before it listens.</summary>
public sealed class ServerSettings
{
    public required TokenSettings Tokens { get; init; }
    public required UploadSettings Uploads { get; init; }
    public required CodeSettings Codes { get; init; }
    public required GeocodeSettings Geocode { get; init; }
    public required StoreClientSettings Store { get; init; }
    public required StandInStoreSettings StandInStore { get; init; }
    public required LimitSettings Limits { get; init; }

    /// <summary>
    /// The keys and the IV are decoded from the Base64 texts of Tokens, Codes and Uploads when the
    /// object is built.
    /// </summary>
    public required byte[] SigningKey { get; init; }
    public required byte[] CodeKey { get; init; }
    public required byte[] AesKey { get; init; }
    public required byte[] AesIv { get; init; }

    /// <summary>Binds every section with its checks; a bad value then fails at the first read, before the server listens.</summary>
    public static void Register(IServiceCollection services, IConfiguration configuration)
    {
        Section<TokenSettings>(services, configuration);
        Section<UploadSettings>(services, configuration);
        Section<CodeSettings>(services, configuration);
        Section<GeocodeSettings>(services, configuration);
        Section<StoreClientSettings>(services, configuration);
        Section<StandInStoreSettings>(services, configuration);
        Section<LimitSettings>(services, configuration);
        // Built at the first request for it and then shared, so later configuration changes do not
        // reach it.
        services.AddSingleton(provider => From(provider));
    }

    private static void Section<T>(IServiceCollection services, IConfiguration configuration) where T : class, ISettingsSection
    {
        // The path comes from the type itself through the static abstract Path, so no instance is
        // needed to find the section.
        services.AddOptions<T>().Bind(configuration.GetSection(T.Path)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<T>, SectionCheck<T>>();
    }

    private static ServerSettings From(IServiceProvider provider)
    {
        // Value throws when the section has problems, so the Base64 decoding below sees only texts
        // that SettingRules.Key has already decoded once.
        T Get<T>() where T : class => provider.GetRequiredService<IOptions<T>>().Value;
        var tokens = Get<TokenSettings>();
        var uploads = Get<UploadSettings>();
        var codes = Get<CodeSettings>();
        return new ServerSettings
        {
            Tokens = tokens,
            Uploads = uploads,
            Codes = codes,
            Geocode = Get<GeocodeSettings>(),
            Store = Get<StoreClientSettings>(),
            StandInStore = Get<StandInStoreSettings>(),
            Limits = Get<LimitSettings>(),
            SigningKey = Convert.FromBase64String(tokens.SigningKey),
            CodeKey = Convert.FromBase64String(codes.Key),
            AesKey = Convert.FromBase64String(uploads.AesKey),
            AesIv = Convert.FromBase64String(uploads.AesIv),
        };
    }

    private sealed class SectionCheck<T> : IValidateOptions<T> where T : class, ISettingsSection
    {
        public ValidateOptionsResult Validate(string? name, T options)
        {
            // The whole list is collected first, so one failed start names every bad value of the
            // section.
            var problems = options.Problems().ToList();
            return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
        }
    }
}
