/*
 * Remembers the logged-in account and the accounts used before in one sealed file. Each public
 * method takes the lock and reads the file afresh; LogIn and LogOut then write the changed state
 * back under that same lock, so no update is lost between threads. Only the SecretBox is kept in
 * memory. The account reader also serves StoreServiceClient for the service's replies.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Storage;

namespace TwinRooms.Sdk.Store;

/// <summary>
/// The stand-in's memory on this device, sealed in one file of the data folder: the logged-in account with its
/// access token, and the accounts used here before (name and union id, so a player logs in by name). A file
/// that cannot be opened is set aside and read as empty.
/// </summary>
internal sealed class StoreSession(string folder, Logger log)
{
    /// <summary>
    /// Also the name given to the box when sealing and opening, so both calls must use the same
    /// one.
    /// </summary>
    public const string FileName = "store-session";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object gate = new();
    private readonly string path = Path.Combine(folder, FileName);
    private SecretBox? box;

    public StoreAccount? Current()
    {
        lock (gate) return Read().Current;
    }

    /// <summary>The union id of the account last used here under this name, if any.</summary>
    public string? UnionIdOf(string name)
    {
        lock (gate)
        {
            var known = Read().Known;
            // Searches from the end, where the latest login stands: with (ann, u1), (bob, u2),
            // (ann, u3) the name ann gives u3.
            for (var i = known.Count - 1; i >= 0; i--)
                if (known[i].Name == name) return known[i].UnionId;
            return null;
        }
    }

    /// <summary>The names of the accounts used here, the latest first.</summary>
    public IReadOnlyList<string> KnownNames()
    {
        lock (gate)
        {
            var known = Read().Known;
            var names = new List<string>(known.Count);
            // The same list gives ann, bob: newest first, and a name shared by two accounts
            // appears once.
            for (var i = known.Count - 1; i >= 0; i--)
                if (!names.Contains(known[i].Name)) names.Add(known[i].Name);
            return names;
        }
    }

    public void LogIn(StoreAccount account)
    {
        lock (gate)
        {
            var state = Read();
            // Removing the old entry and adding the new one at the end keeps the list in order of
            // last use and takes up a changed name: (ann, u1), (bob, u2) becomes (bob, u2), (anna,
            // u1) when u1 logs in as anna.
            state.Known.RemoveAll(k => k.UnionId == account.UnionId);
            state.Known.Add((account.Name, account.UnionId));
            Write(state with { Current = account });
        }
    }

    public void LogOut()
    {
        lock (gate)
        {
            var state = Read();
            // The known accounts stay, so their names are still offered at the next login. With
            // nobody logged in, nothing is written.
            if (state.Current != null) Write(state with { Current = null });
        }
    }

    /// <summary>
    /// Opened on first use and reached only under the lock. In Read that happens inside the try, so
    /// a listed failure to open it is handled like an unreadable file.
    /// </summary>
    private SecretBox Box => box ??= SecretBox.OpenOrCreate(folder);

    private State Read()
    {
        // No file is the normal state before the first login, so it is neither logged nor set
        // aside.
        if (!File.Exists(path)) return new State(null, []);
        try
        {
            // Throwing here sends a failed opening down the same path as malformed content.
            if (!Box.TryOpen(FileName, File.ReadAllText(path).Trim(), out var json))
                throw new InvalidDataException("it was not sealed with this installation's key");
            return Parse(json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException
            or InvalidOperationException or FormatException)
        {
            log.Error($"Store stand-in: the session file '{path}' cannot be read ({e.Message}); kept as '{FileName}.broken', log in again.");
            // Moving the file away keeps the next Write from replacing it. Only one such copy is
            // kept, as a later one overwrites it.
            TrySetAside();
            return new State(null, []);
        }
    }

    /// <summary>
    /// An I/O or permission failure is logged and not thrown, so LogIn returns and the game still
    /// gets its account.
    /// </summary>
    private void Write(State state)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(Box.Seal(FileName, Format(state))), OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Store stand-in: the session file '{path}' cannot be written ({e.Message}); the login lasts until the game ends.");
        }
    }

    private void TrySetAside()
    {
        try
        {
            File.Move(path, path + ".broken", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Store stand-in: the broken session file '{path}' cannot be moved aside ({e.Message}).");
        }
    }

    private static string Format(State state)
    {
        var known = new JsonArray();
        foreach (var (name, unionId) in state.Known) known.Add(new JsonObject { ["name"] = name, ["unionId"] = unionId });
        return new JsonObject { ["current"] = state.Current is { } a ? AccountJson(a) : null, ["known"] = known }.ToJsonString();
    }

    /// <summary>
    /// The token is embedded through its own ToJson, so its member names are those ReadAccount asks
    /// for; change them together.
    /// </summary>
    internal static JsonObject AccountJson(StoreAccount account) => new()
    {
        ["unionId"] = account.UnionId,
        ["name"] = account.Name,
        ["accessToken"] = JsonNode.Parse(account.AccessToken.ToJson()),
    };

    /// <exception cref="InvalidDataException">A member is missing or of the wrong kind.</exception>
    internal static StoreAccount ReadAccount(JsonNode? node)
    {
        // Without an access token this is null, and the first Required call on it throws.
        var token = node?["accessToken"];
        return new StoreAccount(
            Required(node, "unionId"),
            Required(node, "name"),
            new StoreAccessToken(Required(token, "kid"), Required(token, "token_type"), Required(token, "mac_key"),
                Required(token, "mac_algorithm"), Required(token, "scope").Split(' ', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// A null "current" means nobody is logged in and a missing "known" gives an empty list, but an
    /// entry without its name or union id makes the whole file unreadable.
    /// </summary>
    private static State Parse(string json)
    {
        var root = JsonNode.Parse(json) ?? throw new InvalidDataException("it is empty");
        var current = root["current"] is { } node ? ReadAccount(node) : null;
        var known = new List<(string, string)>();
        foreach (var entry in root["known"]?.AsArray() ?? [])
            known.Add((Required(entry, "name"), Required(entry, "unionId")));
        return new State(current, known);
    }

    /// <summary>
    /// An absent node, an absent member and a JSON null all end in InvalidDataException. A value of
    /// another kind, such as a number, makes GetValue throw InvalidOperationException, which is why
    /// both callers catch the two. An empty string passes.
    /// </summary>
    private static string Required(JsonNode? node, string member) =>
        node?[member]?.GetValue<string>() ?? throw new InvalidDataException($"it lacks \"{member}\"");

    /// <summary>
    /// Known runs from the oldest login to the latest; the lookups and the saved file depend on
    /// that order.
    /// </summary>
    private sealed record State(StoreAccount? Current, List<(string Name, string UnionId)> Known);
}
