using System.Threading.RateLimiting;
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
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new RunningGameServer(app, app.Services.GetRequiredService<SelfAddress>().BaseUrl,
            app.Services.GetRequiredService<OutboxFolder>().Path);
    }

    /// <summary>Reads the settings, opens and migrates the database and maps every endpoint; the result is not started yet.</summary>
    public static async Task<WebApplication> BuildAsync(GameServerOptions options, string[] args, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // The server's own file goes first so that environment variables, arguments and overrides win over it.
        ((IConfigurationBuilder)builder.Configuration).Sources.Insert(0, new JsonConfigurationSource { Path = SettingsFile, Optional = false });
        builder.Configuration.AddInMemoryCollection(options.Settings);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var config = builder.Configuration;
        var settings = ServerSettings.Load(config);
        var dataDir = Path.GetFullPath(FirstOf(options.DataDir, config["TwinRooms:DataDir"]) ?? Path.Combine(Environment.CurrentDirectory, ".data"));
        var contentDir = Path.GetFullPath(FirstOf(options.ContentDir, config["TwinRooms:ContentDir"]) ?? FindContentDir());
        var postgres = FirstOf(options.PostgresConnectionString, config["TwinRooms:Storage:PostgresConnectionString"]);
        builder.WebHost.UseUrls(config["urls"] ?? options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = 64 * 1024);

        var database = Database.Open(dataDir, postgres);
        AddServices(builder.Services, settings, database, options.Clock ?? TimeProvider.System, dataDir);
        options.ConfigureServices?.Invoke(builder.Services);
        var app = builder.Build();

        try
        {
            await app.Services.GetRequiredService<SchemaMigrator>().MigrateAsync(ct);
            var catalog = ChallengeLevelCatalog.Load(contentDir, app.Logger);
            app.Logger.LogInformation("Read {Count} challenge levels from {Folder}", catalog.Count, contentDir);
            app.Services.GetRequiredService<CatalogHolder>().Catalog = catalog;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Services.GetRequiredService<SelfAddress>().Set(ReachableAddress(app.Services.GetRequiredService<IServer>())));

        ErrorAnswers.Use(app);
        app.UseRateLimiter();
        MapEndpoints(app);
        return app;
    }

    private static void AddServices(IServiceCollection services, ServerSettings settings, Database database, TimeProvider clock, string dataDir)
    {
        services.AddSingleton(settings);
        services.AddSingleton(database);
        services.AddSingleton(clock);
        services.AddSingleton(new OutboxFolder(Path.Combine(dataDir, "outbox")));
        services.AddSingleton<SelfAddress>();
        services.AddSingleton<CatalogHolder>();
        services.AddSingleton(provider => provider.GetRequiredService<CatalogHolder>().Catalog
            ?? throw new InvalidOperationException("Challenge levels are read before the server starts."));
        services.AddSingleton<SchemaMigrator>();
        services.AddSingleton<UserRepository>();
        services.AddSingleton<SessionRepository>();
        services.AddSingleton<SessionIssuer>();
        services.AddSingleton<LoginTokens>();
        services.AddSingleton<LoginCodeRepository>();
        services.AddSingleton<CodeHasher>();
        services.AddSingleton<ISmsSender, OutboxSmsSender>();
        services.AddSingleton<NonceRepository>();
        services.AddSingleton<UploadSignature>();
        services.AddSingleton<UploadContext>();
        services.AddSingleton<ProgressRepository>();
        services.AddSingleton<StoreAccountRepository>();
        services.AddSingleton<PasswordHasher>();
        services.AddSingleton<RequireLoginToken>();
        services.AddHttpClient<StoreClient>(http => http.Timeout = TimeSpan.FromSeconds(10));
        services.AddHostedService<ExpiredRowSweeper>();
        services.ConfigureHttpJsonOptions(json =>
            json.SerializerOptions.DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull);
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(CodeLoginEndpoints.RateLimitPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(1, settings.Codes.PerAddressLimit),
                    Window = TimeSpan.FromSeconds(Math.Max(1, settings.Codes.PerAddressWindowSeconds)),
                    QueueLimit = 0,
                }));
            limiter.OnRejected = (context, ct) =>
            {
                context.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return new ValueTask(context.HttpContext.Response.WriteAsJsonAsync(
                    new Answer { Status = AnswerStatus.Refused, Message = "请求过于频繁，请稍后再试" }, ct));
            };
        });
    }

    private static void MapEndpoints(WebApplication app)
    {
        HealthEndpoints.Map(app);
        CodeLoginEndpoints.Map(app);
        StoreLoginEndpoints.Map(app);
        GeocodeEndpoints.Map(app);
        StandInStoreEndpoints.Map(app);

        var valid = app.MapGroup("/valid").AddEndpointFilter<RequireLoginToken>();
        UploadEndpoints.MapNonce(valid);
        var data = app.MapGroup("/data").AddEndpointFilter<RequireLoginToken>();
        UploadEndpoints.MapSaves(data);
        ProgressEndpoints.Map(data);
    }

    private static string? FirstOf(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));

    private static string FindContentDir()
    {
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
        var first = addresses.FirstOrDefault(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) ?? addresses.First();
        var uri = new UriBuilder(first);
        if (uri.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*")
            uri.Host = "127.0.0.1";
        return uri.Uri.GetLeftPart(UriPartial.Authority);
    }
}
