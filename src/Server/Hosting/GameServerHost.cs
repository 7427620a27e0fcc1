/*
 * Assembles the web application from layered settings, services, storage, level catalogs and
 * endpoints, and can start it too. BuildAsync fixes the order: configuration first, then the
 * listen address and services, then the container, and only after that settings checks, migration,
 * catalogs and routes. StartAsync adds listening and wraps the result for the caller. Embedded
 * mode differs by keeping its own key file, setting aside a file that blocks the data folder, and
 * listening on loopback only.
 */
using System.Net;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration.Json;
using TwinRooms.Server.Accounts;
using TwinRooms.Server.Codes;
using TwinRooms.Server.Geocoding;
using TwinRooms.Server.Hosting;
using TwinRooms.Server.Progress;
using TwinRooms.Server.Settings;
using TwinRooms.Server.Storage;
using TwinRooms.Server.Store;
using TwinRooms.Server.Store.StandIn;
using TwinRooms.Server.Tokens;
using TwinRooms.Server.Uploads;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server;

/// <summary>Builds and starts the game server, for its own process or inside the game's.</summary>
public static class GameServerHost
{
    public const string SettingsFile = "server.appsettings.json";

    /// <summary>Starts listening and returns once the server answers; dispose the result to stop it.</summary>
    public static async Task<RunningGameServer> StartAsync(GameServerOptions options, CancellationToken ct = default)
    {
        var app = await BuildAsync(options, [], ct);
        try
        {
            // On failure the application is disposed here, since the caller gets no object to
            // dispose.
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        // BaseUrl is readable only now: the ApplicationStarted callback registered in BuildAsync
        // fills SelfAddress while StartAsync runs.
        return new RunningGameServer(app, app.Services.GetRequiredService<SelfAddress>().BaseUrl,
            app.Services.GetRequiredService<OutboxFolder>().Path);
    }

    /// <summary>Reads and checks the settings, opens and migrates the database and maps every endpoint; the result is not started yet.</summary>
    /// <exception cref="InvalidOperationException">A setting is missing or bad; the message names it.</exception>
    public static async Task<WebApplication> BuildAsync(GameServerOptions options, string[] args, CancellationToken ct = default)
    {
        // The content root is the program's folder rather than the current directory, so the
        // relative settings file names below resolve next to the binaries.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // The server's own files go first so that environment variables, arguments and overrides win over them.
        var sources = ((IConfigurationBuilder)builder.Configuration).Sources;
        // Later sources win. The order from weakest to strongest is this file, the Development
        // file, the builder's defaults with environment and arguments, then options.Settings and,
        // when embedded, the generated keys.
        sources.Insert(0, new JsonConfigurationSource { Path = SettingsFile, Optional = false });
        if (builder.Environment.IsDevelopment())
            sources.Insert(1, new JsonConfigurationSource { Path = DevelopmentKeys.SettingsFile, Optional = true });
        builder.Configuration.AddInMemoryCollection(options.Settings);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var config = builder.Configuration;
        // No logger exists until the container is built, so messages wait here and are written
        // after Build.
        var notes = new List<string>();
        // An explicit option beats the configuration, which beats the default ".data" under the
        // current directory. GetFullPath pins the result, so a later change of directory does not
        // move it.
        var dataDir = Path.GetFullPath(FirstOf(options.DataDir, config["TwinRooms:DataDir"]) ?? Path.Combine(Environment.CurrentDirectory, ".data"));
        var contentDir = Path.GetFullPath(FirstOf(options.ContentDir, config["TwinRooms:ContentDir"]) ?? FindContentDir());
        var postgres = FirstOf(options.PostgresConnectionString, config["TwinRooms:Storage:PostgresConnectionString"]);
        if (options.Embedded)
        {
            // Must come before CreateDirectory, which throws when a file holds that name.
            if (DataFolder.SetAsideIfFile(dataDir) is { } note)
                notes.Add(note);
            Directory.CreateDirectory(dataDir);
            var (keys, keyNote) = ServerKeyFile.LoadOrCreate(dataDir);
            // Added last, so these values win over the same settings from any other source. They
            // must be in place before the settings are read from the container below.
            builder.Configuration.AddInMemoryCollection(keys);
            if (keyNote is not null)
                notes.Add(keyNote);
        }
        else if (!builder.Environment.IsDevelopment())
            DevelopmentKeys.Refuse(config, AppContext.BaseDirectory);

        // Reads "urls" from the configuration, so it follows all the sources added above.
        ListenOn(builder, options);
        var database = Database.Open(dataDir, postgres);
        AddServices(builder.Services, config, database, options.Clock ?? TimeProvider.System, dataDir);
        // Runs after the server's own registrations, so a caller's registration of the same
        // service is the one resolved, for example another ISmsSender.
        options.ConfigureServices?.Invoke(builder.Services);
        var app = builder.Build();

        try
        {
            // Every setting is read and checked here, before the database is touched.
            var settings = app.Services.GetRequiredService<ServerSettings>();
            foreach (var note in notes)
                app.Logger.LogWarning("{Note}", note);
            await StorageStartup.PrepareAsync(database, app.Services.GetRequiredService<SchemaMigrator>(), options.Embedded, app.Logger, ct);
            var catalogs = app.Services.GetRequiredService<CatalogHolder>();
            // Both catalogs must be set before anything resolves them: the factories in
            // AddServices throw while the holder is empty.
            catalogs.Challenge = ChallengeLevelCatalog.Load(contentDir, app.Logger);
            catalogs.Leisure = LeisureLevelCatalog.Load(contentDir, app.Logger);
            app.Logger.LogInformation("Read {Challenge} challenge and {Leisure} leisure levels from {Folder}",
                catalogs.Challenge.Count, catalogs.Leisure.Count, contentDir);
            // The real address is known only once the server listens, for example when port 0 lets
            // the system pick one, so it is read in this callback.
            app.Lifetime.ApplicationStarted.Register(() =>
                app.Services.GetRequiredService<SelfAddress>().Set(ReachableAddress(app.Services.GetRequiredService<IServer>())));
            Pipeline.Use(app, settings);
            MapEndpoints(app, settings);
        }
        catch
        {
            // Disposes the container with the services it has created so far, then passes the
            // original error on.
            await app.DisposeAsync();
            throw;
        }
        return app;
    }

    private static void ListenOn(WebApplicationBuilder builder, GameServerOptions options)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // 65,536 bytes, for embedded and standalone servers alike; Kestrel rejects a larger
            // body.
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            kestrel.AddServerHeader = false;
        });
        if (!options.Embedded)
        {
            // A configured "urls" value, such as one from ASPNETCORE_URLS or the command line,
            // wins over the option.
            builder.WebHost.UseUrls(builder.Configuration["urls"] ?? options.Urls);
            return;
        }
        // Loopback and nothing else, whatever ASPNETCORE_URLS or a Kestrel endpoint setting says.
        var port = new Uri(options.Urls.Replace("*", "localhost", StringComparison.Ordinal).Replace("+", "localhost", StringComparison.Ordinal)).Port;
        builder.WebHost.UseUrls();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // An empty configuration replaces the Kestrel section, so endpoints named in settings
            // are not opened beside the one below.
            kestrel.Configure(new ConfigurationBuilder().Build(), reloadOnChange: false);
            kestrel.Listen(IPAddress.Loopback, port);
        });
    }

    private static void AddServices(IServiceCollection services, IConfiguration config, Database database, TimeProvider clock, string dataDir)
    {
        ServerSettings.Register(services, config);
        // Made by a factory so the container disposes it, with the SQLite writer connection, when the server stops.
        services.AddSingleton(_ => database);
        services.AddSingleton(clock);
        services.AddSingleton(new OutboxFolder(Path.Combine(dataDir, "outbox")));
        services.AddSingleton<SelfAddress>();
        services.AddSingleton<CatalogHolder>();
        // Resolved lazily, so registering this before the levels are loaded is fine; the exception
        // marks a request that came too early.
        services.AddSingleton(provider => provider.GetRequiredService<CatalogHolder>().Challenge
            ?? throw new InvalidOperationException("Challenge levels are read before the server starts."));
        services.AddSingleton(provider => provider.GetRequiredService<CatalogHolder>().Leisure
            ?? throw new InvalidOperationException("Leisure levels are read before the server starts."));
        services.AddSingleton<SchemaMigrator>();
        services.AddSingleton<UserRepository>();
        services.AddSingleton<SessionRepository>();
        services.AddSingleton<SessionIssuer>();
        services.AddSingleton<LoginTokens>();
        services.AddSingleton<LoginCodeRepository>();
        services.AddSingleton<CodeLimits>();
        services.AddSingleton<CodeHasher>();
        services.AddSingleton<ISmsSender, OutboxSmsSender>();
        services.AddSingleton<NonceTokens>();
        services.AddSingleton<UploadSignature>();
        services.AddSingleton<UploadContext>();
        services.AddSingleton<ProgressRepository>();
        services.AddSingleton<RankListCache>();
        services.AddSingleton<StoreAccountRepository>();
        services.AddSingleton<PasswordHasher>();
        // A store call that lasts over 10 s is cancelled and surfaces as a TaskCanceledException.
        services.AddHttpClient<StoreClient>(http => http.Timeout = TimeSpan.FromSeconds(10));
        services.AddHostedService<ExpiredRowSweeper>();
        services.AddSingleton<AnswerJson>();
        // Members left null do not appear in JSON answers; the error answers, which set only
        // status and message, rely on this too.
        services.ConfigureHttpJsonOptions(json =>
            json.SerializerOptions.DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull);

        services.AddAuthentication(LoginTokenAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, LoginTokenAuthentication>(LoginTokenAuthentication.SchemeName, _ => { });
        // An endpoint that does not say otherwise needs a logged-in player, so one added later is closed by default.
        // The policy names no scheme: it judges the player the default scheme found, instead of reading the token again.
        services.AddAuthorizationBuilder()
            .SetFallbackPolicy(new AuthorizationPolicyBuilder().AddRequirements(new LoggedInPlayerRequirement()).Build());
        services.AddSingleton<IAuthorizationHandler, LoggedInPlayerRequirement>();
        RequestLimits.Add(services);
        services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database", tags: [HealthEndpoints.ReadyTag]);
    }

    /// <summary>
    /// Access follows from the groups: "/api" is open because players log in there, while "/valid"
    /// and "/data" carry no such mark and fall under the fallback policy unless an endpoint says
    /// otherwise.
    /// </summary>
    private static void MapEndpoints(WebApplication app, ServerSettings settings)
    {
        HealthEndpoints.Map(app);
        GeocodeEndpoints.Map(app);
        if (settings.Store.UsesStandIn)
            StandInStoreEndpoints.Map(app);

        var api = app.MapGroup("/api").AllowAnonymous().RequireRateLimiting(RequestLimits.Logins);
        CodeLoginEndpoints.Map(api);
        StoreLoginEndpoints.Map(api);

        UploadEndpoints.MapNonce(app.MapGroup("/valid").RequireRateLimiting(RequestLimits.Uploads));
        var data = app.MapGroup("/data");
        // The empty-prefix group adds no path; it confines the upload rate limit to the saves, so
        // the progress endpoints mapped on data do not inherit it.
        UploadEndpoints.MapSaves(data.MapGroup("").RequireRateLimiting(RequestLimits.Uploads));
        ProgressEndpoints.Map(data);
    }

    /// <summary>
    /// Blank counts as absent, so an empty option still falls through to the configuration.
    /// </summary>
    private static string? FirstOf(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));

    private static string FindContentDir()
    {
        // Climbs from the current directory to the root: started in /repo/src/Server, it finds
        // /repo/content. A content folder counts only if it holds the challenge levels; with no
        // match the path returned may not exist.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, ChallengeLevelCatalog.Folder)))
                return candidate;
        }
        return Path.Combine(Environment.CurrentDirectory, "content");
    }

    // A wildcard listen address is not one to call; the store client calls this server over loopback.
    private static string ReachableAddress(IServer server)
    {
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        // Prefers plain http when several addresses are bound. First throws when the server
        // reports none.
        var first = addresses.FirstOrDefault(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) ?? addresses.First();
        var uri = new UriBuilder(first);
        if (uri.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*")
            uri.Host = "127.0.0.1";
        return uri.Uri.GetLeftPart(UriPartial.Authority);
    }
}
