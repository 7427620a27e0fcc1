namespace TwinRooms.Server;

/// <summary>How to start a game server, in its own process or embedded in the game's.</summary>
public sealed class GameServerOptions
{
    /// <summary>Folder of the SQLite file and the SMS outbox; empty = setting "TwinRooms:DataDir", else ".data" in the working folder.</summary>
    public string DataDir { get; init; } = "";

    /// <summary>Folder holding Resources/Datas/...LevelDatas; empty = setting "TwinRooms:ContentDir", else the nearest "content" folder above the working folder.</summary>
    public string ContentDir { get; init; } = "";

    /// <summary>Where to listen; port 0 lets the system choose a free one. A "urls" setting wins unless <see cref="Embedded"/>.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>Use this PostgreSQL database instead of SQLite.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Setting overrides by key, e.g. "TwinRooms:Codes:ResendSeconds"; they win over files and environment.</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>The server runs inside the game for one player: it listens on loopback only, whatever the settings say,
    /// keeps its own keys in an owner-only file of its data folder, and sets a damaged database or data folder aside
    /// instead of refusing to start.</summary>
    public bool Embedded { get; init; }

    /// <summary>The server's clock; the system clock when null.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Extra services, added after the server's own (a process that embeds the server replaces its lifetime).</summary>
    public Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? ConfigureServices { get; init; }

    /// <summary>Extra logging setup, run after the settings' own.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
